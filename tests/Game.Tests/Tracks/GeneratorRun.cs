/*
 * Builds a small road scene in code so that TracksGenerator can be tested without real track
 * content. The constructor starts a headless host, loads the scene, which runs Build, and then
 * steps until the road is generated. Tests move the car with CarAt and read the outcome from
 * Order, Lights, Disabled, Completed and Log. Preferences, log listeners and scene events are
 * static, so Dispose must be called to undo what the run hooked up.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>
/// A generator in a scene of its own, made in code: a start piece, candidate pieces named "Piece 0", "Piece 1"…
/// (each with a <see cref="TrackPiece"/> that counts its <see cref="TrackPiece.onDisabledScene"/>), a finish and a
/// background, and a stand-in car whose x the test sets. The road is laid when the run is made.
/// </summary>
sealed class GeneratorRun : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the data folder is in place before
    /// the host or the preferences are touched; it is released last in Dispose.
    /// </summary>
    readonly DataFolderScope folder = new();
    readonly Action<LogEntry> listen;

    public GeneratorRun(int candidates = 4, int laid = 3, float delta = 40, bool finish = true, bool background = true,
        int seed = 1, string? location = null, bool build = true)
    {
        // Keeps warnings and anything more severe. The lock protects the list should entries
        // arrive from several threads.
        listen = e => { if (e.Level >= LogLevel.Warning) lock (Log) Log.Add(e); };
        Trekka.Engine.Log.AddListener(listen);
        ScenesManager.ClearEvents();
        Host = new HeadlessHost(new RuntimeOptions { Scenes = new CodeSceneSource().Add("Road", Build), Seed = seed });
        Prefs.currentGameLocation = location ?? "";
        Prefs.currentGameLocationKey = "road";
        // These must be set before the scene is loaded, because Build reads them; set later, Build
        // would see zero candidates and no finish.
        this.candidates = candidates;
        this.laid = laid;
        this.delta = delta;
        this.finish = finish;
        this.background = background;
        Host.Runtime.Scenes.Load("Road");
        Host.Step(1);
        // Without build the scene stands ready but the generator is not initialized, leaving that
        // call to the test.
        if (!build) return;
        Generator.Initialize(() => Completed++);
        // Waits at most 300 steps and then returns either way, so a road that never completes
        // shows up in the test's own checks and not as a hang.
        for (int i = 0; i < 300 && !Generator.IsTrackGenerated; i++) Host.Step();
    }

    readonly int candidates, laid;
    readonly float delta;
    readonly bool finish, background;

    static UserPreferences Prefs => Singleton<UserPreferences>.Instance;

    public HeadlessHost Host { get; }
    public List<LogEntry> Log { get; } = new();
    public TracksGenerator Generator { get; private set; } = null!;
    public Entity Start { get; private set; } = null!;
    public Entity Car { get; private set; } = null!;
    public List<Entity> Candidates { get; } = new();
    public Dictionary<string, int> Disabled { get; } = new();
    public int Completed { get; private set; }

    void Build(Scene scene)
    {
        Start = new Entity("Start");
        var begin = new Entity("Begin");
        begin.Transform.Position = new Vector3(10, 0, 0);
        Car = new Entity("Car") { Tag = "Car" };
        Car.AddComponent<Body>();
        Car.AddComponent<CarWheel>();
        var root = new Entity("Generator");
        Generator = root.AddComponent<TracksGenerator>();
        Generator.startTrackPiece = Start;
        Generator.firstTrackBeginPoint = begin.Transform;
        Generator.firstBackgroundBeginPoint = begin.Transform;
        Generator.onSceneTrackPiecesCount = laid;
        Generator.deltaTrackDistance = delta;
        for (int i = 0; i < candidates; i++)
        {
            var piece = new Entity("Piece " + i);
            piece.Transform.SetParent(root.Transform, false);
            var track = piece.AddComponent<TrackPiece>();
            // Copied into a local of this iteration, so each handler counts under its own piece's
            // name. A first call finds no entry and stores 1, a second stores 2.
            string name = piece.Name;
            track.onDisabledScene += () => Disabled[name] = Disabled.GetValueOrDefault(name) + 1;
            // Candidates are switched off, so they do not stand in the scene as road themselves.
            piece.SetActive(false);
            Candidates.Add(piece);
        }
        Generator.trackPiceses = Candidates.Cast<Entity?>().ToArray();
        // With finish false the field stays unset, which lets a test lay a road that has no finish
        // piece.
        if (finish) Generator._finishTrackPiece = new Entity("Finish");
        if (background)
        {
            var back = new Entity("Background");
            var settings = back.AddComponent<BackgroundPiece>();
            settings.length = 100;
            settings.onSceneCount = 3;
            Generator._backgroundPiece = back;
        }
    }

    /// <summary>The laid pieces' names in road order (the finish last).</summary>
    public string[] Order => Generator.TrackPieces.Select(p => p?.Name ?? "-").ToArray();

    /// <summary>Which slots are switched on: start first, then each laid piece, the finish last.</summary>
    public string Lights => (Start.ActiveSelf ? "S" : "s") + string.Concat(Generator.TrackPieces.Select(p => p == null ? "x" : p.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// Steps once after the move, so the generator has had an update with the car at its new x
    /// before the test looks.
    /// </summary>
    public void CarAt(float x)
    {
        Car.Transform.Position = new Vector3(x, 0, 0);
        Host.Step();
    }

    /// <summary>
    /// The listener goes first, so messages from the teardown are not collected. Objects are
    /// destroyed while the host still exists, and the static handlers are cleared afterwards so
    /// that none reach the next run.
    /// </summary>
    public void Dispose()
    {
        Trekka.Engine.Log.RemoveListener(listen);
        RunObjects.DestroyAll();
        Host.Dispose();
        ScenesManager.ClearEvents();
        EndOfRace.ClearHandlers();
        folder.Dispose();
    }
}
