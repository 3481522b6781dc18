using System.Diagnostics;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Hosting;
using Trekka.Engine.Raylib;
using Trekka.Engine.Rendering;
using Trekka.Painting;

namespace Trekka.Bench;

/// <summary>
/// The painting frame in a real garage (run under xvfb-run): the garage scene drawn at 1280x720 with the
/// jeep, first standing (the scene's own frame), then with a finger flinging the soft brush across the car
/// every frame. The painting's share of the frame is set beside the painter's own cost of the same fling on
/// the car's picture (the held stamp, the line of stamps and the copy of the changed rectangle, as the paint
/// benchmark measures it), replayed over the very picture pixels that the finger's samples meet and measured
/// as the frames are (the best of five medians): the garage painting frame should stay within its own frame
/// plus that figure. The older figure, a fling of the same length elsewhere on the picture, is printed beside.
/// </summary>
public sealed class GarageBenchmark : IBenchmark
{
    public string Name => "garage";
    public string Description => "the garage's own frame and its painting frame, against the painter's fling on the car's picture (needs a display: xvfb-run)";

    public void Run(TextWriter output)
    {
        if (!WindowHost.DisplayAvailable) { output.WriteLine("garage: skipped (no display; run under xvfb-run)"); return; }
        Engine.Platform.DataFolders.Use(Path.Combine(Path.GetTempPath(), "trekka-bench-" + Guid.NewGuid().ToString("N")), null);
        using var host = new WindowHost(new RuntimeOptions { Scenes = new ContentSceneSource(), Seed = 1 },
            new WindowOptions { Sound = false, FramesPerSecond = 0, ScriptedInput = true, Resizable = false });
        host.Feed.ScreenSize = new Vector2(1280, 720);
        host.Runtime.Scenes.Load("Garage_Standart2");
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        var car = CarView.instance;
        var painter = PaintDepartment.instance?.pigmo;
        if (car == null || painter == null) { output.WriteLine("garage: no car or no painter in the garage"); return; }
        GameObjectsTap(host, "Tool Brush");

        // Standing and painting frames in turns, fifteen short rounds, the best median of each: other work on the
        // machine slows single rounds down, never speeds them up, and short turns let both kinds of frame meet
        // the same quiet moments of a busy machine.
        var from = Screen(car, -1.5f, -0.25f);
        var to = Screen(car, 1.2f, -0.2f);
        double idle = double.MaxValue, painting = double.MaxValue, idleCpu = double.MaxValue, paintingCpu = double.MaxValue;
        int frame = 0;
        for (int round = 0; round < 15; round++)
        {
            idle = Math.Min(idle, Median(host, 40, null, out double c));
            idleCpu = Math.Min(idleCpu, c);
            host.Feed.Down(0, from);
            host.Step(1f / 60f);
            painting = Math.Min(painting, Median(host, 40, () =>
            {
                // a fling: the finger crosses the car in 20 frames, back and forth
                float t = (frame++ % 40) / 20f;
                host.Feed.Move(0, t <= 1 ? Vector2.Lerp(from, to, t) : Vector2.Lerp(to, from, t - 1));
            }, out c));
            paintingCpu = Math.Min(paintingCpu, c);
            host.Feed.Up(0, from);
            host.Step(1f / 60f);
        }

        double fling = Fling(painter.Surface, from, to);
        double same = SameFling(painter, from, to);
        double framed = FramedFling(host, painter, from, to, out double framedCpu);
        output.WriteLine($"garage.frame_median: {idle:0.000} ms");
        output.WriteLine($"garage.paint_frame_median: {painting:0.000} ms");
        output.WriteLine($"garage.paint_share: {painting - idle:0.000} ms");
        output.WriteLine($"garage.fling_same_stroke: {same:0.000} ms ({painter.Surface.Width}x{painter.Surface.Height} picture)");
        output.WriteLine($"garage.fling_on_car_picture: {fling:0.000} ms (the same length elsewhere on the picture)");
        output.WriteLine($"garage.paint_frame_vs_frame_plus_fling: {painting / (idle + same):0.00} ratio (goal at most 1)");
        output.WriteLine($"garage.paint_frame_vs_frame_plus_fling_elsewhere: {painting / (idle + fling):0.00} ratio");
        output.WriteLine($"garage.paint_frame_vs_12ms_goal: {painting / 12:0.00} ratio");
        output.WriteLine($"garage.fling_same_stroke_between_frames: {framed:0.000} ms (the same steps, one between every two drawn frames)");
        output.WriteLine($"garage.paint_frame_vs_frame_plus_fling_between_frames: {painting / (idle + framed):0.00} ratio");
        if (ThreadCpu.Available)
        {
            output.WriteLine($"garage.frame_cpu_median: {idleCpu:0.000} ms (this thread's processor time)");
            output.WriteLine($"garage.paint_frame_cpu_median: {paintingCpu:0.000} ms");
            output.WriteLine($"garage.paint_cpu_share: {paintingCpu - idleCpu:0.000} ms");
            output.WriteLine($"garage.fling_between_frames_cpu: {framedCpu:0.000} ms");
            output.WriteLine($"garage.paint_frame_cpu_vs_frame_cpu_plus_fling_cpu: {paintingCpu / (idleCpu + framedCpu):0.00} ratio");
        }
    }

    static void GameObjectsTap(WindowHost host, string name)
    {
        var e = Runtime.Current!.Scenes.AllEntities().First(x => x.Name == name);
        var r = e.GetComponent<Engine.UI.UiRect>()!;
        r.ApplyChain();
        var s = r.ScreenRect();
        var p = new Vector2(s.X + s.Width / 2, s.Y + s.Height / 2);
        host.Feed.Down(0, p);
        host.Step(1f / 60f);
        host.Feed.Up(0, p);
        host.Step(1f / 60f);
    }

    static Vector2 Screen(CarView car, float x, float y)
    {
        var p = Camera.Main!.WorldToScreen(car.Transform.TransformPoint(new Vector3(x, y, 0)));
        return new Vector2(p.X, p.Y);
    }

    static double Median(WindowHost host, int frames, Action? before) => Median(host, frames, before, out _);

    /// <summary>The median wall time of the frames, and in <paramref name="cpu"/> the median processor time of
    /// this thread in them (the game, the binning of the draw; not the renderer's own threads).</summary>
    static double Median(WindowHost host, int frames, Action? before, out double cpu)
    {
        var times = new List<double>();
        var cpus = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke();
            double cpu0 = ThreadCpu.Milliseconds();
            var watch = Stopwatch.StartNew();
            host.Step(1f / 60f);
            times.Add(watch.Elapsed.TotalMilliseconds);
            cpus.Add(ThreadCpu.Milliseconds() - cpu0);
        }
        times.Sort();
        cpus.Sort();
        cpu = cpus[cpus.Count / 2];
        return times[times.Count / 2];
    }

    /// <summary>The painter's own cost of the garage's fling, without the window or the finger: each frame of the
    /// finger's path (40 frames there and back) meets the quad at the pixel the painter would take, and the
    /// painter's steps of that frame run on it, timed as the frames are: the held stamp, the line back to the
    /// last sample once it is longer than the brush, and the copy of the changed rectangle.</summary>
    static double SameFling(Pigmo painter, Vector2 from, Vector2 to)
    {
        var surface = painter.Surface;
        var path = PicturePath(painter, from, to);
        if (path.Count == 0) return double.NaN;
        var copy = new byte[surface.Pixels.Length];
        var last = path[0];
        int at = 0;
        double best = double.MaxValue;
        var times = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            times.Clear();
            for (int i = 0; i < 120; i++)
            {
                var p = path[at++ % path.Count];
                var clock = Stopwatch.StartNew();
                PainterStep(surface, p, last, copy);
                times.Add(clock.Elapsed.TotalMilliseconds);
                last = p;
            }
            times.Sort();
            best = Math.Min(best, times[times.Count / 2]);
        }
        return best;
    }

    /// <summary>One step of the painter as a frame runs it: the held stamp, the line from the last point when
    /// the finger went further than the brush, and the changed rows copied out as the window's upload would.</summary>
    static void PainterStep(PaintSurface surface, Vector2 p, Vector2 last, byte[] copy)
    {
        surface.HeldStamp((int)p.X, (int)p.Y);
        if (Vector2.Distance(p, last) > surface.BrushSize) surface.Line(last, p);
        if (!surface.TakeChanges(out var changed)) return;
        for (int row = changed.Y; row < changed.YMax; row++)
        {
            int start = (row * surface.Width + changed.X) * 4;
            Buffer.BlockCopy(surface.Pixels, start, copy, start, changed.Width * 4);
        }
    }

    /// <summary>As <see cref="SameFling"/>, but each step of the painter is timed right after a drawn standing frame,
    /// the way a painting frame meets it: after the frame's drawing has had the caches and after the wait for the
    /// renderer, not in a warm loop of stamps one after another (which runs the same steps up to twice as fast).
    /// The best of five medians of 40 steps, wall time and, in <paramref name="cpu"/>, this thread's
    /// processor time.</summary>
    static double FramedFling(WindowHost host, Pigmo painter, Vector2 from, Vector2 to, out double cpu)
    {
        cpu = double.NaN;
        var path = PicturePath(painter, from, to);
        if (path.Count == 0) return double.NaN;
        var surface = painter.Surface;
        var copy = new byte[surface.Pixels.Length];
        var last = path[0];
        int at = 0;
        double best = double.MaxValue, bestCpu = double.MaxValue;
        var times = new List<double>();
        var cpus = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            times.Clear();
            cpus.Clear();
            for (int i = 0; i < 40; i++)
            {
                host.Step(1f / 60f);
                var p = path[at++ % path.Count];
                double cpu0 = ThreadCpu.Milliseconds();
                var clock = Stopwatch.StartNew();
                PainterStep(surface, p, last, copy);
                times.Add(clock.Elapsed.TotalMilliseconds);
                cpus.Add(ThreadCpu.Milliseconds() - cpu0);
                last = p;
            }
            times.Sort();
            cpus.Sort();
            best = Math.Min(best, times[times.Count / 2]);
            bestCpu = Math.Min(bestCpu, cpus[cpus.Count / 2]);
        }
        cpu = bestCpu;
        return best;
    }

    /// <summary>The picture pixels that the finger's 40 samples of the fling meet, where they meet the quad.</summary>
    static List<Vector2> PicturePath(Pigmo painter, Vector2 from, Vector2 to)
    {
        var surface = painter.Surface;
        var view = painter.GetComponent<MeshView>();
        var camera = Camera.Main!;
        var path = new List<Vector2>();
        for (int frame = 0; frame < 40; frame++)
        {
            float t = frame / 20f;
            var screen = t <= 1 ? Vector2.Lerp(from, to, t) : Vector2.Lerp(to, from, t - 1);
            if (MeshView.RaycastAll(camera.ScreenRay(screen), out var hit) && hit.View == view)
                path.Add(new Vector2(hit.TextureCoord.X * surface.Width, hit.TextureCoord.Y * surface.Height));
        }
        return path;
    }

    /// <summary>The painter's cost of a fling of the same length on the car's picture, without the window: a held stamp, the
    /// line back to the last sample and the copy of the changed rectangle, best of many.</summary>
    static double Fling(PaintSurface surface, Vector2 fromScreen, Vector2 toScreen)
    {
        // The stroke's length in picture pixels, as the finger's move of one frame crosses the car.
        float pixelsPerScreen = surface.Width / 700f;
        float step = Vector2.Distance(fromScreen, toScreen) / 20f * pixelsPerScreen;
        var copy = new byte[surface.Pixels.Length];
        double best = double.MaxValue;
        for (int r = 0; r < 200; r++)
        {
            int y = surface.Height / 3 + (r * 7) % (surface.Height / 3);
            var a = new Vector2(surface.Width * 0.2f + (r % 5) * step, y);
            var b = a + new Vector2(step, 2);
            var clock = Stopwatch.StartNew();
            surface.HeldStamp((int)b.X, (int)b.Y);
            surface.Line(a, b);
            if (surface.TakeChanges(out var changed))
                for (int row = changed.Y; row < changed.YMax; row++)
                {
                    int start = (row * surface.Width + changed.X) * 4;
                    Buffer.BlockCopy(surface.Pixels, start, copy, start, changed.Width * 4);
                }
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}

/// <summary>This thread's processor time (Linux), for figures that the other work on the machine hardly moves.</summary>
static class ThreadCpu
{
    const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available { get; } = OperatingSystem.IsLinux();

    public static double Milliseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
