/*
 * Pins the bytes the CBOR codec writes and how it reads them back, including where it departs from
 * the common format. Fixed vectors cover the encodings, short hex inputs cover reading and errors,
 * and random trees and fuzzed bytes cover the rest. Hex, Bytes and Same come from CodecAssert.
 */
using static Trekka.Game.Tests.CodecAssert;

namespace Trekka.Game.Tests;

public class CBORTests
{
    /// <summary>
    /// Negative numbers are stored as -1 - n, so -500 becomes 499, or 01 F3, after the head 39.
    /// ASCII text goes out as a byte string (43), other text as UTF-8 with a text head (62). With
    /// references on, a repeated string becomes a distance back: E1 is one string ago.
    /// </summary>
    public static TheoryData<string, object?, bool, string> Vectors => new()
    {
        { "0", 0, false, "00" },
        { "23", 23, false, "17" },
        { "24", 24, false, "18 18" },
        { "500", 500, false, "19 01 F4" },
        { "70000", 70000, false, "1A 00 01 11 70" },
        { "-1", -1, false, "20" },
        { "-500", -500, false, "39 01 F3" },
        { "true", true, false, "F5" },
        { "false", false, false, "F4" },
        { "null", null, false, "F6" },
        { "float", 1.5f, false, "FA 3F C0 00 00" },
        { "abc", "abc", false, "43 61 62 63" },
        { "e-acute", "\u00E9", false, "62 C3 A9" },
        { "abc twice, references", new List<object?> { "abc", "abc" }, true, "82 43 61 62 63 E1" },
        { "abc twice, no references", new List<object?> { "abc", "abc" }, false, "82 43 61 62 63 43 61 62 63" },
        { "table", new OrderedDictionary<object, object?> { ["a"] = 1 }, false, "A1 41 61 01" },
        { "long as null", 5L, false, "F6" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Vector_encodes_to_its_bytes_and_reads_back(string name, object? value, bool references, string hex)
    {
        byte[] bytes = CBOR.Encode(value, references);
        Assert.True(Hex(bytes) == hex, $"{name}: {Hex(bytes)}");
        // A long is written as null (F6), so that row must read back as null and not as 5.
        Same(hex == "F6" ? null : value, CBOR.Decode(bytes));
    }

    [Fact]
    public void A_double_is_written_as_the_nearest_float()
    {
        byte[] bytes = CBOR.Encode(0.1, false);
        Assert.Equal("FA 3D CC CC CD", Hex(bytes));
        Assert.Equal(0.1f, CBOR.Decode(bytes));
    }

    /// <summary>
    /// The last row is the smallest half above zero, 2 to the power of -24, which has no implicit
    /// leading one.
    /// </summary>
    [Theory]
    [InlineData("F9 3C 00", 1.0f)]
    [InlineData("F9 7C 00", float.PositiveInfinity)]
    [InlineData("F9 FC 00", float.NegativeInfinity)]
    [InlineData("F9 00 01", 5.9604645E-08f)]
    public void Half_precision_floats_decode(string hex, float expected) =>
        Assert.Equal(expected, (float)CBOR.Decode(Bytes(hex))!);

    /// <summary>
    /// The list announces two items. The tag C1 fills the first slot as null and its content, 5,
    /// fills the second.
    /// </summary>
    [Fact]
    public void A_tag_reads_as_null_and_its_content_as_the_next_item() =>
        Same(new List<object?> { null, 5 }, CBOR.Decode(Bytes("82 C1 1A 00 00 00 05")));

    [Fact]
    public void Reference_beyond_nineteen_takes_two_bytes()
    {
        // Twenty strings lie between the start and the repeated "s0", so the distance is 20. In
        // one byte that would be F4, which already means false, hence F8 14.
        var list = Enumerable.Range(0, 20).Select(i => (object?)("s" + i)).Append("s0").ToList();
        byte[] bytes = CBOR.Encode(list, true);
        Assert.EndsWith("F8 14", Hex(bytes));
        Same(list, CBOR.Decode(bytes));
    }

    /// <summary>
    /// In order: a list and a table of open length, a reserved length code, a table with a number
    /// as its key, a string one byte short and an integer two bytes short.
    /// </summary>
    [Theory]
    [InlineData("9F 01 FF")]
    [InlineData("BF 61 61 01 FF")]
    [InlineData("5C 00")]
    [InlineData("A1 01 02")]
    [InlineData("43 61 62")]
    [InlineData("1A 00 01")]
    public void Damaged_input_fails_with_the_codec_error(string hex) =>
        Assert.Equal("CBOR", Assert.Throws<CodecException>(() => CBOR.Decode(Bytes(hex))).Codec);

    /// <summary>
    /// Three items are announced and one is there. Unlike a cut string, a cut list is returned with
    /// what it has.
    /// </summary>
    [Fact]
    public void Lists_stop_at_the_end_of_the_input() =>
        Same(new List<object?> { 1 }, CBOR.Decode(Bytes("83 01")));

    /// <summary>
    /// The bytes between 5F and FF are taken as plain text, so 61 62 is "ab" and 61 is not read as
    /// the head of a chunk.
    /// </summary>
    [Fact]
    public void Indefinite_strings_read_to_the_break() =>
        Same(new List<object?> { "ab", 1 }, CBOR.Decode(Bytes("82 5F 61 62 FF 01")));

    [Fact]
    public void Random_trees_come_back_equal()
    {
        var random = new RandomValues(17);
        for (int i = 0; i < 300; i++)
        {
            bool references = i % 2 == 0;
            object? tree = Tree(random, 0);
            Same(tree, CBOR.Decode(CBOR.Encode(tree, references)));
        }
    }

    static object? Tree(RandomValues random, int depth)
    {
        var r = random.Rng;
        // Beyond depth 3 only the five leaf cases can be drawn, so the recursion ends at depth 4.
        switch (r.Next(depth > 3 ? 5 : 7))
        {
            case 0: return null;
            case 1: return r.Next(2) == 0;
            case 2: return random.Int();
            // Cast to float because the codec writes a double as a float, and a double would not
            // come back equal.
            case 3: return (float)(r.NextDouble() * 100);
            case 4: return random.String();
            case 5: return Enumerable.Range(0, r.Next(6)).Select(_ => Tree(random, depth + 1)).ToList();
            default:
                var table = new OrderedDictionary<object, object?>();
                // A key drawn twice overwrites its earlier value, so the table may be smaller than
                // the number drawn.
                for (int i = r.Next(6); i > 0; i--) table[random.Key()] = Tree(random, depth + 1);
                return table;
        }
    }

    [Fact]
    public void Fuzzed_input_fails_only_with_the_codec_error()
    {
        var random = new RandomValues(23);
        // The corpus is valid input, half of it written with references, so that damaged
        // references are tried as well.
        var corpus = Enumerable.Range(0, 64).Select(i => CBOR.Encode(Enumerable.Range(0, 4).Select(_ => Tree(random, 1)).ToList(), i % 2 == 0)).ToList();
        Fuzz.Run(corpus, 100_000, 2468, bytes => CBOR.Decode(bytes));
    }
}
