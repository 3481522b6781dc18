using System.Diagnostics;
using Trekka.Engine;
using Trekka.Playtest;

namespace Trekka.Bench;

/// <summary>
/// How fast the playtest tool steps the game headless: every scene of the build list is started as the tool
/// starts the game, then stepped through "step" commands; the heaviest scene (the slowest) is named. For each
/// scene, the answer to "step 1" (one frame and the whole state) is set against the frame it steps (a
/// frame of "step 60", whose one state is shared by sixty frames).
/// </summary>
public sealed class PlaytestBenchmark : IBenchmark
{
    public string Name => "playtest";
    public string Description => "frames a second that the headless playtest tool steps through each scene";

    public void Run(TextWriter output)
    {
        const int warmup = 120, frames = 1200;
        var (options, _) = Options.Parse(new[] { "--seed", "1" });
        var slowest = (Scene: "", Fps: double.MaxValue);
        {
            var source = new Trekka.Engine.Content.ContentSceneSource();
            foreach (var scene in source.BuildList)
            {
                using var session = new Session(options!, TextWriter.Null);
                var runtime = Runtime.Require();
                if (runtime.Scenes.Load(scene) == null) continue;
                session.Execute($"step {warmup}");
                var watch = Stopwatch.StartNew();
                for (int i = 0; i < frames / 60; i++) session.Execute("step 60");
                double fps = frames / watch.Elapsed.TotalSeconds;
                output.WriteLine($"playtest-{scene}: {fps:F0} frames/s ({fps / 60:F1}x real time, {runtime.Scenes.AllEntities().Count()} objects)");
                const int singles = 240;
                watch.Restart();
                for (int i = 0; i < singles; i++) session.Execute("step 1");
                double step1 = watch.Elapsed.TotalMilliseconds / singles, frame = 1000 / fps;
                output.WriteLine($"playtest-{scene}.step1: {step1:F2} ms (a frame {frame:F2} ms; {step1 / frame:F2}x the frame, goal 1.5x)");
                if (CarView.mainTexture is { } paint)
                {
                    // A frame of painting: the texture changed, so the next answer hashes it again.
                    const int hashes = 20;
                    watch.Restart();
                    for (int i = 0; i < hashes; i++)
                    {
                        paint.SetPixel(0, 0, paint.GetPixel(0, 0));
                        PlayerCar.PaintHash(paint);
                    }
                    output.WriteLine($"playtest-{scene}.paint_hash: {watch.Elapsed.TotalMilliseconds / hashes:F2} ms after a change ({paint.Width}x{paint.Height})");
                }
                if (fps < slowest.Fps) slowest = (scene, fps);
            }
        }
        if (slowest.Scene.Length > 0)
            output.WriteLine($"playtest-heaviest: {slowest.Fps:F0} frames/s ({slowest.Scene}, {slowest.Fps / 60:F1}x real time)");
    }
}
