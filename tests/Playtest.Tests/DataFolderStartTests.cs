using System.Diagnostics;
using System.Text;

namespace Trekka.Playtest.Tests;

/// <summary>
/// The executable started on a data folder it cannot use: a file in its place, a path that cannot be made, a
/// read-only folder, a folder another running game holds. Each is said in one line without a stack trace; the
/// first two and the last end the game with their exit code, a read-only folder is played on.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderStartTests : IDisposable
{
    readonly string root = SystemTools.TemporaryFolder("trekka-datafolder-");

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>The game as its own process on <paramref name="data"/>, as another user when one is named.</summary>
    sealed class Game : IDisposable
    {
        readonly Process process;
        readonly StringBuilder lines = new();

        public Game(string data, string? asUser, params string[] args)
        {
            var start = new ProcessStartInfo(asUser == null ? SystemTools.Dotnet : SystemTools.Find("setpriv")!)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                WorkingDirectory = Path.GetTempPath(),
            };
            if (asUser != null)
                foreach (var arg in new[] { "--reuid=" + asUser, "--regid=" + asUser, "--clear-groups", SystemTools.Dotnet }) start.ArgumentList.Add(arg);
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trekka.dll"));
            foreach (var arg in args) start.ArgumentList.Add(arg);
            start.Environment["TREKKA_DATA"] = data;
            start.Environment["HOME"] = Path.GetDirectoryName(data)!;
            foreach (var name in new[] { "TREKKA_ANALYTICS_URL", "TREKKA_PROBE_URL", "TREKKA_WEB_URL", "TREKKA_BONUS_URL", "TREKKA_ADS_URL" }) start.Environment.Remove(name);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string[] Lines { get { lock (lines) return lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); } }

        public string Text => string.Join("\n", Lines);

        public int Exit()
        {
            Assert.True(process.WaitForExit(120_000), "the game did not end:\n" + Text);
            process.WaitForExit();
            return process.ExitCode;
        }

        public bool HasExited => process.HasExited;

        public int Id => process.Id;

        public void Kill()
        {
            process.Kill(); // SIGKILL: nothing of the game runs after it
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "a file", "is a file, not a folder" },
        { "a folder under a file", "cannot be made" },
        { "a folder in the system's process list", "cannot be made" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_that_cannot_be_used_is_named_in_one_line_and_the_game_ends_with_6(string kind, string said)
    {
        File.WriteAllText(Path.Combine(root, "file"), "not a folder");
        string data = kind switch
        {
            "a file" => Path.Combine(root, "file"),
            "a folder under a file" => Path.Combine(root, "file", "data"),
            _ => "/proc/trekka-" + Guid.NewGuid().ToString("N") + "/data",
        };
        using var game = new Game(data, null, "--frames", "5");
        Assert.Equal(6, game.Exit());
        var lines = game.Lines;
        Assert.True(lines.Length == 1, $"{lines.Length} lines:\n{game.Text}");
        Assert.Contains(data, lines[0]);
        Assert.Contains(said, lines[0]);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(root, "file")));
    }

    [WindowNotRootFact]
    public void A_read_only_data_folder_is_said_once_and_the_game_plays_keeping_nothing()
    {
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // Root writes anywhere, so as root the game runs as "nobody" (65534), whose folder this is not.
        string? user = Environment.UserName == "root" ? "65534" : null;
        File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(data, (UnixFileMode)0b101_101_101);

        using var game = new Game(data, user, "--frames", "240");
        int exit = game.Exit();
        Assert.True(exit == 0, game.Text);
        var about = game.Lines.Where(l => l.Contains(data, StringComparison.Ordinal)).ToList();
        Assert.True(about.Count == 1 && about[0].Contains("progress will not be kept", StringComparison.Ordinal), game.Text);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [WindowFact]
    public void A_second_game_on_a_held_data_folder_says_so_and_ends_and_a_killed_game_never_blocks_the_next()
    {
        string data = Path.Combine(root, "data");
        using var first = new Game(data, null, "--frames", "100000");
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!Holds(first.Id))
        {
            Assert.False(first.HasExited, "the first game ended:\n" + first.Text);
            Assert.True(DateTime.UtcNow < until, "the first game never took its data folder:\n" + first.Text);
            Thread.Sleep(50);
        }

        using (var second = new Game(data, null, "--frames", "30"))
        {
            Assert.Equal(7, second.Exit());
            Assert.True(second.Lines.Length == 1 && second.Lines[0].Contains(data, StringComparison.Ordinal), second.Text);
            Assert.Contains("Another Trekka is running", second.Lines[0]);
        }

        first.Kill();
        using var third = new Game(data, null, "--frames", "30");
        Assert.True(third.Exit() == 0, "the game after a killed one: " + third.Text);
    }

    /// <summary>True once the process holds a file lock (the system's list of locks names its holder).</summary>
    static bool Holds(int pid) =>
        File.ReadAllLines("/proc/locks").Any(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [_, "FLOCK", _, "WRITE", var holder, ..] && holder == pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>A window test that needs a user to whom file permissions apply: root only with setpriv, to play as another user.</summary>
public sealed class WindowNotRootFactAttribute : FactAttribute
{
    public WindowNotRootFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip ?? new NotRootOrSetprivFactAttribute().Skip;
    }
}
