using System.Diagnostics;
using System.Text;
using Trekka.StoreWriter;
using Xunit.Abstractions;

namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// Kills a process that saves a store in a loop (tools/store-writer) at seeded random moments, and after each
/// kill reads what the disk holds: always one whole table, of the last generation whose save returned or of
/// the one after it, and the next start carries on from it.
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

    string[] StrayFiles => Directory.GetFiles(folder, "prefs-" + Id + ".txt.tmp*");

    /// <summary>The generation on disk (0 without a file); fails the test on anything but one whole table.</summary>
    int GenerationOnDisk()
    {
        if (!File.Exists(StoreFile)) return 0;
        byte[] bytes = File.ReadAllBytes(StoreFile);
        int? generation = GenerationTable.Check(BinMsg.Decode(bytes), Keys, out string problem);
        Assert.True(generation != null, $"the store of {bytes.Length} bytes is not a whole table: {problem}");
        return generation!.Value;
    }

    [Fact]
    public void A_store_killed_at_random_moments_of_its_saves_reads_back_as_the_old_or_the_new_table()
    {
        var rng = new Random(20261229);
        const int kills = 40;
        int onDisk = 0, newerThanPrinted = 0, savesSeen = 0, strayMax = 0, killedInStartUp = 0;
        var generations = new List<string>();

        for (int run = 0; run < kills; run++)
        {
            using var writer = new WriterProcess(folder, Keys);
            // Every sixth kill lands anywhere from the start of the process (while it starts up or opens the
            // store); the others land at a random point of the save loop.
            bool early = run % 6 == 5;
            if (early)
                SpinFor(rng.Next(0, 150_000));
            else
            {
                Assert.True(writer.WaitForStart(), "the writer did not start: " + writer.Errors);
                SpinFor(rng.Next(0, 40_000));
            }
            writer.Kill();

            var (start, saved) = writer.Lines();
            if (start == null) killedInStartUp++;
            else Assert.Equal(onDisk, start.Value);
            // The generations saved in this run follow on from the one found, one by one.
            Assert.Equal(Enumerable.Range(onDisk + 1, saved.Count), saved);
            int lastFinished = saved.Count > 0 ? saved[^1] : onDisk;

            int now = GenerationOnDisk();
            Assert.True(now == lastFinished || now == lastFinished + 1,
                $"kill {run}: the disk holds generation {now}, the last finished save was {lastFinished}");
            Assert.False(File.Exists(StoreFile + ".damaged"), "a start found the store damaged");
            if (now == lastFinished + 1) newerThanPrinted++;
            savesSeen += saved.Count;
            strayMax = Math.Max(strayMax, StrayFiles.Length);
            generations.Add($"{now}");
            onDisk = now;
        }

        // A store keeps one temporary file at most: each save takes over what a killed one left.
        Assert.True(strayMax <= 1, $"{strayMax} temporary files lay beside the store at once");

        // A half-written temporary file from a save that never reached its move must not trouble the next start.
        byte[] newer = BinMsg.Encode(new Dictionary<string, object?> { ["generation"] = onDisk + 1 });
        File.WriteAllBytes(StoreFile + ".tmp", newer.AsSpan(0, newer.Length / 2).ToArray());
        using (var last = new WriterProcess(folder, Keys, "--count", "3"))
        {
            Assert.True(last.WaitForExit(), "the last writer did not end");
            Assert.True(last.ExitCode == 0, "the last writer failed: " + last.Errors);
            var (start, saved) = last.Lines();
            Assert.Equal(onDisk, start);
            Assert.Equal(new[] { onDisk + 1, onDisk + 2, onDisk + 3 }, saved);
        }
        Assert.Equal(onDisk + 3, GenerationOnDisk());

        Assert.True(onDisk > kills, $"too few saves happened to test anything: generation {onDisk} after {kills} kills");
        output.WriteLine($"kills: {kills} ({killedInStartUp} before the writer had opened the store)");
        output.WriteLine($"saves reported finished: {savesSeen}; kills after a move but before its report: {newerThanPrinted}");
        output.WriteLine($"most stray temporary files at once: {strayMax}");
        output.WriteLine($"generation on disk after each kill: {string.Join(" ", generations)}");
    }

    static void SpinFor(int microseconds)
    {
        long until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
    }

    /// <summary>The store writer as its own process, its output read line by line as it comes.</summary>
    sealed class WriterProcess : IDisposable
    {
        readonly Process process;
        readonly List<string> lines = new();
        readonly StringBuilder errors = new();
        readonly ManualResetEventSlim started = new();

        public WriterProcess(string folder, int keys, params string[] more)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "store-writer.dll"));
            start.ArgumentList.Add(folder);
            start.ArgumentList.Add("--keys");
            start.ArgumentList.Add(keys.ToString());
            start.ArgumentList.Add("--id");
            start.ArgumentList.Add(Id);
            foreach (string arg in more) start.ArgumentList.Add(arg);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith("start ", StringComparison.Ordinal)) started.Set();
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Errors { get { lock (errors) return errors.ToString(); } }

        public int ExitCode => process.ExitCode;

        public bool WaitForStart() => started.Wait(TimeSpan.FromSeconds(20));

        public bool WaitForExit()
        {
            if (!process.WaitForExit(20_000)) return false;
            process.WaitForExit(); // the last lines of output
            return true;
        }

        public void Kill()
        {
            try { process.Kill(); }
            catch (InvalidOperationException) { } // it had already ended
            Assert.True(WaitForExit(), "the killed writer did not end");
        }

        /// <summary>The generation the run started from (null when it never said) and the ones it saved.</summary>
        public (int? Start, List<int> Saved) Lines()
        {
            int? start = null;
            var saved = new List<int>();
            lock (lines)
            {
                foreach (string line in lines)
                {
                    string[] parts = line.Split(' ');
                    Assert.True(parts.Length == 2 && int.TryParse(parts[1], out _), "unexpected output: " + line);
                    if (parts[0] == "start") start = int.Parse(parts[1]);
                    else if (parts[0] == "saved") saved.Add(int.Parse(parts[1]));
                    else Assert.Fail("unexpected output: " + line);
                }
            }
            return (start, saved);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                try { process.Kill(); process.WaitForExit(); } catch (InvalidOperationException) { }
            }
            process.Dispose();
            started.Dispose();
        }
    }
}
