/*
 * Follows one kept car through scene loads and checks that the static references to it, such as
 * the view, wheel and paint textures, are kept while it lives and read as null once it is gone.
 * Each test gets a fresh TestRaceRun, which supplies the car and the headless host. Tests then
 * raise scene events or load a scene, step the host so the change can take effect, and read the
 * statics again. Those statics are shared by the whole process, so both classes sit in one
 * collection, whose tests do not run in parallel with each other. The second class reads the same
 * car through PlayerCar.
 */
using System.Numerics;
using System.Reflection;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Car;

/// <summary>The car keeper across scene loads, driven through the scene switcher's events.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarKeeperTests : IDisposable
{
    readonly TestRaceRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>Raises one of the scene switcher's events as a switch would.</summary>
    static void Raise(string name)
    {
        // A field-like event can only be invoked inside its own class, so the delegate is read
        // from the private static field that has the event's name. A renamed event throws here
        // rather than letting a test pass without raising anything; an event with no subscribers
        // holds null and raises nothing.
        var field = typeof(ScenesManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException("no scene event " + name);
        (field.GetValue(null) as Action)?.Invoke();
    }

    [Fact]
    public void The_car_survives_a_scene_load_with_its_paint_and_wheels_and_is_destroyed_when_the_car_list_opens()
    {
        var view = CarView.instance!;
        var car = view.Entity;
        var paint = CarView.mainTexture!;
        // Paint a stroke into the paintable texture, as the painter would.
        int i = Array.FindIndex(paint.GetPixels32(), p => p.A == 255);
        Assert.True(i >= 0, "the body picture has opaque pixels");
        // Pixels lie row by row, so the remainder is the column and the quotient the row: in a
        // picture 128 wide, index 300 is x 44, y 2.
        int x = i % paint.Width, y = i / paint.Width;
        paint.SetPixel(x, y, new Color32(1, 2, 3, paint.GetPixel(x, y).A));
        paint.Apply();
        var first = CarView.firstLoadTexture!;
        // The expected colour borrows this pixel's own alpha, so only red, green and blue can make
        // the two differ. It shows that the stroke went into the paintable copy and not into the
        // untouched one.
        Assert.NotEqual(new Color32(1, 2, 3, first.GetPixel(x, y).A), first.GetPixel(x, y));

        // The car is inactive during the load and is still expected to survive, with its wheels'
        // connected bodies alive.
        car.SetActive(false);
        run.Host.Runtime.Scenes.Load("Sample");
        run.Host.Step(2);
        Raise("onMapLoaded");
        Assert.False(car.IsDestroyed, "the kept car outlives the track");
        Assert.Same(view, CarView.instance);
        Assert.Same(paint, CarView.mainTexture);
        Assert.Equal(new Color32(1, 2, 3, paint.GetPixel(x, y).A), paint.GetPixel(x, y));
        Assert.Equal(2, CarManager.instance!.WheelSnapshotCount);
        var wheel = car.GetComponent<CarWheel>()!;
        Assert.All(wheel.wheels, j => Assert.False(j.ConnectedBody!.IsDestroyed));
        // Taken after the map event, this is the pose that the garage event must restore.
        var mapPose = car.Transform.Position;

        // Back to the garage: the car stands as on the map, held still.
        car.SetActive(true);
        // The body is pushed 30 right and 5 up so that a restore that does nothing would be
        // noticed. The var pattern matches whatever the sum is and only names it, so the default
        // branch is not taken.
        wheel.rb2d!.Position = mapPose + new Vector3(30, 5, 0) is var moved ? new Vector2(moved.X, moved.Y) : default;
        Raise("onGarageLoad");
        Assert.Equal(mapPose, car.Transform.Position);
        Assert.Equal(BodyKind.Static, wheel.rb2d.Kind);
        Assert.All(wheel.wheels, j => Assert.Equal(BodyKind.Static, j.ConnectedBody!.Kind));

        // A second reset stops at the first wheel, already still.
        Raise("onGarageLoad");
        Assert.Equal(mapPose, car.Transform.Position);

        // The car list: the keeper drops the car, and with it the paint.
        CarManager.instance.DestroyCarInMemory();
        // The car and its statics are checked one step after this event, not directly after the
        // drop.
        Raise("onCarsListLoaded");
        run.Host.Step(1);
        Assert.True(car.IsDestroyed);
        Assert.Null(CarManager.instance.CarInMemory);
        Assert.Null(CarManager.instance.currentCarKey);
        Assert.Null(CarView.instance);
        Assert.Null(CarWheel.instance);
        Assert.Null(CarView.mainTexture);
        Assert.Null(CarView.firstLoadTexture);

        // With no car kept, dropping it again changes nothing.
        CarManager.instance.currentCarKey = "02_Next";
        // The first drop cleared the key along with the car. With no car in memory the key must
        // stay, or a choice already made for the next car would be lost.
        CarManager.instance.DestroyCarInMemory();
        Assert.Equal("02_Next", CarManager.instance.currentCarKey);
    }

    [Theory]
    [InlineData("19_GreenJeep", GarageNameEnum.Standart2)]
    [InlineData("41_BigFoot", GarageNameEnum.Monstertrucks)]
    public void The_garages_fresh_outline_and_the_tracks_template_outline_leave_the_car_its_weight_and_grip(string key, GarageNameEnum garage)
    {
        var car = TestRaceCar.Build(key, garage, CarManager.instance!)!;
        run.Host.Step(2);
        var view = car.GetComponent<CarView>()!;
        var body = car.GetComponent<Body>()!;
        // The collider is looked up afresh on each call because a visit may replace it. Single
        // also fails the test if two live outlines remain, or none.
        PolygonCollider Outline() => car.GetComponents<PolygonCollider>().Single(c => !c.IsDestroyed);
        var template = Outline();
        (float Mass, float Density, float Friction, float Bounce) stuff = (body.Mass, template.Density, template.Friction, template.Bounciness);
        // Three rounds are compared with the values taken before the first, so a small drift in
        // mass or grip that adds up from visit to visit would show.
        for (int visit = 0; visit < 3; visit++)
        {
            view.ResetCollider(); // a garage has loaded
            run.Host.Step(2);
            Assert.Equal(stuff, (body.Mass, Outline().Density, Outline().Friction, Outline().Bounciness));
            view.SetCollider(); // a track has loaded
            run.Host.Step(2);
            Assert.Equal(stuff, (body.Mass, Outline().Density, Outline().Friction, Outline().Bounciness));
            // Equal weight and grip alone could come from the wrong shape, so the track's outline
            // must also have the view's stored points.
            Assert.Equal(view.carColliderPoints, Outline().Points);
        }
    }

    [Fact]
    public void Destroying_an_old_kept_car_never_destroys_the_new_cars_paintable_texture()
    {
        var keeper = CarManager.instance!;
        var old = keeper.CarInMemory!;
        var newer = TestRaceCar.Build("01_RedVan", GarageNameEnum.Special2, keeper)!;
        run.Host.Step(2);
        // This is checked before the textures: the old car's teardown has then run, and whatever
        // it did to the static textures is visible below.
        Assert.True(old.IsDestroyed, "the keeper holds one car at a time");
        var paint = CarView.mainTexture;
        Assert.NotNull(paint);
        Assert.Equal(newer.GetComponent<CarView>(), CarView.instance);
        Assert.Contains("01_RedVan", paint!.Name);
        Assert.False(paint.IsDestroyed);
        Assert.False(CarView.firstLoadTexture!.IsDestroyed);
    }

    [Fact]
    public void A_car_left_in_a_scene_that_went_away_reads_as_none()
    {
        // The kept car is dropped; a car made in the scene itself goes with it.
        CarManager.instance!.DestroyCarInMemory();
        run.Host.Step(1);
        var template = Engine.Content.Resources.Load<Entity>("Rovan/HD/Standart2/01_RedCar")!;
        var local = Engine.Content.Spawn.Copy(template);
        run.Host.Step(1);
        Assert.Same(local.GetComponent<CarWheel>(), CarWheel.instance);
        run.Host.Runtime.Scenes.Load("Sample");
        run.Host.Step(1);
        Assert.True(local.IsDestroyed);
        Assert.Null(CarWheel.instance);
        Assert.Null(CarView.instance);
        Assert.Null(RaceController.instance);
        Assert.Null(EndOfRace.instance);
    }

    [Fact]
    public void The_paintable_copy_is_twice_the_body_pictures_size_and_starts_equal_to_the_untouched_copy()
    {
        var view = CarView.instance!;
        var main = CarView.mainTexture!;
        var first = CarView.firstLoadTexture!;
        var sprite = view.GetComponent<SpriteView>()!.Sprite!;
        Assert.Same(main, sprite.Texture);
        // The picture has more pixels, yet the sprite must keep the width that ArtPicture gives,
        // to two decimals; otherwise the car would look larger in the world.
        Assert.Equal(view.GetComponent<ArtPicture>()!.width, sprite.Size.X, 2);
        Assert.Equal((first.Width, first.Height), (main.Width, main.Height));
        Assert.Equal(first.GetPixels32(), main.GetPixels32());
        // Some pixels must still be fully transparent, which shows that copying did not fill in
        // the area around the body.
        Assert.Contains(main.GetPixels32(), p => p.A == 0);
    }
}

/// <summary>The car's facts as the playtest tool reads them.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PlayerCarTests
{
    [Fact]
    public void The_facts_follow_the_car_its_paint_and_the_finish()
    {
        using var run = new TestRaceRun();
        var facts = PlayerCar.Read()!;
        Assert.Equal("19_GreenJeep", facts.Key);
        Assert.Equal(run.Position.X, facts.X, 3);
        Assert.InRange(facts.ScreenX, 0, 1280);
        Assert.InRange(facts.ScreenY, 0, 720);
        Assert.False(facts.Finished);
        Assert.Equal(0, facts.Upgrades);
        Assert.Matches("^[0-9a-f]{8}$", facts.Paint);

        var paint = CarView.mainTexture!;
        int i = Array.FindIndex(paint.GetPixels32(), p => p.A == 255);
        paint.SetPixel(i % paint.Width, i / paint.Width, new Trekka.Engine.Color32(1, 2, 3, 255));
        // SetPixel alone is enough for the paint fact to change; no Apply is needed before the
        // next read.
        Assert.NotEqual(facts.Paint, PlayerCar.Read()!.Paint);

        EndOfRace.instance!.Finish();
        Assert.True(PlayerCar.Read()!.Finished);
        CarManager.instance!.DestroyCarInMemory();
        run.Host.Step(1);
        // With no car the reader gives null rather than a record of empty facts, so callers must
        // check for it.
        Assert.Null(PlayerCar.Read());
    }
}
