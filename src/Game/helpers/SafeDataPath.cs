using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// Checks for the names of files that the game writes from outside input (downloaded documents give the
/// picture names, editor values the cache keys). A name is one plain file name: not empty, no folder
/// separators, no ".." or ".", not rooted, no characters that a file name cannot hold; and a path is used only
/// when it stays inside the game's data folders. Whatever fails is refused with a warning, never written.
/// </summary>
public static class SafeDataPath
{
    /// <summary>The longest file name accepted (most file systems stop at 255 bytes).</summary>
    public const int MaxNameLength = 200;

    static readonly char[] invalid = Path.GetInvalidFileNameChars()
        .Concat(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|' }).Distinct().ToArray();

    /// <summary>True when <paramref name="name"/> is one plain file name; otherwise false with the reason.</summary>
    public static bool IsPlainFileName(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(name)) { reason = "the name is empty"; return false; }
        if (name.Length > MaxNameLength) { reason = "the name is too long"; return false; }
        if (name is "." or "..") { reason = "the name points at a folder"; return false; }
        if (name.Contains("..", StringComparison.Ordinal)) { reason = "the name holds \"..\""; return false; }
        if (name.IndexOfAny(invalid) >= 0 || name.Any(char.IsControl)) { reason = "the name holds a separator or a character that a file name cannot hold"; return false; }
        if (Path.IsPathRooted(name)) { reason = "the name is rooted"; return false; }
        if (name != name.Trim()) { reason = "the name starts or ends with a blank"; return false; }
        return true;
    }

    /// <summary>True when the full form of <paramref name="path"/> lies inside <paramref name="folder"/> (not the
    /// folder itself).</summary>
    public static bool IsInside(string folder, string path)
    {
        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(path);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>True when the path lies inside the persistent or the temporary data folder.</summary>
    public static bool IsInDataFolders(string? path) =>
        !string.IsNullOrEmpty(path) && (IsInside(DataFolders.Persistent, path) || IsInside(DataFolders.Temporary, path));

    /// <summary>The file <paramref name="name"/> in <paramref name="folder"/>, or null (and a warning naming
    /// <paramref name="what"/>) when the name is not a plain file name.</summary>
    public static string? FileIn(string folder, string? name, string what)
    {
        if (!IsPlainFileName(name, out var reason))
        {
            Log.Warning($"{what}: refused the file name \"{name}\": {reason}");
            return null;
        }
        string path = Path.Combine(folder, name!);
        if (!IsInside(folder, path))
        {
            Log.Warning($"{what}: refused the file name \"{name}\": it leaves its folder");
            return null;
        }
        return path;
    }

    /// <summary>
    /// A file name in the persistent data folder made from a format and fields (such as a picture named from a
    /// downloaded record), or null with a warning when a field would carry the name out of its folder. Fields
    /// must not hold separators, ".." or characters that a file name cannot hold.
    /// </summary>
    public static string? PersistentFile(string what, string nameFormat, params object?[] fields)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            string text = Convert.ToString(fields[i], System.Globalization.CultureInfo.InvariantCulture) ?? "";
            if (text.Length > 0 && !IsPlainFileName(text, out var reason))
            {
                Log.Warning($"{what}: refused the field \"{text}\" of a file name: {reason}");
                return null;
            }
        }
        string name = string.Format(System.Globalization.CultureInfo.InvariantCulture, nameFormat, fields);
        return FileIn(DataFolders.Persistent, name, what);
    }
}
