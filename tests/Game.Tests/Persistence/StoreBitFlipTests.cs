using Trekka.Engine.Platform;
using Xunit.Abstractions;
using static Trekka.Game.Tests.CodecAssert;

namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// Every one-bit flip of every byte of each file the game keeps its progress in: the user stores, the
/// analytics queue and the reminders. A flipped file either reads as the very table that was written, or it is
/// reported damaged and its last good copy is read: never is it taken for another table.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class StoreBitFlipTests : IDisposable
{
    readonly DataFolderScope folder = new();
    readonly LogCapture log = new();
    readonly ITestOutputHelper output;

    public StoreBitFlipTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>What a store of that id holds after some play: counters, names, flags, lists and nested tables.</summary>
    static OrderedDictionary<object, object?> Table(string id) => id switch
    {
        StoreIds.UserPrefs => new()
        {
            ["track_finish_count"] = 1, ["app-session"] = 2, ["user_id"] = "5f0c2a",
            ["is_accepted_privacy_policy"] = true, ["opened_cars"] = new[] { "car_1", "car_2" },
            ["ABTest_v240_bonusGarage_android"] = "b",
        },
        StoreIds.Advertising => new() { ["org.x.a_shown"] = 3, ["org.x.b_installed"] = false },
        StoreIds.Notification => new() { ["notification_days"] = new[] { "1", "3" }, ["granted"] = true },
        _ => new() { ["is_rated"] = false, ["rate_count"] = 2 },
    };

    /// <summary>Each flip of each bit of <paramref name="whole"/>, written over <paramref name="path"/> in turn;
    /// <paramref name="read"/> opens the file as a new start of the game would and says whether it read what was
    /// written. Gives how many flips were read whole and how many were reported.</summary>
    (int Whole, int Reported) FlipEveryBit(string path, byte[] whole, string name, Func<bool> read)
    {
        int readWhole = 0, reported = 0;
        var faults = new List<string>();
        for (int at = 0; at < whole.Length; at++)
            for (int bit = 0; bit < 8; bit++)
            {
                var flipped = (byte[])whole.Clone();
                flipped[at] ^= (byte)(1 << bit);
                File.WriteAllBytes(path, flipped);
                int before = log.Warnings(name).Count;
                folder.Restart();
                bool same = read();
                bool damaged = log.Warnings(name).Count > before;
                if (!same) faults.Add($"byte {at} bit {bit}: read as another table{(damaged ? " (though reported)" : ", silently")}");
                if (damaged) reported++; else readWhole++;
                foreach (var copy in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*.damaged")) File.Delete(copy);
                File.WriteAllBytes(path, whole);
            }
        output.WriteLine($"{name}: {whole.Length * 8} flips, {readWhole} read whole, {reported} reported and read from the good copy");
        Assert.True(faults.Count == 0, $"{faults.Count} of {whole.Length * 8} flips of {name}:\n" + string.Join("\n", faults.Take(20)));
        return (readWhole, reported);
    }

    [Theory]
    [InlineData(StoreIds.UserPrefs)]
    [InlineData(StoreIds.Advertising)]
    [InlineData(StoreIds.Notification)]
    [InlineData(StoreIds.Defaults)]
    public void Every_flipped_bit_of_a_user_store_reads_as_the_table_written_or_is_reported(string id)
    {
        var store = Prefs.Load(id, false);
        store.SetData(Table(id));
        Assert.True(store.Save());
        string path = folder.StoreFile(id);
        byte[] whole = File.ReadAllBytes(path);
        FlipEveryBit(path, whole, id, () => Difference(Table(id), Prefs.Load(id, false).GetData(), "table") == null);
    }

    [Fact]
    public void Every_flipped_bit_of_the_analytics_queue_reads_as_the_queue_written_or_is_reported()
    {
        var queue = new AnalyticsQueue(StoreIds.Sync, new Random(3));
        for (int i = 0; i < 3; i++)
            queue.Add(new OrderedDictionary<object, object?> { ["event"] = "track_finish", ["session"] = 2, ["timestamp"] = 1_800_000_000 + i, ["params"] = new OrderedDictionary<object, object?> { ["index"] = i } });
        Assert.True(queue.Flush());
        var written = new OrderedDictionary<object, object?>(queue.Store.GetData());
        string path = folder.StoreFile(StoreIds.Sync);
        FlipEveryBit(path, File.ReadAllBytes(path), StoreIds.Sync,
            () => Difference(written, new AnalyticsQueue(StoreIds.Sync, new Random(3)).Store.GetData(), "queue") == null);
    }

    [Fact]
    public void Every_flipped_bit_of_the_reminders_reads_as_the_schedule_written_or_is_reported()
    {
        var reminders = new DesktopNotifications(folder.Persistent);
        // One short reminder: every flip of every bit costs the game a damaged copy and a write-back.
        reminders.Schedule(new DateTime(2027, 3, 2, 16, 0, 0), "r", "T", "Drive!");
        var written = reminders.Scheduled.ToList();
        string path = Path.Combine(folder.Persistent, INotificationService.FileName);
        FlipEveryBit(path, File.ReadAllBytes(path), "reminders",
            () => new DesktopNotifications(folder.Persistent).Scheduled.SequenceEqual(written));
    }
}
