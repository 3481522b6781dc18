/*
 * Turns a tree of values into property-list bytes in two walks. Bound goes first, because the
 * width of a reference must be settled before the first container is written. WriteObject then
 * appends each object and returns its number, which the enclosing container writes as a reference.
 * Begin ties a number to the current index, and EncodeRoot writes those positions as the offset
 * table and closes with the trailer. The counters and buffer are fields that are not reset, so an
 * instance encodes one value.
 */
using System.Buffers.Binary;
using System.Collections;

namespace Trekka;

// The encoder: containers are written after their content, so the root is the last object.
public sealed partial class Plist
{
    /// <summary>
    /// The byte position of each object, indexed by object number; its order is the order of the
    /// offset table.
    /// </summary>
    readonly List<int> written = new();
    int encodeDepth;

    void EncodeRoot(object? value)
    {
        long bound = Bound(value, 0);
        // Object numbers stay below the bound, so a bound of 255 fits one byte, 300 takes two and
        // 70000 three.
        refSize = bound <= 255 ? 0 : bound < 65536 ? 1 : 2;
        usedStrings = new Dictionary<string, int>(StringComparer.Ordinal);
        // Eight bytes a string is only a starting size; Ensure enlarges the buffer when the
        // content needs more.
        stringsSize = stringCount * 8;
        Ensure(8 + stringsSize);
        "bplist00"u8.CopyTo(data);
        index = 8;
        rootObjectOffset = WriteObject(value);
        int tableAt = index;
        // The objects all start before the table, so a width that holds tableAt holds every
        // offset: a table at 300 takes two bytes an entry.
        int offsetWidth = tableAt < 256 ? 1 : tableAt < 65536 ? 2 : tableAt < 16_777_216 ? 3 : 4;
        foreach (int at in written) PutBig((uint)at, offsetWidth);
        Ensure(32);
        // The zeros supply the upper halves of the 8-byte trailer fields, as only their low four
        // bytes are written below.
        data.AsSpan(index, 32).Clear();
        data[index + 6] = (byte)offsetWidth;
        data[index + 7] = (byte)(refSize + 1);
        // The field offset holds the number of objects begun, not a byte position.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(index + 12), (uint)offset);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(index + 20), (uint)rootObjectOffset);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(index + 28), (uint)tableAt);
        index += 32;
        // Readers find the trailer by counting back 32 bytes from the end, so the spare room in
        // the buffer has to go. A null root gives 42 bytes: 8 of header, 1 object, 1 offset and 32
        // of trailer.
        Array.Resize(ref data, index);
        offsets = written.ToArray();
    }

    /// <summary>An upper bound of the object count; it also counts the strings for the buffer estimate.</summary>
    long Bound(object? value, int depth)
    {
        if (depth > MaxDepth) throw Fail($"values nest deeper than {MaxDepth}");
        switch (value)
        {
            case IDictionary table:
                long n = 1 + table.Count;
                var entries = table.GetEnumerator();
                while (entries.MoveNext()) { n += Bound(entries.Value, depth + 1); if (entries.Key is string) stringCount++; }
                return n;
            case IList list when IsList(list):
                long m = 1;
                foreach (object? item in list) m += Bound(item, depth + 1);
                return m;
            case string:
                stringCount++;
                return 1;
            default:
                return 1;
        }
    }

    /// <summary>
    /// Growing replaces the data array, so a span over it must be taken after this call, never
    /// before.
    /// </summary>
    void Ensure(int count)
    {
        if (index + count <= data.Length) return;
        Array.Resize(ref data, Math.Max(data.Length * 2, index + count));
    }

    void Put(int b)
    {
        Ensure(1);
        data[index++] = (byte)b;
    }

    void PutBig(uint v, int width)
    {
        Ensure(width);
        for (int i = width - 1; i >= 0; i--) data[index++] = (byte)(v >> (8 * i));
    }

    /// <summary>
    /// Call this right before an object's marker byte and after its children are written; otherwise
    /// the recorded position would point at a child.
    /// </summary>
    int Begin()
    {
        written.Add(index);
        return offset++;
    }

    /// <summary>
    /// Takes no object number, because it also writes the count after a marker. 300 becomes 11 01
    /// 2C, and a negative value takes the four-byte form.
    /// </summary>
    void PutIntBody(int v)
    {
        if (v is >= 0 and <= 255) { Put(0x10); Put(v); }
        else if (v is >= 256 and <= 65535) { Put(0x11); PutBig((uint)v, 2); }
        else { Put(0x12); PutBig((uint)v, 4); }
    }

    void PutMarker(int type, int count)
    {
        if (count < 15) { Put(type | count); return; }
        Put(type | 0x0F);
        PutIntBody(count);
    }

    void PutRef(int number) => PutBig((uint)number, refSize + 1);

    int WriteObject(object? value)
    {
        if (++encodeDepth > MaxDepth) throw Fail($"values nest deeper than {MaxDepth}");
        try { return WriteObjectCore(value); }
        finally { encodeDepth--; }
    }

    int WriteObjectCore(object? value)
    {
        int number;
        switch (value)
        {
            case null: number = Begin(); Put(0x00); return number;
            case bool b: number = Begin(); Put(b ? 0x09 : 0x08); return number;
            case int v: number = Begin(); PutIntBody(v); return number;
            case double or float:
                number = Begin();
                Put(0x23);
                Ensure(8);
                // A float is widened, so both kinds are stored in eight bytes and read back as
                // double.
                BinaryPrimitives.WriteDoubleBigEndian(data.AsSpan(index), Convert.ToDouble(value));
                index += 8;
                return number;
            case DateTime t:
                number = Begin();
                Put(0x33);
                Ensure(8);
                // Floor cuts to the whole second toward the past: 0.7 seconds before the 2001
                // epoch is stored as -1.
                BinaryPrimitives.WriteDoubleBigEndian(data.AsSpan(index), Math.Floor((CodecTime.ToUtc(t) - Epoch2001).TotalSeconds));
                index += 8;
                return number;
            case byte[] bytes:
                number = Begin();
                PutMarker(0x40, bytes.Length);
                Ensure(bytes.Length);
                bytes.CopyTo(data, index);
                index += bytes.Length;
                return number;
            case string s: return WriteString(s);
            case IDictionary table: return WriteTable(table);
            case IList list when IsList(list):
                var items = new List<int>();
                // Null items are left out, so a list of 1, null, 2 reads back with two items and
                // later positions shift.
                foreach (object? item in list) if (item != null) items.Add(WriteObject(item));
                number = Begin();
                PutMarker(0xA0, items.Count);
                foreach (int item in items) PutRef(item);
                return number;
        }
        throw Fail("Not found type for: " + value);
    }

    int WriteString(string s)
    {
        // Strings under 256 characters are written once and share a number; longer ones are
        // written at each use.
        if (s.Length < 256 && usedStrings!.TryGetValue(s, out int known)) return known;
        int number = Begin();
        // One character from 0x80 up puts the whole string into two-byte units. The count in the
        // marker is characters in both forms, never bytes.
        bool ascii = s.All(c => c < 0x80);
        PutMarker(ascii ? 0x50 : 0x60, s.Length);
        Ensure(s.Length * 2);
        foreach (char c in s)
        {
            if (!ascii) data[index++] = (byte)(c >> 8);
            data[index++] = (byte)c;
        }
        if (s.Length < 256) usedStrings![s] = number;
        return number;
    }

    int WriteTable(IDictionary table)
    {
        var keys = new List<int>();
        var values = new List<int>();
        var entries = table.GetEnumerator();
        while (entries.MoveNext())
        {
            // An entry with a null value is dropped before its key is checked, so it reads back as
            // a missing key.
            if (entries.Value == null) continue;
            if (entries.Key is not string key) throw Fail($"a table key is not a string: {entries.Key}");
            keys.Add(WriteString(key));
            values.Add(WriteObject(entries.Value));
        }
        int number = Begin();
        // The form follows the table's own count, the number written is that of the kept entries.
        // With 16 entries, 4 of them null, the bytes are DF 10 0C, which Count reads as 12.
        if (table.Count < 15) Put(0xD0 | keys.Count);
        else { Put(0xDF); PutIntBody(keys.Count); }
        // Keys come first and values after them in the same order, because the decoder pairs the
        // two lists by position.
        foreach (int k in keys) PutRef(k);
        foreach (int v in values) PutRef(v);
        return number;
    }
}
