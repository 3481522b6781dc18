using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Tracks;

/// <summary>
/// A track of the build played headless as a child comes to it: a car kept from the garage (built here from
/// its key), the garage chosen, the location chosen on the map, then the track scene loaded. Errors logged
/// while it runs are kept.
/// </summary>
sealed class RaceRun : IDisposable
{
    readonly DataFolderScope folder = new();
    readonly Action<LogEntry> listen;

    public RaceRun(string scene = "City", string location = "Japan", int seed = 1, bool load = true,
        string car = "19_GreenJeep", GarageNameEnum garage = GarageNameEnum.Standart2)
    {
        listen = e => { if (e.Level >= LogLevel.Error) lock (Faults) Faults.Add(e); };
        Log.AddListener(listen);
        ScenesManager.ClearEvents();
        Host = new HeadlessHost(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = seed });
        // The global managers first, as the title card makes them: the scene switch, sound, analytics.
        Entity.Keep(Spawn.Copy(Resources.Load<Entity>("Managers")!));
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        var keeper = new Entity("CarManager").AddComponent<CarManager>();
        Entity.Keep(keeper.Entity);
        // The garage's race button leaves the car switched off until the track's start switches it on.
        TestRaceCar.Build(car, garage, keeper)!.SetActive(false);
        var prefs = Singleton<UserPreferences>.Instance;
        prefs.GarageName = garage;
        prefs.currentGameLocation = location;
        prefs.currentGameLocationKey = location.ToLowerInvariant();
        if (load)
        {
            Host.Runtime.Scenes.Load(scene);
            Host.Step(1);
        }
    }

    public HeadlessHost Host { get; }
    public List<LogEntry> Faults { get; } = new();

    public TracksGenerator Generator => TracksGenerator.instance ?? throw new InvalidOperationException("no generator");

    public float CarX => CarWheel.instance!.rb2d!.Position.X;

    /// <summary>Steps until the road is laid and the cover lifted (at most 10 s).</summary>
    public void WaitForTrack()
    {
        for (int i = 0; i < 600 && !(TracksGenerator.instance?.IsTrackGenerated ?? false); i++) Host.Step();
        Assert.True(TracksGenerator.instance?.IsTrackGenerated, "the road was laid");
    }

    /// <summary>Holds the finger on the driving half until the car crosses the finish (at most two minutes).</summary>
    public void DriveToFinish()
    {
        Host.Down(1200, 400);
        for (int i = 0; i < 7200 && !(EndOfRace.instance?.isFinished ?? false); i++) Host.Step();
        Host.Up();
        Assert.True(EndOfRace.instance?.isFinished, $"the car reached the finish (x {CarX:0.0})");
    }

    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60));

    public void Dispose()
    {
        Log.RemoveListener(listen);
        RunObjects.DestroyAll();
        Host.Dispose();
        ScenesManager.ClearEvents();
        EndOfRace.ClearHandlers();
        folder.Dispose();
    }
}
