/*
 * Runs the built program in a process of its own and checks its exit code and what it prints. Run
 * starts Trekka.dll through dotnet with a temporary folder as working directory, data folder and
 * cache, waits for the end and returns the code with both streams. Lines turns printed text into
 * lines to compare. The tests for help, version and a wrong option need only arguments, while the
 * theory over Mistakes also prepares files and sets the display.
 */
using System.Diagnostics;

namespace Trekka.Playtest.Tests;

/// <summary>The executable's own answers before any window: help, version, and the mistakes a user makes at
/// the command line or with the display, each told in one line with its exit code.</summary>
public sealed class AppOptionTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("trekka-options-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed; the folder is then left
        // behind. Exceptions other than IOException still come through.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    (int Code, string Output, string Errors) Run(IDictionary<string, string?>? environment, params string[] args)
    {
        // UseShellExecute has to be false, because .NET can neither redirect the streams nor
        // change the environment when the shell starts the process.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Trekka.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["TREKKA_DATA"] = Path.Combine(folder, "data");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        // A value inherited from the shell that runs the tests would change the usage line, so a
        // test that wants a command name passes it in.
        start.Environment.Remove("TREKKA_COMMAND");
        // Applied after the values above, so a test can override them. Null removes a variable,
        // which differs from setting it to an empty string.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            if (value == null) start.Environment.Remove(name); else start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both streams are read while the program runs. Waiting first could hang, because a full
        // pipe blocks the program until somebody reads it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the program did not end");
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Blank lines are dropped and line ends trimmed, carriage returns included, so the counts hold
    /// on each platform.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_names_the_options_the_keys_the_settings_and_the_folders(string option)
    {
        var (code, output, errors) = Run(new Dictionary<string, string?> { ["TREKKA_COMMAND"] = "./run-game.sh" }, option);
        Assert.True(code == 0, errors);
        Assert.Equal("", errors);
        Assert.Contains("usage: ./run-game.sh [--scene NAME]", output);
        foreach (var word in new[] { "--frames", "--screenshot", "--size", "--fullscreen", "--version", "after 30 frames", "Escape", "F11", "mouse",
                     "TREKKA_PROBE_URL", "TREKKA_ANALYTICS_URL", "TREKKA_DATA", "TREKKA_CONTENT", "TREKKA_FULLSCREEN", "XDG_CACHE_HOME", "Exit codes" })
            Assert.Contains(word, output);
        Assert.Contains(Path.Combine(folder, "data"), output);
        Assert.Contains(Path.Combine(folder, "cache", "trekka"), output);
        // Help names both folders but must not create them, so asking for help leaves the disk as
        // it was.
        Assert.False(Directory.Exists(Path.Combine(folder, "data")), "help made the data folder");
        Assert.False(Directory.Exists(Path.Combine(folder, "cache")), "help made the cache folder");
    }

    [Fact]
    public void Version_prints_the_game_s_version()
    {
        var (code, output, errors) = Run(null, "--version");
        Assert.True(code == 0, errors);
        // Without the multiline option ^ matches only the very start, so a message printed before
        // the version fails the test.
        Assert.Matches(@"^Trekka \d+\.\d+\.\d+\n$", output);
    }

    [Fact]
    public void A_wrong_option_names_the_command_that_was_typed()
    {
        var (code, _, errors) = Run(new Dictionary<string, string?> { ["TREKKA_COMMAND"] = "./run-game.sh" }, "--colour");
        Assert.Equal(2, code);
        // The whole error text is compared: the unknown option first, then the usage with the
        // command from TREKKA_COMMAND in both places.
        Assert.Equal(new[] { "Unknown option --colour", "usage: ./run-game.sh [--scene NAME] [--frames N] [--screenshot FILE.png] [--size WIDTHxHEIGHT] [--fullscreen] [--help] [--version] (more: ./run-game.sh --help)" }, Lines(errors));
    }

    /// <summary>
    /// The first column is more than a label: the test compares it to choose the screenshot
    /// argument, so a text changed here must change there too. "real" in the second column stands
    /// for the display of the test run.
    /// </summary>
    public static TheoryData<string, string, int, string> Mistakes => new()
    {
        // What is wrong, the display, the screenshot path (under the test's folder), the exit code, words of the line.
        { "a display that is not there", ":987", 3, "cannot be opened" },
        { "no display at all", "", 3, "No display" },
        { "a screenshot under a file", "real", 2, "is a file, not a folder" },
        { "a screenshot at a folder", "real", 2, "that is a folder" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_mistake_is_told_in_one_line_with_its_exit_code(string mistake, string display, int exitCode, string words)
    {
        // The two obstacles: a file where the screenshot path needs a folder, and a folder where
        // it needs a file. Both exist in each case, but only the chosen argument leads to one.
        File.WriteAllText(Path.Combine(folder, "a-file"), "");
        Directory.CreateDirectory(Path.Combine(folder, "shots"));
        // Should a mistake go unnoticed, the game still ends by itself after two frames instead of
        // running into the timeout.
        var args = new List<string> { "--frames", "2" };
        if (mistake == "a screenshot under a file") args.AddRange(new[] { "--screenshot", "a-file/shot.png" });
        if (mistake == "a screenshot at a folder") args.AddRange(new[] { "--screenshot", "shots" });
        // Removed so that only DISPLAY decides; otherwise a Wayland session on the machine could
        // open a window and hide the display mistakes.
        var environment = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = null };
        // A real display where the mistake is not the display's (the run's virtual screen, or none).
        environment["DISPLAY"] = display == "real" ? Environment.GetEnvironmentVariable("DISPLAY") ?? ":987" : display;
        var (code, output, errors) = Run(environment, args.ToArray());
        // The streams are joined, so a second line on either of them fails the test.
        var lines = Lines(output + errors);
        Assert.True(lines.Length == 1, $"{mistake}: {string.Join("\n", lines)}");
        Assert.Contains(words, lines[0]);
        Assert.Equal(exitCode, code);
        // Searches the subfolders as well, so a picture written inside "shots" would be found.
        Assert.Empty(Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories));
    }
}
