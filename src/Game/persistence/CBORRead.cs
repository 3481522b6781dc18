/*
 * Rebuilds a value tree from CBOR bytes, moving index forward through data. Read guards the
 * nesting depth and ReadCore splits the first byte into a major type and an argument, calling Read
 * again for the items of lists and tables. Byte strings are taken as ASCII text and put in the
 * ring, from which ReadSimple resolves later references, so strings must be remembered in the
 * order they occur.
 */
using System.Buffers.Binary;
using System.Text;

namespace Trekka;

// The decoder. Lists and tables stop at their count or at the end of the input; strings and numbers that
// the input cuts short fail with a CodecException.
public sealed partial class CBOR
{
    /// <summary>The argument of a header: -1 for additional information 28 to 31.</summary>
    long Argument(int info)
    {
        switch (info)
        {
            case <= 23: return info;
            case 24: return Take(1)[0];
            case 25: return BinaryPrimitives.ReadUInt16BigEndian(Take(2));
            case 26: return BinaryPrimitives.ReadUInt32BigEndian(Take(4));
            case 27:
                // All eight bytes are consumed, but the result comes from the last four, which
                // hold the low 32 bits in big-endian order.
                Take(8).CopyTo(tmpBuf);
                return BinaryPrimitives.ReadUInt32BigEndian(tmpBuf.AsSpan(4));
            default: return -1;
        }
    }

    object? Read()
    {
        Enter();
        try { return ReadCore(); }
        finally { Leave(); }
    }

    object? ReadCore()
    {
        int first = Take(1)[0];
        int major = first >> 5, info = first & 0x1F;
        // Tested before Argument runs, because ReadSimple takes the bytes that follow these codes
        // itself; a float's four bytes would otherwise be consumed as an argument.
        if (major == 7) return ReadSimple(first);
        long n = Argument(info);
        switch (major)
        {
            case 0: return unchecked((int)n);
            // Negative numbers are stored as -1 - n, the counterpart of the ~v in WriteCore: -10
            // is written with n = 9, and -1 - 9 gives -10 again.
            case 1: return unchecked((int)(-1 - n));
            case 2:
            {
                var bytes = StringBytes(info, n);
                var chars = new char[bytes.Length];
                // One character per byte; a byte outside ASCII becomes a question mark.
                for (int i = 0; i < bytes.Length; i++) chars[i] = bytes[i] < 0x80 ? (char)bytes[i] : '?';
                string s = new(chars);
                ring.Remember(s);
                return s;
            }
            // Text strings stay out of the ring, just as PutString leaves non-ASCII strings out,
            // so the distances on both sides agree.
            case 3: return Encoding.UTF8.GetString(StringBytes(info, n));
            case 4:
            {
                if (info >= 28) throw Fail("a list of indefinite or reserved length");
                // Grows as items arrive instead of reserving n places, since a count may claim far
                // more than the input holds.
                var list = new List<object?>();
                for (long i = 0; i < n && index < data.Length; i++) list.Add(Read());
                return list;
            }
            case 5:
            {
                if (info >= 28) throw Fail("a table of indefinite or reserved length");
                var table = new OrderedDictionary<object, object?>();
                for (long i = 0; i < n && index < data.Length; i++)
                {
                    if (Read() is not string key) throw Fail("a table key is not a string");
                    // A repeated key takes the last value, and a key that ends the input gets
                    // null.
                    table[key] = index < data.Length ? Read() : null;
                }
                return table;
            }
            default: return null; // a tag: its content is read as the next item
        }
    }

    ReadOnlySpan<byte> StringBytes(int info, long n)
    {
        if (info == 31)
        {
            // An indefinite string runs to the next 0xFF, which is skipped and not returned, or to
            // the end of the input if there is none.
            int end = Array.IndexOf(data, (byte)0xFF, index);
            var bytes = data.AsSpan(index, (end < 0 ? data.Length : end) - index);
            index = end < 0 ? data.Length : end + 1;
            return bytes;
        }
        if (info >= 28) throw Fail("a string of reserved length");
        // Compared as a long, before the cast below, so a count beyond the range of int is refused
        // and cannot wrap to a small one.
        if (n > Remaining) throw Fail("the data ends inside a string or a number");
        return Take((int)n);
    }

    object? ReadSimple(int first)
    {
        switch (first)
        {
            // Major type 7 starts at 0xE0, so the low codes are the ring distance itself: 0xE5 is
            // distance 5. Distances from 20 up follow 0xF8 in a byte of their own.
            case <= 0xF3: return ring.At(first - 0xE0);
            case 0xF4: return false;
            case 0xF5: return true;
            case 0xF8: return index < data.Length ? ring.At(Take(1)[0]) : null;
            case 0xF9: return Half(BinaryPrimitives.ReadUInt16BigEndian(Take(2)));
            case 0xFA: return BinaryPrimitives.ReadSingleBigEndian(Take(4));
            case 0xFB: return BinaryPrimitives.ReadDoubleBigEndian(Take(8));
            default: return null;
        }
    }

    /// <summary>A half-precision float, as RFC 8949 Appendix D decodes it.</summary>
    static float Half(int half)
    {
        // Five bits of exponent and ten of mantissa: 0x3E00 has exponent 15 and mantissa 512, so
        // (1024 + 512) * 2^-10 = 1.5. Exponent 0 has no implied 1024, which gives zero and the
        // smallest values.
        int exponent = (half >> 10) & 0x1F, mantissa = half & 0x3FF;
        double value = exponent switch
        {
            0 => mantissa * Math.Pow(2, -24),
            31 => mantissa == 0 ? double.PositiveInfinity : double.NaN,
            _ => (1024 + mantissa) * Math.Pow(2, exponent - 25),
        };
        return (float)((half & 0x8000) != 0 ? -value : value);
    }
}
