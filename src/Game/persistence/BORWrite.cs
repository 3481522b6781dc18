/*
 * Writes a value as one item into a growing buffer, recursing through Add for the contents of
 * lists and tables. AddCore picks the form by runtime type, and the Put methods append at the
 * shared index, calling Ensure before they touch the buffer directly. Strings pass through the
 * ring, so a repeat can become a short reference. The byte layouts must mirror the decoder's,
 * including the moments at which a string enters the ring, or later references would name the
 * wrong string.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using System.Text;
using Trekka.Engine;

namespace Trekka;

// The encoder: kinds are tested in a fixed order; anything else is written as null.
public sealed partial class BOR
{
    void PutFloat(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(index), v);
        index += 4;
    }

    /// <summary>
    /// Takes the major type already shifted into the top three bits and picks the narrowest
    /// argument that holds n. For major 0x40, 27 gives the single byte 0x5B, while 300 gives 0x5D
    /// 0x2C 0x01.
    /// </summary>
    void PutHeader(int major, uint n)
    {
        if (n <= 27) Put((byte)(major + n));
        else if (n <= 255) { Put((byte)(major + 28)); Put((byte)n); }
        else if (n <= 65535) { Put((byte)(major + 29)); Ensure(2); BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(index), (ushort)n); index += 2; }
        else { Put((byte)(major + 30)); Ensure(4); BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(index), n); index += 4; }
    }

    void PutInt(int v)
    {
        if (v >= 0) PutHeader(0x00, (uint)v);
        else PutHeader(0x20, (uint)~v);
    }

    /// <summary>
    /// The counterpart of TakeCount. The limit is the largest 22-bit number, as the longest form
    /// has 6 bits in its first byte and 16 in the next two; 16384 is written as 0xC0 0x40 0x00.
    /// </summary>
    void PutCount(int count)
    {
        if (count > MaxTypedArray) throw Fail($"a typed array of {count} elements is too long");
        if (count <= 127) Put((byte)count);
        else if (count <= 16383) { Put((byte)(0x80 + (count >> 8))); Put((byte)count); }
        else { Put((byte)(0xC0 + (count >> 16))); Put((byte)(count >> 8)); Put((byte)count); }
    }

    void Add(object? value)
    {
        Enter();
        try { AddCore(value); }
        finally { Leave(); }
    }

    void AddCore(object? value)
    {
        // Tables are tested before lists, and IsList turns arrays away so that they reach their
        // typed cases below.
        switch (value)
        {
            case null: Put(0xF8); return;
            case string s: PutString(s); return;
            case int v: PutInt(v); return;
            case bool b: Put(b ? (byte)0xFA : (byte)0xF9); return;
            case float f: Put(0xFE); PutFloat(f); return;
            case IDictionary table: PutTable(table); return;
            case IList list when IsList(list): PutList(list); return;
            case Vector2 v: Put(0xE4); PutFloat(v.X); PutFloat(v.Y); return;
            case Vector3 v: Put(0xE5); PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); return;
            case Vector4 v: Put(0xE6); PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); PutFloat(v.W); return;
            case Color32 c: Put(0xE7); Put(c.R); Put(c.G); Put(c.B); Put(c.A); return;
            case double d:
                Put(0xFF);
                Ensure(8);
                BinaryPrimitives.WriteDoubleLittleEndian(data.AsSpan(index), d);
                index += 8;
                return;
            case DateTime t:
                // Whole seconds since 1980 as 32 bits; the format keeps no room for dates outside 1980..2116.
                long seconds = (CodecTime.ToUtc(t) - CodecTime.Epoch1980).Ticks / TimeSpan.TicksPerSecond;
                Put(0xE3);
                Ensure(4);
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(index), unchecked((uint)seconds));
                index += 4;
                return;
            case bool[] a: PutBools(a); return;
            case byte[] a: Put(0xE9); PutCount(a.Length); Ensure(a.Length); a.CopyTo(data, index); index += a.Length; return;
            // Elements are packed one by one with their own headers, so small numbers take one
            // byte instead of four.
            case int[] a: Put(0xEA); PutCount(a.Length); foreach (int v in a) PutInt(v); return;
            case float[] a: Put(0xEB); PutCount(a.Length); foreach (float v in a) PutFloat(v); return;
            case Vector2[] a: Put(0xEC); PutCount(a.Length); foreach (var v in a) { PutFloat(v.X); PutFloat(v.Y); } return;
            case Vector3[] a: Put(0xED); PutCount(a.Length); foreach (var v in a) { PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); } return;
            case Vector4[] a: Put(0xEE); PutCount(a.Length); foreach (var v in a) { PutFloat(v.X); PutFloat(v.Y); PutFloat(v.Z); PutFloat(v.W); } return;
            case Color32[] a: Put(0xEF); PutCount(a.Length); foreach (var c in a) { Put(c.R); Put(c.G); Put(c.B); Put(c.A); } return;
            // Written as a plain list, so it is read back as a List of objects, not as a string
            // array.
            case string[] a: PutList(a); return;
        }
        Put(0xF8);
    }

    void PutBools(bool[] a)
    {
        Put(0xE8);
        PutCount(a.Length);
        int bytes = (a.Length + 7) / 8;
        Ensure(bytes);
        // The loop only sets bits, so the bytes must start at zero or old buffer content would
        // read as true.
        Array.Clear(data, index, bytes);
        for (int i = 0; i < a.Length; i++)
            if (a[i]) data[index + i / 8] |= (byte)(0x80 >> (i % 8));
        index += bytes;
    }

    void PutList(IList list)
    {
        // The count goes out before the elements, and the decoder reads exactly that many items.
        int count = list.Count;
        PutHeader(0xA0, (uint)count);
        for (int i = 0; i < count; i++) Add(list[i]);
    }

    void PutTable(IDictionary table)
    {
        PutHeader(0xC0, (uint)table.Count);
        // The pairs written must match the count in the header, since the decoder finds the
        // table's end by counting.
        foreach (var (key, value) in CountedEntries.Of(table, Fail))
        {
            Add(key);
            Add(value);
        }
    }

    void PutString(string s)
    {
        int length = s.Length;
        // Only strings of these lengths can be in the ring, so others skip the search and are
        // written in full.
        if (length is >= 2 and <= 63)
        {
            int distance = ring.Find(s);
            // A hit returns before Remember: the decoder adds nothing for a reference, and adding
            // here would shift later distances.
            if (distance > 0) { PutHeader(0x80, (uint)distance); return; }
        }
        // Major 2 holds one byte per unit, so a single unit from 0x80 up sends the whole string to
        // PutUtf8.
        bool ascii = true;
        foreach (char unit in s) if (unit >= 0x80) { ascii = false; break; }
        if (ascii)
        {
            PutHeader(0x40, (uint)length);
            Ensure(length);
            foreach (char unit in s) data[index++] = (byte)unit;
        }
        else PutUtf8(s);
        ring.Remember(s);
    }

    /// <summary>Major 3: the header's width is fixed by 4 x length, then rewritten with the real byte count.
    /// A lone surrogate, which has no UTF-8 form, is written as the replacement character.</summary>
    void PutUtf8(string s)
    {
        // The byte count is unknown until the text is encoded, so the header is sized for a bound.
        // UTF-8 needs at most 3 bytes per UTF-16 unit, so the real count fits. A string of 7 units
        // gets a two-byte header (28 is above 27) even if it encodes to 14 bytes.
        long widthBy = 4L * s.Length;
        int headerAt = index;
        int headerSize = widthBy <= 27 ? 1 : widthBy <= 255 ? 2 : widthBy <= 65535 ? 3 : 5;
        Ensure(headerSize);
        index += headerSize;
        var utf8 = new UTF8Encoding(false, false);
        int most = utf8.GetMaxByteCount(s.Length);
        Ensure(most);
        int count = utf8.GetBytes(s, data.AsSpan(index));
        index += count;
        // Taken only after the last Ensure, so that it views the buffer that now holds the text.
        var header = data.AsSpan(headerAt);
        switch (headerSize)
        {
            // One-byte headers occur up to 6 units, hence at most 18 bytes, which stays within the
            // 27 that fit in the header itself.
            case 1: header[0] = (byte)(0x60 + count); break;
            case 2: header[0] = 0x7C; header[1] = (byte)count; break;
            case 3: header[0] = 0x7D; BinaryPrimitives.WriteUInt16LittleEndian(header[1..], (ushort)count); break;
            default: header[0] = 0x7E; BinaryPrimitives.WriteUInt32LittleEndian(header[1..], (uint)count); break;
        }
    }
}
