using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.StoreWriter;

/// <summary>
/// Plays frames of the engine with the game's analytics client, queueing events as the game does, so that a
/// test can kill it at any moment and look at what the queue kept. Each frame queues one to five events
/// (numbered in order under "n" in their parameters, from the seed times 100,000) from a behaviour's frame
/// callback.
///
///     store-writer FOLDER --frames [--seed 1]
///
/// Prints "start N..." first (the numbers the queue holds), then before each frame "frame F upto X": X is the
/// last number queued by the frames before F (one less than the first when none), all of which must be on the
/// disk by then.
/// </summary>
public static class FrameEvents
{
    /// <summary>The numbers of a run start at its seed times this, so runs on one folder never share a number.</summary>
    public const int PerRun = 100_000;

    public static int Run(string folder, int seed)
    {
        DataFolders.Use(folder);
        Settings.Use(new Settings());
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        VantryAnalytics client = null!;
        host.Runtime.Construct(() =>
        {
            var managers = new Entity("Managers") { Tag = "Managers" };
            managers.AddComponent<AnalyticsManager>().enableAnalytics = true;
            client = managers.AddComponent<VantryAnalytics>();
        });
        _ = Singleton<UserPreferences>.Instance;
        output.WriteLine("start" + string.Concat(client.Queue.Store.GetData().Values.Select(r => " " + QueueSender.Number(r, "params"))));

        var maker = new Entity("EventMaker").AddComponent<EventMaker>();
        maker.Rng = new Random(seed);
        maker.Next = seed * PerRun;
        for (int frame = 1; ; frame++)
        {
            output.WriteLine($"frame {frame} upto {maker.Next - 1}");
            host.Step(1);
        }
    }

    /// <summary>Queues one to five numbered events in each frame callback.</summary>
    public sealed class EventMaker : Behaviour
    {
        public Random Rng = new(1);
        public int Next;

        protected override void OnFrame()
        {
            var facade = Singleton<AnalyticsManager>.Instance;
            for (int i = Rng.Next(1, 6); i > 0; i--)
                facade.SendEventAppMetrica("garage_sticker_pasted", new Dictionary<string, object?> { ["n"] = Next++, ["name"] = "star" });
        }
    }
}
