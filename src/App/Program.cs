using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Platform;
using Trekka.Engine.Raylib;

namespace Trekka.App;

/// <summary>
/// Opens the game's window on the scenes of the content folder (content/build.json) and runs it until it is
/// closed. Settings come from the command line (see <see cref="AppSettings.Help"/>). Exit codes: 0 played (or
/// help shown), 2 a wrong option, 3 no display, 4 no content, 5 the screenshot could not be written, 6 the
/// data folder cannot be used (a file in its place, or it cannot be made), 7 another running game holds the
/// data folder. The data folder is taken first (<see cref="DataFolders.Claim"/>): a read-only one is said in
/// one line and the game plays, keeping nothing.
/// </summary>
public static class Program
{
    public const int Wrong = 2, NoDisplay = 3, NoContent = 4, ScreenshotFailed = 5, DataFolderUnusable = 6, DataFolderHeld = 7;

    public static int Main(string[] args)
    {
        string command = AppSettings.CommandName();
        var settings = AppSettings.Parse(args, out var problem);
        if (settings == null)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(AppSettings.Usage(command) + $" (more: {command} --help)");
            return Wrong;
        }
        if (settings.WantsHelp) { Console.Out.Write(AppSettings.Help(command)); return 0; }
        if (settings.WantsVersion) { Console.Out.WriteLine($"Trekka {AppSettings.GameVersion}"); return 0; }
        if (settings.Screenshot != null && AppSettings.ScreenshotProblem(settings.Screenshot) is { } shotProblem)
        {
            Console.Error.WriteLine(shotProblem);
            return Wrong;
        }
        var claim = DataFolders.Claim();
        if (claim.Fatal)
        {
            Console.Error.WriteLine(claim.Message);
            return claim.Problem == DataFolderProblem.Held ? DataFolderHeld : DataFolderUnusable;
        }
        if (WindowHost.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return NoDisplay;
        }
        Log.AddListener(entry => Console.Error.WriteLine($"[{entry.Level}] {entry.Message}"));
        if (claim.Problem == DataFolderProblem.ReadOnly) Log.Warning(claim.Message);
        AddGameTypes();
        var scenes = new ContentSceneSource();
        if (scenes.Root == null || scenes.BuildList.Count == 0)
        {
            Console.Error.WriteLine("No scenes to play: the content folder or its build.json is missing (set TREKKA_CONTENT)");
            return NoContent;
        }
        if (settings.Scene != null && !scenes.BuildList.Contains(settings.Scene))
        {
            Console.Error.WriteLine($"No scene '{settings.Scene}' in content/build.json; the scenes are: {string.Join(", ", scenes.BuildList)}");
            return Wrong;
        }
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, StartUtc = DateTime.UtcNow, UtcOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow) },
            new WindowOptions
            {
                Width = settings.Width,
                Height = settings.Height,
                Fullscreen = settings.Fullscreen,
                // The size the window had when the game was last closed, unless --size names one.
                KeptSizeFile = Path.Combine(DataFolders.Persistent, WindowOptions.KeptSizeFileName),
                SizeGiven = settings.SizeGiven,
                // Reminders go to the desktop's scheduler, to come while the game is closed; a run of a set number
                // of frames (a check or a screenshot, never a child's play) leaves the scheduler alone.
                UserScheduler = settings.Frames > 0 ? null : new Trekka.Engine.Platform.DesktopUserScheduler(),
            });
        if ((settings.Scene != null ? host.Runtime.Scenes.Load(settings.Scene) : host.Runtime.Scenes.Load(0)) == null)
        {
            Console.Error.WriteLine($"The scene '{settings.Scene ?? scenes.BuildList[0]}' could not be loaded");
            return NoContent;
        }
        int frames = 0;
        while (!host.ShouldClose)
        {
            frames++;
            if (settings.Frames > 0 && frames == settings.Frames && settings.Screenshot != null) host.Screenshot(settings.Screenshot);
            host.Frame1();
            if (settings.Frames > 0 && frames >= settings.Frames) break;
        }
        if (!host.Runtime.IsQuitting) host.Runtime.Quit();
        return host.ScreenshotFault != null ? ScreenshotFailed : 0;
    }

    /// <summary>The game's components are named by the scene files; the compiler keeps no reference to an assembly
    /// whose types the App's own code never names, so the game's assembly is loaded and offered to content here.</summary>
    static void AddGameTypes()
    {
        try { ContentTypes.AddAssembly(System.Reflection.Assembly.Load("Trekka.Game")); }
        catch (Exception fault) when (fault is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            Log.Error($"The game's code (Trekka.Game) could not be loaded: {fault.Message}");
        }
    }
}

/// <summary>The App's command-line settings.</summary>
public sealed record AppSettings(string? Scene, int Frames, string? Screenshot, int Width, int Height)
{
    /// <summary>Frames played before a screenshot when --frames is not given.</summary>
    public const int ScreenshotFrames = 30;

    /// <summary>The setting that starts the game fullscreen ("1", "true" or "yes").</summary>
    public const string FullscreenVariable = "TREKKA_FULLSCREEN";

    /// <summary>Set by run-game.sh to the command the user typed, for the usage lines.</summary>
    public const string CommandVariable = "TREKKA_COMMAND";

    public bool WantsHelp { get; init; }
    public bool WantsVersion { get; init; }
    public bool Fullscreen { get; init; }
    public bool SizeGiven { get; init; }

    /// <summary>The game's version, as it reports it.</summary>
    public static string GameVersion => new DeviceProfile().AppVersion;

    public static AppSettings? Parse(string[] args, out string problem, Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        problem = "";
        string? scene = null, shot = null;
        int frames = 0, width = 1280, height = 720;
        bool help = false, version = false, sizeGiven = false;
        bool fullscreen = read(FullscreenVariable)?.Trim().ToLowerInvariant() is "1" or "true" or "yes";
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--help" or "-h": help = true; break;
                case "--version": version = true; break;
                case "--fullscreen": fullscreen = true; break;
                case "--scene": scene = Next(); if (string.IsNullOrWhiteSpace(scene)) { problem = "--scene needs a name"; return null; } break;
                case "--screenshot": shot = Next(); if (string.IsNullOrWhiteSpace(shot)) { problem = "--screenshot needs a file"; return null; } break;
                case "--frames":
                    if (!int.TryParse(Next(), out frames) || frames < 1) { problem = "--frames needs a positive number"; return null; }
                    break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 160 || height < 90 || width > 8192 || height > 8192)
                    { problem = "--size needs WIDTHxHEIGHT between 160x90 and 8192x8192"; return null; }
                    sizeGiven = true;
                    break;
                default: problem = $"Unknown option {args[i]}"; return null;
            }
        }
        if (shot != null && frames == 0) frames = ScreenshotFrames;
        // A relative path is the folder the game was started from, whatever it does later.
        if (shot != null) shot = Path.GetFullPath(shot);
        return new AppSettings(scene, frames, shot, width, height) { WantsHelp = help, WantsVersion = version, Fullscreen = fullscreen, SizeGiven = sizeGiven };
    }

    /// <summary>Why a screenshot cannot be written at this path, in one line; null when it can be.</summary>
    public static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path)) return $"--screenshot {path}: that is a folder; give a file name such as shot.png";
        // The folders above it: the first one that exists must be a folder.
        for (var above = Path.GetDirectoryName(path); !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
        {
            if (Directory.Exists(above)) return null;
            if (File.Exists(above)) return $"--screenshot {path}: {above} is a file, not a folder";
        }
        return null;
    }

    /// <summary>The command the user typed: run-game.sh names itself; else the program's own name.</summary>
    public static string CommandName(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var given = read(CommandVariable);
        if (!string.IsNullOrWhiteSpace(given)) return given.Trim();
        var program = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "");
        return string.IsNullOrEmpty(program) || program == "dotnet" ? "dotnet Trekka.dll" : program;
    }

    public static string Usage(string command) =>
        $"usage: {command} [--scene NAME] [--frames N] [--screenshot FILE.png] [--size WIDTHxHEIGHT] [--fullscreen] [--help] [--version]";

    /// <summary>The data folder as the game would pick it now, without making it.</summary>
    static string DataFolder(Func<string, string?> read)
    {
        var given = read("TREKKA_DATA");
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(local) ? Path.Combine(Path.GetTempPath(), "trekka-user") : local, "Trekka");
    }

    public static string Help(string command, Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        string data = DataFolder(read);
        string cache = DataFolders.CacheFolderOf(read("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            ?? Path.Combine(data, "cache");
        return $"""
            Trekka {GameVersion}: a car game for children of two to six.

            {Usage(command)}

            Options:
              --scene NAME           start in another scene of content/build.json (for development)
              --frames N             quit after N frames
              --screenshot FILE.png  write the last frame as a PNG and quit (after {ScreenshotFrames} frames unless --frames
                                     says otherwise); a relative path is taken from the folder you are in
              --size WIDTHxHEIGHT    the window's size (default: the size it had when last closed, else 1280x720)
              --fullscreen           start fullscreen (as does {FullscreenVariable}=1)
              -h, --help             this text
              --version              the game's version

            Playing:
              the mouse is the child's finger (press, drag, let go); Escape is Back; F11 switches fullscreen
              on and off; closing the window quits. Whatever leaves the game (web pages, the store, mail)
              waits behind the parents' gear, which asks a sum first.

            Settings (environment variables; without the addresses the game plays offline):
              {Settings.AnalyticsVariable}, {Settings.ProbeVariable}, {Settings.WebVariable}, {Settings.RateVariable},
              {Settings.SupportMailVariable}, {Settings.BonusVariable}, {Settings.AdsVariable}, {Settings.SiblingAppsVariable},
              TREKKA_DATA, TREKKA_CONTENT, TREKKA_FONT_FOLDER, TREKKA_ATTRIBUTION, {FullscreenVariable}
              (each is described in the README).

            Files:
              data   {data}
                     (TREKKA_DATA, else ~/.local/share/Trekka): progress, settings, the window's size;
                     start the game with an empty or new data folder for a fresh start
              cache  {cache}
                     (XDG_CACHE_HOME/trekka, else ~/.cache/trekka; readable by you only): the drawn art,
                     safe to delete

            Exit codes: 0 played, 2 a wrong option, 3 no display, 4 no content, 5 the screenshot could not be written,
              6 the data folder cannot be used, 7 another running game holds the data folder.

            """;
    }
}
