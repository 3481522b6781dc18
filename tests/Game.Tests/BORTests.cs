/*
 * Pins the BOR byte format: fixed vectors give exact bytes for chosen values, random trees must
 * survive encoding and decoding, and damaged or fuzzed input may fail only with CodecException.
 * Repeated strings have tests of their own, because the format replaces them with references that
 * writer and reader must count alike.
 */
using System.Collections;
using System.Numerics;
using Trekka.Engine;
using static Trekka.Game.Tests.CodecAssert;

namespace Trekka.Game.Tests;

public class BORTests
{
    /// <summary>
    /// Each row is a label, a value and its bytes. Small numbers sit in the head byte: 27 is 1B,
    /// while 28 needs 1C and a byte of its own, and 300 takes 1D and two bytes, low byte first.
    /// Negatives store -1 - n, so -29 becomes 28 and gives 3C 1C. Bools pack eight to a byte from
    /// the high bit, so the nine here give 81 80. The date is 86400 seconds after the start of
    /// 1980, 80 51 01 00. Long and double[] are written as null.
    /// </summary>
    public static TheoryData<string, object?, string> Vectors => new()
    {
        { "null", null, "00 F8" },
        { "0", 0, "00 00" },
        { "27", 27, "00 1B" },
        { "28", 28, "00 1C 1C" },
        { "300", 300, "00 1D 2C 01" },
        { "70000", 70000, "00 1E 70 11 01 00" },
        { "-1", -1, "00 20" },
        { "-29", -29, "00 3C 1C" },
        { "abc", "abc", "00 43 61 62 63" },
        { "abc twice", new List<object?> { "abc", "abc" }, "00 A2 43 61 62 63 81" },
        { "one character twice", new List<object?> { "a", "a" }, "00 A2 41 61 41 61" },
        { "true", true, "00 FA" },
        { "false", false, "00 F9" },
        { "float", 1.0f, "00 FE 00 00 80 3F" },
        { "double", 0.5, "00 FF 00 00 00 00 00 00 E0 3F" },
        { "date", new DateTime(1980, 1, 2, 0, 0, 0, DateTimeKind.Utc), "00 E3 80 51 01 00" },
        { "vector2", new Vector2(1, 0), "00 E4 00 00 80 3F 00 00 00 00" },
        { "colour", new Color32(1, 2, 3, 4), "00 E7 01 02 03 04" },
        { "six units, one non-ASCII", "\u00E9abcde", "00 67 C3 A9 61 62 63 64 65" },
        { "seven units, one non-ASCII", "\u00E9abcdef", "00 7C 08 C3 A9 61 62 63 64 65 66" },
        { "bool array of 9", new[] { true, false, false, false, false, false, false, true, true }, "00 E8 09 81 80" },
        { "int array", new[] { 1, -1, 300 }, "00 EA 03 01 20 1D 2C 01" },
        { "byte array", new byte[] { 7, 8 }, "00 E9 02 07 08" },
        { "string array as list", new[] { "ab", "ab" }, "00 A2 42 61 62 81" },
        { "long as null", 5L, "00 F8" },
        { "double array as null", new[] { 1.0 }, "00 F8" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Vector_encodes_to_its_bytes_and_reads_back(string name, object? value, string hex)
    {
        byte[] bytes = BOR.Encode(value);
        Assert.True(Hex(bytes) == hex, $"{name}: {Hex(bytes)}");
        // Two kinds of row do not read back as the value given: F8 rows come back as null, and a
        // string array comes back as a loose list.
        object? expected = hex == "00 F8" ? null : value is string[] s ? s.ToList<object?>() : value;
        Same(expected, BOR.Decode(bytes));
    }

    [Fact]
    public void Nothing_decodes_to_null()
    {
        Assert.Null(BOR.Decode(null));
        Assert.Null(BOR.Decode(Array.Empty<byte>()));
    }

    /// <summary>
    /// At 64 characters a string is no longer shared: the leading byte, the list head and twice a
    /// two-byte string head plus 64 characters make 134, with no reference for the second copy.
    /// </summary>
    [Fact]
    public void Sixty_four_units_are_written_in_full_every_time()
    {
        string s = new('x', 64);
        byte[] bytes = BOR.Encode(new List<object?> { s, s });
        Assert.Equal(1 + 1 + 2 * (2 + 64), bytes.Length);
    }

    /// <summary>
    /// A reference holds the distance back, counted in strings. After s0 to s254, s0 is 255 back
    /// and fits as 9C FF; after s0 to s255 it is 256 back, out of reach, and is written again as 42
    /// 73 30.
    /// </summary>
    [Fact]
    public void The_ring_reaches_back_255_strings_and_no_further()
    {
        var strings = Enumerable.Range(0, 256).Select(i => (object?)("s" + i)).ToList();
        var reachable = strings.Take(255).Append("s0").ToList();
        Assert.EndsWith("9C FF", Hex(BOR.Encode(reachable)));
        var lost = strings.Append("s0").ToList();
        Assert.EndsWith("42 73 30", Hex(BOR.Encode(lost)));
        Same(lost, BOR.Decode(BOR.Encode(lost)));
    }

    [Fact]
    public void Bool_array_of_200_has_two_count_bytes() =>
        Assert.StartsWith("00 E8 80 C8", Hex(BOR.Encode(new bool[200])));

    [Fact]
    public void Characters_outside_the_basic_plane_come_back_unchanged()
    {
        string s = "car \U0001F697 go";
        Assert.Equal(s, BOR.Decode(BOR.Encode(s)));
    }

    [Fact]
    public void A_shared_key_is_written_in_full_once()
    {
        var table = new OrderedDictionary<object, object?>
        {
            ["a1"] = new OrderedDictionary<object, object?> { ["a1"] = 1 },
            ["b2"] = new OrderedDictionary<object, object?> { ["a1"] = 2 },
        };
        byte[] bytes = BOR.Encode(table);
        // Outer and nested tables share one ring: the inner a1 is 81, one string back, and once b2
        // has been written the next a1 is 82, two back.
        int fullWrites = Enumerable.Range(0, bytes.Length - 2).Count(i => bytes[i] == 0x42 && bytes[i + 1] == 0x61 && bytes[i + 2] == 0x31);
        Assert.Equal("00 C2 42 61 31 C1 81 01 42 62 32 C1 82 02", Hex(bytes));
        Assert.True(fullWrites == 1, $"a1 written in full {fullWrites} times");
        Same(table, BOR.Decode(bytes));
    }

    [Fact]
    public void Dates_come_back_as_the_same_instant_in_local_time()
    {
        var instant = new DateTime(2026, 12, 29, 8, 30, 15, 999, DateTimeKind.Utc);
        var back = (DateTime)BOR.Decode(BOR.Encode(instant))!;
        Assert.Equal(DateTimeKind.Local, back.Kind);
        // The format keeps whole seconds, so the 999 milliseconds are gone; comparing in UTC makes
        // the result independent of the machine's time zone.
        Assert.Equal(instant.AddMilliseconds(-999), CodecTime.ToUtc(back));
    }

    /// <summary>
    /// Among the rows are a string of 3 with two bytes, a four-byte int with two, a list of 3 with
    /// two items and a table with a null key. The last claims a length of 2^63 - 1, which a size
    /// check must refuse without overflowing.
    /// </summary>
    [Theory]
    [InlineData("00 43 61 62")]
    [InlineData("00 1E 01 02")]
    [InlineData("00 A3 00 00")]
    [InlineData("00 C1 F8 00")]
    [InlineData("00 EB 05 00 00 80 3F")]
    [InlineData("00 5F FF FF FF FF FF FF FF 7F")]
    public void Damaged_input_fails_with_the_codec_error(string hex) =>
        Assert.Equal("BOR", Assert.Throws<CodecException>(() => BOR.Decode(Bytes(hex))).Codec);

    [Fact]
    public void Random_json_trees_come_back_equal()
    {
        var random = new RandomValues(3);
        for (int i = 0; i < 300; i++)
        {
            object? tree = JsonTree(random, 0);
            Same(tree, BOR.Decode(BOR.Encode(tree)));
        }
    }

    /// <summary>The loose value tree of a JSON document, plus the engine values the format carries.</summary>
    static object? JsonTree(RandomValues random, int depth)
    {
        var r = random.Rng;
        int kinds = depth > 3 ? 7 : 9;
        switch (r.Next(kinds + 6))
        {
            case 0: return null;
            case 1: return r.Next(2) == 0;
            case 2: return random.String();
            case 3: return (float)(r.NextDouble() * 1e6 - 5e5);
            case 4: return random.Int();
            case 5: return r.NextDouble();
            case 6: return random.Date();
            case 7: return Enumerable.Range(0, r.Next(6)).Select(_ => JsonTree(random, depth + 1)).ToList();
            case 8:
                var table = new OrderedDictionary<object, object?>();
                // The indexer overwrites on a repeated key where Add would throw, so the table may
                // end up smaller than the count drawn.
                for (int i = r.Next(8); i > 0; i--) table[random.Key()] = JsonTree(random, depth + 1);
                return table;
            case 9: return new Vector3((float)r.NextDouble(), 2, 3);
            case 10: return Enumerable.Range(0, r.Next(20)).Select(_ => r.Next(2) == 0).ToArray();
            case 11: return Enumerable.Range(0, r.Next(20)).Select(_ => random.Int()).ToArray();
            case 12: return Enumerable.Range(0, r.Next(5)).Select(_ => new Color32((byte)r.Next(256), 1, 2, 3)).ToArray();
            case 13: return Enumerable.Range(0, r.Next(5)).Select(_ => new Vector4(r.Next(), 1, 2, 3)).ToArray();
            default: return Enumerable.Range(0, r.Next(5)).Select(_ => (float)r.NextDouble()).ToArray();
        }
    }

    [Fact]
    public void Fuzzed_input_fails_only_with_the_codec_error()
    {
        var random = new RandomValues(5);
        var corpus = Enumerable.Range(0, 64).Select(_ => BOR.Encode(Enumerable.Range(0, 4).Select(_ => JsonTree(random, 1)).ToList())).ToList();
        Fuzz.Run(corpus, 100_000, 4321, bytes => BOR.Decode(bytes));
    }
}
