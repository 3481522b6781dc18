namespace Trekka.Engine.Platform;

/// <summary>
/// Whole-file reads and writes. A write goes to a temporary file in the same folder, is flushed to the disk,
/// then moved over the old file, so a crash at any moment leaves either the old file or the new one.
/// </summary>
public static class SafeFile
{
    /// <summary>Set by tests to simulate a crash between the flush and the move.</summary>
    internal static Action<string>? BeforeMove;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // One temporary name a file: a crash leaves at most one behind, and the next write takes it over.
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeMove?.Invoke(temporary);
        File.Move(temporary, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The file's bytes, or null when it does not exist or cannot be read.</summary>
    public static byte[]? TryReadAllBytes(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static string? TryReadAllText(string path)
    {
        byte[]? bytes = TryReadAllBytes(path);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }
}
