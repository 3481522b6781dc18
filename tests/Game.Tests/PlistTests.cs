/*
 * Checks the Plist codec from three sides: exact bytes for known values, round trips over random
 * trees, and damaged or hostile-shaped input. Objects strips an encoding to its object bytes, so a
 * vector need not repeat the header, offset table and trailer; one test pins that whole layout
 * instead. Tree builds the values for both the round-trip and the fuzz test.
 */
using System.Collections;
using static Trekka.Game.Tests.CodecAssert;

namespace Trekka.Game.Tests;

public class PlistTests
{
    const string Header = "62 70 6C 69 73 74 30 30";

    /// <summary>The objects of an encoding: what lies between the header and the offset table.</summary>
    static string Objects(byte[] bytes)
    {
        // The encoding ends with the offset table's start, big-endian; its low four bytes are
        // enough here. In the one-entry layout below it is 0F, so the slice takes 15 - 8 = 7
        // bytes.
        int tableAt = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(bytes.Length - 4));
        return Hex(bytes.AsSpan(8, tableAt - 8));
    }

    /// <summary>
    /// The last column is the value read back, which differs from the input where encoding loses
    /// something: a float returns as a double, and a null inside a list or table is dropped, though
    /// a null root survives. The repeated string is written once and referred to twice.
    /// </summary>
    public static TheoryData<string, object?, string, object?> Vectors => new()
    {
        { "-1", -1, "12 FF FF FF FF", -1 },
        { "300", 300, "11 01 2C", 300 },
        { "70000", 70000, "12 00 01 11 70", 70000 },
        { "true", true, "09", true },
        { "false", false, "08", false },
        { "e-acute", "\u00E9", "61 00 E9", "\u00E9" },
        { "ascii", "ab", "52 61 62", "ab" },
        { "float widened", 1.5f, "23 3F F8 00 00 00 00 00 00", 1.5 },
        { "list of null and 5", new ArrayList { null, 5 }, "10 05 A1 00", new ArrayList { 5 } },
        { "table drops null", new Hashtable { ["k"] = null }, "D0", new Hashtable() },
        { "bytes", new byte[] { 1, 2 }, "42 01 02", new byte[] { 1, 2 } },
        { "shared string", new ArrayList { "ab", "ab" }, "52 61 62 A2 00 00", new ArrayList { "ab", "ab" } },
        { "null root", null, "00", null },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Vector_encodes_to_its_objects_and_reads_back(string name, object? value, string objects, object? back)
    {
        byte[] bytes = Plist.Encode(value);
        Assert.True(Objects(bytes) == objects, $"{name}: {Objects(bytes)}");
        Same(back, Plist.Decode(bytes));
    }

    [Fact]
    public void One_entry_table_is_the_whole_published_layout()
    {
        byte[] bytes = Plist.Encode(new Hashtable { ["k"] = 1 });
        string trailer = "00 00 00 00 00 00 01 01 00 00 00 00 00 00 00 03 00 00 00 00 00 00 00 02 00 00 00 00 00 00 00 0F";
        Assert.Equal($"{Header} 51 6B 10 01 D1 00 01 08 0A 0C {trailer}", Hex(bytes));
    }

    [Fact]
    public void A_date_decodes_to_the_whole_second_below_in_local_time()
    {
        // The fraction is cut, not rounded: 7.9 s returns as 7 s. DateTime equality ignores the
        // kind, so the local result is turned to UTC before it is compared.
        var written = new DateTime(2020, 5, 1, 12, 0, 7, 900, DateTimeKind.Utc);
        var back = (DateTime)Plist.Decode(Plist.Encode(written))!;
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(new DateTime(2020, 5, 1, 12, 0, 7, DateTimeKind.Utc), CodecTime.ToUtc(back));
    }

    [Fact]
    public void Another_header_reads_all_the_same()
    {
        byte[] bytes = Plist.Encode(new Hashtable { ["k"] = 1 });
        "notplist"u8.CopyTo(bytes);
        Same(new Hashtable { ["k"] = 1 }, Plist.Decode(bytes));
    }

    [Fact]
    public void Fifteen_entries_take_the_extended_count_even_when_nulls_drop()
    {
        var table = new Hashtable();
        // One null leaves fourteen entries to write. Fourteen would fit the marker itself as DE,
        // yet the marker follows the count before the drop: DF, then the integer 10 0E for the
        // true 14.
        for (int i = 0; i < 15; i++) table["k" + i] = i == 0 ? null : i;
        byte[] bytes = Plist.Encode(table);
        Assert.Contains("DF 10 0E", Hex(bytes));
        Assert.Equal(14, ((Hashtable)Plist.Decode(bytes)!).Count);
    }

    [Fact]
    public void Other_values_fail_with_the_type_message()
    {
        var error = Assert.Throws<CodecException>(() => Plist.Encode(new ArrayList { 5L }));
        Assert.Contains("Not found type for: 5", error.Message);
    }

    [Fact]
    public void Lazy_reads_find_entries_by_key()
    {
        var plist = new Plist(Plist.Encode(new Hashtable { ["name"] = "jeep", ["speed"] = 2.75, ["wheels"] = 4, ["on"] = true }));
        // Here -1 selects the root, a table, which is why GetArray(-1) gives null below.
        var entries = plist.GetDict(-1);
        Assert.Equal("jeep", plist.GetString("name", entries));
        Assert.Equal(2, plist.GetInt("speed", entries));
        Assert.Equal(4.0, plist.GetNumber("wheels", entries));
        Assert.True(plist.GetBool("on", entries));
        Assert.Equal(0, plist.GetInt("missing", entries));
        Assert.Null(plist.GetArray(-1));
    }

    [Fact]
    public void Short_input_reads_as_nothing()
    {
        Assert.Null(Plist.Decode(null));
        Assert.Null(Plist.Decode(new byte[32]));
    }

    [Fact]
    public void A_list_that_contains_itself_fails_clearly()
    {
        // One array object whose only item is itself.
        byte[] bytes = Bytes($"{Header} A1 00 08 00 00 00 00 00 00 01 01 00 00 00 00 00 00 00 01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 0A");
        // Endless recursion would end in a stack overflow, which .NET cannot catch and which would
        // take down the whole test run.
        Assert.Throws<CodecException>(() => Plist.Decode(bytes));
    }

    [Fact]
    public void Random_trees_come_back_equal()
    {
        var random = new RandomValues(31);
        for (int i = 0; i < 300; i++)
        {
            var tree = Tree(random, 0);
            Same(tree, Plist.Decode(Plist.Encode(tree)));
        }
    }

    /// <summary>
    /// Past depth 3 only the six kinds without children are drawn, which bounds the recursion.
    /// Containers get up to 19 entries, so counts that need the extended form can come up. Null is
    /// never produced, because encoding would drop it and the round trip would differ.
    /// </summary>
    static object Tree(RandomValues random, int depth)
    {
        var r = random.Rng;
        switch (r.Next(depth > 3 ? 6 : 8))
        {
            case 0: return r.Next(2) == 0;
            case 1: return random.Int();
            case 2: return r.NextDouble() * 1e6;
            case 3: return random.String();
            case 4: return random.Date().AddMilliseconds(0);
            case 5: return Enumerable.Range(0, r.Next(6)).Select(_ => (byte)r.Next(256)).ToArray();
            case 6: return new ArrayList(Enumerable.Range(0, r.Next(20)).Select(_ => Tree(random, depth + 1)).ToArray());
            default:
                var table = new Hashtable();
                for (int i = r.Next(20); i > 0; i--) table[random.Key()] = Tree(random, depth + 1);
                return table;
        }
    }

    [Fact]
    public void Fuzzed_input_fails_only_with_the_codec_error()
    {
        var random = new RandomValues(37);
        var corpus = Enumerable.Range(0, 64).Select(_ => Plist.Encode(new ArrayList { Tree(random, 2), Tree(random, 2) })).ToList();
        Fuzz.Run(corpus, 100_000, 1357, bytes => Plist.Decode(bytes));
    }
}
