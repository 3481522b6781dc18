using System.Text.RegularExpressions;

namespace Trekka.Engine.Platform;

/// <summary>
/// Finds and starts other programs of the desktop by their package id. A program counts as installed when a
/// desktop entry named after its id ("id.desktop") lies in the user's or the system's applications folder
/// (the freedesktop data folders: $XDG_DATA_HOME/applications, then each of $XDG_DATA_DIRS/applications). Only
/// an id that looks like a package id (dot-separated letters, digits and underscores) is looked up or started,
/// so no text from outside can name a path or an option. This launcher records what it was asked to start and
/// starts nothing; <see cref="DesktopAppLauncher"/> hands the entry to the desktop.
/// </summary>
public class AppLauncher
{
    static readonly Regex packageId = new(@"^[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)+$", RegexOptions.CultureInvariant);

    readonly IReadOnlyList<string>? folders;
    readonly List<string> started = new();

    /// <summary>A launcher that looks in the given data folders (each holding an "applications" folder), or in
    /// the freedesktop data folders of the environment when none are given.</summary>
    public AppLauncher(IReadOnlyList<string>? dataFolders = null) => folders = dataFolders;

    /// <summary>The ids started, in order.</summary>
    public IReadOnlyList<string> Started => started;

    /// <summary>True for an id of the form "org.maker.app".</summary>
    public static bool IsPackageId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= 255 && packageId.IsMatch(id);

    /// <summary>The data folders looked in, the user's first.</summary>
    public IReadOnlyList<string> DataFolders => folders ?? EnvironmentFolders();

    static List<string> EnvironmentFolders()
    {
        var list = new List<string>();
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        list.Add(home);
        string? dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var dir in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Path.IsPathRooted(dir)) list.Add(dir);
        return list;
    }

    /// <summary>The desktop entry of the id, or null when the id is not a package id or no entry exists.</summary>
    public string? EntryOf(string? id)
    {
        if (!IsPackageId(id)) return null;
        foreach (var folder in DataFolders)
        {
            string path = Path.Combine(folder, "applications", id + ".desktop");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public bool IsInstalled(string? id) => EntryOf(id) != null;

    /// <summary>Starts the installed program of the id; false (with a warning) when the id is not a package id,
    /// has no desktop entry or could not be started.</summary>
    public bool Launch(string? id)
    {
        if (!IsPackageId(id))
        {
            Log.Warning($"Not starting \"{id}\": it is not a package id");
            return false;
        }
        string? entry = EntryOf(id);
        if (entry == null)
        {
            Log.Warning($"Not starting {id}: it is not installed");
            return false;
        }
        if (!Start(id!, entry)) return false;
        started.Add(id!);
        return true;
    }

    /// <summary>Hands a found entry on; this launcher hands it nowhere.</summary>
    protected virtual bool Start(string id, string entryPath) => true;
}

/// <summary>
/// The desktop's launcher: the entry goes to <c>gio launch</c> as one argument, started directly (never through
/// a shell). A start that fails later is logged once it has ended, without holding up the game.
/// </summary>
public sealed class DesktopAppLauncher : AppLauncher
{
    public DesktopAppLauncher(IReadOnlyList<string>? dataFolders = null) : base(dataFolders) { }

    public const string Program = "gio";

    protected override bool Start(string id, string entryPath) =>
        DesktopProgram.Start(Program, new[] { "launch", entryPath }, $"Could not start {id}");
}
