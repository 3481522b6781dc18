using System.Diagnostics;
using System.Text;

namespace Trekka.Game.Tests.Persistence;

/// <summary>tools/store-writer as its own process, its output read line by line as it comes, its input open for
/// the test to answer.</summary>
sealed class StoreWriterProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly StringBuilder errors = new();
    readonly SemaphoreSlim arrived = new(0);

    public StoreWriterProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "store-writer.dll"));
        foreach (string arg in args) start.ArgumentList.Add(arg);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            arrived.Release();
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

    /// <summary>The lines written so far.</summary>
    public string[] Lines { get { lock (lines) return lines.ToArray(); } }

    /// <summary>Waits until a line that starts with <paramref name="prefix"/> has come; false after 20 s or when
    /// the process ended first.</summary>
    public bool WaitFor(string prefix)
    {
        // A generous bound: on a machine busy with several test runs a fresh process can take a while to start.
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)))
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || (process.HasExited && !arrived.Wait(100))) return false;
            arrived.Wait(left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        }
        return true;
    }

    public void Send(string line)
    {
        process.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
    }

    public bool WaitForExit()
    {
        if (!process.WaitForExit(90_000)) return false;
        process.WaitForExit(); // the last lines of output
        return true;
    }

    public void Kill()
    {
        try { process.Kill(); }
        catch (InvalidOperationException) { } // it had already ended
        Assert.True(WaitForExit(), "the killed writer did not end");
    }

    /// <summary>Waits a precise while without giving up the processor (a kill lands within microseconds).</summary>
    public static void SpinFor(int microseconds)
    {
        long until = Stopwatch.GetTimestamp() + microseconds * Stopwatch.Frequency / 1_000_000;
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.Kill(); process.WaitForExit(); } catch (InvalidOperationException) { }
        }
        process.Dispose();
        arrived.Dispose();
    }
}
