/*
 * Pins down the edge cases of the helpers for hashtables, lists, Unix time, field paths, shuffling
 * and transforms. The hashtable reads go through the GameTable alias, because two classes are
 * called HashtableExtensions, one in Trekka and one in VantryCore. Most tests call a helper on
 * plain values. The shuffle and child-copy tests open a HeadlessHost first, and the shuffles
 * depend on its seed for a repeatable order.
 */
using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using VantryCore.Utils.Extensions;
using GameTable = Trekka.HashtableExtensions;

namespace Trekka.Game.Tests.Foundation;

public sealed class ExtensionHelperTests
{
    static Hashtable Table(params object?[] pairs)
    {
        var table = new Hashtable();
        // Keys and values alternate, so the count must be even or the last read runs off the
        // array. The indexer lets a repeated key replace the earlier value, where Add would throw.
        for (int i = 0; i < pairs.Length; i += 2) table[pairs[i]!] = pairs[i + 1];
        return table;
    }

    /// <summary>
    /// An expected null means the read must throw. A stored null yields the fallback 42, while 5L
    /// is refused although it would fit an int.
    /// </summary>
    public static TheoryData<object?, int?> IntReads => new()
    {
        { 2.9f, 2 }, { -2.9f, -2 }, { 7.99, 7 }, { 5, 5 }, { null, 42 }, { 5L, null }, { "5", null },
    };

    [Theory]
    [MemberData(nameof(IntReads))]
    public void GetInt_truncates_floats_and_refuses_other_kinds(object? stored, int? expected)
    {
        var table = Table("k", stored);
        if (expected == null) Assert.Throws<InvalidCastException>(() => GameTable.GetInt(table, "k", 42));
        else Assert.Equal(expected, GameTable.GetInt(table, "k", 42));
        Assert.Equal(42, GameTable.GetInt(table, "absent", 42));
    }

    [Fact]
    public void GetLong_GetFloat_and_the_typed_reads_follow_their_rules()
    {
        // 9,000,000,000 is beyond the int range, so a read that passed through int would not
        // return it intact.
        var table = Table("long", 9_000_000_000L, "float", 2.5f, "double", 0.1, "int", 3, "text", "x");
        Assert.Equal(9_000_000_000L, GameTable.GetLong(table, "long", 0));
        Assert.Equal(3L, GameTable.GetLong(table, "int", 0));
        Assert.Throws<InvalidCastException>(() => GameTable.GetLong(table, "text", 0));
        Assert.Equal(0.1f, GameTable.GetFloat(table, "double", 0));
        Assert.Equal(3f, GameTable.GetFloat(table, "int", 0));
        // GetFloat answers a text or a long with the fallback, whereas GetLong throws on a text.
        Assert.Equal(-1f, GameTable.GetFloat(table, "text", -1));
        Assert.Equal(-1f, GameTable.GetFloat(table, "long", -1));
        // With a default, a value of the wrong type yields that default; without one, the same
        // mismatch throws and only the absent key gives null.
        Assert.Equal("d", GameTable.Get(table, "int", "d"));
        Assert.Throws<InvalidCastException>(() => GameTable.Get<string>(table, "int"));
        Assert.Null(GameTable.Get<string>(table, "absent"));
        // The core copy behaves the same.
        Assert.Equal(2, VantryCore.Utils.Extensions.HashtableExtensions.GetInt(table, "float", 0));
    }

    [Fact]
    public void Colour_reads_table_building_and_conversion()
    {
        var table = Table("c", new Color32(10, 20, 30, 255));
        // The last argument sets the alpha: 255 * 0.5 = 127.5, cut to 127. It applies to the
        // fallback colour too, whose own alpha of 0 becomes 255.
        Assert.Equal(new Color32(10, 20, 30, 127), GameTable.GetColor32(table, "c", default, 0.5f));
        Assert.Equal(new Color32(1, 1, 1, 255), GameTable.GetColor32(table, "none", new Color32(1, 1, 1, 0), 1));

        // The trailing "odd" has no value to pair with and is dropped, which leaves two entries.
        var built = GameTable.AddValues(new Hashtable(), "a", 1, "b", 2, "odd");
        Assert.Equal(2, built.Count);
        Assert.Throws<ArgumentException>(() => GameTable.AddValue(built, "a", 3));
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 }, GameTable.ToDictionary(built));
        // The int 1 and the string "1" are distinct Hashtable keys, but both turn into "1" as
        // dictionary keys and collide.
        Assert.Throws<ArgumentException>(() => GameTable.ToDictionary(Table(1, "x", "1", "y")));
    }

    [Fact]
    public void Lists_join_search_and_merge()
    {
        var items = new[] { "a", "b", "c" };
        Assert.Equal("a,b,c", items.GetSingleStringFromList(","));
        Assert.Equal("b", items.GetSingleStringFromList(",", s => s == "b"));
        // An empty entry is skipped together with its separator, so the result is "b" and not
        // ",b".
        Assert.Equal("b", new[] { "", "b" }.GetSingleStringFromList(","));
        Assert.Equal(-1, Array.Empty<int>().FindIndex(_ => true));
        int visited = 0;
        Assert.Equal(1, new[] { 5, 6, 7 }.FindIndex(x => { visited++; return x == 6; }));
        // Two visits for three items show that the search stops at the first match.
        Assert.Equal(2, visited);
        // Merge keeps the repeats of the first list and appends from the second only what is not
        // there yet: "b" is skipped and "c" is added once.
        Assert.Equal(new[] { "a", "b", "a", "c" }, new[] { "a", "b", "a" }.Merge(new[] { "b", "c", "c" }));
        Assert.True(1.05f.isNearlyEqual(1f, 0.05f));
        Assert.False(1.06f.isNearlyEqual(1f, 0.05f));
    }

    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 1, 900, 1L)]
    [InlineData(1969, 12, 31, 23, 59, 59, 0, -1L)]
    [InlineData(2027, 3, 1, 10, 0, 0, 0, 1803895200L)]
    public void Unix_time_counts_whole_seconds_toward_zero(int y, int mo, int d, int h, int mi, int s, int ms, long seconds)
    {
        // 1.9 seconds after the epoch counts as 1, and the second before it as -1.
        Assert.Equal(seconds, new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Utc).UnixTime());
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0L.ToDateTime());
    }

    sealed class Item { public string name = ""; }
    /// <summary>
    /// A list and a private array, so that a path must step through both collection kinds and reach
    /// non-public fields. The lookup gets only the type, so index 2 resolves without any element
    /// existing.
    /// </summary>
    sealed class Holder
    {
        public List<Item> items = new();
        Item[] hidden = Array.Empty<Item>();
        public int Count => hidden.Length;
    }

    [Theory]
    [InlineData("items.Array.data[2].name", "name")]
    [InlineData("hidden.Array.data[0].name", "name")]
    [InlineData("items", "items")]
    [InlineData("nothing.name", null)]
    [InlineData("items.Array.data[2].missing", null)]
    public void A_dotted_field_path_leads_to_its_field(string path, string? field) =>
        Assert.Equal(field, typeof(Holder).GetFieldViaPath(path)?.Name);

    [Fact]
    public void Shuffles_use_a_fresh_generator_from_the_runs_random_numbers()
    {
        int[] first, second;
        // Each shuffle runs in its own host with seed 11, so equal results show that the order
        // follows from the seed.
        using (new HeadlessHost(new RuntimeOptions { Seed = 11 })) first = Enumerable.Range(0, 20).ToArray().Shuffle();
        using (new HeadlessHost(new RuntimeOptions { Seed = 11 })) second = Enumerable.Range(0, 20).ToArray().Shuffle();
        Assert.Equal(first, second);
        Assert.Equal(Enumerable.Range(0, 20), first.Order());

        using var host = new HeadlessHost(new RuntimeOptions { Seed = 12 });
        Assert.Equal(new[] { 9 }, new[] { 9 }.Shuffle());
        var input = Enumerable.Range(0, 30).ToArray();
        var reordered = input.RandomizeOrder();
        // RandomizeOrder must leave its input alone, unlike a shuffle in place; the sorted
        // comparison then shows that no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 30), input);
        Assert.Equal(input, reordered.Order());
        Assert.NotEqual(input, reordered);
        IList<int> list = Enumerable.Range(0, 30).ToList();
        Assert.Equal(Enumerable.Range(0, 30), list.Shuffle().Order());

        // Two elements swap about half the time.
        int swapped = Enumerable.Range(0, 2000).Count(_ => new[] { 0, 1 }.Shuffle()[0] == 1);
        // For 2000 fair trials the expected count is 1000 with a standard deviation of about 22,
        // so the margin of 150 is wide, and the fixed seed keeps the count repeatable.
        Assert.InRange(swapped, 850, 1150);
    }

    [Fact]
    public void Children_are_copied_with_their_local_pose()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var source = new Entity("Source");
        var child = new Entity("Wheel");
        child.Transform.SetParent(source.Transform, false);
        child.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        child.SetActive(false);
        var target = new Entity("Target");
        target.Transform.AddChildrenOf(source.Transform, true);
        var copy = Assert.Single(target.Transform.Children);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), copy.LocalPosition);
        // The source child was switched off above, yet its copy comes out active. The source still
        // having its child shows that it was copied, not moved.
        Assert.True(copy.Entity.ActiveSelf);
        Assert.Single(source.Transform.Children);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 7), child.Transform.LocalPosition.WithZ(7));
    }
}
