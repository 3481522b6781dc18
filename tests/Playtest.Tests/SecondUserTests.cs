using System.Diagnostics;
using Trekka.Engine.Raylib;

namespace Trekka.Playtest.Tests;

/// <summary>A test that starts the game as a second, throwaway user of the machine: it needs a display, root
/// (to become that user) and setpriv.</summary>
public sealed class SecondUserFactAttribute : FactAttribute
{
    public SecondUserFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Users of one machine are tried on Linux";
        else if (!WindowHost.DisplayAvailable) Skip = "No display: the game's window needs one (run under xvfb-run)";
        else if (!Environment.IsPrivilegedProcess) Skip = "Only root can start the game as another user";
        else if (!File.Exists("/usr/bin/setpriv")) Skip = "setpriv is not installed";
        else if (!OthersReach(AppContext.BaseDirectory)) Skip = "The game's build is in a folder other users cannot enter";
    }

    /// <summary>True when every folder on the way to the path lets other users through.</summary>
    internal static bool OthersReach(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        for (var dir = new DirectoryInfo(path); dir != null; dir = dir.Parent)
            if ((File.GetUnixFileMode(dir.FullName) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }
}

/// <summary>Two users of one machine start the game one after the other, with one temporary folder between
/// them: each has a cache folder of its own that the other cannot read, and the second is told nothing about
/// the first one's pictures.</summary>
public sealed class SecondUserTests : IDisposable
{
    const int SecondUid = 54321;
    const UnixFileMode Open = (UnixFileMode)0x1FF; // rwxrwxrwx
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // In /tmp itself: a test run's own temporary folder is closed to the second user.
    readonly string folder = Directory.CreateDirectory(Path.Combine("/tmp", "trekka-users-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The dotnet host this test runs under (other tests change PATH while they run).</summary>
    static string Dotnet => Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";

    (int Code, string[] Lines) Start(string home, bool second, string size)
    {
        var start = new ProcessStartInfo(second ? "/usr/bin/setpriv" : Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        if (second)
            foreach (var a in new[] { $"--reuid={SecondUid}", $"--regid={SecondUid}", "--clear-groups", Dotnet }) start.ArgumentList.Add(a);
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Trekka.dll"), "--frames", "20", "--size", size }) start.ArgumentList.Add(a);
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        start.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        start.Environment["HOME"] = home;
        start.Environment["DOTNET_CLI_HOME"] = home;
        start.Environment["TMPDIR"] = Path.Combine(folder, "tmp");
        start.Environment["TREKKA_DATA"] = Path.Combine(home, "data");
        if (!OperatingSystem.IsWindows() && Environment.GetEnvironmentVariable("XAUTHORITY") is { Length: > 0 } cookie && File.Exists(cookie))
        {
            // The display's cookie, readable by the second user too.
            string copy = Path.Combine(home, ".Xauthority");
            File.Copy(cookie, copy, true);
            File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            start.Environment["XAUTHORITY"] = copy;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the game did not end after its frames");
        return (process.ExitCode, (output.Result + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [SecondUserFact]
    public void A_second_user_starts_with_no_cache_warning_and_a_cache_of_its_own()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.SetUnixFileMode(folder, Open);
        string first = Directory.CreateDirectory(Path.Combine(folder, "first")).FullName;
        string second = Directory.CreateDirectory(Path.Combine(folder, "second")).FullName;
        string tmp = Directory.CreateDirectory(Path.Combine(folder, "tmp")).FullName;
        // The second user's home is open to it; the shared temporary folder is open to all, as /tmp is.
        File.SetUnixFileMode(second, Open);
        File.SetUnixFileMode(tmp, Open | UnixFileMode.StickyBit);

        var one = Start(first, second: false, "1280x720");
        Assert.True(one.Code == 0, string.Join("\n", one.Lines));
        // Another window size: the second user needs pictures the first one never drew.
        var two = Start(second, second: true, "1024x600");
        Assert.True(two.Code == 0, string.Join("\n", two.Lines));

        Assert.DoesNotContain(two.Lines, l => l.Contains("cache", StringComparison.OrdinalIgnoreCase));
        foreach (var home in new[] { first, second })
        {
            string cache = Path.Combine(home, ".cache", "trekka");
            Assert.Equal(Private, File.GetUnixFileMode(cache));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(cache, "art"), "*.rgba"));
        }
        Assert.Empty(Directory.GetFileSystemEntries(tmp, "trekka*"));
    }
}
