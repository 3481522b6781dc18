/*
 * Checks the engine's JSON reader and writer on two kinds of data: typed objects, here
 * BonusDocument with its BonusRecord list, and loose trees of dictionaries, lists and plain
 * values. Input that cannot be read, or values that cannot be written, must give null and a logged
 * warning instead of an exception. To see the warnings, the constructor adds a log listener that
 * fills a list, and Dispose removes it after each test.
 */
using System.Collections;
using System.Text.Json.Serialization;
using Trekka.Engine.Json;

namespace Trekka.Engine.Tests.Json;

/// <summary>
/// Mixes fields with a property, and both key attributes with members that have none, so one round
/// trip covers each way a key gets its name.
/// </summary>
public sealed class BonusRecord
{
    [JsonKey("containerKey")] public string Key = "";
    [JsonKey("version")] public int Version { get; set; }
    [JsonPropertyName("price")] public float Price;
    public string? Note;
    /// <summary>
    /// Must start as a list: the initializer Images = { "a.png" } adds to the existing one and
    /// would throw on null. The same holds for Records below.
    /// </summary>
    public List<string> Images = new();
}

public sealed class BonusDocument
{
    [JsonKey("bonusDataContainer")] public List<BonusRecord> Records = new();
    [JsonKey("version")] public int Version;
}

public class JsonTextTests : IDisposable
{
    readonly List<LogEntry> log = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added.
    /// </summary>
    readonly Action<LogEntry> listen;

    public JsonTextTests()
    {
        listen = e => log.Add(e);
        Log.AddListener(listen);
    }

    public void Dispose() => Log.RemoveListener(listen);

    [Fact]
    public void Typed_objects_round_trip_under_their_own_key_names()
    {
        var document = new BonusDocument
        {
            Version = 7,
            Records = { new BonusRecord { Key = "FlashCar", Version = 2, Price = 1.5f, Images = { "a.png" } } },
        };
        string text = JsonText.Write(document);
        // The property "version" comes before the fields, whatever the order of declaration, and
        // the null Note is written by default. A change to either breaks this exact text.
        Assert.Equal("""{"bonusDataContainer":[{"version":2,"containerKey":"FlashCar","price":1.5,"Note":null,"Images":["a.png"]}],"version":7}""", text);

        var back = JsonText.Read<BonusDocument>(text)!;
        Assert.Equal(7, back.Version);
        Assert.Equal("FlashCar", back.Records[0].Key);
        Assert.Equal(1.5f, back.Records[0].Price);
        Assert.Equal(new[] { "a.png" }, back.Records[0].Images);

        Assert.DoesNotContain("Note", JsonText.Write(document.Records[0], new JsonSettings { WriteNulls = false }));
    }

    [Fact]
    public void Reading_is_lenient_about_case_comments_commas_and_numbers_as_text()
    {
        var record = JsonText.Read<BonusRecord>("""
            // a record from the server
            { "CONTAINERKEY": "Jeep", "version": "3", "price": 2.25, }
            """)!;
        Assert.Equal("Jeep", record.Key);
        Assert.Equal(3, record.Version);
        Assert.Equal(2.25f, record.Price);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{ \"version\": ")]
    [InlineData("<html>502</html>")]
    [InlineData("{ \"version\": \"many\" }")]
    [InlineData("[1, 2]")]
    public void Bad_input_gives_null_and_a_warning_never_an_exception(string text)
    {
        // The last two cases are valid JSON of the wrong shape: a word where a number belongs, and
        // an array where an object belongs.
        Assert.Null(JsonText.Read<BonusDocument>(text));
        Assert.False(JsonText.TryRead<BonusDocument>(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(log, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_text_null_reads_as_null_without_a_warning()
    {
        // A null value can be a success, so callers must judge by the returned bool and not by the
        // value.
        Assert.True(JsonText.TryRead<BonusDocument>("null", out var value, out _));
        Assert.Null(value);
        Assert.Empty(log);
    }

    [Fact]
    public void A_loose_table_keeps_every_kind_of_value_and_writes_back_the_same()
    {
        const string text = """{"adContainers":[{"name":"Pavo","images":[{"w":512,"ratio":0.5625,"big":12345678901}],"on":true,"off":false,"gone":null}],"version":3,"neg":-2.5e-3}""";
        var table = JsonText.ParseTable(text)!;
        var containers = Assert.IsType<List<object?>>(table["adContainers"]);
        var first = Assert.IsType<Dictionary<string, object?>>(containers[0]);
        var image = Assert.IsType<Dictionary<string, object?>>(Assert.IsType<List<object?>>(first["images"])[0]);
        // Whole numbers become long and those with a fraction or exponent double. 12345678901 is
        // beyond the range of int, so int would not do.
        Assert.Equal(512L, image["w"]);
        Assert.Equal(0.5625, image["ratio"]);
        Assert.Equal(12345678901L, image["big"]);
        Assert.Equal(true, first["on"]);
        Assert.Equal(false, first["off"]);
        // A null member keeps its key, so "present but null" can be told from "missing".
        Assert.True(first.ContainsKey("gone"));
        Assert.Null(first["gone"]);
        Assert.Equal(3L, table["version"]);
        Assert.Equal(-0.0025, table["neg"]);

        string written = JsonText.WriteLoose(table)!;
        // The value of a number is kept, not its spelling: -2.5e-3 comes back as -0.0025.
        // Comparing the whole text also holds the keys to their order.
        Assert.Equal(text.Replace("-2.5e-3", "-0.0025"), written);
    }

    [Fact]
    public void The_loose_writer_takes_other_tables_lists_and_numbers_and_refuses_what_it_cannot_write()
    {
        var hashtable = new Hashtable { ["f"] = 0.1f, ["list"] = new[] { 1, 2 }, ["kind"] = DayOfWeek.Monday };
        // A Hashtable has no fixed order, so only the length is compared. It would still catch
        // 0.1f widened to a double with its long tail of digits.
        Assert.Equal("""{"f":0.1,"list":[1,2],"kind":"Monday"}""".Length, JsonText.WriteLoose(hashtable)!.Length);
        Assert.Contains("\"kind\":\"Monday\"", JsonText.WriteLoose(hashtable));

        // One value that cannot be written makes the whole result null; no partial text comes
        // back.
        Assert.Null(JsonText.WriteLoose(new Dictionary<string, object?> { ["when"] = new DateTime(2027, 1, 1) }));
        Assert.Null(JsonText.WriteLoose(new List<object?> { float.NaN }));
        Assert.Contains(log, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_loose_tree_becomes_a_typed_object()
    {
        var loose = JsonText.ParseLoose("""{"bonusDataContainer":[{"containerKey":"Van","version":1}],"version":2}""");
        var document = JsonText.FromLoose<BonusDocument>(loose)!;
        Assert.Equal("Van", document.Records[0].Key);
        Assert.Equal(2, document.Version);
        var again = Assert.IsType<Dictionary<string, object?>>(JsonText.ToLoose(document));
        // The int Version returns as a long, the same type that parsing gives, so loose trees look
        // alike whichever way they were made.
        Assert.Equal(2L, again["version"]);
    }

    [Fact]
    public void Text_is_written_without_needless_escapes()
    {
        // Only the quotes need a backslash. The default encoder of System.Text.Json would also
        // escape the Cyrillic letters, the angle brackets and the ampersand.
        Assert.Equal("\"Привет <car> & \\\"x\\\"\"", JsonText.Write("Привет <car> & \"x\""));
        Assert.Equal("\"مرحبا\"", JsonText.WriteLoose("مرحبا"));
    }
}
