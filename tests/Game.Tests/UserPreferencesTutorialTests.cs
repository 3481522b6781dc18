/*
 * Checks the tutorial steps: each is reported once, all of them together complete the tutorial,
 * and nothing is kept or sent where reporting is not allowed. Steps supplies the actions that
 * perform the steps, thirteen property setters and two method calls, and StepEvents the names the
 * setters send. The tests run these on run.User and compare the names returned by EventsFromHere,
 * taken after the user has started so that start events stay out.
 */
using Trekka.Engine.Signals;

namespace Trekka.Game.Tests;

[Collection(DataFolderCollection.Name)]
public sealed class UserPreferencesTutorialTests : IDisposable
{
    readonly UserDataScope run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The event names of the thirteen steps set by property. The two sent by method take their
    /// name from the caller, so the test adds them itself. A new step belongs here and in Steps.
    /// </summary>
    static readonly string[] StepEvents =
    {
        "tut_Main_menu_tap_button", "tut_Outdoor_taponopenedcar", "tut_Garage_painting_paint", "tut_Garage_painting_complete",
        "tut_Garage_sticker_pasted", "tut_Garage_sticker_complete", "tut_Garage_wheel_pasted", "tut_Garage_wheel_complete",
        "tut_Garage_upgrade_pasted", "tut_Garage_upgrade_complete", "tut_Map_tapon_location", "tut_City_completeroad",
        "tut_City_completefinal",
    };

    /// <summary>
    /// The dictionary goes only to the two method calls; the setters build their own parameters.
    /// </summary>
    static Action<UserPreferences>[] Steps(Dictionary<string, object?> parameters) => new Action<UserPreferences>[]
    {
        u => u.tut_Main_menu_tap_button = true, u => u.tut_Outdoor_taponopenedcar = true, u => u.tut_Garage_painting_paint = true,
        u => u.tut_Garage_painting_complete = true, u => u.tut_Garage_sticker_pasted = true, u => u.tut_Garage_sticker_complete = true,
        u => u.tut_Garage_wheel_pasted = true, u => u.tut_Garage_wheel_complete = true, u => u.tut_Garage_upgrade_pasted = true,
        u => u.tut_Garage_upgrade_complete = true, u => u.tut_Map_tapon_location = true, u => u.tut_City_completeroad = true,
        u => u.tut_City_completefinal = true,
        u => u.SendTutorialStartOnRoad("tut_start_road", parameters),
        u => u.SendTutorialArrow("tut_tapon_arrow_button_outdoor", parameters),
    };

    [Fact]
    public void A_step_is_reported_only_the_first_time()
    {
        var user = run.User;
        var events = run.EventsFromHere();
        user.tut_Garage_painting_paint = true;
        user.tut_Garage_painting_paint = true;
        Assert.Equal(new[] { "tut_Garage_painting_paint" }, events());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void All_fifteen_steps_in_any_order_complete_the_tutorial_once(int seed)
    {
        var user = run.User;
        user.GarageName = GarageNameEnum.Zoo;
        int completions = 0;
        SignalHub.Get<TutorialComplete>().AddListener(() => completions++);
        var events = run.EventsFromHere();
        var parameters = new Dictionary<string, object?> { ["car"] = "19_GreenJeep", ["garage"] = "Zoo" };
        var steps = Steps(parameters);
        // The seed makes the order repeatable, so a failing order can be run again.
        new Random(seed).Shuffle(steps);
        foreach (var step in steps) step(user);
        // The second round must change nothing: no further event and no second completion signal.
        foreach (var step in steps) step(user);

        var names = events();
        // Thirteen setter events, two from the methods and the closing tut_complete make 16.
        Assert.Equal(16, names.Length);
        Assert.Equal("tut_complete", names[^1]);
        // Both sides are sorted because the shuffle decides the order of sending; only
        // tut_complete has a fixed place, the last.
        Assert.Equal(StepEvents.Concat(new[] { "tut_start_road", "tut_tapon_arrow_button_outdoor" }).Order(), names[..^1].Order());
        Assert.Equal(1, completions);
        Assert.True(user.tut_complete);
        Assert.Equal("Zoo", run.Events[^1].Parameters["garage"]);
    }

    [Fact]
    public void The_main_menu_step_has_no_parameters_and_the_others_carry_the_garage()
    {
        var user = run.User;
        user.tut_Main_menu_tap_button = true;
        Assert.Empty(run.Events[^1].Parameters);
        user.tut_Map_tapon_location = true;
        // With no garage chosen the parameter is still present, as "None".
        Assert.Equal("None", run.Events[^1].Parameters["garage"]);
    }

    [Fact]
    public void Without_reporting_allowed_nothing_is_recorded_or_sent()
    {
        run.Restart("1.2.0");
        run.Folder.Restart();
        // Removing the store makes the next start a first install of 1.2.0, where tutorial
        // reporting is off.
        File.Delete(run.Folder.StoreFile("user-prefs"));
        run.Restart("1.2.0");
        var user = run.User;
        Assert.False(user.CanTutorialMetrica);
        // The two flags are easily confused: on this start CanTutorialMetrica is false while
        // IsCanTutorialMetrica is true.
        Assert.True(user.IsCanTutorialMetrica);
        var events = run.EventsFromHere();
        foreach (var step in Steps(new Dictionary<string, object?>())) { step(user); step(user); }
        Assert.Empty(events());
        // The steps are not remembered either, so the setters drop the value as well as the event.
        Assert.False(user.tut_Garage_painting_paint);
        Assert.False(user.tut_start_on_road);
        Assert.False(user.tut_tapon_arrow_button_outdoor);

        run.Restart("2.18.0");
        // Updating does not turn reporting on: what the first install decided still holds under
        // 2.18.0.
        Assert.False(run.User.CanTutorialMetrica);
    }
}
