using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Foundation;

/// <summary>
/// The shipped game run headless from its content, as a new user starts it: fresh data folders, the build
/// list from content/build.json (or a copy of the content with a few stand-in scenes added), the scene events
/// and the logged faults recorded.
/// </summary>
sealed class GameRun : IDisposable
{
    readonly DataFolderScope folder;
    readonly List<LogEntry> log = new();
    readonly Action<LogEntry> listen;
    readonly string? copiedContent;

    public GameRun(params (string Name, string File)[] extraScenes) : this(null, extraScenes, Array.Empty<string>()) { }

    /// <summary>A run on data folders that outlive it (so that a later run starts on the same device).</summary>
    public GameRun(DataFolderScope device, params (string Name, string File)[] extraScenes) : this(device, extraScenes, Array.Empty<string>()) { }

    /// <summary>A run whose build list lacks the given scenes (a part of the game that is not there).</summary>
    public static GameRun Without(params string[] scenes) => new(null, Array.Empty<(string, string)>(), scenes);

    GameRun(DataFolderScope? device, (string Name, string File)[] extraScenes, string[] leftOut)
    {
        folder = device == null ? new DataFolderScope() : new DataFolderScope(device);
        ScenesManager.ClearEvents();
        listen = e => { lock (log) log.Add(e); };
        Log.AddListener(listen);
        string content = ContentRoot.Locate() ?? throw new DirectoryNotFoundException("no content folder");
        if (extraScenes.Length > 0 || leftOut.Length > 0) content = copiedContent = CopyWith(content, extraScenes, leftOut);
        Host = new HeadlessHost(new RuntimeOptions { Scenes = new ContentSceneSource(content), Seed = 11 });
        Host.Resize(1280, 720);
        Recorder.Listen();
    }

    public HeadlessHost Host { get; }
    public EventRecorder Recorder { get; } = new();

    public Runtime Runtime => Host.Runtime;
    public string Active => Runtime.Scenes.Active.Name;
    public IEnumerable<string> Loaded => Runtime.Scenes.Loaded.Select(s => s.Name);

    public IReadOnlyList<LogEntry> Errors
    {
        get { lock (log) return log.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).ToList(); }
    }

    /// <summary>Starts the game at the first scene of the build.</summary>
    public void Start() => Runtime.Scenes.Load(0);

    /// <summary>Steps until the active scene is <paramref name="name"/>; false when it did not come in time.</summary>
    public bool StepUntil(string name, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Active == name) return true;
            Host.Step();
        }
        return Active == name;
    }

    /// <summary>Starts the game and plays until the main menu shows.</summary>
    public void ToMainMenu()
    {
        Start();
        Assert.True(StepUntil("Start"), $"the game reached {Active}, not the main menu");
        Host.Step(2);
    }

    /// <summary>The screen point at the centre of a UI element, as fingers are given (window pixels).</summary>
    public static Vector2 CentreOf(Entity element)
    {
        var rect = element.GetComponent<UiRect>() ?? throw new InvalidOperationException(element.Name + " has no rectangle");
        rect.ApplyChain();
        var r = rect.ScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Presses and lets go at a screen point, a frame each.</summary>
    public void Tap(Vector2 at)
    {
        Host.Down(at.X, at.Y);
        Host.Step();
        Host.Up();
        Host.Step();
    }

    public void Tap(Entity element) => Tap(CentreOf(element));

    public static Entity Named(string name) =>
        Runtime.Current!.Scenes.AllEntities().FirstOrDefault(e => e.Name == name) ?? throw new InvalidOperationException("no object " + name);

    public bool InputOn => Runtime.Service<Trekka.Engine.Input.InputModule>()!.EventsEnabled;

    static string CopyWith(string content, (string Name, string File)[] extra, string[] leftOut)
    {
        string root = Path.Combine(Path.GetTempPath(), "trekka-content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "scenes", "resources", "texts" })
            CopyFolder(Path.Combine(content, dir), Path.Combine(root, dir));
        var names = new List<string>(new ContentSceneSource(content).BuildList.Where(n => !leftOut.Contains(n)));
        foreach (var (name, file) in extra)
        {
            File.WriteAllText(Path.Combine(root, "scenes", name + ".scene.json"), file);
            if (!names.Contains(name)) names.Add(name);
        }
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [" + string.Join(", ", names.Select(n => "\"" + n + "\"")) + "] }");
        return root;
    }

    static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        Recorder.Stop();
        RunObjects.DestroyAll();
        Host.Dispose();
        Log.RemoveListener(listen);
        ScenesManager.ClearEvents();
        ScenesManager.instance = null;
        UIController.instance = null;
        LoadingScreen.instance = null;
        SoundsPlayer.instance = null;
        LockTouches.eventSystem = null;
        folder.Dispose();
        if (copiedContent != null)
            try { Directory.Delete(copiedContent, true); } catch (IOException) { }
    }
}

/// <summary>Writes down the scene events as they are raised, by name, with the frame and what was loaded then.</summary>
sealed class EventRecorder
{
    readonly List<(string Name, int Frame, bool OverlayLoaded)> raised = new();
    readonly List<(string Event, Action Handler)> handlers = new();

    public IReadOnlyList<string> Names => raised.Select(r => r.Name).ToList();
    public IReadOnlyList<(string Name, int Frame, bool OverlayLoaded)> Raised => raised;

    public void Clear() => raised.Clear();

    public void Listen()
    {
        Add("onBeginLoadScene", h => ScenesManager.onBeginLoadScene += h);
        Add("onGarageLoad", h => ScenesManager.onGarageLoad += h);
        Add("onTrackLoad", h => ScenesManager.onTrackLoad += h);
        Add("onloadingDone", h => ScenesManager.onloadingDone += h);
        Add("onMainMenuLoaded", h => ScenesManager.onMainMenuLoaded += h);
        Add("onCarsListLoaded", h => ScenesManager.onCarsListLoaded += h);
        Add("onMapLoaded", h => ScenesManager.onMapLoaded += h);
        Add("onGarageLoaded", h => ScenesManager.onGarageLoaded += h);
        Add("onTrackLoaded", h => ScenesManager.onTrackLoaded += h);
    }

    void Add(string name, Action<Action> subscribe)
    {
        Action handler = () => raised.Add((name, Clock.FrameCount, Runtime.Current?.Scenes.GetLoaded(ScenesManager.LoadingSceneName) != null));
        subscribe(handler);
        handlers.Add((name, handler));
    }

    public void Stop() => handlers.Clear();
}
