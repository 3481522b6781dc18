/*
 * Keeps one playtest tool process alive across many commands, so a test can choose each command
 * from the answers before it. The constructor starts the tool and collects its error stream in the
 * background, while Send writes a line and blocks for the next output line. Answers are matched to
 * commands by order alone, so calls must not overlap.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Trekka.Playtest.Tests;

/// <summary>The playtest tool as its own process, spoken to a command at a time: each command waits for its
/// one line of answer.</summary>
public sealed class PlaytestClient : IDisposable
{
    readonly Process process;
    readonly StringBuilder log = new();

    public PlaytestClient(IReadOnlyDictionary<string, string>? environment, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(PlaytestProcess.ToolPath);
        foreach (var o in options) start.ArgumentList.Add(o);
        foreach (var name in new[] { "TREKKA_ANALYTICS_URL", "TREKKA_PROBE_URL", "TREKKA_BONUS_URL", "TREKKA_ADS_URL", "TREKKA_WEB_URL", "TREKKA_RATE_URL", "TREKKA_SUPPORT_MAIL" })
            start.Environment.Remove(name);
        // Applied after the removal above, so a test can still give one of those variables a value
        // of its own.
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        process = Process.Start(start)!;
        // Runs on a background thread while a test may be reading Log, hence the lock; null data
        // marks the end of the stream.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        process.BeginErrorReadLine();
    }

    /// <summary>The game's log so far.</summary>
    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    /// <summary>Sends one command and reads its answer (a generous bound for a busy machine).</summary>
    public JsonElement Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        var line = process.StandardOutput.ReadLineAsync();
        // A null line means the tool's output has ended, as when the process exits early.
        if (!line.Wait(TimeSpan.FromMinutes(3)) || line.Result == null)
            throw new InvalidOperationException($"the tool gave no answer to '{command}'\n{Log}");
        return PlaytestProcess.Parse(line.Result);
    }

    public JsonElement Step(int frames) => Send($"step {frames}");

    public JsonElement Targets() => Send("targets").GetProperty("targets");

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine("quit");
                process.StandardInput.Close();
                // The tool gets 60 seconds to quit by itself before it is killed with its
                // children.
                if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
            }
        }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
