using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Signals;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The scene switcher. Every move between the game's screens goes through <see cref="SwitchScene"/> (with the
/// loading overlay) or <see cref="LoadScene"/> (at once), which raise the nine scene events in their fixed
/// order so that the kept car and the scene components can switch between garage and track modes. It lives
/// on the global managers, an object that survives scene loads, so its routines outlast the scene that
/// started them. A request that arrives while a load runs is dropped; a scene the build list lacks is refused
/// with a logged error and the game stays where it was.
/// </summary>
public sealed class ScenesManager : Behaviour
{
    public const string LoadingSceneName = "LoadingScreen";
    const float OverlaySeconds = 0.5f;

    /// <summary>The manager that woke last.</summary>
    public static ScenesManager? instance;

    public static event Action? onMainMenuLoaded;
    public static event Action? onCarsListLoaded;
    public static event Action? onGarageLoaded;
    public static event Action? onTrackLoaded;
    public static event Action? onloadingDone;
    public static event Action? onMapLoaded;
    public static event Action? onGarageLoad;
    public static event Action? onTrackLoad;
    public static event Action? onBeginLoadScene;

    /// <summary>The UI event system after the last completed switch or direct load (the pop-ups read it).</summary>
    public static InputModule? currentEvenetSystem;

    bool _isLoading;
    string? sceneNameOverride;

    /// <summary>True while a switch, a direct load or the overlay display runs.</summary>
    public bool isLoading => _isLoading;

    /// <summary>True while any manager's scene change runs or a loading overlay shows: what the loading flag of
    /// the development tools reads.</summary>
    public static bool IsLoadingNow =>
        (instance != null && instance._isLoading) || (LoadingScreen.instance != null && LoadingScreen.instance.IsShown);

    protected override void OnWake()
    {
        instance = this;
        Engine.Platform.Device.Switches.TargetFrameRate = 60;
        var scenes = Runtime.Require().Scenes;
        scenes.SceneLoaded += SceneArrived;
        scenes.ActiveSceneChanged += ActiveChanged;
        TellSceneReached();
    }

    protected override void OnDestroyed()
    {
        if (Runtime.Current is { } runtime)
        {
            runtime.Scenes.SceneLoaded -= SceneArrived;
            runtime.Scenes.ActiveSceneChanged -= ActiveChanged;
        }
        if (instance == this) instance = null;
    }

    /// <summary>A scene that replaces the others brings its own input, switched on: the one touch switch of
    /// this engine is turned back on before the new scene's components start (one that must stay covered,
    /// such as a track with its own loading screen, locks it again when it starts).</summary>
    static void SceneArrived(Scene scene, LoadMode mode)
    {
        if (mode == LoadMode.Single) LockTouches.Unlock();
    }

    /// <summary>The active scene's name. Setting it pins the name (tests stand in a scene without loading it);
    /// null unpins it. It is never content, nor copied with the managers.</summary>
    [Engine.Content.NotContent]
    public string currentSceneName
    {
        get => sceneNameOverride ?? Runtime.Current?.Scenes.Active.Name ?? "";
        set
        {
            sceneNameOverride = value;
            TellSceneReached();
        }
    }

    void ActiveChanged(Scene? previous, Scene next) => TellSceneReached();

    /// <summary>Tells the rooms that keep track of the child's place (the pause and quit reports) where the
    /// child is now.</summary>
    void TellSceneReached() => SignalHub.Get<SceneReachedSignal>().Dispatch(currentSceneName, IsTrack);

    /// <summary>True on a track: the scene's name starts with "City".</summary>
    public bool IsTrack => currentSceneName.StartsWith("City", StringComparison.Ordinal);

    /// <summary>True in the Christmas race.</summary>
    public bool isChristmasScene => currentSceneName == "City_Xmas";

    static SceneDirector Scenes => Runtime.Require().Scenes;

    static string ActiveName => Runtime.Current?.Scenes.Active.Name ?? "";

    /// <summary>The requested name with the quality suffix when it is the car list's bare name.</summary>
    static string WithSuffix(string name) => name == "OutDoor" ? name + QualitySetter.quality : name;

    /// <summary>False, with a logged error, when the build list lacks the scene: nothing starts then.</summary>
    static bool InBuild(string name)
    {
        if (Scenes.BuildIndexOf(name) >= 0) return true;
        Log.Error($"ScenesManager: scene '{name}' is not in the build list; staying in '{ActiveName}'");
        return false;
    }

    // Switch through the loading overlay.

    /// <summary>Switches to a scene through the loading overlay after <paramref name="delayTime"/> seconds.</summary>
    public void SwitchScene(string name, float delayTime)
    {
        if (ActiveName == ConstantScenes.Splash)
        {
            // The title card goes straight to the main menu, whatever was asked.
            Scenes.Load("Start");
            return;
        }
        if (_isLoading) return;
        string target = WithSuffix(name ?? "");
        if (!InBuild(target)) return;
        StartRoutine(SwitchSceneCorountine(target, delayTime));
    }

    System.Collections.IEnumerator SwitchSceneCorountine(string target, float delayTime)
    {
        _isLoading = true;
        if (delayTime > 0) yield return Wait.Seconds(delayTime);
        var overlay = Scenes.LoadAsync(LoadingSceneName, LoadMode.Additive);
        if (overlay != null) yield return overlay;
        DeactivateAllCanvases();
        yield return Wait.Seconds(OverlaySeconds);
        var load = Scenes.LoadAsync(target, LoadMode.Single);
        if (load == null)
        {
            // The scene was refused (its file is missing or broken): take the overlay away and give input back.
            Recover();
            yield break;
        }
        ExecuteOnSceneLoadBegin(target);
        DropKeptCarOnArrival(load, target);
        while (!load.IsDone)
        {
            yield return Wait.EndOfFrame;
        }
        Raise(onloadingDone);
        currentEvenetSystem = InputModule.Current;
        _isLoading = false;
        ExecuteOnSceneLoadedAction();
    }

    /// <summary>Undoes a switch whose target could not be loaded: the overlay scene goes, canvases and input
    /// come back, and the manager is idle again.</summary>
    void Recover()
    {
        if (LoadingScreen.instance != null) LoadingScreen.instance.Hide();
        else
        {
            LockTouches.Unlock();
            SetCanvasesEnabled(true);
        }
        Scenes.Unload(LoadingSceneName);
        _isLoading = false;
    }

    // Direct load.

    /// <summary>Loads a scene at once, without delay, overlay or <see cref="onloadingDone"/>.</summary>
    public void LoadScene(string levelName)
    {
        if (_isLoading) return;
        string target = WithSuffix(levelName ?? "");
        if (!InBuild(target)) return;
        var load = Scenes.LoadAsync(target, LoadMode.Single);
        if (load == null) return;
        _isLoading = true;
        ExecuteOnSceneLoadBegin(target);
        DropKeptCarOnArrival(load, target);
        StartRoutine(LoadSceneRoutine(load));
    }

    System.Collections.IEnumerator LoadSceneRoutine(SceneLoad load)
    {
        while (!load.IsDone) yield return Wait.EndOfFrame;
        currentEvenetSystem = InputModule.Current;
        _isLoading = false;
        ExecuteOnSceneLoadedAction();
    }

    // The overlay alone.

    /// <summary>Shows the loading overlay and calls <paramref name="onComplete"/> 0.5 s later; dropped (the
    /// callback never runs) while a load runs.</summary>
    public void LoadLoadingScreen(Action? onComplete)
    {
        if (_isLoading) return;
        if (Scenes.Load(LoadingSceneName, LoadMode.Additive) == null) return;
        _isLoading = true;
        StartRoutine(OverlayRoutine(onComplete));
    }

    System.Collections.IEnumerator OverlayRoutine(Action? onComplete)
    {
        yield return Wait.Seconds(OverlaySeconds);
        _isLoading = false;
        onComplete?.Invoke();
    }

    /// <summary>Switches to the scene before this one in the build order, when this one's index is above 1.
    /// The overlay scenes are never a destination of their own: one that stands before is passed over.</summary>
    public void LoadPreviousScene()
    {
        int index = Runtime.Current?.Scenes.Active.BuildIndex ?? -1;
        if (index <= 1) return;
        int previous = index - 1;
        while (previous > 0 && GetSceneNameByBuildIndex(previous) is LoadingSceneName or ConstantScenes.TransitionScene) previous--;
        var name = GetSceneNameByBuildIndex(previous);
        if (name != null) SwitchScene(name, 0);
    }

    // Steps.

    void ExecuteOnSceneLoadBegin(string sceneName)
    {
        Raise(onBeginLoadScene);
        if (ActiveName.StartsWith("Garage_", StringComparison.Ordinal))
            Singleton<UserPreferences>.Instance.CountGarageExit();
        if (sceneName.StartsWith("Garage_", StringComparison.Ordinal)) Raise(onGarageLoad);
        else if (IsTrack) Raise(onTrackLoad);
    }

    void ExecuteOnSceneLoadedAction()
    {
        string name = ActiveName;
        string key = name.Contains("OutDoor", StringComparison.Ordinal) ? "OutDoor" : name;
        if (key == "Start") Raise(onMainMenuLoaded);
        else if (key == "OutDoor")
        {
            DropKeptCar();
            Raise(onCarsListLoaded);
            Singleton<UserPreferences>.Instance.isGetCarInOutdoor = true;
        }
        else if (key == "Map") Raise(onMapLoaded);
        else if (key.Contains("Garage_", StringComparison.Ordinal)) Raise(onGarageLoaded);
        else if (key.StartsWith("City", StringComparison.Ordinal)) Raise(onTrackLoaded);
    }

    /// <summary>The car list has no place for the garage's car: it goes the moment the list's scene is built,
    /// before the list's first frame is drawn (the routine that waits for the load wakes only after that frame).</summary>
    static void DropKeptCarOnArrival(SceneLoad load, string target)
    {
        if (target.Contains("OutDoor", StringComparison.Ordinal)) load.Completed += _ => DropKeptCar();
    }

    /// <summary>Asks the car keeper, when one is alive, to let the kept car go. The keeper is found by its
    /// type's name, so the switch does not depend on the car's code.</summary>
    static void DropKeptCar()
    {
        foreach (var keeper in Entity.FindAll<Behaviour>(includeInactive: true))
            if (keeper.GetType().Name == "CarManager")
            {
                MethodCalls.TryCall(keeper, "DestroyCarInMemory");
                return;
            }
    }

    /// <summary>Raises a scene event; a handler that throws is logged and the rest still run.</summary>
    static void Raise(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // Names.

    /// <summary>The text between the last "/" and the last "." of a scene path ("scenes/Start.scene.json" gives
    /// "Start").</summary>
    public static string GetSceneNameFromScenePath(string scenePath)
    {
        // This engine's scene files end in ".scene.json": that whole ending is the extension.
        if (scenePath.EndsWith(".scene.json", StringComparison.Ordinal)) scenePath = scenePath[..^".json".Length];
        int slash = scenePath.LastIndexOf('/');
        int start = slash + 1;
        int dot = scenePath.LastIndexOf('.');
        if (dot < start) dot = scenePath.Length;
        return scenePath[start..dot];
    }

    /// <summary>The scene name at a build index, or null outside the build list.</summary>
    public static string? GetSceneNameByBuildIndex(int buildIndex) => Runtime.Current?.Scenes.NameAt(buildIndex);

    // Canvases.

    /// <summary>Switches off every canvas that is on, except the loading overlay's own.</summary>
    public void DeactivateAllCanvases() => SetCanvasesEnabled(false);

    internal static void SetCanvasesEnabled(bool value)
    {
        foreach (var canvas in Entity.FindAll<Canvas>())
        {
            if (canvas.GetComponentInParentOf<LoadingScreen>() != null) continue;
            canvas.Enabled = value;
        }
    }

    /// <summary>Tells the main menu's listeners that it is there (the car behind the main menu does so when it
    /// starts).</summary>
    public static void RaiseMainMenuLoaded() => onMainMenuLoaded?.Invoke();

    /// <summary>Forgets every handler of the scene events (tests start each run clean).</summary>
    internal static void ClearEvents()
    {
        onMainMenuLoaded = onCarsListLoaded = onGarageLoaded = onTrackLoaded = onloadingDone = null;
        onMapLoaded = onGarageLoad = onTrackLoad = onBeginLoadScene = null;
    }
}

static class ComponentParents
{
    /// <summary>The component of type T on the component's object or above it, inactive ones included.</summary>
    public static T? GetComponentInParentOf<T>(this Component component) where T : class =>
        component.Entity.GetComponentInParent<T>(includeInactive: true);
}

/// <summary>The quality suffix of the car list's scene and the car folders: "SD" on a device of 512 MB or
/// less, else "HD" (read afresh each time).</summary>
public static class QualitySetter
{
    public static string quality => Engine.Platform.Device.MemoryMb <= 512 ? "SD" : "HD";
}

/// <summary>Scene names the core library uses.</summary>
public static class ConstantScenes
{
    public const string TransitionScene = "TransitionScene";
    public const string Splash = "Splash";
}
