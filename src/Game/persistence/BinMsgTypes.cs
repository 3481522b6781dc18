/*
 * Translates between .NET types and the byte codes that say what an array holds. PutTypeCode tries
 * the table of simple types first, then the two-byte codes, arrays and collections, and ends with
 * a record class written by name. ReadTypeCode undoes this, and both call themselves for the
 * element type of an array. The trip can widen a type: a List<int> comes back as List<object?>,
 * and a struct without a code as object.
 */
using Trekka.Engine;
using System.Collections;
using System.Numerics;

namespace Trekka;

// Type codes: the element type of an array, written before its elements. A code may nest (arrays of arrays).
public sealed partial class BinMsg
{
    /// <summary>
    /// Nesting starts at 0 and grows by one per array level, so eight levels around an element type
    /// pass and a ninth fails, in writing and in reading alike.
    /// </summary>
    const int MaxTypeNesting = 8;

    static readonly Dictionary<Type, int> simpleTypeCodes = new()
    {
        [typeof(object)] = 0, [typeof(bool)] = 1, [typeof(byte)] = 3, [typeof(char)] = 4, [typeof(short)] = 5,
        [typeof(ushort)] = 6, [typeof(int)] = 9, [typeof(uint)] = 11, [typeof(long)] = 12, [typeof(ulong)] = 13,
        [typeof(float)] = 14, [typeof(double)] = 15, [typeof(DateTime)] = 16, [typeof(Vector2)] = 17,
        [typeof(Vector3)] = 18, [typeof(Vector4)] = 19, [typeof(Color)] = 20, [typeof(Color32)] = 21,
        [typeof(Rect)] = 22, [typeof(string)] = 48,
    };

    /// <summary>
    /// Not a mirror of simpleTypeCodes: 7, 8 and 9 all read as int and 10 and 11 as uint, the codes
    /// values of those types carry by size, while PutTypeCode writes just 9 and 11. The collection
    /// codes are absent from the other table because PutTypeCode finds them by interface or generic
    /// definition.
    /// </summary>
    static readonly Dictionary<int, Type> simpleTypesByCode = new()
    {
        [0] = typeof(object), [1] = typeof(bool), [3] = typeof(byte), [4] = typeof(char), [5] = typeof(short),
        [6] = typeof(ushort), [7] = typeof(int), [8] = typeof(int), [9] = typeof(int), [10] = typeof(uint),
        [11] = typeof(uint), [12] = typeof(long), [13] = typeof(ulong), [14] = typeof(float), [15] = typeof(double),
        [16] = typeof(DateTime), [17] = typeof(Vector2), [18] = typeof(Vector3), [19] = typeof(Vector4),
        [20] = typeof(Color), [21] = typeof(Color32), [22] = typeof(Rect), [48] = typeof(string),
        [49] = typeof(OrderedDictionary<object, object?>), [52] = typeof(List<object?>),
        [60] = typeof(Queue), [61] = typeof(Stack),
    };

    void PutTypeCode(Type type, int nesting = 0)
    {
        if (nesting > MaxTypeNesting) throw Fail("array types nest too deep");
        if (simpleTypeCodes.TryGetValue(type, out int code)) { PutByte(code); return; }
        if (type == typeof(BoundsF)) { PutByte(23); PutByte(0); return; }
        if (type == typeof(Quaternion)) { PutByte(23); PutByte(1); return; }
        if (type.IsArray)
        {
            int rank = type.GetArrayRank();
            if (rank > 4) throw Fail($"arrays of rank {rank} cannot be written");
            // Ranks 2 to 4 become 57 to 59, so int[,] is written as 57, 9 and the reader recovers
            // the rank as 57 - 55 = 2.
            PutByte(rank == 1 ? 56 : 55 + rank);
            PutTypeCode(type.GetElementType()!, nesting + 1);
            return;
        }
        if (typeof(IDictionary).IsAssignableFrom(type)) { PutByte(49); return; }
        if (type == typeof(Queue) || IsGeneric(type, typeof(Queue<>))) { PutByte(60); return; }
        if (type == typeof(Stack) || IsGeneric(type, typeof(Stack<>))) { PutByte(61); return; }
        // Arrays implement IList too, so they have to be caught before this test or they would
        // lose their rank and element type.
        if (typeof(IList).IsAssignableFrom(type)) { PutByte(52); return; }
        // Enums and other structs without a code end here as object; only a concrete class goes on
        // to be written by name.
        if (type.IsValueType || type.IsInterface || type.IsAbstract) { PutByte(0); return; }
        PutByte(31);
        PutString(type.Assembly.GetName().Name ?? "");
        PutString(type.FullName ?? type.Name);
    }

    static bool IsGeneric(Type type, Type definition) => type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    /// <summary>Reads a type code; an unregistered record type reads as <see cref="object"/>.</summary>
    Type ReadTypeCode(int nesting = 0)
    {
        if (nesting > MaxTypeNesting) throw Fail("array types nest too deep");
        int code = TakeByte();
        if (simpleTypesByCode.TryGetValue(code, out var simple)) return simple;
        switch (code)
        {
            case 23:
                int sub = TakeByte();
                return sub switch
                {
                    0 => typeof(BoundsF),
                    1 => typeof(Quaternion),
                    _ => throw Fail($"unknown sub-code {sub} of a type"),
                };
            case 31:
                // Read to move past it: the lookup below goes by the full type name alone.
                ReadString("module name");
                string name = ReadString("type name");
                return types.TryGetValue(name, out var registered) ? registered : typeof(object);
            case 56:
                return ReadTypeCode(nesting + 1).MakeArrayType();
            case 57 or 58 or 59:
                return ReadTypeCode(nesting + 1).MakeArrayType(code - 55);
        }
        throw Fail($"unknown type code {code}");
    }
}
