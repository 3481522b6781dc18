using System.Collections;

namespace Trekka;

/// <summary>
/// Binary property lists ("bplist00"): an 8-byte header, the objects, a table of object offsets and a
/// 32-byte trailer, numbers big-endian, objects referring to each other by number. Maps the format to the
/// loose values of the rest of the persistence layer: tables, lists, strings, numbers, dates, bytes, bools.
/// One object serves one encode, or one input read lazily by object number.
/// </summary>
public sealed partial class Plist
{
    /// <summary>Objects nest at most this deep; deeper input is refused rather than overflowing the stack.</summary>
    public const int MaxDepth = 256;

    const string Codec = "Plist";
    static readonly DateTime Epoch2001 = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    byte[] data;
    int[] offsets = Array.Empty<int>();
    string?[] strings = Array.Empty<string?>();
    int refSize;
    int rootObjectOffset;
    int index;
    int offset;
    int stringCount;
    int stringsSize;
    Dictionary<string, int>? usedStrings;

    /// <summary>Encodes the value; the bytes are then in <see cref="Data"/>.</summary>
    public Plist(object? value)
    {
        data = new byte[256];
        EncodeRoot(value);
    }

    /// <summary>Reads the trailer and the offset table and keeps the bytes for lazy reading.</summary>
    public Plist(byte[] bytes)
    {
        data = bytes;
        ReadTrailer();
    }

    public byte[] Data => data;

    public static byte[] Encode(object? value) => new Plist(value).data;

    /// <summary>The root value; null for null or 32 bytes or fewer. Damaged input throws <see cref="CodecException"/>.</summary>
    public static object? Decode(byte[]? bytes) => bytes == null || bytes.Length <= 32 ? null : new Plist(bytes).Decode();

    public object? Decode() => GetValue(rootObjectOffset);

    CodecException Fail(string message) => new(Codec, index, message);

    /// <summary>One entry of a dictionary read lazily: its key and the number of its value's object.</summary>
    public readonly record struct KeyValue(string Key, int Value);

    static bool IsList(object value) => value is IList && value is not byte[];
}
