using System.Runtime.InteropServices;

namespace Trekka.Engine.Platform;

/// <summary>What stands in the way of the game's data folder.</summary>
public enum DataFolderProblem
{
    /// <summary>The folder is there (or was made), the game may write in it, and this game holds it.</summary>
    None,
    /// <summary>The folder is there but the game may not write in it: it plays, keeping nothing.</summary>
    ReadOnly,
    /// <summary>A file stands where the folder should be.</summary>
    NotAFolder,
    /// <summary>The folder does not exist and cannot be made.</summary>
    CannotMake,
    /// <summary>Another running game holds the folder.</summary>
    Held,
}

/// <summary>The outcome of <see cref="DataFolders.Claim"/>: the problem and the one line that says it (empty
/// when there is none).</summary>
public readonly record struct DataFolderClaim(DataFolderProblem Problem, string Folder, string Message)
{
    /// <summary>True when the game cannot run on the folder at all.</summary>
    public bool Fatal => Problem is DataFolderProblem.NotAFolder or DataFolderProblem.CannotMake or DataFolderProblem.Held;
}

public static partial class DataFolders
{
    /// <summary>The lock file in the data folder that the running game holds.</summary>
    public const string LockFileName = "trekka.lock";

    static FileStream? held;

    /// <summary>True when the data folder is one the game may not write in: nothing is written to it this
    /// run (the game said so once at start).</summary>
    public static bool IsReadOnly { get; private set; }

    /// <summary>
    /// Makes the persistent folder when it is missing and takes it for this game: an exclusive lock on
    /// <see cref="LockFileName"/> in it, held by the system for as long as the process lives (so a game that
    /// was killed never blocks the next start). Says what stands in the way: a file in the folder's place, a
    /// folder that cannot be made, another running game that holds it, or a folder the game may not write in
    /// (then <see cref="IsReadOnly"/> is set and the game plays without keeping anything).
    /// </summary>
    public static DataFolderClaim Claim()
    {
        string folder = persistent ??= DefaultPersistent();
        if (File.Exists(folder))
            return new(DataFolderProblem.NotAFolder, folder, $"The data folder {folder} is a file, not a folder: point TREKKA_DATA at a folder.");
        try { Directory.CreateDirectory(folder); }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            string reason = error is UnauthorizedAccessException ? "no permission to make it" : FirstFileOnTheWay(folder) is { } file ? $"{file} is a file" : error.Message.TrimEnd('.');
            return new(DataFolderProblem.CannotMake, folder, $"The data folder {folder} cannot be made: {reason}.");
        }
        if (held != null || heldFd >= 0) return new(DataFolderProblem.None, folder, "");
        string lockPath = Path.Combine(folder, LockFileName);
        string readOnly = $"The data folder {folder} is read-only: the game plays, but progress will not be kept.";
        if (OperatingSystem.IsWindows())
        {
            // On Windows a file opened without sharing is the lock.
            try { held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (UnauthorizedAccessException)
            {
                IsReadOnly = true;
                return new(DataFolderProblem.ReadOnly, folder, readOnly);
            }
            catch (IOException) { return new(DataFolderProblem.Held, folder, HeldBy(folder)); }
            return new(DataFolderProblem.None, folder, "");
        }
        // The system's own lock (flock) on a descriptor of our own, kept open for the whole run: the runtime's
        // streams take locks of their own that would stand in the way of one another.
        int fd = open(lockPath, OpenReadWrite | OpenCreate | OpenCloseOnExec, 0b110_100_100);
        if (fd < 0)
        {
            IsReadOnly = true; // no permission, a read-only file system: nothing can be written there
            return new(DataFolderProblem.ReadOnly, folder, readOnly);
        }
        if (flock(fd, LockExclusive | LockNoWait) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is 11 or 35) // EWOULDBLOCK (Linux, the BSDs): another process holds it
            {
                close(fd);
                return new(DataFolderProblem.Held, folder, HeldBy(folder));
            }
            // A file system without locks: play on unguarded.
        }
        heldFd = fd;
        return new(DataFolderProblem.None, folder, "");
    }

    static string HeldBy(string folder) =>
        $"Another Trekka is running on the data folder {folder}: only one game at a time can keep its progress there; close the other one first.";

    static int heldFd = -1;

    /// <summary>Lets the folder go (tests; the system lets it go when the process ends).</summary>
    public static void Release()
    {
        held?.Dispose();
        held = null;
        if (heldFd >= 0) close(heldFd);
        heldFd = -1;
        IsReadOnly = false;
    }

    /// <summary>True for a path inside the persistent folder while it is read-only.</summary>
    internal static bool InReadOnlyFolder(string path)
    {
        if (!IsReadOnly || persistent == null) return false;
        string full = Path.GetFullPath(path);
        return full.StartsWith(persistent.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    static string? FirstFileOnTheWay(string folder)
    {
        for (string? at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            if (File.Exists(at)) return at;
        return null;
    }

    const int LockExclusive = 2, LockNoWait = 4;
    const int OpenReadWrite = 2, OpenCreate = 0x40, OpenCloseOnExec = 0x80000; // Linux values

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
