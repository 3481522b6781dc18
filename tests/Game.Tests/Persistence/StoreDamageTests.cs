using Xunit.Abstractions;
using static Trekka.Game.Tests.CodecAssert;

namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// A store file damaged on the disk, in every way a file gets damaged: cut, emptied, a single bit turned in
/// any byte of the header and of the root's tag and count, scrambled, overwritten with garbage, a huge count,
/// values nested without end. Each damaged file either reads whole, as the table it was, or is reported
/// damaged, kept beside, and the store's last good copy is read in its place. Never does a damaged file read
/// as a different table without a word.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class StoreDamageTests : IDisposable
{
    const string Id = "user-prefs";
    readonly DataFolderScope folder = new();
    readonly LogCapture log = new();
    readonly ITestOutputHelper output;

    public StoreDamageTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    string StoreFile => folder.StoreFile(Id);
    string GoodFile => Prefs.GoodCopyPath(StoreFile);
    string[] DamagedCopies => Directory.GetFiles(folder.Persistent, "prefs-" + Id + ".txt*.damaged");

    /// <summary>Twenty keys of every kind a store holds, so that the root's count takes a byte of its own.</summary>
    static OrderedDictionary<object, object?> Table()
    {
        var table = new OrderedDictionary<object, object?>();
        for (int i = 0; i < 20; i++)
            table["key" + i] = (i % 5) switch
            {
                0 => i * 1000,
                1 => "text " + i,
                2 => i % 2 == 0,
                3 => new[] { "a" + i, "b" + i },
                _ => new OrderedDictionary<object, object?> { ["inner"] = i },
            };
        return table;
    }

    /// <summary>Saves the table through the store, as the game does, and gives the file's bytes.</summary>
    byte[] SaveTable()
    {
        var store = Prefs.Load(Id, false);
        store.SetData(Table());
        Assert.True(store.Save());
        folder.Restart();
        return File.ReadAllBytes(StoreFile);
    }

    /// <summary>The 72 kinds of damage, by name, made from a whole file.</summary>
    static IEnumerable<(string Name, byte[] Bytes)> Damages(byte[] whole)
    {
        Assert.Equal(0xD0, whole[6]); // a table whose count follows in one byte
        Assert.Equal(20, whole[7]);
        for (int at = 0; at < 8; at++)
            for (int bit = 0; bit < 8; bit++)
            {
                var flipped = (byte[])whole.Clone();
                flipped[at] ^= (byte)(1 << bit);
                yield return ($"{(at < 6 ? "header" : "root")} byte {at} bit {bit}", flipped);
            }
        foreach (int length in new[] { 4, whole.Length / 2, whole.Length - 1 })
            yield return ($"cut to {length} bytes", whole[..length]);
        yield return ("zero-length", Array.Empty<byte>());
        var random = new Random(14);
        var body = whole[6..];
        random.Shuffle(body);
        yield return ("scrambled", [.. whole[..6], .. body]);
        var garbage = new byte[whole.Length];
        random.NextBytes(garbage);
        yield return ("garbage", garbage);
        yield return ("huge count", [.. whole[..6], 0xDF, 0xFF, 0xFF, 0xFF, .. whole[8..]]);
        yield return ("deep nesting", [.. whole[..6], .. Enumerable.Repeat((byte)0x81, 100_000), 0x07, 0x05]);
    }

    [Fact]
    public void Every_kind_of_damage_reads_whole_or_is_reported_and_the_last_good_copy_is_read()
    {
        byte[] whole = SaveTable();
        var kinds = Damages(whole).ToList();
        Assert.Equal(72, kinds.Count);
        int readWhole = 0, reported = 0;
        foreach (var (name, bytes) in kinds)
        {
            File.WriteAllBytes(StoreFile, bytes);
            int warningsBefore = log.Warnings(Id).Count;
            var store = Prefs.Load(Id, false);
            // With its good copy, no damage costs the store a key.
            Assert.True(Difference(Table(), store.GetData(), "table") == null, $"{name}: {Difference(Table(), store.GetData(), "table")}");
            bool damaged = log.Warnings(Id).Count > warningsBefore;
            if (damaged)
            {
                reported++;
                Assert.Contains(DamagedCopies, copy => File.ReadAllBytes(copy).AsSpan().SequenceEqual(bytes));
                Assert.Equal(whole, File.ReadAllBytes(StoreFile)); // put back from the good copy
            }
            else
            {
                readWhole++;
                Same(Table(), BinMsg.DecodeWhole(bytes)); // it really was the same table
            }
            folder.Restart();
        }
        output.WriteLine($"{kinds.Count} kinds of damage: {readWhole} read whole, {reported} reported damaged and read from the good copy");
        Assert.True(reported >= 24, $"only {reported} kinds were seen as damage");
    }

    [Fact]
    public void Without_a_good_copy_a_damaged_file_starts_empty_with_a_warning_never_as_a_shorter_table()
    {
        byte[] whole = SaveTable();
        foreach (var (name, bytes) in Damages(whole))
        {
            File.Delete(GoodFile);
            File.WriteAllBytes(StoreFile, bytes);
            int warningsBefore = log.Warnings(Id).Count;
            var data = Prefs.Load(Id, false).GetData();
            bool damaged = log.Warnings(Id).Count > warningsBefore;
            if (damaged) Assert.True(data.Count == 0, $"{name}: a damaged file read as {data.Count} entries");
            else Assert.True(Difference(Table(), data, "table") == null, $"{name} read as another table without a warning: {Difference(Table(), data, "table")}");
            folder.Restart();
        }
    }

    [Fact]
    public void Damaged_copies_carry_the_time_and_never_replace_one_another()
    {
        byte[] whole = SaveTable();
        File.WriteAllBytes(StoreFile, whole[..10]);
        Prefs.Load(Id, false);
        folder.Restart();
        File.WriteAllBytes(StoreFile, whole[..20]);
        Prefs.Load(Id, false);
        folder.Restart();
        File.WriteAllBytes(StoreFile, whole[..20]); // the same damage again is not kept twice
        Prefs.Load(Id, false);
        folder.Restart();

        var copies = DamagedCopies.Order().ToArray();
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.Matches(@"prefs-user-prefs\.txt\.\d{8}-\d{6}(-\d+)?\.damaged$", c));
        Assert.Equal(new[] { 10, 20 }, copies.Select(c => (int)new FileInfo(c).Length).Order());
        Assert.Equal(whole, File.ReadAllBytes(StoreFile));
    }

    [Fact]
    public void A_damaged_store_and_a_damaged_good_copy_start_empty_and_both_are_kept()
    {
        byte[] whole = SaveTable();
        File.WriteAllBytes(StoreFile, whole[..30]);
        File.WriteAllBytes(GoodFile, whole[..40]);
        Assert.Empty(Prefs.Load(Id, false).GetData());
        Assert.Single(log.Warnings("good copy is damaged too"));
        Assert.Equal(new long[] { 30, 40 }, DamagedCopies.Select(c => new FileInfo(c).Length).Order());
    }

    [Fact]
    public void The_good_copy_follows_each_save_and_a_removed_store_leaves_none()
    {
        var store = Prefs.Load(Id, false);
        store.Set("app-session", 1);
        Assert.True(store.Save());
        Assert.Equal(File.ReadAllBytes(StoreFile), File.ReadAllBytes(GoodFile));
        store.Set("app-session", 2);
        Assert.True(store.Save());
        Assert.Equal(File.ReadAllBytes(StoreFile), File.ReadAllBytes(GoodFile));

        // A value file of its own is kept the same way.
        Prefs.Save("user-prefs-advertising", new[] { "x", "y" }, false);
        string advertising = folder.StoreFile("user-prefs-advertising");
        File.WriteAllBytes(advertising, File.ReadAllBytes(advertising)[..8]);
        Assert.Equal(new[] { "x", "y" }, Prefs.Load<string[]>("user-prefs-advertising", false));

        Prefs.Remove(Id, false);
        Assert.False(File.Exists(StoreFile));
        Assert.False(File.Exists(GoodFile));
    }
}
