using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Raylib;
using Trekka.Engine.Rendering;

namespace Trekka.Bench;

/// <summary>
/// The window game's frame in each scene a child meets, beside the bare window's on the same machine (run under
/// xvfb-run). The game is started at its first scene, as the program starts it, and waits for the main menu;
/// then each scene is loaded as its button loads it (the tracks with the location their map button gives and
/// the car a child drove off in), warmed up, and timed in short paired rounds: the renderer as it drew before
/// its fill savings (the backdrop drawn as a mesh, every layer drawn every frame) and as it draws now. Each
/// scene prints both medians, the processor time a frame of each, the pixels that differ between the two
/// pictures, and resident and managed memory with the allocation a frame. The floor, a window that draws one
/// full-screen textured quad, is measured first in the same process.
///
/// TREKKA_BENCH_SHOTS=FOLDER writes each scene's two pictures there (SCENE-before.png, SCENE-after.png).
/// </summary>
public sealed class WindowScenesBenchmark : IBenchmark
{
    public string Name => "window-scenes";
    public string Description => "each scene's window frame before and after the fill savings, beside the bare window; differing pixels, memory (needs a display: xvfb-run)";

    /// <summary>The scenes timed, in the order a child meets them, with the location a track is played in.</summary>
    static readonly (string Scene, string? Location)[] Scenes =
    {
        ("Start", null), ("OutDoorHD", null), ("Garage_Standart2", null), ("Map", null),
        ("City", "Japan"), ("City_Xmas", "Xmas"), ("City_Halloween", "Halloween"),
    };

    const int Warmup = 240, Rounds = 8, RoundFrames = 20;

    /// <summary>One scene's figures for the table printed at the end.</summary>
    sealed class Row
    {
        public string Scene = "";
        public double Before, CpuBefore, After, CpuAfter, AllocatedKb, Resident, Managed, ResidentAgain, ManagedAgain;
        public int Differing, Largest;
    }

    readonly List<Row> rows = new();

    public void Run(TextWriter output)
    {
        if (!WindowHost.DisplayAvailable) { output.WriteLine("window-scenes: skipped (no display; run under xvfb-run)"); return; }
        string? shots = Environment.GetEnvironmentVariable("TREKKA_BENCH_SHOTS");
        if (shots != null) Directory.CreateDirectory(shots);
        var data = Path.Combine(Path.GetTempPath(), "trekka-bench-" + Guid.NewGuid().ToString("N"));
        Engine.Platform.DataFolders.Use(data, null);
        try
        {
            var floor = Floor();
            output.WriteLine($"window-scenes-floor: {floor.Ms:0.00} ms ({floor.Cpu:0.0} ms of processor time a frame; a bare window drawing one full-screen textured quad)");
            using var host = new WindowHost(new RuntimeOptions { Scenes = new ContentSceneSource(ContentRoot.Locate()), Seed = 1 },
                new WindowOptions { Sound = false, FramesPerSecond = 0, ScriptedInput = true, Resizable = false });
            host.Feed.ScreenSize = new Vector2(1280, 720);
            // As from launch: the first scene of the build list, and on until the main menu shows.
            host.Runtime.Scenes.Load(0);
            for (int i = 0; i < 1200 && host.Runtime.Scenes.Active.Name != "Start"; i++) host.Step(1f / 60f);
            string? only = Environment.GetEnvironmentVariable("TREKKA_BENCH_SCENES");
            var chosen = Scenes.Where(s => only == null || only.Split(',').Contains(s.Scene)).ToList();
            var first = new Dictionary<string, (double Resident, double Managed)>();
            foreach (var (scene, location) in chosen) first[scene] = Measure(host, scene, location, floor, shots, output, rows);
            // The whole road once more: each scene left and loaded again must come back to the memory it had.
            double most = 0, mostManaged = 0;
            foreach (var (scene, location) in chosen)
            {
                var again = Visit(host, scene, location);
                var was = first[scene];
                if (rows.Find(r => r.Scene == scene) is { } row) { row.ResidentAgain = again.Resident; row.ManagedAgain = again.Managed; }
                most = Math.Max(most, Math.Max(again.Resident, was.Resident));
                mostManaged = Math.Max(mostManaged, Math.Max(again.Managed, was.Managed));
                output.WriteLine($"window-scenes-{scene}-memory: resident {was.Resident:0} MB at the first visit, {again.Resident:0} MB at the second ({(again.Resident / was.Resident - 1) * 100:+0.0;-0.0}%, goal within 5%); "
                    + $"managed {was.Managed:0} and {again.Managed:0} MB");
            }
            output.WriteLine($"window-scenes-memory-most: resident {most:0} MB, managed {mostManaged:0} MB over the road twice (goals 300 and 100 MB)");
            string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
            output.WriteLine($"window-scenes-load-average: {load} ({Environment.ProcessorCount} cores)");
            output.WriteLine();
            output.WriteLine($"Window frame, Release, {Environment.ProcessorCount} cores, load {load}; the floor is a bare window drawing one full-screen textured quad: {floor.Ms:0.00} ms, {floor.Cpu:0.0} ms of processor time.");
            output.WriteLine("\"before\" draws every layer every frame and the opaque ones blended, as the renderer did; \"after\" is the renderer now. Goals: 6 ms and 40 ms of processor time a frame; 300 MB resident, 100 MB managed.");
            output.WriteLine();
            output.WriteLine("| scene | before: ms (processor ms) | after: ms (processor ms) | after / floor | differing pixels (largest step) | allocated a frame | resident 1st / 2nd visit | managed 1st / 2nd visit |");
            output.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (var r in rows)
                output.WriteLine($"| {r.Scene} | {r.Before:0.00} ({r.CpuBefore:0.0}) | {r.After:0.00} ({r.CpuAfter:0.0}) | {r.After / floor.Ms:0.0}x ({r.CpuAfter / floor.Cpu:0.0}x) | {r.Differing} ({r.Largest}) | {r.AllocatedKb:0.0} KB | {r.Resident:0} / {r.ResidentAgain:0} MB | {r.Managed:0} / {r.ManagedAgain:0} MB |");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Switches to the scene as its button does and lets it settle; gives resident and managed memory then.</summary>
    static (double Resident, double Managed) Visit(WindowHost host, string scene, string? location)
    {
        bool track = location != null;
        if (track)
        {
            var keeper = CarManager.instance ?? new Entity("CarManager").AddComponent<CarManager>();
            if (keeper.CarInMemory == null) TestRaceCar.Build("19_GreenJeep", GarageNameEnum.Standart2, keeper);
            Singleton<UserPreferences>.Instance.currentGameLocation = location!;
        }
        if (host.Runtime.Scenes.Active.Name != scene)
        {
            // Through the scene switcher, as the game's buttons go.
            if (ScenesManager.instance is { } switcher) switcher.SwitchScene(scene, 0);
            else host.Runtime.Scenes.Load(scene);
            for (int i = 0; i < 1200 && (host.Runtime.Scenes.Active.Name != scene || host.Runtime.Scenes.IsLoading); i++) host.Step(1f / 60f);
        }
        for (int i = 0; i < Warmup; i++) host.Step(1f / 60f);
        var process = Process.GetCurrentProcess();
        return (process.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
    }

    static (double Resident, double Managed) Measure(WindowHost host, string scene, string? location, (double Ms, double Cpu) floor, string? shots, TextWriter output, List<Row> rows)
    {
        bool track = location != null;
        var memory = Visit(host, scene, location);
        if (track) host.Feed.Down(0, new Vector2(1200, 400));
        float carFrom = CarWheel.instance?.rb2d?.Position.X ?? float.NaN;

        var before = new List<double>();
        var after = new List<double>();
        double cpuBefore = 0, cpuAfter = 0;
        long allocated = 0;
        int allocatedFrames = 0;
        for (int round = 0; round < Rounds; round++)
        {
            foreach (bool mends in new[] { false, true })
            {
                host.Renderer.SaveFill = mends;
                host.Step(1f / 60f); // the first frame of a turn may compose the still layers
                var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < RoundFrames; i++)
                {
                    long t = Stopwatch.GetTimestamp();
                    host.Step(1f / 60f);
                    (mends ? after : before).Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                double spent = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
                if (mends) { cpuAfter += spent; allocated += GC.GetAllocatedBytesForCurrentThread() - bytes; allocatedFrames += RoundFrames; }
                else cpuBefore += spent;
            }
        }
        float carTo = CarWheel.instance?.rb2d?.Position.X ?? float.NaN;
        if (track) host.Feed.Up(0, new Vector2(1200, 400));
        // The same frame both ways.
        host.Renderer.SaveFill = false;
        var old = host.ReadFrame();
        host.Renderer.SaveFill = true;
        var now = host.ReadFrame();
        int differing = Differing(old, now, out int largest);
        if (shots != null)
        {
            Png.Write(Path.Combine(shots, scene + "-before.png"), old, (int)host.FrameArea.Width, (int)host.FrameArea.Height);
            Png.Write(Path.Combine(shots, scene + "-after.png"), now, (int)host.FrameArea.Width, (int)host.FrameArea.Height);
        }
        double msBefore = Median(before), msAfter = Median(after);
        double cpuB = cpuBefore / before.Count, cpuA = cpuAfter / after.Count;
        output.WriteLine($"window-scenes-{scene}: before {msBefore:0.00} ms ({cpuB:0.0} ms processor), after {msAfter:0.00} ms ({cpuA:0.0} ms processor); "
            + $"floor {floor.Ms:0.00} ms ({floor.Cpu:0.0}); goal 6 ms and 40 ms processor");
        output.WriteLine($"window-scenes-{scene}-picture: {differing} of {old.Length / 4} pixels differ (largest difference {largest} of 255)");
        if (track) output.WriteLine($"window-scenes-{scene}-drive: the car went from x {carFrom:0.0} to {carTo:0.0} over the timed frames");
        output.WriteLine($"window-scenes-{scene}-fill: {Coverage(host.Frame):0.00} screens of triangles in the draw list; {host.Renderer.ComposedItems} batches drawn from composed layers");
        output.WriteLine($"window-scenes-{scene}-allocated: {(double)allocated / Math.Max(1, allocatedFrames) / 1024:0.0} KB a frame (goal 2 KB)");
        rows.Add(new Row
        {
            Scene = scene, Before = msBefore, CpuBefore = cpuB, After = msAfter, CpuAfter = cpuA,
            AllocatedKb = (double)allocated / Math.Max(1, allocatedFrames) / 1024, Resident = memory.Resident, Managed = memory.Managed,
            Differing = differing, Largest = largest,
        });
        return memory;
    }

    /// <summary>The bare window: one camera and one full-screen textured quad, nothing else.</summary>
    static (double Ms, double Cpu) Floor()
    {
        var scenes = new CodeSceneSource().Add("Floor", _ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.Orthographic = true;
            camera.OrthographicSize = 3.6f;
            var picture = new Texture(1280, 720, "floor");
            var rng = new Random(3);
            foreach (ref var p in picture.Pixels) p = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), 255);
            var view = new Entity("Quad").AddComponent<SpriteView>();
            view.Sprite = new Sprite(picture, pixelsPerUnit: 100);
        });
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 },
            new WindowOptions { Sound = false, FramesPerSecond = 0, ScriptedInput = true, Resizable = false });
        host.Runtime.Scenes.Load("Floor");
        for (int i = 0; i < Warmup; i++) host.Step(1f / 60f);
        var times = new List<double>();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (int i = 0; i < Rounds * RoundFrames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step(1f / 60f);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        double spent = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        foreach (var e in Entity.FindAll<Camera>(includeInactive: true).Select(c => c.Entity).ToArray()) Entity.Destroy(e);
        return (Median(times), spent / times.Count);
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>Pixels whose colour differs at all, and the largest difference of a channel.</summary>
    internal static int Differing(byte[] a, byte[] b, out int largest)
    {
        int count = 0;
        largest = 0;
        for (int i = 0; i + 3 < Math.Min(a.Length, b.Length); i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d == 0) continue;
            count++;
            largest = Math.Max(largest, d);
        }
        return count;
    }

    /// <summary>How many screens the frame's triangles cover, each clipped to its pass's area.</summary>
    static double Coverage(DrawList? list)
    {
        if (list == null) return 0;
        double covered = 0, screen = 1;
        foreach (var pass in list.Passes)
        {
            if (pass.Target != null) continue;
            var v = pass.Viewport;
            screen = Math.Max(screen, v.Width * v.Height);
            foreach (var item in pass.Items)
            {
                if (item.State.Stencil == StencilUse.WriteMask) continue;
                for (int t = item.FirstIndex; t + 2 < item.FirstIndex + item.IndexCount; t += 3)
                    covered += ClippedArea(pass.Vertices[pass.Indices[t]].Position, pass.Vertices[pass.Indices[t + 1]].Position, pass.Vertices[pass.Indices[t + 2]].Position, v);
            }
        }
        return covered / screen;
    }

    static double ClippedArea(Vector2 a, Vector2 b, Vector2 c, Rect r)
    {
        var poly = new List<Vector2> { a, b, c };
        poly = Clip(poly, p => p.X - r.X, (p, q) => Along(p, q, (r.X - p.X) / (q.X - p.X)));
        poly = Clip(poly, p => r.XMax - p.X, (p, q) => Along(p, q, (r.XMax - p.X) / (q.X - p.X)));
        poly = Clip(poly, p => p.Y - r.Y, (p, q) => Along(p, q, (r.Y - p.Y) / (q.Y - p.Y)));
        poly = Clip(poly, p => r.YMax - p.Y, (p, q) => Along(p, q, (r.YMax - p.Y) / (q.Y - p.Y)));
        double area = 0;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            area += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return Math.Abs(area) / 2;

        static Vector2 Along(Vector2 p, Vector2 q, float t) => p + (q - p) * t;
    }

    static List<Vector2> Clip(List<Vector2> poly, Func<Vector2, float> inside, Func<Vector2, Vector2, Vector2> cut)
    {
        var result = new List<Vector2>();
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % poly.Count];
            bool pin = inside(p) >= 0, qin = inside(q) >= 0;
            if (pin) result.Add(p);
            if (pin != qin) result.Add(cut(p, q));
        }
        return result;
    }
}
