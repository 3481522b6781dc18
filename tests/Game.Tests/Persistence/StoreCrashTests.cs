using System.Diagnostics;
using Trekka.StoreWriter;
using Xunit.Abstractions;

namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// Kills a process that saves a store in a loop (tools/store-writer) at seeded random moments, and after each
/// kill reads what the disk holds: always one whole table, of the last generation whose save returned or of
/// the one after it, with a last good copy no older than that save; and the next start carries on from it.
/// Now and then the test damages the store between two runs, as a bad disk would: the next start reads the
/// good copy, so no key that a finished save held is lost.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    const int Keys = 2000;
    const string Id = "crash-test";

    readonly ITestOutputHelper output;
    readonly string folder = Path.Combine(Path.GetTempPath(), "trekka-crash-" + Guid.NewGuid().ToString("N"));

    public StoreCrashTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    string StoreFile => Path.Combine(folder, "prefs-" + Id + ".txt");

    string GoodFile => StoreFile + ".good";

    string[] StrayFiles => Directory.GetFiles(folder, "prefs-" + Id + ".txt*.tmp");

    string[] DamagedCopies => Directory.GetFiles(folder, "prefs-" + Id + ".txt*.damaged");

    /// <summary>The generation in a file (0 without one); fails the test on anything but one whole table.</summary>
    static int GenerationIn(string file)
    {
        if (!File.Exists(file)) return 0;
        byte[] bytes = File.ReadAllBytes(file);
        int? generation = GenerationTable.Check(BinMsg.DecodeWhole(bytes), Keys, out string problem);
        Assert.True(generation != null, $"{Path.GetFileName(file)} of {bytes.Length} bytes is not a whole table: {problem}");
        return generation!.Value;
    }

    int GenerationOnDisk() => GenerationIn(StoreFile);

    [Fact]
    public void A_store_killed_at_random_moments_of_its_saves_reads_back_as_the_old_or_the_new_table()
    {
        var rng = new Random(20261229);
        const int kills = 200;
        int onDisk = 0, newerThanPrinted = 0, savesSeen = 0, strayMax = 0, killedInStartUp = 0, damagedOnPurpose = 0, lostToDamage = 0;
        int finished = 0; // the newest generation whose save was reported finished
        bool damaged = false;
        var damages = new HashSet<string>(); // the damaged files this test made; the same damage twice is kept once
        var generations = new List<string>();

        for (int run = 0; run < kills; run++)
        {
            using var writer = Writer(folder);
            // Every sixth kill lands anywhere from the start of the process (while it starts up or opens the
            // store); the others land at a random point of the save loop: on every other run only once a save
            // has finished, so the store moves on by at least a hundred generations however slow the machine
            // (a writer that gets little of the processor may otherwise be killed before its first save).
            bool early = run % 6 == 5;
            if (early)
                StoreWriterProcess.SpinFor(rng.Next(0, 150_000));
            else
            {
                Assert.True(writer.WaitFor("start "), "the writer did not start: " + writer.Errors);
                if (run % 2 == 0) Assert.True(writer.WaitFor("saved "), $"kill {run}: the writer saved nothing: " + writer.Errors);
                StoreWriterProcess.SpinFor(rng.Next(0, 40_000));
            }
            writer.Kill();

            var (start, saved) = Parse(writer);
            strayMax = Math.Max(strayMax, StrayFiles.Length);
            if (start == null)
            {
                killedInStartUp++;
                if (damaged) continue; // the store may still be the damaged one: the next start reads it
            }
            else if (damaged)
            {
                // A damaged store is read from its good copy: no older than the last save that finished.
                Assert.True(start.Value >= finished, $"kill {run}: after damage the store started at {start}, the last finished save was {finished}");
                lostToDamage += onDisk - start.Value;
                damaged = false;
            }
            else Assert.Equal(onDisk, start.Value);
            int from = start ?? onDisk;
            // The generations saved in this run follow on from the one found, one by one.
            Assert.Equal(Enumerable.Range(from + 1, saved.Count), saved);
            int baseline = saved.Count > 0 ? saved[^1] : from;
            if (saved.Count > 0) finished = saved[^1];

            int now = GenerationOnDisk();
            Assert.True(now == baseline || now == baseline + 1,
                $"kill {run}: the disk holds generation {now}, the last finished save was {baseline}");
            int good = GenerationIn(GoodFile);
            Assert.True(good >= finished && good <= now,
                $"kill {run}: the good copy holds generation {good}, the store {now}, the last finished save {finished}");
            var copies = DamagedCopies.Select(c => Convert.ToHexString(File.ReadAllBytes(c))).ToHashSet();
            Assert.True(copies.SetEquals(damages), $"kill {run}: {copies.Count} damaged copies lie beside the store, of {damages.Count} damages made by the test: a start found the store damaged by a kill");
            if (now == baseline + 1) newerThanPrinted++;
            savesSeen += saved.Count;
            generations.Add($"{now}");
            onDisk = now;

            // Every tenth run, one bit of the store's root count turns, so that it would read as a longer table
            // (once the store has a good copy: without one a damaged store starts empty, as it must).
            if (run % 10 == 9 && File.Exists(GoodFile))
            {
                byte[] bytes = File.ReadAllBytes(StoreFile);
                bytes[7] ^= 0x04;
                File.WriteAllBytes(StoreFile, bytes);
                damaged = true;
                damagedOnPurpose++;
                damages.Add(Convert.ToHexString(bytes));
                generations.Add("x");
            }
        }
        if (damaged)
        {
            File.Copy(GoodFile, StoreFile, true);
            onDisk = GenerationOnDisk();
        }

        // A store keeps one temporary file at most for itself and one for its good copy: each save takes over
        // what a killed one left.
        Assert.True(strayMax <= 2, $"{strayMax} temporary files lay beside the store at once");

        // A half-written temporary file from a save that never reached its move must not trouble the next start.
        byte[] newer = BinMsg.Encode(new Dictionary<string, object?> { ["generation"] = onDisk + 1 });
        File.WriteAllBytes(StoreFile + ".tmp", newer.AsSpan(0, newer.Length / 2).ToArray());
        using (var last = Writer(folder, "--count", "3"))
        {
            Assert.True(last.WaitForExit(), "the last writer did not end");
            Assert.True(last.ExitCode == 0, "the last writer failed: " + last.Errors);
            var (start, saved) = Parse(last);
            Assert.Equal(onDisk, start);
            Assert.Equal(new[] { onDisk + 1, onDisk + 2, onDisk + 3 }, saved);
        }
        Assert.Equal(onDisk + 3, GenerationOnDisk());

        Assert.True(onDisk > kills / 4, $"too few saves happened to test anything: generation {onDisk} after {kills} kills");
        output.WriteLine($"kills: {kills} ({killedInStartUp} before the writer had opened the store)");
        output.WriteLine($"stores damaged between runs: {damagedOnPurpose}, each read from its good copy; generations lost to it: {lostToDamage}, none of them reported finished");
        output.WriteLine($"saves reported finished: {savesSeen}; kills after a move but before its report: {newerThanPrinted}");
        output.WriteLine($"most stray temporary files at once: {strayMax}");
        output.WriteLine($"generation on disk after each kill: {string.Join(" ", generations)}");
    }

    static StoreWriterProcess Writer(string folder, params string[] more) =>
        new([folder, "--keys", Keys.ToString(), "--id", Id, .. more]);

    /// <summary>The generation the run started from (null when it never said) and the ones it saved.</summary>
    static (int? Start, List<int> Saved) Parse(StoreWriterProcess writer)
    {
        int? start = null;
        var saved = new List<int>();
        foreach (string line in writer.Lines)
        {
            string[] parts = line.Split(' ');
            Assert.True(parts.Length == 2 && int.TryParse(parts[1], out _), "unexpected output: " + line);
            if (parts[0] == "start") start = int.Parse(parts[1]);
            else if (parts[0] == "saved") saved.Add(int.Parse(parts[1]));
            else Assert.Fail("unexpected output: " + line);
        }
        return (start, saved);
    }
}
