/*
 * Times the painter in two parts on one shared PaintSurface. The first runs through the draw
 * modes: SetUp chooses the tool, a warm-up runs, then stamps are counted for about 300 ms and
 * divided into time and allocations. The second times a full copy of the pixels with Best and uses
 * it as the yardstick for simulated fling frames, which stamp, draw a line and copy only the
 * changed rectangle. SetUp must precede both Footprint and the stamping, because the surface keeps
 * the current tool and its size.
 */
using System.Diagnostics;
using System.Numerics;
using Trekka.Engine;
using Trekka.Painting;

namespace Trekka.Bench;

/// <summary>
/// The painter on a 2048x1024 picture: nanoseconds per blended pixel and stamps per millisecond for each stroke
/// mode, bytes allocated per stamp, and the cost of a frame with a 300 px fling (the line of stamps and the copy
/// of the changed rectangle into the texture), beside the memory-bandwidth bound of one full-texture pass.
/// </summary>
public sealed class PaintBenchmark : IBenchmark
{
    const int W = 2048, H = 1024;

    public string Name => "paint";
    public string Description => "painter stamps per mode on a 2048x1024 picture, allocations, and a 300 px fling frame against the full-texture pass";

    public void Run(TextWriter output)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var picture = new byte[W * H * 4];
        for (int o = 0; o < picture.Length; o += 4) { picture[o] = 108; picture[o + 1] = 198; picture[o + 2] = 68; picture[o + 3] = 255; }
        var surface = new PaintSurface(picture, W, H);
        var red = new Color32(242, 84, 75, 255);
        var soft = Disc(14, 200);
        // The stencil form of the disc, used by the rail, sand and pattern modes in SetUp.
        var stencil = surface.PreReadTex(Disc(8, 255));

        foreach (var mode in Enum.GetValues<DrawMode>())
        {
            SetUp(surface, mode, red, soft, stencil);
            int footprint = Footprint(surface, mode);
            // Stamp points 64 px apart, so the spray and scatter throttles never skip one.
            var points = new List<(int, int)>();
            // The 40 px margin keeps the stamp centres off the edges. This gives 15 rows of 31
            // points, 465 in all.
            for (int y = 40; y < H - 40; y += 64) for (int x = 40; x < W - 40; x += 64) points.Add((x, y));
            // Warm-up before the counters are read, so first-call costs such as JIT compilation
            // weigh less on the figures.
            for (int k = 0; k < 200; k++) { var (x, y) = points[k % points.Count]; surface.HeldStampOrPaste(mode, x, y); }
            int stamps = 0;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            // The clock is read once per 256 stamps to keep its own cost out of the result. The
            // run therefore overshoots 300 ms a little, and the real elapsed time is what gets
            // divided.
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 300)
                for (int k = 0; k < 256; k++, stamps++) { var (x, y) = points[stamps % points.Count]; surface.HeldStampOrPaste(mode, x, y); }
            clock.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            double ms = clock.Elapsed.TotalMilliseconds;
            string name = mode.ToString().ToLowerInvariant();
            // Pixels are those of the brush's whole rectangle. 30,000 stamps of 400 px in 300 ms
            // give 3e8 ns / 1.2e7 px, or 25 ns.
            output.WriteLine($"paint.{name}.ns_per_pixel: {ms * 1e6 / ((double)stamps * footprint):0.00} ns ({footprint} px a stamp)");
            output.WriteLine($"paint.{name}.stamps_per_ms: {stamps / ms:0.0} stamps");
            output.WriteLine($"paint.{name}.bytes_per_stamp: {(double)allocated / stamps:0.00} B");
        }

        // The bound: one pass over the whole texture (a copy of every byte).
        var texture = new byte[W * H * 4];
        // Copies 2048 x 1024 x 4 = 8,388,608 bytes and keeps the best of 20 runs.
        double full = Best(() => Buffer.BlockCopy(surface.Pixels, 0, texture, 0, texture.Length), 20);
        output.WriteLine($"paint.full_texture_pass: {full:0.000} ms");

        foreach (var (label, mode, size) in new[] { ("pencil20", DrawMode.Pencil, 20), ("brush", DrawMode.Brush, 5) })
        {
            SetUp(surface, mode, red, soft, stencil);
            // Replaces the pencil size of 14 that SetUp has just chosen.
            if (mode == DrawMode.Pencil) surface.UsePencil(red, size);
            int step = 0;
            double frame = Best(() =>
            {
                // One frame of a fling: the held sample 300 px on, the line back to the last sample, the upload.
                int y = 100 + (step * 37) % (H - 200);
                // Starts vary from run to run yet stay inside the picture: x is 200, 700 or 1200
                // and ends at most at 1500, y lies between 100 and 923 and ends at most at 963.
                var from = new Vector2(200 + (step % 3) * 500, y);
                var to = from + new Vector2(300, 40);
                step++;
                surface.HeldStamp((int)to.X, (int)to.Y);
                surface.Line(from, to);
                // Takes the rectangle touched by this frame; YMax is exclusive.
                if (surface.TakeChanges(out var changed))
                    for (int row = changed.Y; row < changed.YMax; row++)
                    {
                        // Byte offset of the row's first changed pixel: row 2 with X 10 is (2 x
                        // 2048 + 10) x 4 = 16,424.
                        int start = (row * W + changed.X) * 4;
                        Buffer.BlockCopy(surface.Pixels, start, texture, start, changed.Width * 4);
                    }
            }, 200);
            output.WriteLine($"paint.fling300.{label}: {frame:0.000} ms (goal 2 ms; {frame / full:0.00}x the full-texture pass, goal 3x)");
        }
    }

    static void SetUp(PaintSurface s, DrawMode mode, Color32 colour, PixelsData soft, byte[] stencil)
    {
        // A mode without a case would leave the previous tool in place and be measured with it, so
        // a new mode needs a case here.
        switch (mode)
        {
            case DrawMode.Pencil: s.UsePencil(colour, 14); break;
            case DrawMode.Brush: s.UseBrush(soft, colour); break;
            case DrawMode.Spray: s.UseSpray(soft, colour); break;
            case DrawMode.Scatter: s.UseScatter(soft, colour); break;
            case DrawMode.ScatterPro: s.UseScatterPro(soft, colour, 0.5f, 0.5f); break;
            case DrawMode.Rail: case DrawMode.Sand: case DrawMode.Pattern: s.UseStencil(mode, stencil, 14, colour); break;
            case DrawMode.Paster: s.UsePaster(soft); break;
            case DrawMode.Rainbow: s.UseRainbow(soft); break;
        }
    }

    static int Footprint(PaintSurface s, DrawMode mode) => s.BrushWidth * s.BrushHeight;

    /// <summary>
    /// A white square of RGBA pixels whose alpha forms a disc with a soft rim.
    /// </summary>
    static PixelsData Disc(int radius, byte alpha)
    {
        int size = radius * 2;
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                // Measured from the pixel's centre, hence the 0.5. Alpha fades over the outer 3
                // px: with radius 14 and alpha 200, a distance of 12.5 gives 1.5 / 3 of 200, which
                // is 100.
                float d = MathF.Sqrt((i - radius + 0.5f) * (i - radius + 0.5f) + (j - radius + 0.5f) * (j - radius + 0.5f));
                int o = (i * size + j) * 4;
                bytes[o] = bytes[o + 1] = bytes[o + 2] = 255;
                bytes[o + 3] = d < radius ? (byte)(alpha * Math.Clamp((radius - d) / 3f, 0f, 1f)) : (byte)0;
            }
        return new PixelsData(bytes, size, size);
    }

    /// <summary>
    /// The shortest run in milliseconds, which drops runs slowed by compilation, collection or
    /// other processes.
    /// </summary>
    static double Best(Action work, int runs)
    {
        double best = double.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            var clock = Stopwatch.StartNew();
            work();
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}

static class PaintBenchSteps
{
    /// <summary>The held stamp of a mode; the paster, which has none, pastes.</summary>
    public static void HeldStampOrPaste(this PaintSurface s, DrawMode mode, int x, int y)
    {
        if (mode == DrawMode.Paster) s.Paste(x, y);
        else s.HeldStamp(x, y);
    }
}
