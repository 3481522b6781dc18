/*
 * Times the drawing of the SVG files under content/art twice per round, first into an empty disk
 * cache and then from the cache just filled. Run locates the folder, warms the libraries with one
 * file, then adds up five rounds and prints averages. Measure turns each loaded sprite into a
 * pixel count and stops the benchmark if a file gave none.
 */
using System.Diagnostics;
using Trekka.Engine.Art;

namespace Trekka.Bench;

/// <summary>The time to rasterise the sample art under content/art: cold (empty cache) and from the cache.</summary>
public sealed class ArtBenchmark : IBenchmark
{
    public string Name => "art";
    public string Description => "rasterising the SVG art of content/art, cold and from the disk cache";

    public void Run(TextWriter output)
    {
        var content = ArtLibrary.LocateContent();
        var folder = content == null ? null : Path.Combine(content, "art");
        if (folder == null || !Directory.Exists(folder)) { output.WriteLine("art: skipped (no content/art folder found)"); return; }
        // Ordinal order keeps the sequence, and the file used for warming, the same whatever the
        // machine's culture.
        var files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var cacheFolder = Path.Combine(Path.GetTempPath(), "trekka-bench-art", Guid.NewGuid().ToString("N"));
        try
        {
            // Warm the libraries once so the cold figure is the drawing, not the loading of Skia.
            new ArtLibrary(folder, new ArtCache(Path.Combine(cacheFolder, "warm"))).LoadFile(files[0]);
            const int rounds = 5;
            double cold = 0, cached = 0;
            long pixels = 0;
            for (int r = 0; r < rounds; r++)
            {
                // A new folder per round makes the first pass cold again; the second pass shares
                // this cache object.
                var cache = new ArtCache(Path.Combine(cacheFolder, "round" + r));
                var watch = Stopwatch.StartNew();
                // Each file gets its own ArtLibrary, so only the cache links the two passes.
                // Pixels are summed in this pass alone, hence the division by rounds below.
                foreach (var f in files) pixels += Measure(new ArtLibrary(folder, cache).LoadFile(f));
                cold += watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                foreach (var f in files) Measure(new ArtLibrary(folder, cache).LoadFile(f));
                cached += watch.Elapsed.TotalMilliseconds;
            }
            output.WriteLine($"art_files: {files.Length} files");
            output.WriteLine($"art_pixels: {pixels / rounds} pixels");
            output.WriteLine($"art_cold: {cold / rounds:0.00} ms");
            output.WriteLine($"art_cached: {cached / rounds:0.00} ms");
            // Both sums cover the same rounds, so their ratio needs no averaging; the floor avoids
            // dividing by zero.
            output.WriteLine($"art_cached_vs_cold: {cached / Math.Max(cold, 1e-9):0.000} ratio");
        }
        finally
        {
            try { Directory.Delete(cacheFolder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Widening to long before multiplying keeps a large picture from overflowing int.
    /// </summary>
    static long Measure(Trekka.Engine.Rendering.Sprite? sprite) =>
        sprite == null ? throw new InvalidOperationException("a sample SVG could not be drawn") : (long)sprite.Texture.Width * sprite.Texture.Height;
}
