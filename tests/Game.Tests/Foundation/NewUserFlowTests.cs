using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Foundation;

/// <summary>The game from its first frame, as a new user meets it: the title card, the main menu and its play
/// button, pressed through the engine's input at the button's place on the screen.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class NewUserFlowTests
{
    const string CarListStandIn = "{ \"objects\": [ { \"name\": \"Car list stand-in\", \"components\": [ { \"type\": \"UIController\" }, { \"type\": \"ManagersController\", \"globalManagersPrefab\": \"Managers\" } ] } ] }";

    [Fact]
    public void The_game_starts_on_the_title_card_passes_the_permission_screen_and_reaches_the_main_menu_with_one_set_of_managers()
    {
        using var run = new GameRun();
        var seen = new List<string>();
        run.Runtime.Scenes.SceneLoaded += (scene, _) => seen.Add(scene.Name);
        run.Start();
        Assert.Equal("Splash", run.Active);
        run.Host.Step(60);
        Assert.Equal("Splash", run.Active); // the title card stays a while
        Assert.True(run.StepUntil("Start"));
        Assert.Equal(new[] { "Splash", "Permissions", "Start" }, seen);
        run.Host.Step(2);
        Assert.Single(Entity.FindAllWithTag(ManagersController.ManagersTag));
        Assert.True(Entity.FindWithTag(ManagersController.ManagersTag)!.IsKept);
        Assert.NotNull(ScenesManager.instance);
        Assert.Equal(60, Clock.TargetFrameRate);
        Assert.Equal(ScreenType.Type16x9, ScreenController.Instance!.screenType);
        Assert.False(Engine.Platform.Device.Switches.MultiTouchEnabled);
        Assert.Empty(run.Errors);
        // The start-up loads are direct and raise no scene event; the title car greets the main menu when it starts.
        Assert.Equal(new[] { "onMainMenuLoaded" }, run.Recorder.Names);
    }

    [Fact]
    public void The_play_button_asks_for_the_car_list_which_is_not_built_yet_so_the_switch_is_refused_and_the_menu_stays_usable()
    {
        using var run = GameRun.Without("OutDoorHD", "OutDoorSD");
        run.ToMainMenu();
        run.Recorder.Clear(); // the title car's greeting of the main menu
        var sounds = run.Runtime.Module<AudioModule>()!.Recording!;
        sounds.TakeStarted();

        run.Tap(GameRun.Named("Play"));
        run.Host.Step(60);

        Assert.Contains(run.Errors, e => e.Message.Contains("'OutDoorHD' is not in the build list", StringComparison.Ordinal));
        Assert.Equal("Start", run.Active);
        Assert.Equal(new[] { "Start" }, run.Loaded);
        Assert.False(ScenesManager.IsLoadingNow);
        Assert.True(run.InputOn);
        Assert.All(Entity.FindAll<Canvas>(), c => Assert.True(c.Enabled));
        Assert.Empty(run.Recorder.Names);
        Assert.Contains("ui-play", sounds.TakeStarted());
        Assert.True(Singleton<UserPreferences>.Instance.tut_Main_menu_tap_button);

        // Nothing is left half done: the gear still answers.
        run.Tap(GameRun.Named("Parents"));
        run.Host.Step(30);
        Assert.Equal(1, UIController.PopupsAtScene);
    }

    [Fact]
    public void With_a_car_list_in_the_build_the_play_button_switches_through_the_overlay_and_raises_the_events_in_order()
    {
        using var run = new GameRun(("OutDoorHD", CarListStandIn));
        run.ToMainMenu();
        run.Recorder.Clear(); // the title car's greeting of the main menu
        var scenes = run.Runtime.Scenes;
        int pressFrame = Clock.FrameCount + 1;
        run.Tap(GameRun.Named("Play"));

        // The overlay comes on top, the menu's canvases go off and touches are locked.
        run.Host.Step(2);
        Assert.True(ScenesManager.IsLoadingNow);
        Assert.NotNull(scenes.GetLoaded("LoadingScreen"));
        Assert.Equal("Start", run.Active);
        Assert.False(run.InputOn);
        var menuCanvas = GameRun.Named("Screen").GetComponent<Canvas>()!;
        Assert.False(menuCanvas.Enabled);
        Assert.True(GameRun.Named("Cover").GetComponent<Canvas>()!.Enabled);
        Assert.Empty(run.Recorder.Names);

        // A second request while the switch runs is dropped.
        ScenesManager.instance!.SwitchScene("Start", 0);
        var dropped = false;
        ScenesManager.instance.LoadLoadingScreen(() => dropped = true);

        Assert.True(run.StepUntil("OutDoorHD", 120));
        run.Host.Step(2);
        Assert.False(dropped);
        Assert.Equal(new[] { "onBeginLoadScene", "onloadingDone", "onCarsListLoaded" }, run.Recorder.Names);
        var begin = run.Recorder.Raised[0];
        Assert.True(begin.OverlayLoaded, "the load begins under the overlay");
        Assert.True(begin.Frame - pressFrame >= 30, $"the overlay showed {begin.Frame - pressFrame} frames before the load began; half a second is 30");
        Assert.Equal(new[] { "OutDoorHD" }, run.Loaded);
        Assert.False(ScenesManager.IsLoadingNow);
        Assert.True(run.InputOn);
        Assert.True(Singleton<UserPreferences>.Instance.isGetCarInOutdoor);
        Assert.Empty(run.Errors);
    }
}
