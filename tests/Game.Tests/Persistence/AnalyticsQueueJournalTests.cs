namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// The queue's journal, where each frame's new records reach the disk before the store is written whole: a
/// start takes them in, an entry cut short by a kill is dropped quietly, a damaged one with a warning, and a
/// whole write of the store leaves no journal behind.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class AnalyticsQueueJournalTests : IDisposable
{
    readonly DataFolderScope folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    static OrderedDictionary<object, object?> Record(int n) => new() { ["event"] = "track_finish", ["n"] = n };

    string[] Journals => Directory.GetFiles(folder.Persistent, "prefs-user-prefs-sync.txt.journal.*");

    static int[] Numbers(AnalyticsQueue queue) =>
        queue.Store.GetData().Values.Select(r => (int)((OrderedDictionary<object, object?>)r!)["n"]!).Order().ToArray();

    /// <summary>Three frames of records, each written at its end as the game does; the store itself never.</summary>
    AnalyticsQueue ThreeFrames()
    {
        var queue = new AnalyticsQueue(StoreIds.Sync, new Random(1));
        for (int frame = 0; frame < 3; frame++)
        {
            queue.Add(Record(frame * 10));
            queue.Add(Record(frame * 10 + 1));
            Assert.True(queue.WriteNewRecords());
        }
        return queue;
    }

    public static TheoryData<string, int[], bool> Damages => new()
    {
        { "none", [0, 1, 10, 11, 20, 21], false },
        { "the last entry cut short", [0, 1, 10, 11], false },
        { "a bit turned in the second entry", [0, 1], true },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_start_takes_in_the_journal_up_to_its_first_flaw(string damage, int[] expected, bool warned)
    {
        ThreeFrames();
        Assert.False(File.Exists(folder.StoreFile(StoreIds.Sync)));
        string journal = Assert.Single(Journals);
        byte[] bytes = File.ReadAllBytes(journal);
        int first = 8 + BitConverter.ToInt32(bytes, 0);
        if (damage == "the last entry cut short") bytes = bytes[..^5];
        if (damage == "a bit turned in the second entry") bytes[first + 8 + 7] ^= 0x10;
        File.WriteAllBytes(journal, bytes);
        folder.Restart();

        var next = new AnalyticsQueue(StoreIds.Sync, new Random(2));

        Assert.Equal(expected, Numbers(next));
        Assert.Equal(warned, log.Warnings("journal").Count == 1);
        // The next whole write holds them all and drops the journal.
        Assert.True(next.Flush());
        Assert.Empty(Journals);
        folder.Restart();
        Assert.Equal(expected, Numbers(new AnalyticsQueue(StoreIds.Sync, new Random(3))));
    }

    [Fact]
    public void A_whole_write_that_fails_keeps_the_journal_and_loses_no_record()
    {
        var queue = ThreeFrames();
        queue.Add(Record(30)); // not yet at a frame's end
        Directory.CreateDirectory(folder.StoreFile(StoreIds.Sync)); // the store cannot be replaced
        Assert.False(queue.Flush());
        Directory.Delete(folder.StoreFile(StoreIds.Sync));
        folder.Restart();
        Assert.Equal([0, 1, 10, 11, 20, 21, 30], Numbers(new AnalyticsQueue(StoreIds.Sync, new Random(2))));
    }
}
