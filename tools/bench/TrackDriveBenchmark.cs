using System.Diagnostics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Raylib;

namespace Trekka.Bench;

/// <summary>
/// A car driven flat out (the finger held on the right of the screen) through the tracks of the build list, each with the location its
/// map button gives it, timed up to the finish line:
/// the headless frame's median, the window frame's median (under Xvfb, software GL, when a display is there)
/// and the full collections while driving, each beside the same figure of the main menu ("Start"), which is
/// the lightest scene a child sees. Goals: headless under 1 ms, window under 8 ms, no full collection.
/// </summary>
public sealed class TrackDriveBenchmark : IBenchmark
{
    public string Name => "track-drive";
    public string Description => "a car driven at speed through each track: headless and window frame medians, full collections";

    const int Warmup = 300, Frames = 1200;

    public void Run(TextWriter output)
    {
        var source = new ContentSceneSource(ContentRoot.Locate());
        var tracks = source.BuildList.Where(n => n.StartsWith("City", StringComparison.Ordinal) || n == "TestRace").ToList();
        bool window = WindowHost.DisplayAvailable;

        var start = Headless("Start", drive: false);
        double startWindow = window ? Window("Start", drive: false) : double.NaN;
        output.WriteLine($"track-drive-Start-headless: {start.Median:0.000} ms");
        output.WriteLine($"track-drive-Start-allocated: {start.AllocatedPerFrame / 1024:0.0} KB a frame ({start.AllocatedPerFrame / 1024 / 2:0.00} of the 2 KB goal)");
        if (window) output.WriteLine($"track-drive-Start-window: {startWindow:0.00} ms ({LastCpu:0.00} ms of processor time a frame)");
        foreach (var track in tracks)
        {
            var run = Headless(track, drive: true);
            output.WriteLine($"track-drive-{track}-headless: {run.Median:0.000} ms ({run.Median / start.Median:0.0}x Start, {run.Median / 1:0.00} of the 1 ms goal)");
            output.WriteLine($"track-drive-{track}-full-collections: {run.FullCollections} ({run.Frames} frames, car at x {run.CarX:0})");
            output.WriteLine($"track-drive-{track}-allocated: {run.AllocatedPerFrame / 1024:0.0} KB a frame ({run.AllocatedPerFrame / 1024 / 2:0.00} of the 2 KB goal)");
            if (!window) { output.WriteLine($"track-drive-{track}-window: skipped (no display; run under xvfb-run)"); continue; }
            double w = Window(track, drive: true);
            output.WriteLine($"track-drive-{track}-window: {w:0.00} ms ({w / startWindow:0.0}x Start, {w / 8:0.00} of the 8 ms goal; {LastCpu:0.00} ms of processor time a frame)");
            output.WriteLine($"track-drive-{track}-picture: {LastDiffering} of {LastPixels} pixels differ between kept and sent meshes");
            output.WriteLine($"track-drive-{track}-picture-parts: {LastPartsDiffering} of {LastPixels} pixels differ between big quads drawn as their visible parts and whole ({LastSplitQuads} quads cut)");
            if (track != "City") continue;
            // The same drive with every batch sent triangle by triangle, to see what keeping the ground on the
            // card saves.
            double sent = Window(track, drive: true, keepMeshes: false);
            output.WriteLine($"track-drive-{track}-window-meshes-sent-each-frame: {sent:0.00} ms ({LastCpu:0.00} ms of processor time a frame)");
            // And with every quad drawn whole, clear parts and all, to see what drawing only the visible parts saves.
            double whole = Window(track, drive: true, visibleParts: false);
            output.WriteLine($"track-drive-{track}-window-quads-drawn-whole: {whole:0.00} ms ({LastCpu:0.00} ms of processor time a frame)");
        }
        // Software GL shares the machine's cores: a busy machine slows the window figures.
        if (window && File.Exists("/proc/loadavg"))
            output.WriteLine($"track-drive-load-average: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} ({Environment.ProcessorCount} cores)");
    }

    sealed record Figures(double Median, int FullCollections, int Frames, float CarX, double AllocatedPerFrame);

    /// <summary>The location whose finish and background a track scene is played with, as its map button sets it.</summary>
    static readonly Dictionary<string, string> Locations = new()
    {
        ["City"] = "Japan", ["City_Xmas"] = "Xmas", ["City_Halloween"] = "Halloween",
    };

    static void KeepCar(string scene)
    {
        var keeper = CarManager.instance ?? new Entity("CarManager").AddComponent<CarManager>();
        if (keeper.CarInMemory == null) TestRaceCar.Build("19_GreenJeep", GarageNameEnum.Standart2, keeper);
        if (Locations.TryGetValue(scene, out var location)) Singleton<UserPreferences>.Instance.currentGameLocation = location;
    }

    /// <summary>Timed frames end at the finish line: what follows is the finish show, not the drive.</summary>
    static bool Finished() => EndOfRace.instance is { } finish && finish.isFinished;

    static Figures Headless(string scene, bool drive)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 1 });
        if (drive) KeepCar(scene);
        host.Runtime.Scenes.Load(scene);
        host.Step(Warmup);
        if (drive) host.Down(1200, 400);
        var times = new List<double>(Frames);
        int collections = GC.CollectionCount(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames && !(drive && Finished()); i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        collections = GC.CollectionCount(2) - collections;
        float x = CarWheel.instance?.rb2d?.Position.X ?? float.NaN;
        Clear();
        times.Sort();
        return new Figures(times[times.Count / 2], collections, times.Count, x, (double)allocated / Math.Max(1, times.Count));
    }

    /// <summary>The processor time of the last window run a frame, over all the process's threads (software GL
    /// draws on several): the work itself, which a busy machine does not inflate as it does the wall time.</summary>
    static double LastCpu;

    /// <summary>Pixels of the last window frame that differ when it is drawn the other way (meshes kept or sent).</summary>
    static int LastDiffering, LastPixels;

    /// <summary>Pixels of the last window frame that differ when its big quads are drawn whole, and how many
    /// quads it drew as their visible parts.</summary>
    static int LastPartsDiffering, LastSplitQuads;

    static double Window(string scene, bool drive, bool keepMeshes = true, bool visibleParts = true)
    {
        using var host = new WindowHost(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 1 },
            new WindowOptions { Sound = false, FramesPerSecond = 0, ScriptedInput = true, Resizable = false });
        host.Renderer.KeepMeshes = keepMeshes;
        host.Renderer.DrawVisiblePartsOnly = visibleParts;
        if (drive) KeepCar(scene);
        host.Runtime.Scenes.Load(scene);
        for (int i = 0; i < Warmup; i++) host.Step(1f / 60f);
        if (drive) host.Feed.Down(0, new System.Numerics.Vector2(1200, 400));
        var times = new List<double>();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < Frames / 2 && !(drive && Finished()); i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        LastCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, times.Count);
        // The last frame once more with every batch sent triangle by triangle: kept meshes must not change it.
        var kept = host.ReadFrame();
        host.Renderer.KeepMeshes = !keepMeshes;
        var other = host.ReadFrame();
        host.Renderer.KeepMeshes = keepMeshes;
        LastDiffering = Differing(kept, other);
        LastSplitQuads = host.Renderer.SplitQuads;
        host.Renderer.DrawVisiblePartsOnly = !visibleParts;
        LastPartsDiffering = Differing(kept, host.ReadFrame());
        host.Renderer.DrawVisiblePartsOnly = visibleParts;
        LastPixels = kept.Length / 4;
        Clear();
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>Pixels whose colour differs by more than a rounding step.</summary>
    static int Differing(byte[] a, byte[] b)
    {
        int count = 0;
        for (int i = 0; i + 3 < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 3 || Math.Abs(a[i + 1] - b[i + 1]) > 3 || Math.Abs(a[i + 2] - b[i + 2]) > 3) count++;
        return count;
    }

    /// <summary>Lets the kept car and the run's objects go before the next run.</summary>
    static void Clear()
    {
        foreach (var entity in Entity.FindAll<Behaviour>(includeInactive: true).Select(b => b.Entity).Distinct().ToArray())
            Entity.Destroy(entity);
        EndOfRace.ClearHandlers();
    }
}
