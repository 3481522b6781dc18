using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Raylib;

namespace Trekka.App;

/// <summary>
/// Opens the game's window on the scenes of the content folder (content/build.json) and runs it until it is
/// closed. Settings come from the command line: --scene NAME (a scene of the build list to start with, for
/// development scenes; build index 0 otherwise), --frames N (quit after N
/// frames), --screenshot FILE (write the last frame as a PNG before quitting), --size WxH (the window's size).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var settings = AppSettings.Parse(args, out var problem);
        if (settings == null)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("usage: Trekka [--scene NAME] [--frames N] [--screenshot FILE.png] [--size WIDTHxHEIGHT]");
            return 2;
        }
        Log.AddListener(entry => Console.Error.WriteLine($"[{entry.Level}] {entry.Message}"));
        int? dataFolderExit = ClaimDataFolder();
        if (dataFolderExit != null) return dataFolderExit.Value;
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display: set DISPLAY or run under xvfb-run.");
            return 3;
        }
        AddGameTypes();
        var scenes = new ContentSceneSource();
        if (scenes.Root == null || scenes.BuildList.Count == 0)
        {
            Console.Error.WriteLine("No scenes to play: the content folder or its build.json is missing (set TREKKA_CONTENT)");
            return 4;
        }
        if (settings.Scene != null && !scenes.BuildList.Contains(settings.Scene))
        {
            Console.Error.WriteLine($"No scene '{settings.Scene}' in content/build.json; the scenes are: {string.Join(", ", scenes.BuildList)}");
            return 2;
        }
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, StartUtc = DateTime.UtcNow, UtcOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow) },
            new WindowOptions { Width = settings.Width, Height = settings.Height });
        if ((settings.Scene != null ? host.Runtime.Scenes.Load(settings.Scene) : host.Runtime.Scenes.Load(0)) == null)
        {
            Console.Error.WriteLine($"The scene '{settings.Scene ?? scenes.BuildList[0]}' could not be loaded");
            return 4;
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
        return 0;
    }

    /// <summary>Takes the data folder (TREKKA_DATA or the user's own) before anything reads or writes in it. A
    /// file in its place or a folder that cannot be made ends the game with 5, another game on it with 6, each
    /// in one line; a read-only folder is said in one line and the game plays, keeping nothing.</summary>
    static int? ClaimDataFolder()
    {
        var claim = Trekka.Engine.Platform.DataFolders.Claim();
        if (claim.Problem == Trekka.Engine.Platform.DataFolderProblem.None) return null;
        if (!claim.Fatal)
        {
            Log.Warning(claim.Message);
            return null;
        }
        Console.Error.WriteLine(claim.Message);
        return claim.Problem == Trekka.Engine.Platform.DataFolderProblem.Held ? 6 : 5;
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
    public static AppSettings? Parse(string[] args, out string problem)
    {
        problem = "";
        string? scene = null, shot = null;
        int frames = 0, width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--scene": scene = Next(); if (string.IsNullOrWhiteSpace(scene)) { problem = "--scene needs a name"; return null; } break;
                case "--screenshot": shot = Next(); if (string.IsNullOrWhiteSpace(shot)) { problem = "--screenshot needs a file"; return null; } break;
                case "--frames":
                    if (!int.TryParse(Next(), out frames) || frames < 1) { problem = "--frames needs a positive number"; return null; }
                    break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 160 || height < 90 || width > 8192 || height > 8192)
                    { problem = "--size needs WIDTHxHEIGHT between 160x90 and 8192x8192"; return null; }
                    break;
                default: problem = $"Unknown option {args[i]}"; return null;
            }
        }
        if (shot != null && frames == 0) frames = 30;
        // A relative path is the folder the game was started from, whatever it does later.
        if (shot != null) shot = Path.GetFullPath(shot);
        return new AppSettings(scene, frames, shot, width, height);
    }
}
