/*
 * Plays a complete script through the playtest tool and returns its exit code, output lines and
 * error log once it has ended. Run suits tests that know all their commands beforehand; Parse
 * turns one answer line into JSON, for those tests and for PlaytestClient alike.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Trekka.Playtest.Tests;

/// <summary>Runs the playtest tool as a separate process with a script on its standard input.</summary>
public static class PlaytestProcess
{
    public static string ToolPath => Path.Combine(AppContext.BaseDirectory, "playtest.dll");

    public sealed record Result(int ExitCode, string[] Lines, string Log);

    public static Result Run(string script, params string[] options)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add(ToolPath);
        foreach (var o in options) start.ArgumentList.Add(o);
        // The tool must not reach any server from a test.
        foreach (var name in new[] { "TREKKA_ANALYTICS_URL", "TREKKA_PROBE_URL", "TREKKA_BONUS_URL", "TREKKA_ADS_URL", "TREKKA_WEB_URL", "TREKKA_RATE_URL" })
            start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        // Both reads start before the script is written: a full output pipe would otherwise block
        // the tool while this method waits for it.
        var log = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardInput.Write(script);
        process.StandardInput.Close();
        if (!process.WaitForExit(240_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the playtest tool did not finish");
        }
        // Empty lines are dropped, so the answer to the script's first command is Lines[0].
        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return new Result(process.ExitCode, lines, log.Result);
    }

    public static JsonElement Parse(string line)
    {
        using var document = JsonDocument.Parse(line);
        // The clone stays valid after the document is disposed on return; the bare root element
        // would not.
        return document.RootElement.Clone();
    }
}
