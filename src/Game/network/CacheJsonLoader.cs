using System.Collections;
using System.Globalization;
using Trekka;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;

namespace VantryCore.Utils.LocalLoaders;

/// <summary>
/// Keeps the last good copy of a downloaded JSON document on the device: one file per key,
/// "&lt;data folder&gt;/&lt;folder&gt;/&lt;key&gt;_data.bor", holding the document's value tree in the BOR format. Every
/// JSON number passes through a 32-bit float, so a document read back keeps seven significant digits per
/// number. Files are written whole through a temporary file, so a crash leaves the old copy or the new one.
/// A key or folder that is not a plain file name is refused; a damaged file reads as no file.
/// </summary>
public sealed class CacheJsonLoader
{
    const string Suffix = "_data.bor";

    readonly string _directoryFolderName;
    string _dataPath = "";

    public CacheJsonLoader(string directoryFolderName)
    {
        _directoryFolderName = directoryFolderName;
        CreateDataPath();
        CreateDirectory(Path.Combine(_dataPath, "files"));
    }

    void CreateDataPath() => _dataPath = DataFolders.Persistent;

    static void CreateDirectory(string path)
    {
        if (DataFolders.IsReadOnly) return; // the game said at start that it keeps nothing
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cache folder {path} could not be made: {e.Message}");
        }
    }

    /// <summary>The cache file of a key (making its folder); null when the folder or the key would make a
    /// name that leaves the cache folder.</summary>
    string? GetTemporaryCachePathByPlatform(string key)
    {
        string? folder = SafeDataPath.FileIn(_dataPath, _directoryFolderName, "JSON cache");
        if (folder == null) return null;
        CreateDirectory(folder);
        return SafeDataPath.FileIn(folder, key + Suffix, "JSON cache");
    }

    /// <summary>The path the cache uses for a key, or null when the key is refused.</summary>
    public string? PathOf(string key) => GetTemporaryCachePathByPlatform(key);

    /// <summary>Writes the record's document for the key, replacing the earlier one. A record whose JSON root
    /// is not an object is stored as the null item.</summary>
    public void SaveDataInCacheFile<T>(string key, T data)
    {
        string json = JsonText.Write(data);
        string? path = GetTemporaryCachePathByPlatform(key);
        if (path == null) return;
        object? tree = JsonText.TryParseLoose(json, out var loose, out _) && loose is Dictionary<string, object?> table
            ? ToFloatTree(table)
            : null;
        try { SafeFile.WriteAllBytes(path, BOR.Encode(tree)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CodecException)
        {
            Log.Warning($"JSON cache {path} could not be written: {e.Message}");
        }
    }

    /// <summary>Reads the key's document and gives it to <paramref name="onUpdate"/> (once, before returning).
    /// Nothing is called when there is no file or it cannot be read; a file that holds no table gives null.</summary>
    public void LoadLocalData<T>(string key, Action<T?> onUpdate) where T : class
    {
        string? path = GetTemporaryCachePathByPlatform(key);
        if (path == null || !File.Exists(path)) return;
        byte[]? bytes = SafeFile.TryReadAllBytes(path);
        if (bytes == null)
        {
            Log.Warning($"JSON cache {path} could not be read");
            return;
        }
        object? decoded;
        try { decoded = BOR.Decode(bytes); }
        catch (CodecException e)
        {
            Log.Warning($"JSON cache {path} is damaged and is ignored: {e.Message}");
            return;
        }
        object? writable;
        try { writable = decoded is IDictionary table ? ToWritable(table) : null; }
        catch (ArgumentException e)
        {
            Log.Warning($"JSON cache {path} holds a table with clashing keys and is ignored: {e.Message}");
            return;
        }
        if (!JsonText.TryWriteLoose(writable, out var text, out var error) || text.Length == 0)
        {
            Log.Warning($"JSON cache {path} holds a value that cannot be written as JSON: {error}");
            return;
        }
        if (!JsonText.TryRead<T>(text, out var value, out error))
        {
            Log.Warning($"JSON cache {path} does not fit {typeof(T).Name} and is ignored: {error}");
            return;
        }
        onUpdate(value);
    }

    /// <summary>The cache's form of a loose tree: every number a 32-bit float.</summary>
    internal static object? ToFloatTree(object? value) => value switch
    {
        Dictionary<string, object?> table => table.ToDictionary(p => p.Key, p => ToFloatTree(p.Value), StringComparer.Ordinal),
        List<object?> list => list.Select(ToFloatTree).ToList(),
        long whole => (float)whole,
        double real => (float)real,
        _ => value,
    };

    /// <summary>A decoded tree made ready for the JSON writer: a float is written in the general format with
    /// seven significant digits (so 12345678 comes back as 12345680), whole values of other kinds as they are.</summary>
    static object? ToWritable(object? value) => value switch
    {
        IDictionary table => WritableTable(table),
        string text => text,
        IList list => list.Cast<object?>().Select(ToWritable).ToList(),
        float f when float.IsFinite(f) => double.Parse(f.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
        _ => value,
    };

    static Dictionary<string, object?> WritableTable(IDictionary table)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in table)
            result.Add(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "", ToWritable(entry.Value));
        return result;
    }
}
