using System.Diagnostics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Bench;

/// <summary>
/// The cost of queueing one analytics event while 10,000 records wait in the queue (the game offline for a
/// long while): the record is built and put in the store. Beside it: the end of a frame that queued three
/// events (their append to the queue's journal, flushed to the disk), and one whole write of the queue on the
/// main thread (as at pause and quit), which each event would cost if the file were rewritten for every event.
/// </summary>
public sealed class AnalyticsQueueBenchmark : IBenchmark
{
    const int Backlog = 10_000;
    const int Measured = 1_000;
    const double GoalMicroseconds = 1000;

    public string Name => "analytics-queue";
    public string Description => "queueing one analytics event with 10,000 already queued (goal under 1 ms)";

    public void Run(TextWriter output)
    {
        string root = Path.Combine(Path.GetTempPath(), "trekka-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            DataFolders.Use(Path.Combine(root, "data"), Path.Combine(root, "cache"));
            Measure(output);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void Measure(TextWriter output)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 3 });
        Settings.Use(new Settings());
        VantryAnalytics client = null!;
        host.Runtime.Construct(() =>
        {
            var managers = new Entity("Managers") { Tag = "Managers" };
            managers.AddComponent<AnalyticsManager>().enableAnalytics = true;
            client = managers.AddComponent<VantryAnalytics>();
        });
        var facade = Singleton<AnalyticsManager>.Instance;
        _ = Singleton<UserPreferences>.Instance;

        void Send(int i) => facade.SendEventAppMetrica("garage_sticker_pasted", new Dictionary<string, object?>
        {
            ["type"] = "Sticker", ["name"] = "star_" + (i % 40), ["garage"] = "Standart2",
        });

        for (int i = client.Queue.Count; i < Backlog; i++) Send(i);
        client.Save();
        for (int i = 0; i < 200; i++) Send(i); // warm the paths
        client.Save();

        var each = new double[Measured];
        var total = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Send(i);
            each[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        double mean = total.Elapsed.TotalMicroseconds / Measured;
        Array.Sort(each);
        double median = each[Measured / 2];

        client.Queue.WaitForWrite();
        var writes = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            Send(i);
            client.Queue.WaitForWrite();
            long start = Stopwatch.GetTimestamp();
            client.Queue.Flush();
            writes.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        writes.Sort();
        double write = writes[writes.Count / 2];

        var frames = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            Send(i); Send(i + 1); Send(i + 2);
            long start = Stopwatch.GetTimestamp();
            client.Queue.WriteNewRecords();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        frames.Sort();
        double frame = frames[frames.Count / 2];
        long bytes = new FileInfo(Prefs.GetPath(StoreIds.Sync, false)).Length;

        output.WriteLine($"analytics-queue-event: {mean:0.0} us ({mean / GoalMicroseconds:0.000} of the {GoalMicroseconds:0} us goal)");
        output.WriteLine($"analytics-queue-event-median: {median:0.0} us");
        output.WriteLine($"analytics-queue-write: {write:0.0} us (the whole queue of {client.Queue.Count} records, {bytes / 1024.0:0} KiB; {write / GoalMicroseconds:0.0} of the goal if written per event)");
        output.WriteLine($"analytics-queue-frame-write: {frame:0.0} us (the end of a frame that queued three events: their journal entry, on the disk)");
    }
}
