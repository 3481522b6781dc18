/*
 * Rebuilds a value from its tag byte, calling itself for whatever is nested inside. DecodeValue
 * sets up the buffer, the string list and the index, then calls ReadValue, which guards the depth
 * around ReadValueCore. Tags below 32 name a complete kind; higher ones hold a kind in the top
 * three bits and a count in the low five. The Take methods advance the shared index, and strings
 * are numbered in the order they are read, so nothing may be skipped or read out of turn.
 */
using Trekka.Engine;
using System.Buffers.Binary;
using System.Numerics;

namespace Trekka;

// The decoder: one value from its tag byte. Every read checks the input left, so damaged or truncated data
// ends in a CodecException, never in an index error or a huge allocation.
public sealed partial class BinMsg
{
    int Remaining => data.Length - index;

    void Need(int count)
    {
        // Compared with what is left rather than by adding to index, which could overflow for a
        // large count.
        if (count > Remaining) throw Fail("the data ends inside a value");
    }

    /// <summary>Refuses a count of items, each at least <paramref name="minBytes"/> long, that the input left cannot hold.</summary>
    void Room(long count, int minBytes)
    {
        // The product is computed as a long, so a large count cannot wrap round and pass the
        // check.
        if (count * minBytes > Remaining) throw Fail($"a count of {count} cannot fit in the input left");
    }

    byte TakeByte()
    {
        Need(1);
        return data[index++];
    }

    ushort TakeU16()
    {
        Need(2);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(index));
        index += 2;
        return v;
    }

    uint TakeU32()
    {
        Need(4);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(index));
        index += 4;
        return v;
    }

    ulong TakeU64()
    {
        Need(8);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(index));
        index += 8;
        return v;
    }

    float TakeFloat() => BitConverter.UInt32BitsToSingle(TakeU32());
    Vector2 TakeVector2() => new(TakeFloat(), TakeFloat());
    /// <summary>
    /// C# evaluates arguments from left to right, which is what makes the stored order X, Y, Z.
    /// </summary>
    Vector3 TakeVector3() => new(TakeFloat(), TakeFloat(), TakeFloat());
    Vector4 TakeVector4() => new(TakeFloat(), TakeFloat(), TakeFloat(), TakeFloat());
    /// <summary>
    /// Channels are stored as bytes, so a float colour comes back in steps of 1/255: byte 51 gives
    /// 0.2.
    /// </summary>
    Color TakeColorF() => new(TakeByte() / 255f, TakeByte() / 255f, TakeByte() / 255f, TakeByte() / 255f);
    Color32 TakeColor32() => new(TakeByte(), TakeByte(), TakeByte(), TakeByte());

    /// <summary>The count of a counted value, from the tag's low 5 bits and the bytes after it.</summary>
    int TakeCount(int tag)
    {
        // Leading one bits choose the form: up to 15 in the tag itself, then 11, 18 or 26 bits
        // with one, two or three bytes after it, most significant first. 300 has low bits 0x11 and
        // the byte 0x2C: (1 << 8) | 0x2C.
        int a = tag & 0x1F;
        if ((a & 0x10) == 0) return a & 0x0F;
        if ((a & 0x08) == 0) return ((a & 0x07) << 8) | TakeByte();
        if ((a & 0x04) == 0) return ((a & 0x03) << 16) | (TakeByte() << 8) | TakeByte();
        return ((a & 0x03) << 24) | (TakeByte() << 16) | (TakeByte() << 8) | TakeByte();
    }

    /// <summary>
    /// Nested values must come through here and not through ReadValueCore, or their depth would go
    /// uncounted. The finally keeps the count right on every way out.
    /// </summary>
    object? ReadValue()
    {
        Enter();
        try { return ReadValueCore(); }
        finally { Leave(); }
    }

    object? ReadValueCore()
    {
        int tag = TakeByte();
        switch (tag)
        {
            case 0: return null;
            case 1: return true;
            case 2: return false;
            case 3: return TakeByte();
            case 4: return (char)TakeU16();
            case 5: return (short)TakeU16();
            case 6: return TakeU16();
            // The casts decide the type that is boxed. Tags 7, 8 and 9 are three widths of one
            // int, and callers such as ReadRectangular test for int, so a boxed byte would fail
            // there.
            case 7: return (int)TakeByte();
            case 8: return (int)(short)TakeU16();
            case 9: return (int)TakeU32();
            case 10: return (uint)TakeU16();
            case 11: return TakeU32();
            case 12: return (long)TakeU64();
            case 13: return TakeU64();
            case 14: return TakeFloat();
            case 15: return BitConverter.UInt64BitsToDouble(TakeU64());
            case 16: return CodecTime.ToLocal(CodecTime.Epoch1980.AddSeconds(TakeU32()));
            case 17: return TakeVector2();
            case 18: return TakeVector3();
            case 19: return TakeVector4();
            case 20: return TakeColorF();
            case 21: return TakeColor32();
            case 22: return new Rect(TakeFloat(), TakeFloat(), TakeFloat(), TakeFloat());
            case 23:
                // A second byte tells the two kinds under this tag apart; another value gives null
                // and reads no floats.
                return TakeByte() switch
                {
                    0 => new BoundsF(TakeVector3(), TakeVector3()),
                    1 => new Quaternion(TakeFloat(), TakeFloat(), TakeFloat(), TakeFloat()),
                    _ => null,
                };
            case 24: return ReadRecordReference();
            case 25: return ReadRecord();
            case 26: return null;
            case 27: return StringByNumber(TakeU16());
            // The tag's low two bits are the top of a 10-bit number, so numbers up to 1023 take
            // two bytes: tag 29 and byte 5 mean string 261.
            case >= 28 and <= 31: return StringByNumber(((tag & 0x03) << 8) | TakeByte());
        }
        // Only tags from 32 up get here; the extra count bytes must be taken before the body.
        int count = TakeCount(tag);
        switch (tag >> 5)
        {
            case 1: return ReadAsciiString(count);
            case 2: return ReadOtherString(count);
            case 3: return ReadArray(count);
            case 4: return ReadList(count);
            case 6: return ReadTable(count);
            default: return null; // kinds 101 and 111 are not used: their count is read and they give null
        }
    }

    /// <summary>
    /// Numbers start at 0 and can only point back to strings already read. The list exists because
    /// DecodeValue creates it before the first read.
    /// </summary>
    string StringByNumber(int number)
    {
        if (number >= strings!.Count) throw Fail($"a reference to string {number}, which has not been given");
        return strings[number];
    }

    void NumberString(string s)
    {
        // Empty and longer strings get no number. The limit of 65536 keeps each number within the
        // 16 bits of tag 27. Changing this rule on the reading side alone would shift the later
        // numbers and make references return other strings.
        if (s.Length is >= 1 and <= 255 && stringCounter < MaxNumberedStrings)
        {
            strings!.Add(s);
            stringCounter++;
        }
    }

    string ReadAsciiString(int count)
    {
        // Checked before the string is allocated, and it also keeps the copy inside the buffer.
        Need(count);
        // One byte becomes one unit. The state carries the start position, so index moves on only
        // after the copy.
        string s = string.Create(count, (data, index), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)state.data[state.index + i];
        });
        index += count;
        NumberString(s);
        return s;
    }

    string ReadOtherString(int count)
    {
        // The count is in UTF-16 units, not bytes. A unit takes one to three bytes, so this is
        // only a lower bound, and TakeByte checks the rest.
        Room(count, 1);
        var units = new char[count];
        for (int i = 0; i < count; i++)
        {
            int lead = TakeByte();
            // Each unit is decoded alone, so a surrogate pair is two three-byte groups and not the
            // four-byte form of UTF-8. 0xC3 0xA9 gives (3 << 6) | 0x29 = 0xE9.
            if (lead < 0x80) units[i] = (char)lead;
            else if (lead < 0xE0) units[i] = (char)(((lead & 0x3F) << 6) | (TakeByte() & 0x3F));
            else units[i] = (char)(((lead & 0x0F) << 12) | ((TakeByte() & 0x3F) << 6) | (TakeByte() & 0x3F));
        }
        string s = new(units);
        NumberString(s);
        return s;
    }

    /// <summary>A value that must be a string (record and type names).</summary>
    string ReadString(string what) => ReadValue() as string ?? throw Fail($"the {what} is not a string");

    List<object?> ReadList(int count)
    {
        // Even a null element takes its tag byte, so a count above the bytes left cannot be real.
        Room(count, 1);
        var list = new List<object?>(count);
        for (int i = 0; i < count; i++) list.Add(ReadValue());
        return list;
    }

    OrderedDictionary<object, object?> ReadTable(int count)
    {
        // Two bytes are the least an entry can take: a tag for the key and one for the value.
        Room(count, 2);
        var table = new OrderedDictionary<object, object?>(count);
        for (int i = 0; i < count; i++)
        {
            object key = ReadValue() ?? throw Fail("a table key is null");
            // Set through the indexer, so a repeated key keeps its first position and takes the
            // last value, where Add would throw.
            table[key] = ReadValue();
        }
        return table;
    }
}
