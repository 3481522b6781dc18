using Trekka.Engine;
using System.Collections.Concurrent;

namespace Trekka;

/// <summary>
/// The compact binary format of every store file: a 6-byte header and one value. Each value starts with a
/// tag byte; small counts sit in the tag; strings of 1 to 255 units are written once and then referenced by
/// number; records are written once and then referenced by number. Numbers are little-endian, except the
/// tail bytes of a count, which come most significant first.
/// One codec object serves one call; the static operations make a fresh one each time.
/// </summary>
public sealed partial class BinMsg
{
    public const int AVG_SIZE = 6144;

    /// <summary>Values nest at most this deep; deeper input is refused rather than overflowing the stack.</summary>
    public const int MaxDepth = 256;

    const string Codec = "BinMsg";
    const int MaxNumberedStrings = 65536;

    static readonly ConcurrentDictionary<string, Type> registeredTypes = new(StringComparer.Ordinal);

    int index;
    int stringCounter;
    int objectCounter;
    byte[] data = Array.Empty<byte>();
    List<string>? strings;
    List<object?>? objects;
    readonly Dictionary<string, int> usedStrings = new(128, StringComparer.Ordinal);
    Dictionary<object, int>? usedObjects;
    readonly IReadOnlyDictionary<string, Type> types = registeredTypes;
    int depth;

    /// <summary>Lets the decoder build records of this type (looked up by its full name). The decoder never
    /// loads a type that only the file names.</summary>
    public static void RegisterType(Type type) => registeredTypes[type.FullName ?? type.Name] = type;

    public static byte[] Encode(object? value) => new BinMsg().EncodeValue(value, AVG_SIZE);

    public static byte[] Encode(object? value, int estimateSize) => new BinMsg().EncodeValue(value, estimateSize);

    /// <summary>The root value of a whole file; null for null or fewer than 7 bytes. Damaged input throws
    /// <see cref="CodecException"/>.</summary>
    public static object? Decode(byte[]? bytes) => new BinMsg().DecodeValue(bytes);

    /// <summary>The root value of a whole file that must end where its value ends, as a store file does: bytes
    /// after the value (a count that was cut down by damage reads as a shorter value) throw
    /// <see cref="CodecException"/> like any other damage. Null for null or fewer than 7 bytes.</summary>
    public static object? DecodeWhole(byte[]? bytes)
    {
        var codec = new BinMsg();
        object? value = codec.DecodeValue(bytes);
        if (bytes != null && bytes.Length >= 7 && codec.index != bytes.Length)
            throw codec.Fail($"{bytes.Length - codec.index} of {bytes.Length} bytes follow the value");
        return value;
    }

    public byte[] EncodeValue(object? value) => EncodeValue(value, AVG_SIZE);

    public byte[] EncodeValue(object? value, int estimateSize)
    {
        data = new byte[Math.Max(estimateSize, 256) + 256];
        index = 6;
        WriteValue(value);
        Array.Resize(ref data, index);
        data[0] = (byte)(Math.Min(stringCounter, 65535) >> 8);
        data[1] = (byte)(Math.Min(objectCounter, 65535) >> 8);
        return data;
    }

    public object? DecodeValue(byte[]? bytes)
    {
        if (bytes == null || bytes.Length < 7) return null;
        data = bytes;
        int stringSlots = (bytes[0] + 1) * 256;
        strings = new List<string>(Math.Min(stringSlots, bytes.Length));
        objects = new List<object?>(Math.Min((bytes[1] + 1) * 256, bytes.Length));
        index = 6;
        return ReadValue();
    }

    CodecException Fail(string message) => new(Codec, index, message);

    void Enter()
    {
        if (++depth > MaxDepth) throw Fail($"values nest deeper than {MaxDepth}");
    }

    void Leave() => depth--;
}
