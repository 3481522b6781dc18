using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The store service: named key-value stores, each one table read whole from its own file
/// ("prefs-" + id + ".txt" in the persistent folder, or the temporary folder for temporary stores) and
/// written whole in the <see cref="BinMsg"/> format, only after a change.
/// <para>
/// One store object per file: every owner that opens an id gets the same object, so two views of
/// "user-prefs" share one table and neither can undo the other's writes by saving an older copy.
/// </para>
/// Files are written through <see cref="SafeFile"/> (a temporary file, flushed, then moved over the old one),
/// so a crash leaves the old file or the new one. Beside each file lies its last good copy (".good"), written
/// once a new file has read back whole: a file damaged later (a bad disk, a copy cut short) is read from it,
/// so damage loses at most the last save. The store "defaults" sits behind the static shortcuts.
/// </summary>
public static partial class Prefs
{
    static Data? _defaultPrefs;
    static readonly Dictionary<string, Data> open = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static Data defaultPrefs => _defaultPrefs ??= Load(StoreIds.Defaults, false);

    /// <summary>The store of that id, opened from its file on first use and shared by every later caller.</summary>
    public static Data Load(string id, bool temporary)
    {
        string key = string.IsNullOrEmpty(id) ? "" : GetPath(id, temporary);
        if (key.Length == 0) return new Data(id, temporary);
        lock (gate)
        {
            if (!open.TryGetValue(key, out var store))
            {
                store = new Data(id, temporary);
                open[key] = store;
            }
            return store;
        }
    }

    /// <summary>Forgets every open store, so the next <see cref="Load"/> reads its file again (tests, and a
    /// change of data folder). Unsaved changes are dropped.</summary>
    internal static void CloseAll()
    {
        lock (gate)
        {
            foreach (var store in open.Values) store.IsStale = true;
            open.Clear();
            _defaultPrefs = null;
        }
    }

    public static void DeleteAll() => defaultPrefs.DeleteAll();
    public static void DeleteKey(string key) => defaultPrefs.DeleteKey(key);
    public static bool HasKey(string key) => defaultPrefs.HasKey(key);
    public static void Set(string key, object? value) => defaultPrefs.Set(key, value);
    public static object? Get(string key) => defaultPrefs[key];
    public static T? Get<T>(string key) => defaultPrefs.Get<T>(key);
    public static T Get<T>(string key, T defaultValue) => defaultPrefs.Get(key, defaultValue);

    /// <summary>Saves "defaults" when it changed; <paramref name="force"/> marks it changed first.</summary>
    public static bool Save(bool force)
    {
        var store = defaultPrefs;
        if (force) store.MarkChanged();
        return store.Save();
    }

    /// <summary>Writes any value as the whole file of an id.</summary>
    public static void Save(string id, object? value, bool temporary) => Write(id, BinMsg.Encode(value), temporary);

    /// <summary>Reads the whole file of an id; no file gives the default, a value of another type the default
    /// with a warning. A damaged file is read as a store's is (<see cref="ReadStore"/>).</summary>
    public static T? Load<T>(string id, bool temporary)
    {
        if (string.IsNullOrEmpty(id)) return default;
        object? value = ReadStore(id, temporary, _ => null, out _);
        if (value is T typed) return typed;
        if (value != null) Log.Warning($"Prefs: {GetPath(id, temporary)} holds a {value.GetType().Name}, not a {typeof(T).Name}");
        return default;
    }

    /// <summary>The last good copy beside a store's file: the bytes of the newest save that read back whole.</summary>
    public static string GoodCopyPath(string path) => path + ".good";

    /// <summary>
    /// The root value of a store's file, or null when there is none. The file must be one whole value (no
    /// bytes after it) that <paramref name="problemWith"/> finds nothing wrong with. A damaged file is kept
    /// beside as a ".damaged" copy and the store's last good copy is read in its place (and written back as the
    /// store's file), so damage loses at most the last save; when that copy is missing or damaged too, the
    /// store starts empty. Either way with one warning.
    /// </summary>
    /// <param name="problemWith">What is wrong with a decoded root for this store, or null when it will do.</param>
    /// <param name="size">The length of the store's file (-1 without one).</param>
    internal static object? ReadStore(string id, bool temporary, Func<object?, string?> problemWith, out int size)
    {
        string path = GetPath(id, temporary);
        byte[]? bytes = SafeFile.TryReadAllBytes(path);
        size = bytes?.Length ?? -1;
        if (bytes == null) return null;
        if (TryDecode(bytes, problemWith, out object? root, out string problem)) return root;

        string copy = SafeFile.KeepDamagedCopy(path, bytes) ?? "nowhere";
        string goodPath = GoodCopyPath(path);
        byte[]? good = SafeFile.TryReadAllBytes(goodPath);
        if (good != null && TryDecode(good, problemWith, out root, out _))
        {
            Log.Warning($"Prefs: the store \"{id}\" ({path}) cannot be read: {problem}. Its last good copy is read in its place; the damaged file is kept as {copy}.");
            try { SafeFile.WriteAllBytes(path, good); }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Prefs: the store \"{id}\" could not be put back from its good copy: {error.Message}");
            }
            return root;
        }
        string goodNote = good == null ? "it has no good copy" : $"its good copy is damaged too (kept as {SafeFile.KeepDamagedCopy(goodPath, good) ?? "nowhere"})";
        Log.Warning($"Prefs: the store \"{id}\" ({path}) cannot be read: {problem}. It starts empty; {goodNote}; the file is kept as {copy}.");
        return null;
    }

    static bool TryDecode(byte[] bytes, Func<object?, string?> problemWith, out object? root, out string problem)
    {
        root = null;
        if (bytes.Length < 7)
        {
            problem = $"it is only {bytes.Length} bytes long";
            return false;
        }
        try { root = BinMsg.DecodeWhole(bytes); }
        catch (CodecException error)
        {
            problem = error.Message;
            return false;
        }
        problem = problemWith(root) ?? "";
        return problem.Length == 0;
    }

    /// <summary>The store's folder followed by "prefs", "-" and the id, and ".txt".</summary>
    public static string GetPath(string? id, bool temporary)
    {
        string folder = temporary ? DataFolders.Temporary : DataFolders.Persistent;
        return Path.Combine(folder, "prefs" + (id == null ? "" : "-" + id) + ".txt");
    }

    /// <summary>The whole file, or null when the id is empty or there is no file.</summary>
    public static byte[]? Read(string? id, bool temporary) =>
        string.IsNullOrEmpty(id) ? null : SafeFile.TryReadAllBytes(GetPath(id, temporary));

    /// <summary>Writes the bytes as the whole file (through a temporary file and a move), reads the file back,
    /// and only when it holds those bytes and reads whole keeps them as the last good copy too. A file that
    /// does not read back as written throws <see cref="IOException"/>.</summary>
    public static void Write(string? id, byte[] bytes, bool temporary)
    {
        if (string.IsNullOrEmpty(id)) return;
        WriteStoreFile(GetPath(id, temporary), bytes);
    }

    /// <summary>Writes a store's file as <see cref="Write"/> does, by its path.</summary>
    internal static void WriteStoreFile(string path, byte[] bytes)
    {
        SafeFile.WriteAllBytes(path, bytes);
        byte[]? back = SafeFile.TryReadAllBytes(path);
        if (back == null || !back.AsSpan().SequenceEqual(bytes)) throw new IOException($"{path} does not read back as it was written");
        try { BinMsg.DecodeWhole(back); }
        catch (CodecException error) { throw new IOException($"{path} does not read back whole: {error.Message}"); }
        SafeFile.WriteAllBytes(GoodCopyPath(path), back);
    }

    public static void Remove(string? id, bool temporary)
    {
        if (string.IsNullOrEmpty(id)) return;
        string path = GetPath(id, temporary);
        if (File.Exists(path)) File.Delete(path);
        if (File.Exists(GoodCopyPath(path))) File.Delete(GoodCopyPath(path));
    }
}
