namespace Trekka.Engine.Platform;

/// <summary>
/// Where the game keeps its files. The persistent folder comes from TREKKA_DATA or the user's data folder;
/// tests and tools point both folders somewhere of their own with <see cref="Use"/>. The game takes its
/// persistent folder at start with <see cref="Claim"/>.
/// </summary>
public static partial class DataFolders
{
    static string? persistent;
    static string? temporary;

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
            temporary ??= Path.Combine(Path.GetTempPath(), "trekka-cache");
            Directory.CreateDirectory(temporary);
            return temporary;
        }
    }

    public static void Use(string persistentFolder, string? temporaryFolder = null)
    {
        Release();
        persistent = Path.GetFullPath(persistentFolder);
        temporary = Path.GetFullPath(temporaryFolder ?? Path.Combine(persistentFolder, "cache"));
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
