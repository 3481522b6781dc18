/*
 * Checks that a table is encoded only if it hands out as many entries as its count promised. The
 * binary codecs write the count ahead of the entries, so a mismatch would leave unreadable output;
 * each codec must throw its own CodecException instead. CountedEntries.Of is also walked directly,
 * with a function that builds the exception.
 */
using System.Collections;

namespace Trekka.Game.Tests;

public class CountedEntriesTests
{
    /// <summary>A table whose count says more or fewer entries than it hands out, as one changed while it was
    /// being walked would.</summary>
    sealed class MiscountedTable : Hashtable
    {
        readonly int off;

        public MiscountedTable(int off)
        {
            this.off = off;
            this["a"] = 1;
            this["b"] = 2;
        }

        /// <summary>
        /// Only the count is bent, the walk still gives both entries: it reports 3 for an off of 1,
        /// and 1 for -1.
        /// </summary>
        public override int Count => base.Count + off;
    }

    [Theory]
    [InlineData("BOR", 1)]
    [InlineData("BOR", -1)]
    [InlineData("CBOR", 1)]
    [InlineData("CBOR", -1)]
    [InlineData("BinMsg", 1)]
    [InlineData("BinMsg", -1)]
    public void A_table_whose_entries_disagree_with_its_written_count_fails(string codec, int off)
    {
        var table = new MiscountedTable(off);
        Func<byte[]> encode = codec switch
        {
            "BOR" => () => BOR.Encode(table),
            "CBOR" => () => CBOR.Encode(table, false),
            _ => () => BinMsg.Encode(table),
        };
        var error = Assert.Throws<CodecException>(() => encode());
        Assert.Equal(codec, error.Codec);
        Assert.Contains("a table changed while it was written", error.Message);
    }

    [Fact]
    public void A_table_that_keeps_its_count_is_walked_in_order()
    {
        var table = new OrderedDictionary<object, object?> { ["a"] = 1, ["b"] = null };
        // An entry with a null value still counts and is handed out.
        Assert.Equal(new (object, object?)[] { ("a", 1), ("b", null) },
            CountedEntries.Of(table, m => new CodecException("test", 0, m)).ToArray());
    }
}
