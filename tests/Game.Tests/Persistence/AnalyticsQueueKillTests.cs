using System.Diagnostics;
using Xunit.Abstractions;

namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// Kills a process that sends the analytics queue (tools/store-writer --queue) at seeded random moments around
/// a good reply from the server, played by the test. No record that was written to the queue is ever lost, and
/// a delivered record is sent again only when the kill fell inside the one write that drops it from the queue.
/// </summary>
public sealed class AnalyticsQueueKillTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string folder = Directory.CreateTempSubdirectory("trekka-queue-kill-").FullName;

    public AnalyticsQueueKillTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>What became of a sent batch when its run ended.</summary>
    enum Outcome { NoReply, KilledInWrite, Written }

    static int[] Numbers(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(int.Parse).ToArray();

    [Fact]
    public void Kills_around_a_good_reply_lose_no_record_and_repeat_only_those_of_a_write_cut_short()
    {
        var rng = new Random(14);
        const int kills = 100;
        var written = new HashSet<int>();          // records whose queue write finished
        var lastSend = new Dictionary<int, Outcome>(); // each record's latest send and what became of it
        int inWrite = 0, beforeReply = 0, afterWrite = 0, repeatedFromWrite = 0, repeatedUnanswered = 0;
        var faults = new List<string>();

        void Sent(int[] batch, Outcome outcome, int run)
        {
            foreach (int n in batch)
            {
                if (lastSend.TryGetValue(n, out var before))
                {
                    if (before == Outcome.Written) faults.Add($"run {run}: record {n} sent again after its delivery was written");
                    else if (before == Outcome.KilledInWrite) repeatedFromWrite++;
                    else repeatedUnanswered++;
                }
                lastSend[n] = outcome;
            }
        }

        /// <summary>Checks the start line against what the queue must hold: every written record that the
        /// server has not answered for.</summary>
        void CheckStart(string[] lines, int run)
        {
            var held = Numbers(lines.First(l => l.StartsWith("start", StringComparison.Ordinal))).ToHashSet();
            foreach (int n in written)
                if (!held.Contains(n) && (!lastSend.TryGetValue(n, out var o) || o == Outcome.NoReply))
                    faults.Add($"run {run}: record {n} was written, never delivered, and is gone");
        }

        for (int run = 0; run < kills; run++)
        {
            using var sender = new StoreWriterProcess(folder, "--queue", "--from", (run * 1000).ToString());
            Assert.True(sender.WaitFor("sent"), $"run {run}: nothing was sent: {sender.Errors}");
            sender.Send("ok");
            StoreWriterProcess.SpinFor(rng.Next(0, 60_000)); // the write takes some 15 to 35 ms here
            sender.Kill();

            string[] lines = sender.Lines;
            CheckStart(lines, run);
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].StartsWith("saved", StringComparison.Ordinal))
                {
                    var range = Numbers(lines[i]);
                    for (int n = range[0]; n <= range[1]; n++) written.Add(n);
                }
                if (!lines[i].StartsWith("sent", StringComparison.Ordinal)) continue;
                var rest = lines.Skip(i + 1).ToList();
                var outcome = !rest.Contains("reply") ? Outcome.NoReply
                    : rest.Contains("written") ? Outcome.Written : Outcome.KilledInWrite;
                Sent(Numbers(lines[i]), outcome, run);
                if (i == Array.FindIndex(lines, l => l.StartsWith("sent", StringComparison.Ordinal)))
                    _ = outcome switch { Outcome.NoReply => beforeReply++, Outcome.KilledInWrite => inWrite++, _ => afterWrite++ };
            }
        }

        // The last start sends everything that is left, a reply for each batch, and ends.
        using (var last = new StoreWriterProcess(folder, "--queue", "--from", "999000", "--cycles", "0"))
        {
            Assert.True(last.WaitFor("start"), last.Errors);
            CheckStart(last.Lines, kills);
            for (int i = 0; i < 500; i++) last.Send("ok"); // a good reply for each batch it will send
            Assert.True(last.WaitForExit() && last.ExitCode == 0, "the last sender did not drain the queue: " + last.Errors);
            foreach (string line in last.Lines.Where(l => l.StartsWith("sent", StringComparison.Ordinal)))
                Sent(Numbers(line), Outcome.Written, kills);
        }

        var lost = written.Where(n => !lastSend.ContainsKey(n)).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} written records never reached the server, e.g. {string.Join(", ", lost.Take(10))}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        Assert.True(inWrite + afterWrite > kills / 4, $"too few kills came after the reply: {inWrite} in the write, {afterWrite} after it");
        output.WriteLine($"kills: {kills}: {beforeReply} before the reply was read, {inWrite} inside the write that drops the batch, {afterWrite} after it");
        output.WriteLine($"records written: {written.Count}, lost: {lost.Count}");
        output.WriteLine($"records sent again: {repeatedFromWrite} times after a kill inside the write, {repeatedUnanswered} after a kill before the reply was read, 0 otherwise");
    }
}
