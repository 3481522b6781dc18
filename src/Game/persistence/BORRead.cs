/*
 * Turns the bytes of one encoded item back into objects, recursing for lists and tables. Decode
 * calls Get, which guards the nesting depth around GetCore; GetCore splits the header byte into
 * major type and argument, and passes headers from 0xE0 up to GetSpecial. The read position and
 * the string ring are shared by all nested calls, so items must be read strictly in the order they
 * were written. Strings go into the ring as they are read, because later references count back
 * through it.
 */
using System.Buffers.Binary;
using System.Text;
using Trekka.Engine;

namespace Trekka;

// The decoder. Every read checks the input left, so damaged input ends in a CodecException.
public sealed partial class BOR
{
    byte TakeByte() => Take(1)[0];

    /// <summary>
    /// Reads the length of a typed array, most significant byte first; the top bits of the first
    /// byte choose one, two or three bytes. 300 is stored as 0x81 0x2C: (1 &lt;&lt; 8) | 0x2C.
    /// </summary>
    int TakeCount()
    {
        int b = TakeByte();
        if (b < 0x80) return b;
        if (b < 0xC0) return ((b & 0x3F) << 8) | TakeByte();
        return ((b & 0x3F) << 16) | (TakeByte() << 8) | TakeByte();
    }

    /// <summary>
    /// Arguments up to 27 are the value itself; 28 to 31 mean that 1, 2, 4 or 8 little-endian bytes
    /// follow.
    /// </summary>
    ulong TakeArgument(int a) => a switch
    {
        <= 27 => (ulong)a,
        28 => TakeByte(),
        29 => BinaryPrimitives.ReadUInt16LittleEndian(Take(2)),
        30 => BinaryPrimitives.ReadUInt32LittleEndian(Take(4)),
        _ => BinaryPrimitives.ReadUInt64LittleEndian(Take(8)),
    };

    /// <summary>A length or count: a value above the input left cannot be one.</summary>
    int AsLength(ulong n, int minBytes)
    {
        // Compared as ulong before the cast, so a huge 64-bit length cannot turn into a small or
        // negative int.
        if (n > (ulong)Remaining) throw Fail($"a length of {n} cannot fit in the input left");
        Room((long)n, minBytes);
        return (int)n;
    }

    object? Get()
    {
        Enter();
        try { return GetCore(); }
        finally { Leave(); }
    }

    object? GetCore()
    {
        int header = TakeByte();
        if (header >= 0xE0) return GetSpecial(header);
        ulong n = TakeArgument(header & 0x1F);
        switch (header >> 5)
        {
            case 0: return unchecked((int)n);
            // Negative numbers are stored as their complement: header 0x24 has argument 4, and ~4
            // is -5.
            case 1: return unchecked((int)~(uint)n);
            case 2:
            {
                var bytes = Take(AsLength(n, 1));
                string s = string.Create(bytes.Length, bytes.ToArray(), static (span, b) =>
                {
                    for (int i = 0; i < span.Length; i++) span[i] = (char)b[i];
                });
                ring.Remember(s);
                return s;
            }
            case 3:
            {
                string s = Encoding.UTF8.GetString(Take(AsLength(n, 1)));
                ring.Remember(s);
                return s;
            }
            // A reference is not remembered again; the encoder does not do so either, which keeps
            // both rings in step.
            case 4: return ring.At((int)(n & 0xFF));
            case 5:
            {
                int count = AsLength(n, 1);
                var list = new List<object?>(count);
                for (int i = 0; i < count; i++) list.Add(Get());
                return list;
            }
            default:
            {
                // Major 6, since 7 went to GetSpecial. An entry takes at least two bytes, one for
                // the key and one for the value.
                int count = AsLength(n, 2);
                var table = new OrderedDictionary<object, object?>(count);
                for (int i = 0; i < count; i++)
                {
                    object key = Get() ?? throw Fail("a table key is null");
                    // A repeated key overwrites the earlier value instead of throwing.
                    table[key] = Get();
                }
                return table;
            }
        }
    }

    object? GetSpecial(int code)
    {
        switch (code)
        {
            case 0xE3: return CodecTime.ToLocal(CodecTime.Epoch1980.AddSeconds(BinaryPrimitives.ReadUInt32LittleEndian(Take(4))));
            case 0xE4: return V2(Take(8));
            case 0xE5: return V3(Take(12));
            case 0xE6: return V4(Take(16));
            case 0xE7: return C(Take(4));
            case 0xE8:
            {
                int count = TakeCount();
                var bits = Take((count + 7) / 8);
                var a = new bool[count];
                // Bits run from the highest down: element 9 is bit 0x40 of the second byte.
                for (int i = 0; i < count; i++) a[i] = (bits[i / 8] & (0x80 >> (i % 8))) != 0;
                return a;
            }
            case 0xE9: return Take(TakeCount()).ToArray();
            case 0xEA:
            {
                int count = TakeCount();
                Room(count, 1);
                var a = new int[count];
                for (int i = 0; i < count; i++)
                {
                    int header = TakeByte();
                    ulong n = TakeArgument(header & 0x1F);
                    // Each element has its own header, with the same complement rule as a single
                    // int.
                    a[i] = header < 0x20 ? unchecked((int)n) : unchecked((int)~(uint)n);
                }
                return a;
            }
            case 0xEB: { int count = TakeCount(); Room(count, 4); var a = new float[count]; for (int i = 0; i < count; i++) a[i] = F(Take(4)); return a; }
            case 0xEC: { int count = TakeCount(); Room(count, 8); var a = new System.Numerics.Vector2[count]; for (int i = 0; i < count; i++) a[i] = V2(Take(8)); return a; }
            case 0xED: { int count = TakeCount(); Room(count, 12); var a = new System.Numerics.Vector3[count]; for (int i = 0; i < count; i++) a[i] = V3(Take(12)); return a; }
            case 0xEE: { int count = TakeCount(); Room(count, 16); var a = new System.Numerics.Vector4[count]; for (int i = 0; i < count; i++) a[i] = V4(Take(16)); return a; }
            case 0xEF: { int count = TakeCount(); Room(count, 4); var a = new Color32[count]; for (int i = 0; i < count; i++) a[i] = C(Take(4)); return a; }
            case 0xF9: return false;
            case 0xFA: return true;
            case 0xFE: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            case 0xFF: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            // Covers 0xF8, the encoder's null; a code without a case also gives null and takes no
            // further bytes.
            default: return null;
        }
    }
}
