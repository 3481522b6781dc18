/*
 * Turns a value into bytes appended to data at index, with multi-byte numbers in little-endian
 * order. WriteValue is the entry for each value, nested ones included; WriteValueCore picks the
 * form by runtime type, and containers call back into WriteValue for their items. Strings share a
 * running numbering, so a repeated short string becomes a reference to its first appearance. Since
 * that numbering follows the order of writing, changing the order in which strings are written
 * changes the numbers later references carry.
 */
using Trekka.Engine;
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;

namespace Trekka;

// The encoder: one value, by its kind.
public sealed partial class BinMsg
{
    /// <summary>
    /// Makes room for count more bytes, at least doubling the array so that many small writes do
    /// not each copy it. The array may be replaced, so a position must be kept as an index and not
    /// as a span across this call.
    /// </summary>
    void Ensure(int count)
    {
        int needed = index + count;
        if (needed <= data.Length) return;
        Array.Resize(ref data, Math.Max(data.Length * 2, needed));
    }

    void PutByte(int b)
    {
        Ensure(1);
        data[index++] = (byte)b;
    }

    void PutU16(int v)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(index), (ushort)v);
        index += 2;
    }

    void PutU32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(index), v);
        index += 4;
    }

    void PutU64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(index), v);
        index += 8;
    }

    void PutFloat(float v) => PutU32(BitConverter.SingleToUInt32Bits(v));

    /// <summary>
    /// Maps 0..1 to 0..255 by cutting off the fraction: 0.5 gives 127.5 and is written as 127, so a
    /// Color comes back with 8 bits per channel.
    /// </summary>
    void PutColorByte(float component) => PutByte((int)MathF.Truncate(component * 255f) & 0xFF);

    /// <summary>A count field: the kind bits and the count, in the shortest form.</summary>
    void PutCount(int kind, int count)
    {
        // The limit is 0x3FFFFFF, the 26 bits the longest form holds: two in the first byte and 24
        // after it.
        if (count < 0 || count > 67_108_863) throw Fail($"a count of {count} does not fit the format");
        // The kind must leave the low five bits clear, as they hold the form and the top bits of
        // the count. A list (0x80) of 300 items, 0x12C, is written as 0x91, 0x2C. The limits 2046
        // and 262142 are one below what their bits could hold, so 2047 already takes three bytes.
        if (count <= 15) PutByte(kind | count);
        else if (count <= 2046) { PutByte(kind | 0x10 | (count >> 8)); PutByte(count & 0xFF); }
        else if (count <= 262_142) { PutByte(kind | 0x18 | (count >> 16)); PutByte((count >> 8) & 0xFF); PutByte(count & 0xFF); }
        else { PutByte(kind | 0x1C | (count >> 24)); PutByte((count >> 16) & 0xFF); PutByte((count >> 8) & 0xFF); PutByte(count & 0xFF); }
    }

    /// <summary>
    /// Picks the smallest of three forms, each with its own code: 200 is 7 and one byte, -1 is 8
    /// and FF FF, 40000 is 9 and four bytes. Negative numbers skip the one-byte form, which is
    /// unsigned.
    /// </summary>
    void PutInt(int v)
    {
        if (v is >= 0 and <= 255) { PutByte(7); PutByte(v); }
        else if (v is >= short.MinValue and <= short.MaxValue) { PutByte(8); PutU16(v); }
        else { PutByte(9); PutU32((uint)v); }
    }

    void WriteValue(object? value)
    {
        // Leave runs in a finally block so that the nesting count is restored even when a nested
        // value fails.
        Enter();
        try { WriteValueCore(value); }
        finally { Leave(); }
    }

    void WriteValueCore(object? value)
    {
        // The order of the cases matters: IDictionary and Array come before IList, because arrays
        // and some dictionaries implement IList as well and would be written as plain lists.
        switch (value)
        {
            case null: PutByte(0); return;
            case bool b: PutByte(b ? 1 : 2); return;
            case byte v: PutByte(3); PutByte(v); return;
            case char v: PutByte(4); PutU16(v); return;
            case short v: PutByte(5); PutU16(v); return;
            case ushort v: PutByte(6); PutU16(v); return;
            case int v: PutInt(v); return;
            case uint v:
                if (v <= 65535) { PutByte(10); PutU16((int)v); } else { PutByte(11); PutU32(v); }
                return;
            case long v: PutByte(12); PutU64((ulong)v); return;
            case ulong v: PutByte(13); PutU64(v); return;
            case float v: PutByte(14); PutFloat(v); return;
            case double v: PutByte(15); PutU64(BitConverter.DoubleToUInt64Bits(v)); return;
            case DateTime v: PutByte(16); PutU32(SecondsSince1980(v)); return;
            case Vector2 v: PutByte(17); PutVector2(v); return;
            case Vector3 v: PutByte(18); PutVector3(v); return;
            case Vector4 v: PutByte(19); PutVector4(v); return;
            case Color v: PutByte(20); PutColorF(v); return;
            case Color32 v: PutByte(21); PutColor32(v); return;
            case Rect v: PutByte(22); PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Width); PutFloat(v.Height); return;
            case BoundsF v: PutByte(23); PutByte(0); PutVector3(v.Center); PutVector3(v.Size); return;
            case Quaternion v: PutByte(23); PutByte(1); PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); PutFloat(v.W); return;
            case string s: PutString(s); return;
            case IDictionary table: PutTable(table); return;
            case Queue queue: PutSequence(39, queue.Count, queue); return;
            // A stack enumerates from the top, so it is reversed to go out bottom first; pushing
            // the items in file order then rebuilds it.
            case Stack stack: PutSequence(40, stack.Count, stack.ToArray().Reverse()); return;
            case Array array: PutArray(array); return;
            case IList list: PutList(list); return;
            // A struct with no case above, such as an enum or a decimal, is written as null and
            // does not become a record.
            case ValueType: PutByte(0); return;
        }
        if (TryPutGenericSequence(value)) return;
        PutRecord(value);
    }

    /// <summary>
    /// Division in whole ticks drops the fraction of a second. The difference stays a signed long
    /// until it is clamped, so an earlier date is negative there and becomes 0.
    /// </summary>
    static uint SecondsSince1980(DateTime value)
    {
        // Dates outside 1980..2116 cannot be held; they are pinned to the nearest end rather than wrapped.
        long seconds = (CodecTime.ToUtc(value) - CodecTime.Epoch1980).Ticks / TimeSpan.TicksPerSecond;
        return (uint)Math.Clamp(seconds, 0, uint.MaxValue);
    }

    void PutVector2(Vector2 v) { PutFloat(v.X); PutFloat(v.Y); }
    void PutVector3(Vector3 v) { PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); }
    void PutVector4(Vector4 v) { PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); PutFloat(v.W); }
    void PutColorF(Color c) { PutColorByte(c.R); PutColorByte(c.G); PutColorByte(c.B); PutColorByte(c.A); }
    void PutColor32(Color32 c) { PutByte(c.R); PutByte(c.G); PutByte(c.B); PutByte(c.A); }

    void PutString(string s)
    {
        int length = s.Length;
        // Only strings of 1 to 255 UTF-16 units take part in the numbering; this test must match
        // the one at the end of the method.
        if (length is >= 1 and <= 255 && usedStrings.TryGetValue(s, out int number))
        {
            // The first byte carries the top two bits of the number, so string 300 is 0x1D, 0x2C;
            // from 1024 on, code 27 and 16 bits are used.
            if (number < 1024) { PutByte(0x1C | (number >> 8)); PutByte(number & 0xFF); }
            else { PutByte(27); PutU16(number); }
            return;
        }
        int tagAt = index;
        // The length counts UTF-16 units, not the bytes that follow.
        PutCount(0x20, length);
        bool ascii = true;
        // A unit takes at most three bytes, so one reservation covers the loop, which writes
        // without further checks.
        Ensure(length * 3);
        foreach (char unit in s)
        {
            if (unit < 0x80) { data[index++] = (byte)unit; continue; }
            // The first non-ASCII unit turns the kind from 0x20 into 0x40 in the tag already
            // written, leaving the length bits alone: 0x23 becomes 0x43. The flag keeps a second
            // such unit from flipping it back.
            if (ascii) { data[tagAt] ^= 0x60; ascii = false; }
            if (unit < 0x800)
            {
                data[index++] = (byte)(0xC0 + (unit >> 6));
                data[index++] = (byte)(0x80 + (unit & 0x3F));
            }
            else
            {
                // Surrogates are not joined: each half of a pair is written as three bytes of its
                // own, which standard UTF-8 does not do.
                data[index++] = (byte)(0xE0 + (unit >> 12));
                data[index++] = (byte)(0x80 + ((unit >> 6) & 0x3F));
                data[index++] = (byte)(0x80 + (unit & 0x3F));
            }
        }
        // The number is given after the string is written, so the first appearance is always in
        // full.
        if (length is >= 1 and <= 255 && stringCounter < MaxNumberedStrings) usedStrings[s] = stringCounter++;
    }

    void PutTable(IDictionary table)
    {
        PutCount(0xC0, table.Count);
        foreach (var (key, value) in CountedEntries.Of(table, Fail))
        {
            WriteValue(key);
            WriteValue(value);
        }
    }

    void PutList(IList list)
    {
        int count = list.Count;
        // The count is taken once, so the header and the loop agree on the number of items.
        PutCount(0x80, count);
        for (int i = 0; i < count; i++) WriteValue(list[i]);
    }

    /// <summary>
    /// Writes the count, then the code that tells a queue (39) from a stack (40), then the items.
    /// The count must equal what items yields, or the reader loses its place.
    /// </summary>
    void PutSequence(int code, int count, IEnumerable items)
    {
        PutCount(0x60, count);
        PutByte(code);
        foreach (object? item in items) WriteValue(item);
    }

    /// <summary>
    /// Matches the exact generic definition, so a class derived from Queue&lt;T&gt; or
    /// Stack&lt;T&gt; gives false and is left to PutRecord. Items are copied to an array first,
    /// which supplies the count the header needs; a stack is reversed here as well.
    /// </summary>
    bool TryPutGenericSequence(object value)
    {
        var type = value.GetType();
        if (!type.IsGenericType) return false;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(Queue<>))
        {
            var items = ((IEnumerable)value).Cast<object?>().ToArray();
            PutSequence(39, items.Length, items);
            return true;
        }
        if (definition == typeof(Stack<>))
        {
            var items = ((IEnumerable)value).Cast<object?>().Reverse().ToArray();
            PutSequence(40, items.Length, items);
            return true;
        }
        return false;
    }
}
