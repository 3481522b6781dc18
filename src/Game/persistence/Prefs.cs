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
    public static string GoodCopyPath(string path) => KeptFile.GoodCopyPath(path);

    /// <summary>
    /// The root value of a store's file, or null when there is none. The file must be one whole value (no
    /// bytes after it) whose checksum matches (<see cref="Stamp"/>) and that <paramref name="problemWith"/>
    /// finds nothing wrong with. A damaged file is kept beside as a ".damaged" copy and the store's last good
    /// copy is read in its place (and written back as the store's file), so damage loses at most the last save;
    /// when that copy is missing or damaged too, the store starts empty. A file that is there but cannot be
    /// read, or a folder in its place, is never written over: the good copy is read when it can be and
    /// <paramref name="canSave"/> is false. Each with one warning (<see cref="KeptFile.Read"/>).
    /// </summary>
    /// <param name="problemWith">What is wrong with a decoded root for this store, or null when it will do.</param>
    /// <param name="size">The length of the store's file (-1 without one).</param>
    internal static object? ReadStore(string id, bool temporary, Func<object?, string?> problemWith, out int size, out bool canSave)
    {
        string path = GetPath(id, temporary);
        int length = -1;
        var result = KeptFile.Read<object>(path, $"Prefs: the store \"{id}\"", (byte[] bytes, out object? root, out string problem) =>
        {
            if (length < 0) length = bytes.Length;
            return TryDecode(bytes, problemWith, out root, out problem);
        });
        size = length;
        canSave = result.CanSave;
        return result.Value;
    }

    internal static object? ReadStore(string id, bool temporary, Func<object?, string?> problemWith, out int size) =>
        ReadStore(id, temporary, problemWith, out size, out _);

    /// <summary>Where a store file keeps its checksum: the four bytes of the header that the codec leaves 0 and
    /// ignores, so a file with it reads wherever the format is read, and a file from before it (0 there)
    /// still reads, unchecked.</summary>
    const int ChecksumAt = 2;

    /// <summary>The CRC-32 of a store file's bytes, the checksum field taken as 0.</summary>
    static uint ChecksumOf(ReadOnlySpan<byte> bytes) =>
        Crc32.Append(Crc32.Append(Crc32.Of(bytes[..ChecksumAt]), stackalloc byte[4]), bytes[(ChecksumAt + 4)..]);

    /// <summary>Puts the checksum of the whole file into its header, so that any changed byte shows.</summary>
    internal static byte[] Stamp(byte[] bytes)
    {
        if (bytes.Length < 7) return bytes;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(ChecksumAt), 0);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(ChecksumAt), ChecksumOf(bytes));
        return bytes;
    }

    static bool TryDecode(byte[] bytes, Func<object?, string?> problemWith, out object? root, out string problem)
    {
        root = null;
        if (bytes.Length < 7)
        {
            problem = $"it is only {bytes.Length} bytes long";
            return false;
        }
        uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(ChecksumAt));
        if (stored != 0 && stored != ChecksumOf(bytes))
        {
            problem = "its checksum does not match its bytes (a byte changed on the disk)";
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

    /// <summary>Writes a store's file as <see cref="Write"/> does, by its path, with its checksum.</summary>
    internal static void WriteStoreFile(string path, byte[] bytes) =>
        KeptFile.Write<object>(path, Stamp(bytes), (byte[] back, out object? root, out string problem) => TryDecode(back, _ => null, out root, out problem));

    public static void Remove(string? id, bool temporary)
    {
        if (string.IsNullOrEmpty(id)) return;
        string path = GetPath(id, temporary);
        if (File.Exists(path)) File.Delete(path);
        if (File.Exists(GoodCopyPath(path))) File.Delete(GoodCopyPath(path));
    }
}
