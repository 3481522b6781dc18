/*
 * Plays whole visits to the garage with taps and strokes at window points, and checks what a
 * player would see beside the events the game reports. Drive moves one room and proves that
 * touches are locked on the way; ReadySticker and UseSponge bring a tool to the state where it can
 * be used. Most tests take the paint as a string before an action and compare it afterwards. A
 * room's tools work only once its drive has ended, so tests call Drive before touching anything in
 * another room.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>The garage played as a child plays it: the rooms driven through, stickers, the sponge, pop-ups and the race.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageFlowTests
{
    static Entity Named(string name) => GameRun.Named(name);

    static void Drive(GarageRun run, string arrow)
    {
        run.Tap(arrow);
        Assert.False(run.Game.InputOn); // every drive locks all touches: nothing can be pressed
        Assert.Empty(Engine.Input.InputModule.Current!.PressTargets());
        // Longer than a drive takes, so the lock must be off again by the checks below.
        run.Seconds(1.3f);
        Assert.True(run.Game.InputOn);
        Assert.NotEmpty(Engine.Input.InputModule.Current!.PressTargets());
    }

    [Fact]
    public void The_arrows_drive_through_the_four_rooms_and_back_and_each_step_forward_is_reported_once_in_order()
    {
        using var run = new GarageRun();
        // what the scripted player looks for: the arrow that drives on, and the race button
        var targets = Engine.Input.InputModule.Current!.PressTargets();
        Assert.Contains(targets, t => t.BoundCalls.Contains("UIGarage.GoNextDepartment") && t.ScreenRect.Width >= 96);
        Assert.Contains(targets, t => t.BoundCalls.Contains("UIGarage.GoMap") && t.ScreenRect.Width >= 96);
        var wall = Named("Wall").Transform.Position.X;
        Assert.False(Named("Left arrow").ActiveSelf);
        for (int i = 1; i <= 3; i++) Drive(run, "Right arrow");
        Assert.Equal(3, DepartmentsController.instance!.currentDepartmentIndex);
        Assert.False(Named("Right arrow").ActiveSelf);
        Assert.True(Named("Left arrow").ActiveSelf);
        // Each drive shifts the wall 1.2 to the left, 3.6 after three; the way back must return it
        // to where it began.
        Assert.Equal(wall - 3 * 1.2f, Named("Wall").Transform.Position.X, 3);
        var race = Named("Race button").Transform.Position.Y;
        Assert.Equal(Named("Right arrow").Transform.Position.Y, race, 2);
        for (int i = 1; i <= 3; i++) Drive(run, "Left arrow");
        Assert.Equal(0, DepartmentsController.instance!.currentDepartmentIndex);
        Assert.False(Named("Left arrow").ActiveSelf);
        Assert.True(Named("Right arrow").ActiveSelf);
        Assert.Equal(wall, Named("Wall").Transform.Position.X, 3);
        // Each room left going forward reports its completion once. Of the three drives back, only
        // the one that reaches the paint room reports anything under this prefix.
        Assert.Equal(new[] { "garage_painting_complete", "garage_sticker_complete", "garage_wheel_complete", "garage_painting_afterplace" },
            run.EventNames.Where(n => n.StartsWith("garage_", StringComparison.Ordinal)));
        var back = run.Events.Single(e => e.Name == "garage_painting_afterplace");
        // The value names the room that was left, in lower case here, while the Home event writes
        // Garage_sticker.
        Assert.Equal("garage_sticker", back.Parameters["after_scene"]);
        Assert.Equal("Standart2", back.Parameters["garage"]);
        Assert.Empty(run.Errors);
    }

    /// <summary>The sticker held by a platform of that kind, once it can be taken.</summary>
    static DragableSticker ReadySticker(GarageRun run, string kind)
    {
        // Waits up to 120 frames, two seconds. A sticker can be on its platform before its
        // collider is on, and a stroke made then would not pick it up.
        for (int i = 0; i < 120; i++)
        {
            var platform = Entity.FindAll<StickerPlatform>().Single(p => p.stickerType == kind);
            if (platform.Current is { } sticker && sticker.GetComponent<Engine.Physics.Collider>()!.Enabled) return sticker;
            run.Host.Step();
        }
        throw new InvalidOperationException("no sticker came on the platform " + kind);
    }

    [Fact]
    public void A_sticker_dropped_on_the_car_is_stamped_into_its_paint_and_one_dropped_beside_it_falls_away()
    {
        using var run = new GarageRun();
        Drive(run, "Right arrow");
        string fresh = run.Paint;

        // a touch on the car in this room stamps nothing
        run.Stroke(run.OnCar(-1.2f, -0.25f), run.OnCar(-0.2f, -0.3f));
        run.Host.Step(2);
        Assert.Equal(fresh, run.Paint);

        var sticker = ReadySticker(run, "Stars");
        var at = GarageRun.OnScreen(sticker.Transform.Position);
        run.Stroke(at, run.OnCar(-0.8f, -0.6f), frames: 20);
        // The count is one while the sticker pops and back to zero once it is done.
        Assert.Equal(1, DragableSticker.stickersStack);
        run.Seconds(0.6f);
        Assert.Equal(0, DragableSticker.stickersStack);
        string stuck = run.Paint;
        Assert.NotEqual(fresh, stuck);
        var pasted = run.Events.Single(e => e.Name == "garage_sticker_pasted");
        Assert.Equal("Stars", pasted.Parameters["type"]);
        Assert.True(Singleton<UserPreferences>.Instance.tut_Garage_sticker_pasted);

        var second = ReadySticker(run, "Stars");
        // This point is above the car, so the drop misses it.
        run.Stroke(GarageRun.OnScreen(second.Transform.Position), GarageRun.OnScreen(new System.Numerics.Vector3(0.2f, 1.75f, 0)), frames: 20);
        run.Seconds(0.6f);
        Assert.Equal(stuck, run.Paint);
        Assert.Single(run.Events, e => e.Name == "garage_sticker_dropped");
        // Only the component is gone at this moment; its entity stays to be seen falling and is
        // destroyed by the check 2.1 seconds later.
        Assert.True(second.IsDestroyed); // it can no longer be taken as it falls
        run.Seconds(2.1f);
        Assert.True(second.Entity.IsDestroyed);
        Assert.Empty(run.Errors);
    }

    static void UseSponge(GarageRun run)
    {
        run.Tap("Tool Sponge");
        run.Host.Step();
        Assert.True(Sponge.instance!.Trigger!.IsActive);
    }

    [Fact]
    public void Two_seconds_of_rubbing_in_one_press_bring_the_fresh_paint_back_half_a_second_after_the_foam_and_two_short_presses_do_not()
    {
        using var run = new GarageRun();
        string fresh = run.Paint;
        run.Stroke(run.OnCar(-1.2f, -0.25f), run.OnCar(-0.2f, -0.3f));
        run.Host.Step(2);
        string painted = run.Paint;
        Assert.NotEqual(fresh, painted);

        UseSponge(run);
        var spot = run.OnCar(-0.6f, -0.3f);
        // Two presses of 1.9 seconds make 3.8 together, well past two, so the wash would start if
        // the time carried over from one press to the next.
        run.Rub(spot, 1.9f);
        run.Seconds(0.2f);
        run.Rub(spot, 1.9f);
        // A full second outlasts the foam, so a wash wrongly begun would show in the paint by now.
        run.Seconds(1f);
        Assert.Equal(painted, run.Paint); // rubbing off the car or across presses does not add up
        Assert.True(Sponge.instance!.Volume <= 1);

        run.Rub(spot, 2f - 1f / 60); // with the press's own frame, 120 frames held: two seconds exactly
        Assert.Equal(painted, run.Paint); // the foam bursts first
        run.Seconds(0.55f);
        Assert.Equal(fresh, run.Paint);
        Assert.True(Sponge.instance!.Trigger!.IsActive); // the sponge stays the chosen tool
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void With_a_pop_up_open_a_stroke_changes_nothing_and_the_surface_comes_back_when_it_closes()
    {
        using var run = new GarageRun();
        string fresh = run.Paint;
        // A bare pop-up is enough: the test needs only the controller to count one as open.
        var popup = new Entity("Test pop-up").AddComponent<BasePopup>();
        UIController.AddPopup(popup);
        Assert.False(GameRun.Named("Painter").ActiveSelf);
        run.Stroke(run.OnCar(-1.2f, -0.25f), run.OnCar(-0.2f, -0.3f));
        run.Host.Step(2);
        Assert.Equal(fresh, run.Paint);
        UIController.RemoveLastPopup(false);
        Assert.True(GameRun.Named("Painter").ActiveSelf);
        // The same stroke as before now paints, which shows that the pop-up, not a stroke that
        // missed, kept the paint unchanged.
        run.Stroke(run.OnCar(-1.2f, -0.25f), run.OnCar(-0.2f, -0.3f));
        run.Host.Step(2);
        Assert.NotEqual(fresh, run.Paint);
    }

    [Fact]
    public void The_race_button_shows_the_loading_screen_puts_the_car_away_reports_the_room_and_asks_for_the_map()
    {
        using var run = new GarageRun();
        for (int i = 0; i < 3; i++) Drive(run, "Right arrow");
        run.Seconds(1.1f); // the race button has moved in beside the arrow's place
        run.Tap("Race button");
        // Two frames on, the loading scene has been asked for but the car is still shown; it is
        // put away within the next 0.6 seconds.
        run.Host.Step(2);
        Assert.Contains(ScenesManager.LoadingSceneName, run.Game.Loaded);
        Assert.True(run.Car.Entity.ActiveSelf);
        run.Seconds(0.6f);
        Assert.False(CarManager.instance!.CarInMemory!.ActiveSelf);
        // Skipping to the last room's completion drops the reports of the three drives. The two
        // left must be the only ones after that, in this order.
        Assert.Equal(new[] { "garage_upgrade_complete", "garage_tapon_carbutton" },
            run.EventNames.SkipWhile(n => n != "garage_upgrade_complete").ToArray());
        Assert.Equal("Garage_upgrade", run.Events.Last().Parameters["Scene"]);
        Assert.True(Singleton<UserPreferences>.Instance.tut_Garage_upgrade_complete);
        Assert.True(run.Game.StepUntil("Map"), $"the race button went to {run.Game.Active}");
    }

    [Theory]
    [InlineData("Stars", "Star_Blue")]
    [InlineData("Flames", "Lage_Lightning")] // a large one, tested against the painter's quad itself
    public void Each_kind_of_sticker_dropped_on_the_car_is_pasted(string kind, string key)
    {
        using var run = new GarageRun();
        Drive(run, "Right arrow");
        string fresh = run.Paint;
        var template = ResourcesManager.GetStickerPrefab(kind, key)!;
        // The sticker is copied from its template straight into the scene above the car, so the
        // test chooses the exact key instead of taking what a platform offers.
        var sticker = Engine.Content.Spawn.Copy(template, new System.Numerics.Vector3(0.2f, 1.55f, 0), System.Numerics.Quaternion.Identity);
        run.Host.Step(2);
        run.Stroke(GarageRun.OnScreen(sticker.Transform.Position), run.OnCar(0.4f, -0.6f), frames: 20);
        run.Seconds(0.6f);
        Assert.NotEqual(fresh, run.Paint);
        var pasted = run.Events.Single(e => e.Name == "garage_sticker_pasted");
        // The report must carry both the kind and the key that the template was asked for by.
        Assert.Equal((kind, key), ((string)pasted.Parameters["type"]!, (string)pasted.Parameters["name"]!));
        Assert.True(sticker.IsDestroyed);
    }

    [Fact]
    public void Coming_back_to_the_paint_room_gives_the_painter_its_last_tool_again_without_a_report()
    {
        using var run = new GarageRun();
        run.Tap("Tool Spray");
        Drive(run, "Right arrow");
        // The sticker room takes over the painter's mode, so the spray has to be remembered
        // elsewhere to come back.
        Assert.Equal(Trekka.Painting.DrawMode.Paster, PaintDepartment.instance!.pigmo!._DrawMode); // the sticker room only pastes
        Drive(run, "Left arrow");
        Assert.Equal(Trekka.Painting.DrawMode.Spray, PaintDepartment.instance.pigmo._DrawMode);
        // The one report is from the tap; giving the tool back on return must not look like
        // another choice.
        Assert.Single(run.Events, e => e.Name == "paintTool_click");
        Assert.Equal("spray", Singleton<UserPreferences>.Instance.useLastBrush);
    }

    [Fact]
    public void Home_reports_the_room_and_opens_the_car_list()
    {
        using var run = new GarageRun("Garage_Zoo");
        Drive(run, "Right arrow");
        run.Tap("Home");
        var home = run.Events.Single(e => e.Name == "tapon_home");
        Assert.Equal(("Zoo", "Garage_sticker"), ((string)home.Parameters["garage"]!, (string)home.Parameters["scene"]!));
        // The car list's scene name ends in the current quality setting, so it is put together
        // here the same way.
        Assert.True(run.Game.StepUntil("OutDoor" + QualitySetter.quality), $"home went to {run.Game.Active}");
    }
}
