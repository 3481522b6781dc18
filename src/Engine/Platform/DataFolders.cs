namespace Trekka.Engine.Platform;

/// <summary>
/// Where the game keeps its files. The persistent folder comes from TREKKA_DATA or the user's data folder; the
/// temporary folder (the art cache, the never-saved store) is the user's own cache folder,
/// <c>$XDG_CACHE_HOME/trekka</c> or else <c>~/.cache/trekka</c>, made readable by the user only. Tests and tools
/// point both folders somewhere of their own with <see cref="Use"/>. The game takes its persistent folder at
/// start with <see cref="Claim"/>.
/// </summary>
public static partial class DataFolders
{
    static string? persistent;
    static string? temporary;
    static string? temporaryClosed;

    public static string Persistent
    {
        get
        {
            persistent ??= DefaultPersistent();
            Directory.CreateDirectory(persistent);
            return persistent;
        }
    }

    public static string Temporary
    {
        get
        {
            temporary ??= DefaultTemporary();
            try
            {
                if (temporaryClosed == temporary) MakeFolder(temporary);
                else MakePrivateFolder(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game plays on without a cache: what it would keep there is made again at each start.
                if (temporaryClosed != temporary) Log.Warning($"The cache folder {temporary} cannot be made: {e.Message}");
            }
            temporaryClosed = temporary;
            return temporary;
        }
    }

    public static void Use(string persistentFolder, string? temporaryFolder = null)
    {
        Release();
        persistent = Path.GetFullPath(persistentFolder);
        temporary = Path.GetFullPath(temporaryFolder ?? Path.Combine(persistentFolder, "cache"));
    }

    /// <summary>Only the user may read, write or enter the folders the game makes here.</summary>
    public const UnixFileMode PrivateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    static void MakeFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, PrivateMode);
    }

    /// <summary>Makes the folder (and any missing parent) readable by the user only; a folder that is already
    /// there keeps its place and is closed to other users.</summary>
    public static void MakePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, PrivateMode);
        if ((File.GetUnixFileMode(folder) & ~PrivateMode) == 0) return;
        try { File.SetUnixFileMode(folder, PrivateMode); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The folder {folder} is open to other users and cannot be closed: {e.Message}");
        }
    }

    /// <summary>The user's cache folder: $XDG_CACHE_HOME when it is an absolute path, else ~/.cache; without a
    /// home folder, a "cache" folder in the persistent folder.</summary>
    static string DefaultTemporary() =>
        CacheFolderOf(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        ?? Path.Combine(Persistent, "cache");

    /// <summary>The game's folder in the user's cache folder, from the values of XDG_CACHE_HOME and the home
    /// folder; null when neither is an absolute path.</summary>
    public static string? CacheFolderOf(string? xdgCacheHome, string? home)
    {
        if (!string.IsNullOrWhiteSpace(xdgCacheHome) && Path.IsPathFullyQualified(xdgCacheHome)) return Path.Combine(xdgCacheHome, "trekka");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathFullyQualified(home)) return Path.Combine(home, ".cache", "trekka");
        return null;
    }

    static string DefaultPersistent()
    {
        string? fromSetting = Environment.GetEnvironmentVariable("TREKKA_DATA");
        if (!string.IsNullOrWhiteSpace(fromSetting)) return Path.GetFullPath(fromSetting);
        string baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.Combine(Path.GetTempPath(), "trekka-user");
        return Path.Combine(baseFolder, "Trekka");
    }
}
