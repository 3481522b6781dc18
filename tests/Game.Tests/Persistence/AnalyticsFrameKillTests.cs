using Xunit.Abstractions;

namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// Kills a game that queues analytics events in every frame (tools/store-writer --frames) at seeded random
/// moments, 200 times, on a few data folders side by side. The next start must find every event that was
/// queued in a frame before the one the kill fell in.
/// </summary>
public sealed class AnalyticsFrameKillTests : IDisposable
{
    const int Lanes = 5;
    const int KillsPerLane = 40;
    const int PerRun = 100_000; // the numbering of tools/store-writer --frames: a run's events start at its seed times this

    readonly ITestOutputHelper output;
    readonly string root = Directory.CreateTempSubdirectory("trekka-frame-kill-").FullName;

    public AnalyticsFrameKillTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>The numbers that a start finds in the queue.</summary>
    static HashSet<int> Held(string[] lines) =>
        lines.First(l => l.StartsWith("start", StringComparison.Ordinal)).Split(' ').Skip(1)
            .Where(w => w != "?").Select(int.Parse).ToHashSet();

    /// <summary>One folder's runs: each killed at a random moment; gives the faults, the kills that fell inside
    /// the frame loop, and the events that had to survive.</summary>
    static (List<string> Faults, int InFrames, int Required) Lane(string folder, int lane)
    {
        var rng = new Random(29 + lane);
        var faults = new List<string>();
        var required = new List<(int First, int Last, int Run)>();
        int inFrames = 0;
        var lost = new HashSet<int>(); // the runs whose loss was told
        for (int run = 0; run <= KillsPerLane; run++)
        {
            int seed = lane * 1000 + run + 1;
            using var game = new StoreWriterProcess(folder, "--frames", "--seed", seed.ToString());
            bool started = game.WaitFor("frame 1 ");
            if (!started) faults.Add($"lane {lane} run {run}: the game never reached its first frame: {game.Errors}");
            var lines = game.Lines;
            if (started)
            {
                var held = Held(lines);
                foreach (var (first, last, earlier) in required)
                    for (int n = first; n <= last; n++)
                        if (!held.Contains(n) && lost.Add(earlier)) { faults.Add($"lane {lane}: event {n} of run {earlier}, queued a frame before its kill, is gone"); break; }
            }
            if (run == KillsPerLane) break; // the last start only looks
            StoreWriterProcess.SpinFor(rng.Next(0, 300_000));
            game.Kill();
            var frames = game.Lines.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).ToList();
            if (frames.Count == 0) continue;
            int upto = int.Parse(frames[^1].Split(' ')[3]);
            if (frames.Count > 1) inFrames++;
            if (upto >= seed * PerRun) required.Add((seed * PerRun, upto, run));
        }
        return (faults, inFrames, required.Sum(r => r.Last - r.First + 1));
    }

    [Fact]
    public async Task Two_hundred_kills_while_events_are_queued_lose_none_queued_a_frame_before_the_kill()
    {
        var lanes = Enumerable.Range(0, Lanes)
            .Select(lane => Task.Run(() => Lane(Path.Combine(root, "lane" + lane), lane)))
            .ToArray();
        var results = await Task.WhenAll(lanes);
        var faults = results.SelectMany(r => r.Faults).ToList();
        int inFrames = results.Sum(r => r.InFrames), required = results.Sum(r => r.Required);
        output.WriteLine($"kills: {Lanes * KillsPerLane}, {inFrames} of them after the game had played frames; events that had to survive: {required}; lost: {faults.Count(f => f.Contains("is gone"))} runs with a loss");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        Assert.True(inFrames > Lanes * KillsPerLane / 2, $"only {inFrames} kills fell after the first frames");
    }
}
