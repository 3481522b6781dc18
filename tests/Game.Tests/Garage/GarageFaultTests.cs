/*
 * Opens real garage scenes through GarageRun and puts them in unusual states: a missing car, a
 * destroyed driver, a sticker destroyed half way, a room out of range, a picture of another size.
 * Each test taps or strokes, lets game time pass, then reads the singletons, the car's paint and
 * the list of errors. The waits matter, since drives, pops and fades finish over many frames.
 * Static state such as DragableSticker.stickersStack outlives a scene, so one test sets it before
 * loading to prove that the load clears it.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>Each garage scene and its theme, the kept car coming back, and the faults the garage guards against.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageFaultTests
{
    [Theory]
    [InlineData("Standart2", "19_GreenJeep")]
    [InlineData("Special2", "01_RedVan")]
    [InlineData("City", "31_Taxi")]
    [InlineData("Monstertrucks", "01_RedMonster")]
    [InlineData("Zoo", "51_LadyBug")]
    [InlineData("Christmas", "71_Sleigh")]
    [InlineData("Halloween", "81_PumpkinCar")]
    [InlineData("Bonus", "25_YellowCar")]
    public void Every_garage_opened_on_its_own_names_itself_shows_its_own_theme_and_a_car_of_its_own(string garage, string car)
    {
        using var run = new GarageRun("Garage_" + garage);
        Assert.Equal(garage, Singleton<UserPreferences>.Instance.GarageName.ToString());
        Assert.Equal(car, run.Car.carKey);
        Assert.NotNull(run.Car.GetComponentInChildren<HeroAnimation>());
        // The names come from the enum, so a garage added there is checked here as well: its theme
        // and wall must show in its own garage and stay hidden in the others.
        foreach (var theme in Enum.GetNames<GarageNameEnum>().Where(n => n != "None"))
        {
            Assert.Equal(theme == garage, GameRun.Named("Theme " + theme).ActiveSelf);
            Assert.Equal(theme == garage, GameRun.Named("Wall " + theme).ActiveSelf);
        }
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_car_chosen_in_the_list_is_built_from_its_key_and_the_cached_template_keeps_its_driving_controller()
    {
        // The garage and the key are chosen in beforeLoad because the scene picks its car as it
        // loads.
        using var run = new GarageRun(beforeLoad: () =>
        {
            Singleton<UserPreferences>.Instance.GarageName = GarageNameEnum.Standart2;
            new Entity("CarManager").AddComponent<CarManager>().currentCarKey = "12_CamperVan";
        });
        Assert.Equal("12_CamperVan", run.Car.carKey);
        Assert.False(run.Car.GetComponent<CarWheel>()!.Enabled);
        // The shown car has its CarWheel switched off, but the template it was built from must
        // keep it on. Switching it off on the template would hand a dead controller to the next
        // car built from it.
        var template = Resources.Load<Entity>("Rovan/" + QualitySetter.quality + "/Standart2/12_CamperVan")!;
        Assert.True(template.GetComponent<CarWheel>()!.Enabled);
        Assert.Same(run.Car.Entity, CarManager.instance!.CarInMemory);
    }

    [Fact]
    public void A_missing_car_is_said_once_and_the_garage_still_drives_between_its_rooms_without_a_car()
    {
        using var run = new GarageRun(beforeLoad: () => new Entity("CarManager").AddComponent<CarManager>().currentCarKey = "98_NoSuchCar");
        Assert.Null(CarView.instance);
        Assert.Single(run.Errors, e => e.Message.Contains("98_NoSuchCar"));
        // With no car there is nothing to rub, so the sponge has no trigger, and the tap on it
        // below must cope with that.
        Assert.Null(Sponge.instance!.Trigger);
        run.Tap("Tool Sponge");
        run.Tap("Right arrow");
        run.Seconds(1.3f);
        Assert.Equal(1, DepartmentsController.instance!.currentDepartmentIndex);
        // Still the one error from loading: neither the sponge nor the drive may add another.
        Assert.Single(run.Errors);
    }

    [Fact]
    public void The_kept_car_comes_back_with_its_paint_and_a_wash_then_brings_back_its_untouched_picture()
    {
        using var run = new GarageRun();
        string fresh = run.Paint;
        run.Stroke(run.OnCar(-1.2f, -0.25f), run.OnCar(-0.2f, -0.3f));
        run.Host.Step(2);
        string painted = run.Paint;
        var car = run.Car.Entity;
        // The same garage is loaded again, so the car entity must outlive its scene and return
        // with the stroke still on it.
        ScenesManager.instance!.SwitchScene("Garage_Standart2", 0);
        run.Seconds(2);
        Assert.Equal("Garage_Standart2", run.Game.Active);
        Assert.Same(car, run.Car.Entity);
        Assert.Equal(painted, run.Paint);
        Assert.Single(Entity.FindAll<Trekka.Painting.Pigmo>()); // the last visit's painter went with its scene
        Assert.True(Sponge.instance!.resetTexture);

        run.Tap("Tool Sponge");
        // 2.05 seconds is just over the two a wash needs, and the 0.55 after it covers the foam's
        // half second.
        run.Rub(run.OnCar(-0.6f, -0.3f), 2.05f);
        run.Seconds(0.55f);
        // The clean picture dates from before the first visit's stroke. Had the return taken the
        // painted picture as the clean one, the wash would bring back the stroke.
        Assert.Equal(fresh, run.Paint);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_sticker_pasted_without_a_driver_in_the_car_and_one_destroyed_while_it_pops_leave_nothing_counted()
    {
        using var run = new GarageRun();
        // The driver goes before the sticker lands, so pasting has to work with no one there to
        // react.
        EngineObject.Destroy(HeroAnimation.instance!.Entity);
        run.Tap("Right arrow");
        run.Seconds(1.3f);
        var platform = Entity.FindAll<StickerPlatform>().Single(p => p.stickerType == "Animals");
        run.Seconds(0.7f);
        var sticker = platform.Current!;
        run.Stroke(GarageRun.OnScreen(sticker.Transform.Position), run.OnCar(-0.8f, -0.6f), frames: 20);
        // The pop is over within 0.6 seconds and must take its sticker off the count.
        run.Seconds(0.6f);
        Assert.Equal(0, DragableSticker.stickersStack);

        run.Seconds(0.7f);
        var next = platform.Current!;
        run.Stroke(GarageRun.OnScreen(next.Transform.Position), run.OnCar(-0.5f, -0.6f), frames: 20);
        Assert.Equal(1, DragableSticker.stickersStack);
        // The sticker is destroyed while it is still counted, so its pop never finishes; the count
        // must fall all the same.
        EngineObject.Destroy(next.Entity);
        run.Host.Step();
        Assert.Equal(0, DragableSticker.stickersStack);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_sticker_dragged_slowly_across_the_car_leaves_the_car_standing_and_sticks()
    {
        using var run = new GarageRun();
        run.Tap("Right arrow");
        run.Seconds(1.3f);
        var platform = Entity.FindAll<StickerPlatform>().Single(p => p.stickerType == "Animals");
        run.Seconds(0.7f);
        var sticker = platform.Current!;
        var from = GarageRun.OnScreen(sticker.Transform.Position);
        var to = run.OnCar(0.6f, -0.4f);
        float worst = 0;
        run.Host.Down(from.X, from.Y);
        run.Host.Step();
        // Sixty small moves, one a frame, keep the sticker over the car long enough for a push to
        // show as a tilt.
        for (int k = 1; k <= 60; k++)
        {
            var at = System.Numerics.Vector2.Lerp(from, to, k / 60f);
            run.Host.Move(at.X, at.Y);
            run.Host.Step();
            var q = run.Car.Transform.Rotation;
            // For a turn about Z alone, q.Z is the sine of half the angle, so doubling the arcsine
            // gives the whole: q.Z = 0.01745 gives 2 degrees, the limit below. The largest tilt of
            // the drag is kept, since the car could swing back before the end.
            worst = MathF.Max(worst, MathF.Abs(2 * MathF.Asin(q.Z) * 180 / MathF.PI));
        }
        run.Host.Up();
        run.Host.Step();
        Assert.True(worst < 2, $"the car tipped {worst:0.0} degrees under the sticker");
        // A count of one straight after the lift means the sticker took to the car and is popping,
        // not falling.
        Assert.Equal(1, DragableSticker.stickersStack);
    }

    [Fact]
    public void A_garage_that_loads_starts_with_no_sticker_counted_as_pasting()
    {
        // The count is static, so a garage left during a pop could hand its leftover to the next
        // one.
        DragableSticker.stickersStack = 3;
        using var run = new GarageRun();
        Assert.Equal(0, DragableSticker.stickersStack);
    }

    [Fact]
    public void Picking_a_pot_keeps_the_chosen_tool_lit_and_choosing_a_tool_keeps_the_picked_pot_lit()
    {
        using var run = new GarageRun();
        run.Tap("Tool Brush");
        run.Tap("Pot blue");
        Assert.Equal(Brush._active, GameRun.Named("Tool Brush").GetComponent<Brush>()!.selection!.Color);
        Assert.Equal(Brush._deactive, GameRun.Named("Tool Pencil").GetComponent<Brush>()!.selection!.Color);
        Assert.True(GameRun.Named("Pot blue").GetComponent<ColorPickElement>()!.IsSelected);
        Assert.False(GameRun.Named("Pot red").GetComponent<ColorPickElement>()!.IsSelected);
        run.Tap("Tool Spray");
        Assert.True(GameRun.Named("Pot blue").GetComponent<ColorPickElement>()!.IsSelected);
        Assert.Equal(new Engine.Color32(0x3F, 0xA9, 0xF0, 255), PaintDepartment.instance!.pigmo!.GetColor());
        // The pencil's last image takes the picked colour too, although the spray is the chosen
        // tool.
        Assert.Equal(new Engine.Color32(0x3F, 0xA9, 0xF0, 255), GameRun.Named("Tool Pencil").GetComponentsInChildren<Engine.UI.UiImage>().Last().Color.ToColor32());
        // The pot tap between the two tools adds no paintTool_click.
        Assert.Equal(new[] { "brush", "spray" }, run.Events.Where(e => e.Name == "paintTool_click").Select(e => e.Parameters["name"]));
    }

    [Fact]
    public void A_room_asked_for_past_either_end_changes_nothing()
    {
        using var run = new GarageRun();
        var rooms = DepartmentsController.instance!;
        // The rooms run from 0 to 3, so 4 and -1 are the nearest indexes outside.
        rooms.GoToDepartment(4);
        rooms.GoToDepartment(-1);
        Assert.Equal(0, rooms.currentDepartmentIndex);
        run.Buttons.GoPreviousDepartment(); // no room before the first
        Assert.Equal(0, run.Buttons.currentDepartmentIndex);
        // A drive locks touches until it ends. A refused one must not lock them, as no ending
        // would follow to unlock them.
        Assert.True(run.Game.InputOn);
        // Each drive gets 1.3 seconds to finish before the next is asked for.
        for (int i = 0; i < 3; i++) { run.Buttons.GoNextDepartment(); run.Seconds(1.3f); }
        run.Buttons.GoNextDepartment(); // nor after the last
        Assert.Equal(3, run.Buttons.currentDepartmentIndex);
        Assert.True(run.Game.InputOn);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_roller_reads_its_pattern_again_for_a_picture_of_another_size()
    {
        using var run = new GarageRun();
        var painter = PaintDepartment.instance!.pigmo!;
        var bigger = new Engine.Rendering.Texture(CarView.mainTexture!.Width + 200, CarView.mainTexture.Height + 100, "bigger");
        // One flat colour over the whole picture makes any pixel the roller changes stand out in
        // the last check.
        foreach (ref var p in bigger.Pixels) p = new Engine.Color32(108, 198, 68, 255);
        PaintDepartment.instance.SetPaintTexture(bigger);
        run.Tap("Tool Roller");
        // the far corner of the larger picture lies beyond the old picture's rows
        painter.Surface.PressStamp(bigger.Width - 30, bigger.Height - 30);
        painter.Surface.Line(new Vector2(bigger.Width - 30, bigger.Height - 30), new Vector2(bigger.Width - 90, bigger.Height - 30));
        run.Host.Step(2);
        Assert.Contains(bigger.GetPixels32(), p => p != new Engine.Color32(108, 198, 68, 255));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_rubbing_swells_to_full_volume_and_a_lift_fades_it_out_in_half_a_second()
    {
        using var run = new GarageRun();
        run.Tap("Tool Sponge");
        var spot = run.OnCar(-0.6f, -0.3f);
        run.Host.Down(spot.X, spot.Y);
        run.Seconds(0.5f);
        // Half a second in, the volume is about half, so the swell takes about a second.
        Assert.InRange(Sponge.instance!.Volume, 0.4f, 0.6f);
        // Held for 1.7 seconds in all, which is past full volume but short of the two seconds that
        // complete a wash.
        run.Seconds(1.2f);
        Assert.Equal(1f, Sponge.instance.Volume);
        run.Host.Up();
        run.Seconds(0.25f);
        Assert.InRange(Sponge.instance.Volume, 0.4f, 0.6f);
        run.Seconds(0.3f);
        Assert.Equal(0f, Sponge.instance.Volume);
    }
}
