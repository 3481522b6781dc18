/*
 * Checks the parts of CarView that work without a race: wheel keys by slot, the two upgrade lists,
 * and the enlarged texture copies, plus the volume rule in CarSoundVolume. Most tests build a bare
 * entity under a headless host and call the view directly. SetMainTexture leaves its results in
 * static fields, so the latest car to call it owns what those fields return.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Car;

/// <summary>The car view's records, wheel slots, upgrades and texture copies, and the car's sound volume rule.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarViewTests
{
    [Theory]
    [InlineData(0, "FrontWheel")]
    [InlineData(1, "RearWheel")]
    [InlineData(2, "MiddleFrontWheel")]
    [InlineData(3, "MiddleRearWheel")]
    [InlineData(7, "FrontWheel")]
    [InlineData(-1, "FrontWheel")]
    public void Wheel_slot_names_fall_back_to_the_front_slot(int position, string name) =>
        Assert.Equal(name, CarView.GetWheelName((WheelPosition)position));

    [Fact]
    public void Wheel_keys_are_kept_per_slot_and_an_unknown_slot_changes_nothing()
    {
        using var host = new HeadlessHost();
        var view = new Entity("car").AddComponent<CarView>();
        view.ChangeWheel("A", WheelPosition.Front);
        view.ChangeWheel("B", WheelPosition.Rear);
        view.ChangeWheel("C", WheelPosition.MiddleRear);
        // Writing and reading treat an unknown slot differently: a write to slot 9 is dropped,
        // while a read of slot 9 gives the front wheel's key, A.
        view.ChangeWheel("X", (WheelPosition)9);
        Assert.Equal(("A", "B", "", "C"), (view.frontWheelKey, view.rearWheelKey, view.middleFrontWheelKey, view.middleRearWheelKey));
        Assert.Equal("A", view.GetWheelKey((WheelPosition)9));
        Assert.Equal("C", view.GetWheelKey(WheelPosition.MiddleRear));
    }

    [Fact]
    public void Upgrades_are_recorded_at_their_local_place_and_removed_by_key_from_both_lists()
    {
        using var host = new HeadlessHost();
        var view = new Entity("car").AddComponent<CarView>();
        // The parent is set before the local position, so the offset given here is measured from
        // the car.
        DragableUpgrade Part(string name, Vector3 at)
        {
            var part = new Entity(name).AddComponent<DragableUpgrade>();
            part.Transform.SetParent(view.Transform, false);
            part.Transform.LocalPosition = at;
            return part;
        }
        var a = Part("a", new Vector3(1.5f, -2, 3));
        var b = Part("b", Vector3.Zero);
        var c = Part("c", Vector3.One);
        var b2 = Part("b2", Vector3.One);
        a.key = "A"; a.type = "Roof"; view.AddUpgrade(a);
        b.key = "B"; b.type = "Back"; view.AddUpgrade(b);
        c.key = "C"; c.type = "Roof"; view.AddUpgrade(c);
        b2.key = "B"; b2.type = "Back"; view.AddUpgrade(b2);
        // Only x and y are recorded; the part's depth of 3 becomes 0.
        Assert.Equal(new CustomVector3(1.5f, -2, 0), view.upgrades[0].position);
        // Two parts share key B, and one call must remove both from the records and from the live
        // parts. The unknown key after it removes nothing, and the remaining entries keep their
        // order.
        view.RemoveUpgrade("B");
        view.RemoveUpgrade("nobody");
        Assert.Equal(new[] { "A", "C" }, view.upgrades.Select(u => u.key));
        Assert.Equal(new[] { a, c }, view.dragableUpgrades);
    }

    [Fact]
    public void Scaling_a_one_pixel_texture_gives_its_colour_everywhere_and_leaves_the_source_alone()
    {
        var source = new Texture(1, 1, "dot");
        source.SetPixel(0, 0, new Color32(200, 100, 50, 255));
        var scaled = CarView.ScaleTexture(source, 2, 2);
        Assert.Equal("dot_scaledup_clone", scaled.Name);
        // Blending a single colour with itself gives the same colour, so the result holds
        // whichever way the scaling samples its source.
        Assert.All(scaled.GetPixels32(), p => Assert.Equal(new Color32(200, 100, 50, 255), p));
        Assert.Equal(1, source.Width);
    }

    [Fact]
    public void A_body_picture_gets_two_copies_twice_its_size_and_painting_one_leaves_the_other()
    {
        using var host = new HeadlessHost();
        var picture = new Texture(64, 32, "body");
        // Red holds the column and green the row, so neighbouring pixels differ, and the four left
        // columns are transparent to test that alpha survives the scaling.
        for (int y = 0; y < 32; y++) for (int x = 0; x < 64; x++) picture.SetPixel(x, y, new Color32((byte)x, (byte)y, 9, (byte)(x < 4 ? 0 : 255)));
        var entity = new Entity("05_TestCar(Clone)");
        var sprite = entity.AddComponent<SpriteView>();
        sprite.Sprite = new Sprite(picture, null, null, 20);
        var view = entity.AddComponent<CarView>();
        view.SetMainTexture();
        var main = CarView.mainTexture!;
        var first = CarView.firstLoadTexture!;
        Assert.Equal((128, 64), (main.Width, main.Height));
        Assert.Equal(first.GetPixels32(), main.GetPixels32());
        Assert.StartsWith("Trekka_DeCompress_SetMainTexture_05_TestCar(Clone)", main.Name);
        // The picture is 64 pixels wide at 20 to the unit, which is 3.2 units. The copy has 128
        // pixels and the same width, so its sprite must use 40 to the unit.
        Assert.Equal(3.2f, sprite.Sprite!.Size.X, 3);
        Assert.Same(main, sprite.Sprite.Texture);
        Assert.Equal(0, main.GetPixel(2, 10).A);

        main.SetPixel(64, 32, new Color32(1, 2, 3, 255));
        // The copies were equal a moment ago, so a difference here proves that they do not share
        // pixels.
        Assert.NotEqual(main.GetPixel(64, 32), first.GetPixel(64, 32));

        // The spider car keeps its picture's own size.
        var spider = new Entity("06_SpiderCar(Clone)");
        spider.AddComponent<SpriteView>().Sprite = new Sprite(picture, null, null, 20);
        spider.AddComponent<CarView>().SetMainTexture();
        Assert.Equal((64, 32), (CarView.mainTexture!.Width, CarView.mainTexture.Height));
    }

    /// <summary>
    /// The middle rows fit speed without its sign times 50 over the top speed: 20 * 50 / 2000 is
    /// 0.5 and 12 * 50 / 2400 is 0.25. At 60 that would be 1.5, and the volume stops at 1. A slow
    /// car, or one being dragged at any speed listed, gets 0.05.
    /// </summary>
    [Theory]
    [InlineData(4, 2000, false, 0.05f)]
    [InlineData(20, 2000, false, 0.5f)]
    [InlineData(-20, 2000, false, 0.5f)]
    [InlineData(60, 2000, false, 1f)]
    [InlineData(60, 2000, true, 0.05f)]
    [InlineData(12, 2400, false, 0.25f)]
    public void The_extra_sound_of_the_car_follows_its_speed(float vx, float maxSpeed, bool dragging, float volume) =>
        Assert.Equal(volume, CarSoundVolume.VolumeFor(vx, maxSpeed, dragging), 3);
}
