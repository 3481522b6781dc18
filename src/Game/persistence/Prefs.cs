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
/// so a crash leaves the old file or the new one. The store "defaults" sits behind the static shortcuts.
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

    /// <summary>Reads the whole file of an id; no file, a short file, a damaged one or a value of another
    /// type gives the default (the last two with a warning).</summary>
    public static T? Load<T>(string id, bool temporary)
    {
        byte[]? bytes = Read(id, temporary);
        if (bytes == null || bytes.Length < 7) return default;
        try
        {
            object? value = BinMsg.Decode(bytes);
            if (value is T typed) return typed;
            if (value != null) Log.Warning($"Prefs: {GetPath(id, temporary)} holds a {value.GetType().Name}, not a {typeof(T).Name}");
        }
        catch (CodecException error)
        {
            Log.Warning($"Prefs: {GetPath(id, temporary)} cannot be read: {error.Message}");
        }
        return default;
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

    /// <summary>Writes the bytes as the whole file (through a temporary file and a move).</summary>
    public static void Write(string? id, byte[] bytes, bool temporary)
    {
        if (string.IsNullOrEmpty(id)) return;
        SafeFile.WriteAllBytes(GetPath(id, temporary), bytes);
    }

    public static void Remove(string? id, bool temporary)
    {
        if (string.IsNullOrEmpty(id)) return;
        string path = GetPath(id, temporary);
        if (File.Exists(path)) File.Delete(path);
    }
}
