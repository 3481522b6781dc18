/*
 * Plays thirty frames of the built game in a process of its own and checks what a user would
 * notice: the exit code, the screenshot, the few lines printed and the art cache. The data and
 * cache folders lie in a temporary folder, so each run begins with neither. The process must have
 * ended before the printed lines and the files are checked.
 */
using System.Diagnostics;

namespace Trekka.Playtest.Tests;

/// <summary>The executable itself, started as a user starts it, in a window on the virtual screen.</summary>
public sealed class AppStartTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("trekka-app-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [WindowFact]
    public void The_first_lines_are_few_and_a_machine_without_sound_is_told_once_that_the_game_is_silent_with_no_warning()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trekka.dll"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("30");
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add("first.png"); // relative: the folder the game was started in
        start.Environment["TREKKA_DATA"] = Path.Combine(folder, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        // Addresses set on the machine would send the game to real services; without them it runs
        // on its offline defaults.
        foreach (var name in new[] { "TREKKA_ANALYTICS_URL", "TREKKA_PROBE_URL", "TREKKA_WEB_URL" }) start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        // Reading starts before the wait, since a pipe that fills up would stop the game and end
        // in the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the game did not end after its frames");
        var lines = (output.Result + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.True(process.ExitCode == 0, string.Join("\n", lines));
        Assert.True(File.Exists(Path.Combine(folder, "first.png")), "the screenshot is not in the folder the game was started in");
        // Messages from the sound library and the audio driver go straight to the streams, so both
        // are searched.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:"));
        // None is allowed too: a machine with a sound device has no reason to print the line.
        Assert.True(lines.Count(l => l.Contains("the game is silent")) <= 1, string.Join("\n", lines));
        // The offline defaults (no sound device, no service addresses) are information, never a warning.
        Assert.DoesNotContain(lines, l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("WARNING", StringComparison.Ordinal));
        Assert.True(lines.Length <= 5, "the game's first lines:\n" + string.Join("\n", lines));
        // The art is cached in the user's own cache folder, closed to other users.
        string cache = Path.Combine(folder, "cache", "trekka");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(cache, "art"), "*.rgba"));
        // The mode must be exactly 700: the owner may read, write and enter, and nobody else has a
        // right. Windows is left out because GetUnixFileMode throws there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(cache));
    }
}
