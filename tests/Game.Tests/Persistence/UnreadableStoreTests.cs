using Trekka.Engine.Platform;

namespace Trekka.Game.Tests.Persistence;

/// <summary>
/// A store file that is there but cannot be read (a bad disk, no permission) or a folder where the file should
/// be: only a missing file is a first start. The file is never written over, the game says so once and plays
/// on from the last good copy where it can be read.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class UnreadableStoreTests : IDisposable
{
    readonly DataFolderScope folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        SafeFile.ReadFault = null;
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>Progress in the user data, two queued events and a reminder, as a run of the game leaves them.</summary>
    void Play()
    {
        var user = Prefs.Load(StoreIds.UserPrefs, false);
        user.Set("app-session", 2);
        user.Set("track_finish_count", 4);
        Assert.True(user.Save());
        var queue = new AnalyticsQueue(StoreIds.Sync, new Random(1));
        queue.Add(new OrderedDictionary<object, object?> { ["event"] = "app_launch" });
        queue.Add(new OrderedDictionary<object, object?> { ["event"] = "track_finish" });
        Assert.True(queue.Flush());
        new DesktopNotifications(folder.Persistent).Schedule(new DateTime(2027, 3, 2, 16, 0, 0), "reminder", "t", "b");
        folder.Restart();
    }

    /// <summary>The next run: opens each file, changes it and saves, as the game does.</summary>
    (Prefs.Data User, AnalyticsQueue Queue, DesktopNotifications Reminders) PlayAgain()
    {
        var user = Prefs.Load(StoreIds.UserPrefs, false);
        user.Set("app-session", user.Get("app-session", 0) + 1);
        user.Save();
        user.Set("track_finish_count", 9);
        user.Save();
        var queue = new AnalyticsQueue(StoreIds.Sync, new Random(2));
        queue.Add(new OrderedDictionary<object, object?> { ["event"] = "app_pause" });
        queue.Flush();
        queue.Flush();
        var reminders = new DesktopNotifications(folder.Persistent);
        reminders.Schedule(new DateTime(2027, 3, 5, 16, 0, 0), "reminder", "t", "b");
        reminders.CancelAll();
        return (user, queue, reminders);
    }

    string[] Files => new[]
    {
        folder.StoreFile(StoreIds.UserPrefs), folder.StoreFile(StoreIds.Sync), Path.Combine(folder.Persistent, INotificationService.FileName),
    };

    [Fact]
    public void Files_that_fail_to_read_are_never_written_over_and_the_game_plays_on_from_their_good_copies()
    {
        Play();
        var before = Files.ToDictionary(f => f, File.ReadAllBytes);
        var goodBefore = Files.ToDictionary(f => f, f => File.ReadAllBytes(KeptFile.GoodCopyPath(f)));
        SafeFile.ReadFault = path => before.ContainsKey(path) ? new IOException("Input/output error") : null;

        var (user, queue, reminders) = PlayAgain();

        SafeFile.ReadFault = null;
        foreach (var file in Files)
        {
            Assert.True(before[file].AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{file} was written over");
            Assert.True(goodBefore[file].AsSpan().SequenceEqual(File.ReadAllBytes(KeptFile.GoodCopyPath(file))), $"the good copy of {file} was written over");
            string name = Path.GetFileName(file);
            Assert.True(log.Warnings(name).Count == 1, $"{name}: {string.Join(" | ", log.Warnings(name).Select(w => w.Message))}");
            Assert.Contains("Input/output error", log.Warnings(name)[0].Message);
        }
        // The run goes on from what the good copies held, in memory.
        Assert.Equal(3, user.Get("app-session", 0));
        Assert.Equal(9, user.Get("track_finish_count", 0));
        Assert.False(user.CanSave);
        Assert.Equal(3, queue.Count);
        Assert.Empty(reminders.Scheduled);
        Assert.Empty(log.Warnings("could not be"));
    }

    [Fact]
    public void A_folder_in_place_of_a_store_reads_its_good_copy_and_says_once_that_it_cannot_be_saved()
    {
        Play();
        foreach (var file in Files)
        {
            File.Delete(file);
            Directory.CreateDirectory(file);
        }

        var (user, queue, reminders) = PlayAgain();

        Assert.Equal(3, user.Get("app-session", 0));
        Assert.Equal(3, queue.Count);
        Assert.Empty(reminders.Scheduled);
        foreach (var file in Files)
        {
            Assert.True(Directory.Exists(file) && Directory.GetFileSystemEntries(file).Length == 0, $"{file} changed");
            string name = Path.GetFileName(file);
            Assert.True(log.Warnings(name).Count == 1, $"{name}: {string.Join(" | ", log.Warnings(name).Select(w => w.Message))}");
            Assert.Contains("folder", log.Warnings(name)[0].Message);
        }
        Assert.Empty(log.Warnings("could not be"));
    }

    [Fact]
    public void Only_a_missing_file_is_a_first_start()
    {
        var user = Prefs.Load(StoreIds.UserPrefs, false);
        Assert.True(user.CanSave);
        user.Set("app-session", 1);
        Assert.True(user.Save());
        Assert.True(File.Exists(folder.StoreFile(StoreIds.UserPrefs)));
        Assert.Empty(log.Warnings(StoreIds.UserPrefs));
    }
}
