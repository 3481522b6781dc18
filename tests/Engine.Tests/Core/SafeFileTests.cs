/*
 * Checks that SafeFile puts new content in place by a final move, so an interrupted write leaves
 * the old file intact, and that it copes with missing folders and files. Each test works in its
 * own temporary folder.
 */
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Core;

public class SafeFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("trekka-safefile-").FullName;

    public void Dispose()
    {
        // The hook is static, so one left set by a failed test would break later writes.
        SafeFile.BeforeMove = null;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_write_interrupted_before_its_move_leaves_the_old_file_whole()
    {
        string path = Path.Combine(folder, "prefs-user-prefs.txt");
        SafeFile.WriteAllText(path, "old and whole");
        // Throwing here stops the write after the temporary file exists but before it replaces the
        // target.
        SafeFile.BeforeMove = _ => throw new IOException("the power went out");
        Assert.Throws<IOException>(() => SafeFile.WriteAllText(path, "new"));
        SafeFile.BeforeMove = null;
        Assert.Equal("old and whole", File.ReadAllText(path));
        // The next write goes through and takes the stray temporary file over: none is left behind.
        SafeFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }

    [Fact]
    public void A_write_creates_its_folder_and_a_missing_file_reads_as_null()
    {
        string path = Path.Combine(folder, "a", "b", "c.bin");
        // Gives null instead of throwing, even though the folders a and b do not exist yet.
        Assert.Null(SafeFile.TryReadAllBytes(path));
        SafeFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, SafeFile.TryReadAllBytes(path));
    }
}
