using System.Globalization;
using Trekka.Engine.Platform;

namespace Trekka.StoreWriter;

/// <summary>
/// Sends the analytics queue as the game does, with the test on the other end as the server, so that a test
/// can kill it at any moment around a good reply and look at what the queue kept. Each record carries its
/// number under "n".
///
///     store-writer FOLDER --queue [--from 0] [--cycles N (no end without it)]
///
/// Prints "start N..." first (the numbers the queue holds). Then each cycle queues 30 records numbered from
/// --from, writes the queue ("saved FIRST LAST"), takes a batch and sends it ("sent N..."), waits for the
/// server's reply (a line on standard input), says "reply", and ends the batch as delivered; "written" follows
/// once the next record could be queued, that is, once the queue file no longer holds the batch. After
/// --cycles cycles (0: at once) it sends what is left, a reply for each batch, and exits with 0 ("drained").
/// </summary>
public static class QueueSender
{
    const int PerCycle = 30;

    public static int Run(string folder, int from, int cycles)
    {
        DataFolders.Use(folder);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        var queue = new AnalyticsQueue(StoreIds.Sync, new Random(from));
        output.WriteLine("start" + string.Concat(queue.Store.GetData().Values.Select(r => " " + Number(r))));

        int next = from;
        bool delivered = false;
        for (int cycle = 0; cycles < 0 || cycle < cycles; cycle++)
        {
            int first = next;
            for (int i = 0; i < PerCycle; i++)
            {
                queue.Add(new OrderedDictionary<object, object?> { ["event"] = "test", ["n"] = next++ });
                if (delivered) { output.WriteLine("written"); delivered = false; }
            }
            if (!queue.Flush()) return 4;
            output.WriteLine($"saved {first} {next - 1}");
            if (!Send(queue, output)) return 0;
            delivered = true;
        }
        while (queue.Count > 0)
            if (!Send(queue, output)) return 0;
        queue.Flush();
        output.WriteLine("drained");
        return 0;
    }

    /// <summary>One request: false when the input ended before the server replied.</summary>
    static bool Send(AnalyticsQueue queue, StreamWriter output)
    {
        var batch = queue.Take();
        if (batch == null) return true;
        output.WriteLine("sent" + string.Concat(batch.Entries.Select(e => " " + Number(e.Value))));
        if (Console.In.ReadLine() == null) return false;
        output.WriteLine("reply");
        queue.Complete(batch, delivered: true);
        return true;
    }

    /// <summary>The record's number under "n" (in its table <paramref name="inside"/> when one is named).</summary>
    internal static string Number(object? record, string? inside = null)
    {
        if (inside != null) record = record is IDictionary<object, object?> outer && outer.TryGetValue(inside, out var inner) ? inner : null;
        return record is IDictionary<object, object?> table && table.TryGetValue("n", out var n)
            ? Convert.ToString(n, CultureInfo.InvariantCulture) ?? "?"
            : "?";
    }
}
