/*
 * Writes and reads arrays whose common element types have a compact body and whose other elements
 * are full tagged values. PutArray writes the count and a code; on reading, the count has already
 * been taken from the tag when ReadArray gets control and chooses the body by the code. Arrays of
 * rank 2 to 4 carry their further lengths and an element type, and ReadRectangular rebuilds them.
 * Each reader checks the count against the input left before it allocates, and both directions
 * must agree on codes and order.
 */
using Trekka.Engine;
using System.Collections;
using System.Numerics;

namespace Trekka;

// Arrays: a count field of kind 011 with the first dimension's length, a code byte, then the rest.
public sealed partial class BinMsg
{
    /// <summary>
    /// Bounds a single dimension. It matters most beside a zero length, where the element total
    /// stays 0 and so says nothing about the other lengths.
    /// </summary>
    const int MaxDimension = 1 << 24;

    void PutArray(Array array)
    {
        int rank = array.Rank;
        var elementType = array.GetType().GetElementType()!;
        if (rank > 1)
        {
            if (rank > 4) throw Fail($"arrays of rank {rank} cannot be written");
            PutCount(0x60, array.GetLength(0));
            // Ranks 2, 3 and 4 become codes 33, 34 and 35; the reader subtracts 31 again.
            PutByte(31 + rank);
            for (int d = 1; d < rank; d++) PutInt(array.GetLength(d));
            PutTypeCode(elementType);
            foreach (object? element in array) WriteValue(element); // row-major: the last index varies fastest
            return;
        }
        PutCount(0x60, array.Length);
        // These codes equal the tag of a single value of the same kind, such as 14 for float; the
        // elements of fixed size then follow without tags of their own.
        switch (array)
        {
            // Each bool is written as its value tag, 1 for true and 2 for false, so 0 does not
            // stand for false here.
            case bool[] a: PutByte(1); foreach (bool v in a) PutByte(v ? 1 : 2); return;
            case byte[] a: PutByte(3); Ensure(a.Length); a.CopyTo(data, index); index += a.Length; return;
            case int[] a: PutByte(9); foreach (int v in a) PutInt(v); return;
            case float[] a: PutByte(14); foreach (float v in a) PutFloat(v); return;
            case Vector2[] a: PutByte(17); foreach (var v in a) PutVector2(v); return;
            case Vector3[] a: PutByte(18); foreach (var v in a) PutVector3(v); return;
            case Vector4[] a: PutByte(19); foreach (var v in a) PutVector4(v); return;
            case Color[] a: PutByte(20); foreach (var v in a) PutColorF(v); return;
            case Color32[] a: PutByte(21); foreach (var v in a) PutColor32(v); return;
        }
        // The element type is written even for an empty array, so that the reader can create the
        // same type.
        PutTypeCode(elementType);
        foreach (object? element in array) WriteValue(element);
    }

    object? ReadArray(int count)
    {
        int code = TakeByte();
        switch (code)
        {
            case 33 or 34 or 35: return ReadRectangular(count, code - 31);
            case 39:
            {
                Room(count, 1);
                var queue = new Queue(count);
                for (int i = 0; i < count; i++) queue.Enqueue(ReadValue());
                return queue;
            }
            case 40:
            {
                Room(count, 1);
                var stack = new Stack(count);
                // Pushed in stored order, so the last value read ends on top.
                for (int i = 0; i < count; i++) stack.Push(ReadValue());
                return stack;
            }
            // These codes give null after the count and the code alone; no elements are read.
            case 36 or 37 or 38 or (>= 41 and <= 47): return null;
            case 1:
            {
                Room(count, 1);
                var a = new bool[count];
                for (int i = 0; i < count; i++) a[i] = TakeByte() == 1;
                return a;
            }
            case 3:
            {
                Room(count, 1);
                // Copied, so the result does not share memory with the input buffer.
                var a = data.AsSpan(index, count).ToArray();
                index += count;
                return a;
            }
            case 9:
            {
                Room(count, 1);
                var a = new int[count];
                for (int i = 0; i < count; i++) a[i] = TakePackedInt();
                return a;
            }
            case 14:
            {
                Room(count, 4);
                var a = new float[count];
                for (int i = 0; i < count; i++) a[i] = TakeFloat();
                return a;
            }
            case 17: { Room(count, 8); var a = new Vector2[count]; for (int i = 0; i < count; i++) a[i] = TakeVector2(); return a; }
            case 18: { Room(count, 12); var a = new Vector3[count]; for (int i = 0; i < count; i++) a[i] = TakeVector3(); return a; }
            case 19: { Room(count, 16); var a = new Vector4[count]; for (int i = 0; i < count; i++) a[i] = TakeVector4(); return a; }
            case 20: { Room(count, 4); var a = new Color[count]; for (int i = 0; i < count; i++) a[i] = TakeColorF(); return a; }
            case 21: { Room(count, 4); var a = new Color32[count]; for (int i = 0; i < count; i++) a[i] = TakeColor32(); return a; }
        }
        // ReadTypeCode must see this byte itself, because it is the first byte of the element type
        // and not an array code.
        index--; // the code byte opens a type code
        var elementType = ReadTypeCode();
        // Every element is at least a tag byte, so this bounds the allocation below.
        Room(count, 1);
        var array = Array.CreateInstance(elementType, count);
        for (int i = 0; i < count; i++) array.SetValue(Fit(ReadValue(), elementType), i);
        return array;
    }

    /// <summary>
    /// Reads an int without boxing it. Tag 7 is one unsigned byte, 8 a signed 16-bit and 9 a full
    /// 32-bit number: 8, 0xFE, 0xFF gives -2. Another tag gives 0 and takes nothing more.
    /// </summary>
    int TakePackedInt()
    {
        int tag = TakeByte();
        return tag switch
        {
            9 => (int)TakeU32(),
            8 => (short)TakeU16(),
            7 => TakeByte(),
            _ => 0,
        };
    }

    Array ReadRectangular(int first, int rank)
    {
        var lengths = new int[rank];
        lengths[0] = first;
        for (int d = 1; d < rank; d++)
        {
            // The further lengths are ordinary int values, so a value of another type, null or a
            // negative number is refused.
            lengths[d] = ReadValue() is int n && n >= 0 ? n : throw Fail("an array dimension is not a length");
        }
        var elementType = ReadTypeCode();
        long total = 1;
        foreach (int n in lengths)
        {
            if (n > MaxDimension) throw Fail($"an array dimension of {n} is too long");
            // Cannot overflow: the total so far is no more than the input left, an int, and n is
            // at most 2^24.
            total *= n;
            if (total > Remaining) throw Fail($"an array of {total} elements cannot fit in the input left");
        }
        var array = Array.CreateInstance(elementType, lengths);
        var at = new int[rank];
        for (long i = 0; i < total; i++)
        {
            array.SetValue(Fit(ReadValue(), elementType), at);
            // Steps the indices like an odometer, last one fastest. For lengths 2 × 3, (0, 2) is
            // followed by (1, 0).
            for (int d = rank - 1; d >= 0; d--)
            {
                if (++at[d] < lengths[d]) break;
                at[d] = 0;
            }
        }
        return array;
    }

    /// <summary>A read value as an element of the array's type: null stays the default, another kind fails.</summary>
    object? Fit(object? value, Type elementType)
    {
        // SetValue needs a real element, so null becomes the zero value for a value type and stays
        // null for a reference type.
        if (value == null) return elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        if (elementType.IsInstanceOfType(value)) return value;
        throw Fail($"a {value.GetType().Name} cannot be an element of an array of {elementType.Name}");
    }
}
