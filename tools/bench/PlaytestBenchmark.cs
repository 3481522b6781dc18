using System.Diagnostics;
using Trekka.Engine;
using Trekka.Playtest;

namespace Trekka.Bench;

/// <summary>
/// How fast the playtest tool steps the game headless: every scene of the build list is started as the tool
/// starts the game, then stepped through "step" commands; the heaviest scene (the slowest) is named.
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
                if (fps < slowest.Fps) slowest = (scene, fps);
            }
        }
        if (slowest.Scene.Length > 0)
            output.WriteLine($"playtest-heaviest: {slowest.Fps:F0} frames/s ({slowest.Scene}, {slowest.Fps / 60:F1}x real time)");
    }
}
