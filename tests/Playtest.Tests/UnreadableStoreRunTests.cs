using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Trekka.Playtest.Tests;

/// <summary>
/// The whole game on a data folder whose progress files it may not read (no permission): it says so once for
/// each, plays, and leaves every one of them byte for byte as it was. Root reads any file, so as root the game
/// runs as the user "nobody" (through setpriv).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadableStoreRunTests : IDisposable
{
    readonly string root = SystemTools.TemporaryFolder("trekka-unreadable-");
    string Data => Path.Combine(root, "data");

    public void Dispose()
    {
        foreach (var file in Directory.Exists(Data) ? Directory.GetFiles(Data) : []) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    const string Script = "step 300\npause\nresume\nstep 60\nquit\n";

    /// <summary>Plays the script, as the given user when one is named.</summary>
    static (int Exit, string Log) Play(string data, string? asUser, string clock)
    {
        var start = new ProcessStartInfo(asUser == null ? SystemTools.Dotnet : SystemTools.Find("setpriv")!)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (asUser != null)
            foreach (var arg in new[] { "--reuid=" + asUser, "--regid=" + asUser, "--clear-groups", SystemTools.Dotnet }) start.ArgumentList.Add(arg);
        start.ArgumentList.Add(PlaytestProcess.ToolPath);
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(data);
        start.ArgumentList.Add("--clock");
        start.ArgumentList.Add(clock);
        start.Environment["HOME"] = Path.GetDirectoryName(data)!;
        start.Environment["DOTNET_CLI_HOME"] = Path.GetDirectoryName(data)!;
        foreach (var name in new[] { "TREKKA_ANALYTICS_URL", "TREKKA_PROBE_URL", "TREKKA_BONUS_URL", "TREKKA_ADS_URL", "TREKKA_WEB_URL", "TREKKA_RATE_URL" })
            start.Environment.Remove(name);
        using var process = Process.Start(start)!;
        var log = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardInput.Write(Script);
        process.StandardInput.Close();
        if (!process.WaitForExit(240_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the playtest tool did not finish");
        }
        _ = output.Result;
        return (process.ExitCode, log.Result);
    }

    static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    [NotRootOrSetprivFact]
    public void Progress_files_without_read_permission_are_named_once_each_left_as_they_were_and_the_game_plays()
    {
        var first = Play(Data, null, "2027-03-01T10:00:00");
        Assert.True(first.Exit == 0, first.Log);
        string[] locked = ["prefs-user-prefs.txt", "prefs-user-prefs-sync.txt", "reminders.json"];
        foreach (var name in locked) Assert.True(File.Exists(Path.Combine(Data, name)), $"the first run wrote no {name}");

        string? user = Environment.UserName == "root" ? "65534" : null;
        if (user != null)
        {
            // Everything the game keeps belongs to that user, as a user's own data folder does.
            File.SetUnixFileMode(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            using var chown = Process.Start(SystemTools.Find("chown")!, ["-R", "65534:65534", root])!;
            Assert.True(chown.WaitForExit(20_000) && chown.ExitCode == 0, "chown failed");
        }
        var before = Directory.GetFiles(Data).ToDictionary(f => f, Hash);
        foreach (var name in locked) File.SetUnixFileMode(Path.Combine(Data, name), UnixFileMode.None);

        var second = Play(Data, user, "2027-03-02T11:00:00"); // a day on: a fresh start would write other bytes

        Assert.True(second.Exit == 0, second.Log);
        foreach (var name in locked)
        {
            string path = Path.Combine(Data, name);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.True(before[path] == Hash(path), $"{name} was written over:\n{second.Log}");
            Assert.True(before[path + ".good"] == Hash(path + ".good"), $"the good copy of {name} was written over:\n{second.Log}");
            var lines = second.Log.Split('\n').Where(l => l.Contains(path + " ", StringComparison.Ordinal) || l.Contains(path + ")", StringComparison.Ordinal)).ToList();
            Assert.True(lines.Count == 1 && lines[0].Contains("cannot be read", StringComparison.Ordinal), $"{name}: {lines.Count} lines:\n{second.Log}");
        }
        Assert.DoesNotContain("could not be saved", second.Log);
        Assert.DoesNotContain("   at ", second.Log); // no stack trace
    }
}

/// <summary>A file's read permission means nothing to root: as root the test needs setpriv to play as another user.</summary>
public sealed class NotRootOrSetprivFactAttribute : FactAttribute
{
    public NotRootOrSetprivFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "File permissions are tested on Linux";
        else if (Environment.UserName == "root" && SystemTools.Find("setpriv") == null)
            Skip = "Running as root without setpriv: root reads every file, so no file can be made unreadable to the game";
    }
}

/// <summary>The system's programs by their full paths: other tests of this run point PATH elsewhere for a while.</summary>
static class SystemTools
{
    public static string? Find(string name) =>
        new[] { "/usr/bin", "/bin", "/usr/sbin", "/sbin" }.Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

    /// <summary>A new folder for a test that plays as another user: in /tmp itself when running as root, since a
    /// test run's own temporary folder may be closed to other users.</summary>
    public static string TemporaryFolder(string prefix)
    {
        if (Environment.UserName != "root") return Directory.CreateTempSubdirectory(prefix).FullName;
        string folder = Path.Combine("/tmp", prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The dotnet that runs these tests.</summary>
    public static string Dotnet =>
        Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : Find("dotnet") ?? "dotnet";
}
