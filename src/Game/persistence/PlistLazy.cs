/*
 * Reads parts of a property list on demand. A caller starts at the root with a negative number,
 * gets a dictionary's entries or an array's item numbers, and passes those numbers back to the
 * typed getters. The getters that take a key search an entry array from GetDict and hand the
 * number they find to the getter of the same type. Reads share the index and budget fields, so one
 * instance cannot serve two threads at once.
 */
using System.Collections;

namespace Trekka;

// Lazy reading by object number, and typed reads by key in a list of dictionary entries.
public sealed partial class Plist
{
    int Top(int number) => number < 0 ? rootObjectOffset : number;

    /// <summary>
    /// Looks at an object's type without using it up: stepping index back and returning the unit of
    /// budget leaves the object to be opened, and charged for, by the GetValue that usually
    /// follows.
    /// </summary>
    int Marker(int number)
    {
        int marker = Open(number);
        index--;
        budget++;
        return marker;
    }

    /// <summary>The dictionary's entries with values left as object numbers; null for another object.</summary>
    public KeyValue[]? GetDict(int number)
    {
        number = Top(number);
        int marker = Open(number);
        if (marker >> 4 != 0xD) return null;
        int count = Count(marker);
        // Both number lists are taken before a key is read, because GetString moves index away to
        // the key's own object.
        var keys = Refs(count);
        var values = Refs(count);
        var entries = new KeyValue[count];
        for (int i = 0; i < count; i++)
            entries[i] = new KeyValue(GetString(keys[i]) ?? throw Fail("a dictionary key is not a string"), values[i]);
        return entries;
    }

    /// <summary>The array's item numbers; null for another object.</summary>
    public int[]? GetArray(int number)
    {
        number = Top(number);
        int marker = Open(number);
        return marker >> 4 == 0xA ? Refs(Count(marker)) : null;
    }

    public Hashtable? GetHashtable(int number)
    {
        number = Top(number);
        return Marker(number) >> 4 == 0xD ? GetValue(number) as Hashtable : null;
    }

    public ArrayList? GetArrayList(int number) => Marker(number) >> 4 == 0xA ? GetValue(number) as ArrayList : null;

    /// <summary>An int object, or a real cut toward zero; 0 for other objects.</summary>
    public int GetInt(int number) => GetValue(number) switch
    {
        int i => i,
        double d => double.IsFinite(d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0,
        _ => 0,
    };

    public double GetNumber(int number) => GetValue(number) switch
    {
        double d => d,
        int i => i,
        _ => 0,
    };

    /// <summary>
    /// Only the marker 0x09 gives true; an int object holding 1 has the marker 0x10 and gives
    /// false.
    /// </summary>
    public bool GetBool(int number) => Marker(number) == 0x09;

    public string? GetString(int number) => Marker(number) >> 4 is 0x5 or 0x6 ? (string?)GetValue(number) : null;

    public DateTime GetDate(int number) => Marker(number) >> 4 == 0x3 ? (DateTime)GetValue(number)! : default;

    public byte[]? GetData(int number) => Marker(number) >> 4 == 0x4 ? (byte[]?)GetValue(number) : null;

    /// <summary>
    /// The first entry with the key wins. Absence is null rather than 0, since 0 is a valid object
    /// number; the getters below turn it into the same default that a value of another type gives.
    /// </summary>
    static int? Find(string key, KeyValue[]? entries)
    {
        if (entries == null) return null;
        foreach (var entry in entries)
            if (string.Equals(entry.Key, key, StringComparison.Ordinal)) return entry.Value;
        return null;
    }

    public KeyValue[]? GetDict(string key, KeyValue[]? entries) => Find(key, entries) is int n ? GetDict(n) : null;
    public int[]? GetArray(string key, KeyValue[]? entries) => Find(key, entries) is int n ? GetArray(n) : null;
    public string? GetString(string key, KeyValue[]? entries) => Find(key, entries) is int n ? GetString(n) : null;
    public int GetInt(string key, KeyValue[]? entries) => Find(key, entries) is int n ? GetInt(n) : 0;
    public double GetNumber(string key, KeyValue[]? entries) => Find(key, entries) is int n ? GetNumber(n) : 0;
    public bool GetBool(string key, KeyValue[]? entries) => Find(key, entries) is int n && GetBool(n);
    public DateTime GetDate(string key, KeyValue[]? entries) => Find(key, entries) is int n ? GetDate(n) : default;
    public byte[]? GetData(string key, KeyValue[]? entries) => Find(key, entries) is int n ? GetData(n) : null;
}
