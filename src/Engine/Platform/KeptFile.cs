namespace Trekka.Engine.Platform;

/// <summary>
/// A file the game keeps progress in (a store, the reminders), with its last good copy beside it
/// ("NAME.good", the bytes of the newest save that read back whole).
/// <para>
/// Reading: a missing file is a first start. A file that reads whole is taken. A damaged one (cut, a flipped
/// bit, garbage) is kept beside as a ".damaged" copy and the good copy is read and put back in its place. A
/// file that is there but cannot be read (no permission, a bad disk), or a folder in its place, is never
/// written over: the good copy is read when it can be, and the file is not saved this run. Each case but the
/// first two says so in one warning.
/// </para>
/// </summary>
public static class KeptFile
{
    /// <summary>Turns a file's bytes into its value, or says what is wrong with them.</summary>
    public delegate bool Decoder<T>(byte[] bytes, out T? value, out string problem);

    /// <summary>The last good copy beside a kept file.</summary>
    public static string GoodCopyPath(string path) => path + ".good";

    /// <summary>What was read, and whether the file may be written this run.</summary>
    public readonly record struct Result<T>(T? Value, bool CanSave, FileState State);

    /// <summary>Reads the kept file at <paramref name="path"/> (see the class); <paramref name="what"/> names it
    /// in the warnings ("Prefs: the store \"user-prefs\"").</summary>
    public static Result<T> Read<T>(string path, string what, Decoder<T> decode)
    {
        var read = SafeFile.Read(path);
        switch (read.State)
        {
            case FileState.Missing:
                return new Result<T>(default, true, read.State);
            case FileState.Unreadable:
            case FileState.Folder:
            {
                bool fromGood = TryGood(path, decode, out T? kept);
                string reason = read.State == FileState.Folder ? "a folder stands in its place" : read.Problem;
                Log.Warning($"{what} ({path}) cannot be read ({reason}): {(fromGood ? "its last good copy is read, and the" : "the")} game plays on without saving it.");
                return new Result<T>(kept, false, read.State);
            }
        }
        byte[] bytes = read.Bytes!;
        if (decode(bytes, out T? value, out string problem)) return new Result<T>(value, true, read.State);

        string copy = SafeFile.KeepDamagedCopy(path, bytes) ?? "nowhere";
        string goodPath = GoodCopyPath(path);
        var good = SafeFile.Read(goodPath);
        if (good.Bytes != null && decode(good.Bytes, out value, out _))
        {
            Log.Warning($"{what} ({path}) cannot be read: {problem}. Its last good copy is read in its place; the damaged file is kept as {copy}.");
            try { SafeFile.WriteAllBytes(path, good.Bytes); }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{what} could not be put back from its good copy: {error.Message}");
            }
            return new Result<T>(value, true, read.State);
        }
        string goodNote = good.State switch
        {
            FileState.Read => $"its good copy is damaged too (kept as {SafeFile.KeepDamagedCopy(goodPath, good.Bytes!) ?? "nowhere"})",
            FileState.Missing => "it has no good copy",
            _ => $"its good copy cannot be read either ({good.Problem})",
        };
        Log.Warning($"{what} ({path}) cannot be read: {problem}. It starts empty; {goodNote}; the file is kept as {copy}.");
        return new Result<T>(default, true, read.State);
    }

    static bool TryGood<T>(string path, Decoder<T> decode, out T? value)
    {
        value = default;
        var good = SafeFile.Read(GoodCopyPath(path));
        return good.Bytes != null && decode(good.Bytes, out value, out _);
    }

    /// <summary>Writes the bytes as the whole file (through a temporary file and a move), reads the file back,
    /// and only when it holds those bytes and <paramref name="decode"/> reads them whole keeps them as the last
    /// good copy too. A file that does not read back as written throws <see cref="IOException"/>.</summary>
    public static void Write<T>(string path, byte[] bytes, Decoder<T> decode)
    {
        SafeFile.WriteAllBytes(path, bytes);
        var back = SafeFile.Read(path);
        if (back.Bytes == null || !back.Bytes.AsSpan().SequenceEqual(bytes)) throw new IOException($"{path} does not read back as it was written");
        if (!decode(back.Bytes, out _, out string problem)) throw new IOException($"{path} does not read back whole: {problem}");
        SafeFile.WriteAllBytes(GoodCopyPath(path), back.Bytes);
    }
}
