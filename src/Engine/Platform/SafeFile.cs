namespace Trekka.Engine.Platform;

/// <summary>
/// Whole-file reads and writes. A write goes to a temporary file in the same folder, is flushed to the disk,
/// then moved over the old file, and the folder is flushed too (the move is a change of the folder), so a
/// crash or a power cut at any moment leaves either the old file or the new one.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Set by tests to simulate a crash between the flush and the move.</summary>
    internal static Action<string>? BeforeMove;

    /// <summary>Writes the whole file (see the class). Inside a read-only data folder nothing is written: the
    /// game said once at start that it keeps nothing there.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (DataFolders.InReadOnlyFolder(path)) return;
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
        SyncFolder(folder);
    }

    /// <summary>Flushes a folder's entries (a move or a new file in it) to the disk, where the system allows it.</summary>
    public static void SyncFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || OperatingSystem.IsWindows()) return;
        int fd = open(folder, 0 /* read only */);
        if (fd < 0) return;
        fsync(fd);
        close(fd);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "open", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    /// <summary>
    /// Keeps a damaged file's bytes beside it as "NAME.YYYYMMDD-HHMMSS.damaged" (the time it was found, UTC;
    /// "-2", "-3" … when that name is taken), so that what may still be recovered survives the next write. A
    /// copy never replaces another; bytes already kept in an earlier copy are not kept twice. The path of the
    /// copy, or null when it could not be written.
    /// </summary>
    public static string? KeepDamagedCopy(string path, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string name = Path.GetFileName(path);
        try
        {
            foreach (var earlier in Directory.EnumerateFiles(folder, name + ".*.damaged"))
            {
                var info = new FileInfo(earlier);
                if (info.Length == bytes.Length && bytes.SequenceEqual(File.ReadAllBytes(earlier))) return earlier;
            }
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (int n = 1; n < 1000; n++)
            {
                string copy = Path.Combine(folder, $"{name}.{stamp}{(n == 1 ? "" : "-" + n)}.damaged");
                try
                {
                    using (var stream = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        stream.Write(bytes);
                        stream.Flush(flushToDisk: true);
                    }
                    SyncFolder(folder);
                    return copy;
                }
                catch (IOException) when (File.Exists(copy)) { } // taken: the next number
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The damaged file {path} could not be kept: {error.Message}");
        }
        return null;
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The file's bytes, or null when it does not exist or cannot be read (see <see cref="Read"/> for
    /// which of the two).</summary>
    public static byte[]? TryReadAllBytes(string path) => Read(path).Bytes;

    /// <summary>Set by tests to make a read fail as a bad disk would: the exception to throw for a path, or null.</summary>
    public static Func<string, Exception?>? ReadFault;

    /// <summary>
    /// Reads a whole file and says what became of it: read, missing (no file and no folder by that name), a
    /// folder in its place, or there but unreadable (no permission, an I/O error). Only a missing file may be
    /// taken as never written: the others hold something that a write must not replace.
    /// </summary>
    public static FileRead Read(string path)
    {
        try
        {
            if (Directory.Exists(path)) return new FileRead(FileState.Folder, null, "it is a folder");
            if (!File.Exists(path) && !Path.Exists(path)) return new FileRead(FileState.Missing, null, "");
            if (ReadFault?.Invoke(path) is { } fault) throw fault;
            return new FileRead(FileState.Read, File.ReadAllBytes(path), "");
        }
        catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
        {
            return new FileRead(FileState.Missing, null, "");
        }
        catch (UnauthorizedAccessException)
        {
            return new FileRead(FileState.Unreadable, null, "no permission to read it");
        }
        catch (IOException error)
        {
            return new FileRead(FileState.Unreadable, null, error.Message);
        }
    }

    public static string? TryReadAllText(string path)
    {
        byte[]? bytes = TryReadAllBytes(path);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }
}

/// <summary>What a read found at a path.</summary>
public enum FileState
{
    /// <summary>No file: nothing was ever written there (or it was removed).</summary>
    Missing,
    /// <summary>The file was read whole.</summary>
    Read,
    /// <summary>A file is there but could not be read (no permission, an I/O error).</summary>
    Unreadable,
    /// <summary>A folder stands where the file should be.</summary>
    Folder,
}

/// <summary>The result of <see cref="SafeFile.Read"/>: the bytes when read, else why not.</summary>
public readonly record struct FileRead(FileState State, byte[]? Bytes, string Problem);
