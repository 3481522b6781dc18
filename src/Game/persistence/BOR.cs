using System.Buffers.Binary;
using System.Collections;
using System.Numerics;
using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The binary format of the JSON cache files: byte 0 is 0, then one item. Every item starts with a header
/// byte (3 bits of major type, 5 bits of argument); strings of 2 to 63 units enter a ring of 256 slots and
/// are later written as their distance in the ring. One codec object serves one call.
/// </summary>
public sealed partial class BOR : ByteCodec
{
    const int MaxTypedArray = 4_194_303;

    BOR(byte[] data, int index) : base("BOR", data, index, "the data ends inside an item") { }

    public static byte[] Encode(object? value)
    {
        var codec = new BOR(new byte[6400], 1);
        codec.Add(value);
        return codec.Written();
    }

    /// <summary>The root value; null for null or empty input. Damaged input throws <see cref="CodecException"/>.</summary>
    public static object? Decode(byte[]? data)
    {
        if (data == null || data.Length == 0) return null;
        return new BOR(data, 1).Get();
    }

    static bool IsList(object value) => value is IList && value is not Array;

    static Vector2 V2(ReadOnlySpan<byte> b) => new(F(b), F(b[4..]));
    static Vector3 V3(ReadOnlySpan<byte> b) => new(F(b), F(b[4..]), F(b[8..]));
    static Vector4 V4(ReadOnlySpan<byte> b) => new(F(b), F(b[4..]), F(b[8..]), F(b[12..]));
    static float F(ReadOnlySpan<byte> b) => BinaryPrimitives.ReadSingleLittleEndian(b);
    static Color32 C(ReadOnlySpan<byte> b) => new(b[0], b[1], b[2], b[3]);
}
