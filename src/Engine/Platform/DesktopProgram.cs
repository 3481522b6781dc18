using System.Diagnostics;

namespace Trekka.Engine.Platform;

/// <summary>Starts a desktop program directly (never through a shell), each argument handed over as one, and
/// watches it without holding up the game: a program that cannot start, or ends with a failure, is logged.</summary>
public static class DesktopProgram
{
    /// <summary>Starts the program; false (and a warning beginning with <paramref name="what"/>) when it could
    /// not be started. <paramref name="failure"/> is added to the warning when it ends with a failure.</summary>
    public static bool Start(string program, IEnumerable<string> arguments, string what, string failure = "")
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        Process? process;
        try { process = Process.Start(start); }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"{what}: {program} could not be started ({exception.Message})");
            return false;
        }
        if (process == null)
        {
            Log.Warning($"{what}: {program} did not start");
            return false;
        }
        _ = WatchAsync(process, program, what, failure);
        return true;
    }

    static async Task WatchAsync(Process process, string program, string what, string failure)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0) Log.Warning($"{what}: {program} ended with code {process.ExitCode}{failure}");
        }
    }
}
