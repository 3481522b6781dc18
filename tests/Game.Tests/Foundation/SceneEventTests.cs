/*
 * Runs ScenesManager on a headless host over scenes built in code and checks what a change of
 * scene leaves behind: the active scene, the order of the events, the overlay, input and the
 * canvases. A test makes a SwitchRun, enters a starting scene, asks the manager for a change and
 * steps the host frame by frame before it looks. A frame lasts a sixtieth of a second, so the step
 * counts stand for times: 60 steps are one second. The manager and several UI classes keep static
 * state, which SwitchRun clears at both ends of its life.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Foundation;

/// <summary>Scenes built in code under the game's scene names, each with a canvas, so that the switch's
/// steps can be followed scene by scene; a name put in <see cref="Refused"/> is listed but refused at load,
/// as a broken scene file is.</summary>
sealed class NamedScenes : ISceneSource
{
    /// <summary>
    /// The place in this array is the build index: Map is at 6, and the scene name test asks for
    /// exactly that number. A name put in before Map would shift it. The plain name OutDoor is left
    /// out, because the manager is expected to turn it into OutDoorHD or OutDoorSD before it loads.
    /// </summary>
    public static readonly string[] Names =
    {
        "Splash", "Permissions", "Start", "LoadingScreen", "OutDoorHD", "OutDoorSD", "Map", "Garage_Zoo", "Garage_City",
        "City_Forest", "City_Xmas", "Workshop",
    };

    /// <summary>
    /// Read at the moment of the load, so a test may add a name after the run has started and its
    /// first scene has been entered.
    /// </summary>
    public HashSet<string> Refused { get; } = new();

    public IReadOnlyList<string> BuildList => Names;
    public string PathOf(int buildIndex) => "code/" + Names[buildIndex] + ".scene";

    public bool Prepare(int buildIndex)
    {
        if (!Refused.Contains(Names[buildIndex])) return true;
        Log.Error($"scene {Names[buildIndex]} is broken");
        return false;
    }

    /// <summary>
    /// The entity names are part of the tests: the delay test looks up "Start canvas" by name to
    /// see whether the overlay has turned it off.
    /// </summary>
    public void Build(Scene scene)
    {
        var canvas = new Entity(scene.Name + " canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        new Entity(scene.Name + " pop-ups").AddComponent<UIController>();
        // The LoadingScreen component sits on the parent and its content is a child, so the cover
        // can be switched apart from the entity that carries the component.
        if (scene.Name == "LoadingScreen")
        {
            var overlay = new Entity("Loading screen");
            var cover = new Entity("Cover");
            cover.Transform.SetParent(overlay.Transform, false);
            cover.AddComponent<UiRect>();
            cover.AddComponent<Canvas>();
            overlay.AddComponent<LoadingScreen>().content = cover;
        }
    }
}

/// <summary>A headless run on <see cref="NamedScenes"/> with a kept scene manager and the events recorded.</summary>
sealed class SwitchRun : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the data folder and the log capture
    /// are in place before the host starts. Dispose gives them up last, after the host has gone.
    /// </summary>
    readonly DataFolderScope folder = new();
    readonly LogCapture log = new();

    /// <summary>
    /// The default of 4096 MB lies on the HD side of the car list's limit, so a test that doesn't
    /// care about memory arrives in OutDoorHD.
    /// </summary>
    public SwitchRun(int memoryMb = 4096)
    {
        // The events are static, so listeners of an earlier run could still hang on them. This has
        // to come before Recorder.Listen at the end, or the recorder would be cleared away too and
        // record nothing.
        ScenesManager.ClearEvents();
        Host = new HeadlessHost(new RuntimeOptions { Scenes = Scenes, Seed = 5 });
        Device.Use(Device.Profile with { MemoryMb = memoryMb });
        var managers = new Entity("Managers") { Tag = "Managers" };
        Manager = managers.AddComponent<ScenesManager>();
        // Without this the manager would go with the scene it was made in at the first load in
        // Enter.
        Entity.Keep(managers);
        Recorder.Listen();
    }

    public NamedScenes Scenes { get; } = new();
    public HeadlessHost Host { get; }
    public ScenesManager Manager { get; }
    public EventRecorder Recorder { get; } = new();
    public LogCapture Log => log;
    public string Active => Host.Runtime.Scenes.Active.Name;

    /// <summary>
    /// Loads through the runtime and not through the manager, lets one frame pass, then empties the
    /// recorder. What is recorded afterwards therefore belongs to the change under test and not to
    /// the way in.
    /// </summary>
    public void Enter(string scene)
    {
        Host.Runtime.Scenes.Load(scene);
        Host.Step();
        Recorder.Clear();
    }

    /// <summary>
    /// The run's objects are destroyed while their host is still alive. The static instances are
    /// set to null afterwards, so that the next run doesn't find components of a host that is gone.
    /// </summary>
    public void Dispose()
    {
        RunObjects.DestroyAll();
        Host.Dispose();
        ScenesManager.ClearEvents();
        ScenesManager.instance = null;
        UIController.instance = null;
        LoadingScreen.instance = null;
        LockTouches.eventSystem = null;
        log.Dispose();
        folder.Dispose();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static events and
/// instances used here need.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class SceneEventTests
{
    /// <summary>
    /// The rows differ by route and by both ends. onloadingDone belongs to the overlay, so the two
    /// rows with false lack it. Going to a garage adds onGarageLoad before the load and
    /// onGarageLoaded after it. Leaving a track for the car list adds onTrackLoad, but leaving it
    /// for a garage gives onGarageLoad instead. Workshop has no arrival event of its own, so its
    /// list ends with onloadingDone.
    /// </summary>
    public static TheoryData<string, string, bool, string, string[]> Switches => new()
    {
        // from, asked for, through the overlay, arrives in, events in their order
        { "Start", "OutDoor", true, "OutDoorHD", new[] { "onBeginLoadScene", "onloadingDone", "onCarsListLoaded" } },
        { "Garage_Zoo", "OutDoor", true, "OutDoorHD", new[] { "onBeginLoadScene", "onloadingDone", "onCarsListLoaded" } },
        { "OutDoorHD", "Garage_Zoo", true, "Garage_Zoo", new[] { "onBeginLoadScene", "onGarageLoad", "onloadingDone", "onGarageLoaded" } },
        { "Garage_Zoo", "Map", false, "Map", new[] { "onBeginLoadScene", "onMapLoaded" } },
        { "Map", "City_Xmas", true, "City_Xmas", new[] { "onBeginLoadScene", "onloadingDone", "onTrackLoaded" } },
        { "City_Forest", "OutDoor", true, "OutDoorHD", new[] { "onBeginLoadScene", "onTrackLoad", "onloadingDone", "onCarsListLoaded" } },
        { "City_Forest", "Garage_City", true, "Garage_City", new[] { "onBeginLoadScene", "onGarageLoad", "onloadingDone", "onGarageLoaded" } },
        { "City_Forest", "Garage_City", false, "Garage_City", new[] { "onBeginLoadScene", "onGarageLoad", "onGarageLoaded" } },
        { "OutDoorHD", "Start", true, "Start", new[] { "onBeginLoadScene", "onloadingDone", "onMainMenuLoaded" } },
        { "Start", "Workshop", true, "Workshop", new[] { "onBeginLoadScene", "onloadingDone" } },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_change_of_scene_raises_its_events_in_order(string from, string asked, bool switched, string arrives, string[] events)
    {
        using var run = new SwitchRun();
        run.Enter(from);
        if (switched) run.Manager.SwitchScene(asked, 0);
        else run.Manager.LoadScene(asked);
        // One second leaves room for the half second of the overlay and for the load behind it, as
        // the delay asked for is 0.
        run.Host.Step(60);
        Assert.Equal(arrives, run.Active);
        Assert.Equal(events, run.Recorder.Names);
        // A finished switch must also have tidied up: the manager takes requests again, the
        // overlay scene is unloaded and input events are back on.
        Assert.False(run.Manager.isLoading);
        Assert.Null(run.Host.Runtime.Scenes.GetLoaded("LoadingScreen"));
        Assert.True(run.Host.Runtime.Service<Trekka.Engine.Input.InputModule>()!.EventsEnabled);
    }

    [Theory]
    [InlineData("Map", "City_Forest", true)]
    [InlineData("OutDoorHD", "Garage_Zoo", false)]
    [InlineData("City_Forest", "OutDoorHD", false)]
    public void Each_arrival_tells_the_place_of_the_child_once_the_scene_is_active(string from, string to, bool isTrack)
    {
        using var run = new SwitchRun();
        run.Enter(from);
        var told = new List<(string, bool)>();
        // Kept in a variable so that RemoveListener is given the same delegate that was added.
        Action<string, bool> listen = (scene, track) => told.Add((scene, track));
        Engine.Signals.SignalHub.Get<SceneReachedSignal>().AddListener(listen);
        run.Manager.SwitchScene(to, 0);
        run.Host.Step(60);
        Engine.Signals.SignalHub.Get<SceneReachedSignal>().RemoveListener(listen);
        // Looks at the last signal alone, so earlier ones don't matter, while an empty list fails
        // on the index.
        Assert.Equal((to, isTrack), told[^1]);
    }

    [Fact]
    public void Leaving_a_garage_counts_a_garage_exit_and_arriving_in_the_car_list_marks_the_car_list_visited()
    {
        using var run = new SwitchRun();
        var user = Singleton<UserPreferences>.Instance;
        run.Enter("Garage_Zoo");
        // Read after entering the garage and compared as a difference, so the test doesn't depend
        // on the count the preferences start with.
        int exits = user.garageExitCount;
        run.Manager.LoadScene("Map");
        run.Host.Step(5);
        Assert.Equal(exits + 1, user.garageExitCount);
        Assert.False(user.isGetCarInOutdoor);
        // This change starts from Map, which is no garage, so the exit count has to stay at one
        // more than before while the arrival in OutDoorHD sets the flag.
        run.Manager.SwitchScene("OutDoor", 0);
        run.Host.Step(60);
        Assert.Equal(exits + 1, user.garageExitCount);
        Assert.True(user.isGetCarInOutdoor);
    }

    [Fact]
    public void The_switch_waits_its_delay_then_shows_the_overlay_half_a_second_before_the_load_and_drops_requests_meanwhile()
    {
        using var run = new SwitchRun();
        run.Enter("Start");
        var scenes = run.Host.Runtime.Scenes;
        // The delay of 1 s is 60 frames and the overlay then stands for about 30 more. The checks
        // fall at frame 55, before the overlay, at 65, with the overlay up and the load not begun,
        // and at 105, with Map active.
        run.Manager.SwitchScene("Map", 1f);
        run.Manager.SwitchScene("Garage_Zoo", 0); // lost: a switch is running
        bool called = false;
        run.Manager.LoadLoadingScreen(() => called = true); // lost as well
        run.Host.Step(55);
        Assert.Null(scenes.GetLoaded("LoadingScreen"));
        // The manager counts as loading during the delay already, before anything can be seen, and
        // that is why the two requests above are lost.
        Assert.True(ScenesManager.IsLoadingNow);
        run.Host.Step(10);
        Assert.NotNull(scenes.GetLoaded("LoadingScreen"));
        // Start is still loaded under the overlay, but its canvas is off and input events are off
        // too. No event has been raised yet, since onBeginLoadScene waits for the load itself.
        Assert.False(scenes.Loaded.First(s => s.Name == "Start").RootObjects.First(e => e.Name == "Start canvas").GetComponent<Canvas>()!.Enabled);
        Assert.False(run.Host.Runtime.Service<Trekka.Engine.Input.InputModule>()!.EventsEnabled);
        Assert.Empty(run.Recorder.Names);
        run.Host.Step(40);
        Assert.Equal("Map", run.Active);
        Assert.Equal(new[] { "onBeginLoadScene", "onloadingDone", "onMapLoaded" }, run.Recorder.Names);
        // A request that had been queued instead of dropped would show in this further second, as
        // a callback or as Garage_Zoo.
        run.Host.Step(60);
        Assert.False(called);
        Assert.Equal("Map", run.Active);
    }

    [Fact]
    public void The_overlay_alone_calls_back_after_half_a_second_and_frees_the_manager()
    {
        using var run = new SwitchRun();
        run.Enter("Garage_Zoo");
        int calls = 0;
        run.Manager.LoadLoadingScreen(() => calls++);
        Assert.NotNull(run.Host.Runtime.Scenes.GetLoaded("LoadingScreen"));
        // Half a second is 30 frames, so nothing may have been called after 29 and exactly one
        // call must have come after 31.
        run.Host.Step(29);
        Assert.Equal(0, calls);
        run.Host.Step(2);
        Assert.Equal(1, calls);
        Assert.False(run.Manager.isLoading);
        run.Manager.LoadScene("Map");
        run.Host.Step(3);
        Assert.Equal("Map", run.Active);
        // The recorder hasn't been emptied since Enter, so this also shows that the overlay on its
        // own raises no events.
        Assert.Equal(new[] { "onBeginLoadScene", "onMapLoaded" }, run.Recorder.Names);
    }

    [Fact]
    public void On_the_title_card_any_switch_opens_the_main_menu_at_once_without_events()
    {
        using var run = new SwitchRun();
        run.Enter("Splash");
        run.Manager.SwitchScene("Map", 3);
        // Checked without a single step: the change is immediate and the delay of 3 s is ignored.
        // The 240 frames below are 4 s, long enough for a delayed switch to Map to show itself.
        Assert.Equal("Start", run.Active);
        run.Host.Step(240);
        Assert.Equal("Start", run.Active);
        Assert.Empty(run.Recorder.Names);
    }

    /// <summary>
    /// The limit belongs to the lower side: 512 MB gives SD and 513 gives HD. In the last row the
    /// full name is asked for, and it is kept even on a device that would get SD.
    /// </summary>
    [Theory]
    [InlineData(4096, "OutDoor", "OutDoorHD")]
    [InlineData(513, "OutDoor", "OutDoorHD")]
    [InlineData(512, "OutDoor", "OutDoorSD")]
    [InlineData(256, "OutDoor", "OutDoorSD")]
    [InlineData(512, "OutDoorHD", "OutDoorHD")]
    public void The_car_list_gets_the_quality_suffix_of_the_device_memory(int memoryMb, string asked, string arrives)
    {
        using var run = new SwitchRun(memoryMb);
        run.Enter("Start");
        Assert.Equal(memoryMb <= 512 ? "SD" : "HD", QualitySetter.quality);
        run.Manager.SwitchScene(asked, 0);
        run.Host.Step(60);
        Assert.Equal(arrives, run.Active);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_the_build_lacks_is_refused_with_an_error_and_the_game_stays_where_it_was(bool switched)
    {
        using var run = new SwitchRun();
        run.Enter("Start");
        using var errors = new LogCapture();
        if (switched) run.Manager.SwitchScene("Nowhere", 0);
        else run.Manager.LoadScene("Nowhere");
        run.Host.Step(60);
        Assert.Equal("Start", run.Active);
        // A single loaded scene means that no overlay was left lying over Start, and the empty
        // recorder below means that the request was turned down before onBeginLoadScene.
        Assert.Single(run.Host.Runtime.Scenes.Loaded);
        Assert.Empty(run.Recorder.Names);
        Assert.False(run.Manager.isLoading);
        Assert.True(run.Host.Runtime.Service<Trekka.Engine.Input.InputModule>()!.EventsEnabled);
        // The manager is free for the next request.
        run.Manager.SwitchScene("Map", 0);
        run.Host.Step(60);
        Assert.Equal("Map", run.Active);
    }

    [Fact]
    public void A_target_refused_at_load_takes_the_overlay_away_and_gives_input_and_canvases_back()
    {
        using var run = new SwitchRun();
        run.Enter("Start");
        // Map stays in the build list, so the request passes the check of the name and fails
        // later, at the load, when the overlay has to be taken back.
        run.Scenes.Refused.Add("Map");
        run.Manager.SwitchScene("Map", 0);
        run.Host.Step(60);
        Assert.Equal("Start", run.Active);
        Assert.Equal(new[] { "Start" }, run.Host.Runtime.Scenes.Loaded.Select(s => s.Name));
        Assert.True(run.Host.Runtime.Service<Trekka.Engine.Input.InputModule>()!.EventsEnabled);
        Assert.All(Entity.FindAll<Canvas>(), c => Assert.True(c.Enabled));
        Assert.False(ScenesManager.IsLoadingNow);
        Assert.Empty(run.Recorder.Names);
    }

    [Fact]
    public void The_scene_name_tests_follow_the_active_scene()
    {
        using var run = new SwitchRun();
        run.Enter("City_Xmas");
        Assert.True(run.Manager.IsTrack);
        Assert.True(run.Manager.isChristmasScene);
        run.Enter("City_Forest");
        Assert.True(run.Manager.IsTrack);
        Assert.False(run.Manager.isChristmasScene);
        // Garage_City has City in its name and still must not count as a track, unlike the two
        // names that begin with City_.
        run.Enter("Garage_City");
        Assert.False(run.Manager.IsTrack);
        Assert.Equal("Garage_City", run.Manager.currentSceneName);
        Assert.Equal("Map", ScenesManager.GetSceneNameByBuildIndex(6));
        // An index past the end of the build list gives null and doesn't throw.
        Assert.Null(ScenesManager.GetSceneNameByBuildIndex(99));
    }

    /// <summary>
    /// The first row expects both endings, .scene and .json, to go. The dot in the folder a.b must
    /// not cut anything, and a text with neither slash nor dot comes back whole.
    /// </summary>
    [Theory]
    [InlineData("scenes/Start.scene.json", "Start")]
    [InlineData("content/scenes/Garage_Zoo.scene", "Garage_Zoo")]
    [InlineData("Map", "Map")]
    [InlineData("a.b/City", "City")]
    public void A_scene_name_is_the_text_between_the_last_slash_and_the_last_dot(string path, string name) =>
        Assert.Equal(name, ScenesManager.GetSceneNameFromScenePath(path));

    /// <summary>
    /// Both limits belong to the narrower class: 1.6 is still 4x3 and 2.1 is still 16x9, while a
    /// hundredth more gives the next type.
    /// </summary>
    [Theory]
    [InlineData(4f / 3f, ScreenType.Type4x3)]
    [InlineData(1.6f, ScreenType.Type4x3)]
    [InlineData(1.61f, ScreenType.Type16x9)]
    [InlineData(16f / 9f, ScreenType.Type16x9)]
    [InlineData(2.1f, ScreenType.Type16x9)]
    [InlineData(2.11f, ScreenType.Type19_5x9)]
    public void The_screen_class_follows_the_aspect(float aspect, ScreenType type) => Assert.Equal(type, ScreenController.TypeFor(aspect));
}
