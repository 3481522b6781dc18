/*
 * Turns the bytes of a property list into values in two stages. ReadTrailer, run from the
 * constructor, fills the reference width, the root number and the offsets that later reads rely
 * on. GetValue then opens an object by number, switches on the high half of its marker byte and
 * passes the marker to a body reader. Body readers consume bytes at the shared index through Take,
 * and the two container readers call GetValue again for the numbers they hold.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;

namespace Trekka;

// The decoder: the trailer, the offsets, then objects by number. Offsets, counts and references are checked
// against the input, nesting is bounded, and the number of objects read in one call is bounded by the input's
// size, so a list that refers to itself or a web of shared lists ends in a CodecException, not a hang.
public sealed partial class Plist
{
    int objectCount;
    int readDepth;
    /// <summary>
    /// Objects that may still be opened in the current outermost read; Open refills it whenever
    /// readDepth is 0.
    /// </summary>
    long budget;

    void ReadTrailer()
    {
        int length = data.Length;
        if (length <= 32) throw Fail("the data is too short for a trailer");
        int trailer = length - 32;
        int offsetWidth = data[trailer + 6];
        // Kept as the width minus one, so 0 stands for one-byte references; readers and writers
        // add the one back.
        refSize = data[trailer + 7] - 1;
        // The count, root number and table position are 8-byte big-endian fields, of which the low
        // four bytes are read. They are held as long so that the sum in the table check cannot
        // overflow.
        long count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(trailer + 12));
        long top = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(trailer + 20));
        long tableAt = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(trailer + 28));
        // Makes a failure below report the trailer's position.
        index = trailer;
        if (offsetWidth is < 1 or > 4) throw Fail($"an offset width of {offsetWidth}");
        if (refSize is < 0 or > 3) throw Fail($"a reference width of {refSize + 1}");
        if (tableAt + count * offsetWidth > trailer) throw Fail("the offset table does not fit before the trailer");
        // This also refuses a count of 0, as no root number is below it.
        if (top >= count) throw Fail($"the top object {top} is not among the {count} objects");
        objectCount = (int)count;
        rootObjectOffset = (int)top;
        offsets = new int[objectCount];
        for (int i = 0; i < objectCount; i++)
        {
            uint at = 0;
            // Joins the bytes high end first: with a width of 2, the bytes 01 2C give 300.
            for (int b = 0; b < offsetWidth; b++) at = (at << 8) | data[tableAt + i * offsetWidth + b];
            if (at >= trailer) throw Fail($"object {i} lies outside the data");
            offsets[i] = (int)at;
        }
        strings = new string?[objectCount];
    }

    /// <summary>Positions at object <paramref name="number"/> and gives its marker byte.</summary>
    int Open(int number)
    {
        if (number < 0 || number >= objectCount) throw Fail($"a reference to object {number}, of {objectCount}");
        // A reference takes at least one byte, so input whose containers are each reached once
        // opens no more objects than it has bytes, plus the root. Twice the length plus 64 leaves
        // room for sharing: 100 bytes allow 264 opens.
        if (readDepth == 0) budget = 2L * data.Length + 64;
        if (--budget < 0) throw Fail("the objects refer to each other more often than the data can hold");
        index = offsets[number];
        return data[index++];
    }

    /// <summary>
    /// Hands out the next bytes and moves index past them. The limit is the start of the trailer,
    /// and the count is a long so that a product too large for an int is refused here instead of
    /// wrapping.
    /// </summary>
    ReadOnlySpan<byte> Take(long count)
    {
        if (count < 0 || count > data.Length - 32 - index) throw Fail("an object ends beyond the data");
        var span = data.AsSpan(index, (int)count);
        index += (int)count;
        return span;
    }

    static long Big(ReadOnlySpan<byte> bytes)
    {
        long v = 0;
        foreach (byte b in bytes) v = (v << 8) | b;
        return v;
    }

    /// <summary>The count in the marker, or in the int object after it.</summary>
    int Count(int marker)
    {
        int low = marker & 0x0F;
        // Low halves 0 to 14 are the count itself; 15 says that an int follows. The bytes 5F 10 14
        // open a string of 20 characters.
        if (low != 0x0F) return low;
        int intMarker = Take(1)[0];
        if ((intMarker & 0xF0) != 0x10 || (intMarker & 0x0F) > 2) throw Fail("an extended count that is not a 1, 2 or 4-byte int");
        long count = Big(Take(1 << (intMarker & 0x0F)));
        if (count > data.Length) throw Fail($"a count of {count} cannot fit in the data");
        return (int)count;
    }

    int[] Refs(int count)
    {
        // Take checks the size before the array is allocated, so a false count cannot claim a
        // large block of memory.
        var span = Take((long)count * (refSize + 1));
        var refs = new int[count];
        // A four-byte reference above the int range turns negative in the cast, and Open then
        // refuses it.
        for (int i = 0; i < count; i++) refs[i] = (int)Big(span.Slice(i * (refSize + 1), refSize + 1));
        return refs;
    }

    /// <summary>
    /// Runs a container read one level deeper. While readDepth is above 0, Open keeps drawing on
    /// the same budget, so the bound covers the whole tree.
    /// </summary>
    T Nested<T>(Func<T> read)
    {
        if (++readDepth > MaxDepth) throw Fail($"objects nest deeper than {MaxDepth}");
        try { return read(); }
        finally { readDepth--; }
    }

    /// <summary>Any object by the type mapping.</summary>
    public object? GetValue(int number)
    {
        int marker = Open(number);
        switch (marker >> 4)
        {
            // 0x00 is null and 0x09 true; every other marker of this group reads as false.
            case 0x0: return marker == 0 ? null : marker == 0x09;
            case 0x1: return IntBody(marker);
            case 0x2: return RealBody(marker);
            case 0x3: return DateBody(marker);
            case 0x4: return Take(Count(marker)).ToArray();
            case 0x5 or 0x6: return StringBody(number, marker);
            case 0xA: return Nested(() => ReadArrayList(marker));
            case 0xD: return Nested(() => ReadHashtable(marker));
            default: return null;
        }
    }

    int IntBody(int marker)
    {
        int size = 1 << (marker & 0x0F);
        if (size > 16) throw Fail($"an int of {size} bytes");
        var bytes = Take(size);
        // Keeps the low four bytes. FF FF FF FF gives -1, which is how the encoder stores it,
        // while a single FF is padded with zeros in front and gives 255.
        return (int)BinaryPrimitives.ReadUInt32BigEndian(size >= 4 ? bytes[^4..] : Pad(bytes));
    }

    static byte[] Pad(ReadOnlySpan<byte> bytes)
    {
        var four = new byte[4];
        bytes.CopyTo(four.AsSpan(4 - bytes.Length));
        return four;
    }

    double RealBody(int marker) => (marker & 0x0F) switch
    {
        2 => BinaryPrimitives.ReadSingleBigEndian(Take(4)),
        3 => BinaryPrimitives.ReadDoubleBigEndian(Take(8)),
        _ => throw Fail($"a real of {1 << (marker & 0x0F)} bytes"),
    };

    DateTime DateBody(int marker)
    {
        if (marker != 0x33) return default;
        double seconds = BinaryPrimitives.ReadDoubleBigEndian(Take(8));
        // The bounds lie near the years 100 and 9923, which keeps AddSeconds and the zone shift
        // inside DateTime's range. NaN needs its own test because it fails both comparisons.
        if (double.IsNaN(seconds) || seconds < -6.0e10 || seconds > 2.5e11) throw Fail("a date outside the calendar");
        return CodecTime.ToLocal(Epoch2001.AddSeconds(seconds));
    }

    string StringBody(int number, int marker)
    {
        // A known string returns without moving index, which is harmless because containers take
        // all their references before they read an item.
        if (strings[number] is string known) return known;
        int count = Count(marker);
        string s = (marker >> 4) == 0x5
            ? Encoding.Latin1.GetString(Take(count))
            : Encoding.BigEndianUnicode.GetString(Take(2L * count));
        if (s.Length < 256) strings[number] = s;
        return s;
    }

    ArrayList ReadArrayList(int marker)
    {
        // The references are taken first, since each GetValue moves index elsewhere.
        var refs = Refs(Count(marker));
        var list = new ArrayList(refs.Length);
        foreach (int r in refs) list.Add(GetValue(r));
        return list;
    }

    Hashtable ReadHashtable(int marker)
    {
        int count = Count(marker);
        var keys = Refs(count);
        var values = Refs(count);
        var table = new Hashtable(count);
        for (int i = 0; i < count; i++)
        {
            if (GetValue(keys[i]) is not string key) throw Fail("a dictionary key is not a string");
            // Setting through the indexer lets the last of two equal keys win, where a search
            // through GetDict entries finds the first. A null value stays in the table under its
            // key.
            table[key] = GetValue(values[i]);
        }
        return table;
    }
}
