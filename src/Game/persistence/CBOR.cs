using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Trekka;

/// <summary>
/// A general codec for value trees in the Concise Binary Object Representation, with an optional string
/// reference extension of the game's own: repeated ASCII strings of 2 to 63 characters may be written as
/// their distance in a ring of 256 recent strings (0xE1..0xF3 for distances 1 to 19, 0xF8 and a byte for
/// 20 to 255). Doubles are written as 32-bit floats. One codec object serves one call.
/// </summary>
public sealed partial class CBOR : ByteCodec
{
    readonly byte[] tmpBuf = new byte[8];
    readonly bool stringReferences;

    CBOR(byte[] data, bool stringReferences) : base("CBOR", data, 0, "the data ends inside a string or a number") =>
        this.stringReferences = stringReferences;

    public static byte[] Encode(object? value, bool stringReferences)
    {
        var codec = new CBOR(new byte[6144], stringReferences);
        codec.Write(value);
        return codec.Written();
    }

    /// <summary>The root value; null for null or empty input. Damaged input throws <see cref="CodecException"/>.</summary>
    public static object? Decode(byte[]? data)
    {
        if (data == null || data.Length == 0) return null;
        return new CBOR(data, false).Read();
    }

    // Encoding.

    void PutHeader(int major, ulong n)
    {
        Ensure(9);
        var span = data.AsSpan(index);
        if (n <= 23) { span[0] = (byte)(major | (int)n); index += 1; }
        else if (n <= 0xFF) { span[0] = (byte)(major | 24); span[1] = (byte)n; index += 2; }
        else if (n <= 0xFFFF) { span[0] = (byte)(major | 25); BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)n); index += 3; }
        else if (n <= 0xFFFFFFFF) { span[0] = (byte)(major | 26); BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)n); index += 5; }
        else { span[0] = (byte)(major | 27); BinaryPrimitives.WriteUInt64BigEndian(span[1..], n); index += 9; }
    }

    void Write(object? value)
    {
        Enter();
        try { WriteCore(value); }
        finally { Leave(); }
    }

    void WriteCore(object? value)
    {
        switch (value)
        {
            case int v when v >= 0: PutHeader(0x00, (ulong)v); return;
            case int v: PutHeader(0x20, (uint)~v); return;
            case bool b: Put(b ? (byte)0xF5 : (byte)0xF4); return;
            case float f: PutFloat(f); return;
            case double d: PutFloat((float)d); return;
            case string s: PutString(s); return;
            case IDictionary table:
                PutHeader(0xA0, (ulong)table.Count);
                foreach (var (key, item) in CountedEntries.Of(table, Fail))
                {
                    Write(key);
                    Write(item);
                }
                return;
            case IList list when list is not Array:
                int count = list.Count;
                PutHeader(0x80, (ulong)count);
                for (int i = 0; i < count; i++) Write(list[i]);
                return;
            default: Put(0xF6); return;
        }
    }

    void PutFloat(float f)
    {
        Put(0xFA);
        Ensure(4);
        BinaryPrimitives.WriteSingleBigEndian(data.AsSpan(index), f);
        index += 4;
    }

    void PutString(string s)
    {
        bool ascii = true;
        foreach (char c in s) if (c >= 0x80) { ascii = false; break; }
        if (!ascii)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(s);
            PutHeader(0x60, (ulong)utf8.Length);
            Ensure(utf8.Length);
            utf8.CopyTo(data, index);
            index += utf8.Length;
            return;
        }
        int d = stringReferences && s.Length is >= 2 and <= 63 ? ring.Find(s) : 0;
        if (d > 0)
        {
            if (d < 20) Put((byte)(0xE0 + d));
            else { Put(0xF8); Put((byte)d); }
            return;
        }
        PutHeader(0x40, (ulong)s.Length);
        Ensure(s.Length);
        foreach (char c in s) data[index++] = (byte)c;
        if (stringReferences) ring.Remember(s);
    }
}
