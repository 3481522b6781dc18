/*
 * Pins the BinMsg byte format: fixed bodies for chosen values, the limits where a count or string
 * reference changes form, records and tables that repeat or contain themselves, and damaged,
 * random and fuzzed input. Encode puts six header bytes before the value; Body cuts them off so
 * that vectors show the value alone, while hex given to Decode starts with six zero bytes.
 * PartRecord must be registered before a test encodes one, which the static constructor sees to.
 */
using Trekka.Engine;
using System.Collections;
using System.Numerics;
using static Trekka.Game.Tests.CodecAssert;

namespace Trekka.Game.Tests;

public class BinMsgTests
{
    public enum Shade { Light, Dark }

    public sealed record class PartRecord
    {
        public string key = "";
        public int type;
        public Vector3 position;
        public PartRecord? next;
    }

    static BinMsgTests() => BinMsg.RegisterType(typeof(PartRecord));

    static string Body(object? value) => Hex(BinMsg.Encode(value).AsSpan(6));

    static readonly string[] ThousandStrings = Enumerable.Range(0, 1025).Select(i => "s" + i).ToArray();

    /// <summary>
    /// Small counts sit in the head byte: C1 is a table of one, 82 a list of two. An int takes the
    /// first form that fits: an unsigned byte after 07 up to 255, a signed short after 08, so -1 is
    /// 08 FF FF, then four bytes after 09. Strings count characters, not bytes: the euro sign is
    /// 41, one character, then three bytes. Repeated strings are numbered from zero, so the second
    /// ab is 1C 00. Enum, sbyte and decimal values become null without an error.
    /// </summary>
    public static TheoryData<string, object?, string> Vectors => new()
    {
        { "table a=5", new Hashtable { ["a"] = 5 }, "C1 21 61 07 05" },
        { "list ab ab", new ArrayList { "ab", "ab" }, "82 22 61 62 1C 00" },
        { "int 255", 255, "07 FF" },
        { "int 256", 256, "08 00 01" },
        { "int -1", -1, "08 FF FF" },
        { "int 300", 300, "08 2C 01" },
        { "int 70000", 70000, "09 70 11 01 00" },
        { "uint 200", 200u, "0A C8 00" },
        { "string e-acute", "\u00E9", "41 C3 A9" },
        { "string euro", "\u20AC", "41 E2 82 AC" },
        { "date 1980-01-02", new DateTime(1980, 1, 2, 0, 0, 0, DateTimeKind.Utc), "10 80 51 01 00" },
        { "float colour", new Color(1, 0.5f, 0, 1), "14 FF 7F 00 FF" },
        { "bool array", new[] { true, false }, "62 01 01 02" },
        { "int array", new[] { -1 }, "61 09 08 FF FF" },
        { "float array", new[] { 1.0f }, "61 0E 00 00 80 3F" },
        { "byte array then true", new ArrayList { new byte[] { 7, 8 }, true }, "82 62 03 07 08 01" },
        { "stack 1 then 2", StackOf(1, 2), "62 28 07 01 07 02" },
        { "queue", new Queue(new object[] { 1, 2 }), "62 27 07 01 07 02" },
        { "1x2x3 ints", Cube(), "61 22 07 02 07 03 09 07 01 07 02 07 03 07 04 07 05 07 06" },
        { "enum", Shade.Dark, "00" },
        { "signed byte", (sbyte)3, "00" },
        { "decimal", 1.5m, "00" },
        { "empty string", "", "20" },
        { "count 15", new object?[15].ToList(), "8F" + string.Concat(Enumerable.Repeat(" 00", 15)) },
    };

    static Stack StackOf(params object[] items)
    {
        var stack = new Stack();
        foreach (var item in items) stack.Push(item);
        return stack;
    }

    /// <summary>
    /// The first length, 1, is the count in the head 61. The other two follow as 07 02 and 07 03,
    /// then come the element type 09 and the items, with the last index moving fastest.
    /// </summary>
    static int[,,] Cube()
    {
        var cube = new int[1, 2, 3];
        int n = 1;
        for (int j = 0; j < 2; j++) for (int k = 0; k < 3; k++) cube[0, j, k] = n++;
        return cube;
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Vector_encodes_to_its_bytes_and_reads_back(string name, object? value, string body)
    {
        Assert.True(Body(value) == body, $"{name}: {Body(value)}");
        object? back = BinMsg.Decode(BinMsg.Encode(value));
        // A body of 00 stands for a kind that is written as null. A Color loses precision: 0.5
        // times 255 is 127.5, stored as 127, so it comes back as 127/255.
        bool writtenAsNull = body == "00";
        if (writtenAsNull) Assert.Null(back);
        else if (value is Color) Same(new Color(1, 127 / 255f, 0, 1), back);
        else Same(value, back);
    }

    [Fact]
    public void Empty_table_is_seven_bytes() =>
        Assert.Equal("00 00 00 00 00 00 C0", Hex(BinMsg.Encode(new Hashtable())));

    /// <summary>
    /// The high bits of a count sit in the head byte and the rest follows, high byte first. The
    /// highest count that would fit the two-byte and three-byte forms goes to the next one: 2046 is
    /// 7FE and gives 97 FE, but 2047, 7FF, gives 98 07 FF, and 262143 moves on in the same way.
    /// </summary>
    [Theory]
    [InlineData(15, "8F")]
    [InlineData(16, "90 10")]
    [InlineData(2046, "97 FE")]
    [InlineData(2047, "98 07 FF")]
    [InlineData(262142, "9B FF FE")]
    [InlineData(262143, "9C 03 FF FF")]
    public void Count_takes_the_shortest_form(int count, string head)
    {
        var list = new List<object?>(new object?[count]);
        byte[] bytes = BinMsg.Encode(list);
        Assert.Equal(head, Hex(bytes.AsSpan(6, head.Split(' ').Length)));
        Assert.Equal(count, ((IList)BinMsg.Decode(bytes)!).Count);
    }

    /// <summary>
    /// The short form holds ten bits, two of them in the code: 1023 is 3FF and gives 1F FF. 1024
    /// needs the long form, 1B and then the number, low byte first. The list ends with a repeat of
    /// its last string, so the reference is the end of the message.
    /// </summary>
    [Theory]
    [InlineData(1023, "1F FF")]
    [InlineData(1024, "1B 00 04")]
    public void String_reference_takes_the_short_or_long_form(int number, string tail)
    {
        var list = ThousandStrings.Take(number + 1).Append(ThousandStrings[number]).ToList<object?>();
        byte[] bytes = BinMsg.Encode(list);
        Assert.EndsWith(tail, Hex(bytes));
        Same(list, BinMsg.Decode(bytes));
    }

    [Fact]
    public void Twenty_ascii_characters_start_with_the_two_byte_count() =>
        Assert.StartsWith("30 14", Body(new string('x', 20)));

    [Fact]
    public void Date_reads_back_in_local_time_to_the_whole_second()
    {
        var before = CodecTime.Zone;
        // The zone is static, so finally puts it back. Midnight UTC becomes 03:00 at plus three,
        // and the 600 milliseconds are dropped, not rounded up.
        CodecTime.Zone = TimeZoneInfo.CreateCustomTimeZone("plus three", TimeSpan.FromHours(3), "plus three", "plus three");
        try
        {
            var written = new DateTime(1980, 1, 2, 0, 0, 0, 600, DateTimeKind.Utc);
            var back = (DateTime)BinMsg.Decode(BinMsg.Encode(written))!;
            Assert.Equal(new DateTime(1980, 1, 2, 3, 0, 0), back);
            Assert.Equal(DateTimeKind.Local, back.Kind);
        }
        finally { CodecTime.Zone = before; }
    }

    /// <summary>
    /// A Stack enumerates from the top down, so writing and then pushing in that order would turn
    /// it over; the 2 pushed last must be on top again.
    /// </summary>
    [Fact]
    public void Stack_reads_back_with_the_last_pushed_on_top() =>
        Assert.Equal(2, ((Stack)BinMsg.Decode(BinMsg.Encode(StackOf(1, 2)))!).Peek());

    [Fact]
    public void Arrays_of_colours_doubles_and_rectangles_keep_their_element_types()
    {
        object[] values =
        {
            new[] { new Color(0, 0, 0, 0), new Color(1, 1, 1, 1) },
            new[] { new Color32(1, 2, 3, 4), new Color32(250, 251, 252, 253) },
            new[] { 0.25, -1e300 },
            new[] { new Rect(1, 2, 3, 4), new Rect(-1, -2, 5, 6) },
        };
        foreach (var value in values) Same(value, BinMsg.Decode(BinMsg.Encode(value)));
    }

    [Fact]
    public void Many_numbered_strings_fill_the_header_byte()
    {
        var list = Enumerable.Range(0, 65536).Select(i => (object?)("n" + i)).ToList();
        byte[] bytes = BinMsg.Encode(list);
        // The byte must stop at FF and not wrap: 65536 cut down to a byte would be 00.
        Assert.Equal(0xFF, bytes[0]);
        Same(list, BinMsg.Decode(bytes));
    }

    [Fact]
    public void Records_are_written_once_and_referenced_after()
    {
        var part = new PartRecord { key = "19_GreenJeep", type = 2, position = new Vector3(1, 2, 0) };
        var list = new ArrayList { part, part };
        var back = (IList)BinMsg.Decode(BinMsg.Encode(list))!;
        var first = Assert.IsType<PartRecord>(back[0]);
        // Records compare by value, so Assert.Equal would pass for two separate copies; only
        // Assert.Same shows that the second entry was read as a reference.
        Assert.Same(first, back[1]);
        Assert.Equal(("19_GreenJeep", 2, new Vector3(1, 2, 0)), (first.key, first.type, first.position));
    }

    /// <summary>
    /// Following a cycle without end would overflow the stack, which ends the process and cannot be
    /// caught, so the encoder has to notice it and throw.
    /// </summary>
    [Fact]
    public void A_record_that_contains_itself_fails_clearly()
    {
        var part = new PartRecord();
        part.next = part;
        Assert.Throws<CodecException>(() => BinMsg.Encode(part));
    }

    [Fact]
    public void A_table_that_contains_itself_fails_clearly()
    {
        var table = new Hashtable();
        table["self"] = table;
        Assert.Throws<CodecException>(() => BinMsg.Encode(table));
    }

    [Theory]
    [InlineData("00 00 00 00 00 00 C1 21 61", "the value is missing")]
    [InlineData("00 00 00 00 00 00 09 01 02", "an int ends early")]
    [InlineData("00 00 00 00 00 00 1C 05", "a reference to a string never given")]
    [InlineData("00 00 00 00 00 00 18 07 00", "a reference to a record never given")]
    [InlineData("00 00 00 00 00 00 7F FF FF", "an array count larger than the input")]
    [InlineData("00 00 00 00 00 00 61 02", "an unknown type code")]
    public void Damaged_input_fails_with_the_codec_error(string hex, string because)
    {
        var error = Assert.Throws<CodecException>(() => BinMsg.Decode(Bytes(hex)));
        Assert.Equal("BinMsg", error.Codec);
        // The because text only labels the row; asserting on it keeps the parameter in use.
        Assert.False(string.IsNullOrEmpty(because));
    }

    /// <summary>
    /// Decode reads one value and stops: 07 05 gives 5 and the FF FF after it does not matter. An
    /// unused code in place of a value gives null, while the unknown element type in 61 02 above is
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 00 00 00 1A", null)]
    [InlineData("00 00 00 00 00 00 17 05", null)]
    [InlineData("00 00 00 00 00 00 A3 01 02 03", null)]
    [InlineData("00 00 00 00 00 00 07 05 FF FF", 5)]
    public void Unused_codes_read_as_null_and_trailing_bytes_are_ignored(string hex, object? expected) =>
        Same(expected, BinMsg.Decode(Bytes(hex)));

    [Fact]
    public void Short_input_reads_as_nothing()
    {
        Assert.Null(BinMsg.Decode(null));
        Assert.Null(BinMsg.Decode(new byte[6]));
    }

    [Fact]
    public void Random_store_tables_come_back_equal()
    {
        var random = new RandomValues(7);
        for (int i = 0; i < 300; i++)
        {
            var table = random.StoreTable();
            Same(table, BinMsg.Decode(BinMsg.Encode(table, 32)));
        }
    }

    [Fact]
    public void Random_values_of_every_kind_come_back_equal()
    {
        var random = new RandomValues(11);
        for (int i = 0; i < 300; i++)
        {
            var list = Enumerable.Range(0, 20).Select(_ => AnyValue(random)).ToList();
            Same(list, BinMsg.Decode(BinMsg.Encode(list)));
        }
    }

    /// <summary>
    /// Draws one of 26 kinds, with 25 falling to the last arm. Color channels are whole bytes over
    /// 255, because each is stored in one byte and a value such as 0.5 would not come back equal.
    /// Lengths can be 0, so empty arrays and queues are covered too. Upper bounds are exclusive, so
    /// short.MaxValue and ushort.MaxValue do not come up.
    /// </summary>
    static object? AnyValue(RandomValues random)
    {
        var r = random.Rng;
        float F() => (float)(r.NextDouble() * 2000 - 1000);
        byte B() => (byte)r.Next(256);
        return r.Next(26) switch
        {
            0 => random.StoreValue(),
            1 => B(),
            2 => (char)r.Next(0x10000),
            3 => (short)r.Next(short.MinValue, short.MaxValue),
            4 => (ushort)r.Next(ushort.MaxValue),
            5 => (uint)r.NextInt64(0, uint.MaxValue),
            6 => r.NextInt64(long.MinValue, long.MaxValue),
            7 => (ulong)r.NextInt64(),
            8 => F(),
            9 => r.NextDouble() * 1e10,
            10 => new Vector2(F(), F()),
            11 => new Vector3(F(), F(), F()),
            12 => new Vector4(F(), F(), F(), F()),
            13 => new Color(B() / 255f, B() / 255f, B() / 255f, B() / 255f),
            14 => new Color32(B(), B(), B(), B()),
            15 => new Rect(F(), F(), F(), F()),
            16 => new BoundsF(new Vector3(F(), F(), F()), new Vector3(F(), F(), F())),
            17 => new Quaternion(F(), F(), F(), F()),
            18 => new Queue(Enumerable.Range(0, r.Next(4)).Select(_ => (object?)random.Int()).ToArray()),
            19 => Enumerable.Range(0, r.Next(9)).Select(_ => r.Next(2) == 0).ToArray(),
            20 => Enumerable.Range(0, r.Next(9)).Select(_ => random.Int()).ToArray(),
            21 => Enumerable.Range(0, r.Next(9)).Select(_ => B()).ToArray(),
            22 => new[] { new[] { random.Int() }, new int[r.Next(3)] },
            23 => new double[2, 2] { { 1, 2 }, { F(), F() } },
            24 => new PartRecord { key = random.String(), type = random.Int(), position = new Vector3(F(), F(), 0) },
            _ => Enumerable.Range(0, r.Next(4)).Select(_ => new Vector3(F(), F(), F())).ToArray(),
        };
    }

    [Fact]
    public void Fuzzed_input_fails_only_with_the_codec_error()
    {
        var random = new RandomValues(99);
        var corpus = Enumerable.Range(0, 64).Select(_ => BinMsg.Encode(Enumerable.Range(0, 4).Select(_ => AnyValue(random)).ToList())).ToList();
        // A whole store table goes in beside the lists, so the inputs also include that kind of
        // top-level value.
        corpus.Add(BinMsg.Encode(random.StoreTable()));
        Fuzz.Run(corpus, 100_000, 1234, bytes => BinMsg.Decode(bytes));
    }
}
