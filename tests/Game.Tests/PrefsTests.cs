/*
 * Checks the Prefs stores against real files in a folder of the test's own. The usual path is
 * Load, Set, Save, then folder.Restart, after which the next Load has to read the file again;
 * without the restart, Load hands back the store already in memory and the test would prove
 * nothing about the disk. Warnings are counted through the captured log, since a damaged file or a
 * failed save shows itself there and not as an exception.
 */
using static Trekka.Game.Tests.CodecAssert;

namespace Trekka.Game.Tests;

/// <summary>
/// Prefs is reached through static calls, so tests that use the data folder must not overlap; xunit
/// runs the classes of one collection one after another. It also makes a new instance for each
/// test, so each starts with a fresh folder and log.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    readonly DataFolderScope folder = new();
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    string UserFile => folder.StoreFile("user-prefs");

    /// <summary>
    /// The part between the two dots differs from copy to copy, hence the wildcard; the store's own
    /// file and its .tmp file do not match.
    /// </summary>
    string[] DamagedCopies => Directory.GetFiles(folder.Persistent, "prefs-user-prefs.txt.*.damaged");

    [Fact]
    public void Without_a_file_the_store_is_empty_and_the_first_save_after_a_change_creates_it()
    {
        var store = Prefs.Load("user-prefs", false);
        Assert.False(store.HasKey("app-session"));
        // 256 is the size given when there is no file; a file that exists gives its own length, as
        // the damaged-file test shows.
        Assert.Equal(256, store.InitialSize);
        store.Save();
        Assert.False(File.Exists(UserFile));
        store.Set("app-session", 1);
        store.Save();
        Assert.True(File.Exists(UserFile));
        Assert.Equal(Path.Combine(folder.Persistent, "prefs-user-prefs.txt"), Prefs.GetPath("user-prefs", false));
    }

    [Fact]
    public void Each_store_id_names_its_file_and_the_temporary_store_is_never_written()
    {
        string[] persistent = { StoreIds.Defaults, StoreIds.UserPrefs, StoreIds.Advertising, StoreIds.Sync, StoreIds.Notification, StoreIds.AppsFlyer };
        foreach (string id in persistent)
        {
            var store = Prefs.Load(id, StoreIds.IsTemporary(id));
            store.Set("k", true);
            Assert.True(store.Save());
            Assert.True(File.Exists(folder.StoreFile(id)), id);
        }
        // The temporary store has a path and accepts values, but its save leaves no file.
        var tmp = Prefs.Load(StoreIds.Tmp, StoreIds.IsTemporary(StoreIds.Tmp));
        Assert.Equal(Path.Combine(folder.Temporary, "prefs-user-prefs-tmp.txt"), Prefs.GetPath(StoreIds.Tmp, true));
        tmp.Set("k", true);
        tmp.Save();
        Assert.False(File.Exists(Prefs.GetPath(StoreIds.Tmp, true)));
    }

    [Theory]
    [InlineData("flag true", true, false, true)]
    [InlineData("int under a bool read", 3, false, false)]
    [InlineData("bool under an int read", true, 7, 7)]
    [InlineData("string under an int read", "x", 7, 7)]
    [InlineData("int", 5, 7, 5)]
    [InlineData("null", null, "none", "none")]
    public void Typed_reads_give_the_default_for_another_kind(string name, object? stored, object fallback, object expected)
    {
        var store = Prefs.Load("user-prefs", false);
        store.Set("k", stored);
        // The switch picks the type argument from the fallback's run-time type. Passing the
        // fallback as a plain object would make every read a Get of object, and no kind would ever
        // mismatch.
        object? read = fallback switch
        {
            bool b => store.Get("k", b),
            int i => store.Get("k", i),
            string s => store.Get("k", s),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Typed_read_without_a_default_of_another_kind_gives_the_default_with_a_warning()
    {
        var store = Prefs.Load("user-prefs", false);
        store.Set("show_rate_button", 1);
        Assert.False(store.Get<bool>("show_rate_button"));
        // Counted before the read of the absent key, so the one warning belongs to the value of
        // another kind.
        Assert.Single(log.Warnings("show_rate_button"));
        Assert.Null(store.Get<string>("absent"));
    }

    [Fact]
    public void Null_and_enum_values_are_kept_as_null_across_a_restart()
    {
        var store = Prefs.Load("user-prefs", false);
        store.Set("nothing", null);
        // An enum lives only in memory: it reads back as City until the restart, but the file
        // holds null under its key. Afterwards HasKey is still true while a typed read gives the
        // fallback.
        store.Set("garage_name", GarageNameEnum.City);
        Assert.Equal(GarageNameEnum.City, store.Get("garage_name", GarageNameEnum.None));
        store.Save();
        folder.Restart();
        var again = Prefs.Load("user-prefs", false);
        Assert.True(again.HasKey("nothing"));
        Assert.Null(again["nothing"]);
        Assert.True(again.HasKey("garage_name"));
        Assert.Equal(GarageNameEnum.None, again.Get("garage_name", GarageNameEnum.None));
    }

    [Fact]
    public void Every_store_kind_comes_back_after_a_restart()
    {
        var random = new RandomValues(41);
        var table = random.StoreTable();
        var store = Prefs.Load("user-prefs", false);
        foreach (var (key, value) in table) store.Set((string)key, value);
        store.Save();
        folder.Restart();
        Same(table, Prefs.Load("user-prefs", false).GetData());
    }

    [Fact]
    public void Only_a_save_that_follows_a_change_writes()
    {
        var store = Prefs.Load("user-prefs", false);
        store.Set("a", 1);
        store.Save();
        // The file is deleted as a probe: if it is back after a save, that save wrote.
        File.Delete(UserFile);
        store.Save();
        Assert.False(File.Exists(UserFile));

        // Deleting an absent key still counts as a change in a store that holds an entry. In the
        // empty store below, neither DeleteKey nor DeleteAll leads to a write.
        store.DeleteKey("absent");
        store.Save();
        Assert.True(File.Exists(UserFile));

        var empty = Prefs.Load("user-prefs-notification", false);
        empty.DeleteKey("x");
        empty.DeleteAll();
        empty.Save();
        Assert.False(File.Exists(folder.StoreFile("user-prefs-notification")));
    }

    [Fact]
    public void Forced_save_of_the_default_store_writes_it()
    {
        Assert.False(Prefs.Get("is_rated", false));
        // With false an unchanged store is skipped; with true it is written even though nothing
        // was set.
        Prefs.Save(false);
        Assert.False(File.Exists(folder.StoreFile("defaults")));
        Prefs.Save(true);
        Assert.True(File.Exists(folder.StoreFile("defaults")));
        Prefs.Set("is_accepted_privacy_policy", true);
        Prefs.Save(false);
        folder.Restart();
        Assert.True(Prefs.Get("is_accepted_privacy_policy", false));
    }

    [Fact]
    public void Two_owners_of_one_id_share_the_table_so_neither_undoes_the_other()
    {
        var game = Prefs.Load("user-prefs", false);
        var core = Prefs.Load("user-prefs", false);
        Assert.Same(game, core);
        game.Set("app-session", 4);
        core.Set("appAllVersions", new[] { "2.18.0" });
        // The order matters: with separate tables, the game's later save would write over the file
        // without appAllVersions.
        core.Save();
        game.Save();
        folder.Restart();
        var again = Prefs.Load("user-prefs", false);
        Assert.Equal(4, again.Get("app-session", 0));
        Assert.Equal(new[] { "2.18.0" }, again.Get("appAllVersions", Array.Empty<string>()));
    }

    [Fact]
    public void A_file_written_by_the_format_reads_as_its_table()
    {
        // The bytes are spelled out rather than produced by Save, so a format change made to
        // writer and reader alike, which a round trip cannot notice, fails here.
        File.WriteAllBytes(UserFile, Bytes("00 00 00 00 00 00 C3 21 61 07 05 23 61 62 63 01 2C 6C 61 73 74 5F 76 65 72 73 69 6F 6E 26 32 2E 31 38 2E 30"));
        var store = Prefs.Load("user-prefs", false);
        Assert.Equal(5, store.Get("a", 0));
        Assert.True(store.Get("abc", false));
        Assert.Equal("2.18.0", store.Get("last_version", ""));
        Assert.Empty(log.Warnings("user-prefs"));
    }

    [Theory]
    [InlineData("cut inside a value", "00 00 00 00 00 00 C2 21 61 07")]
    [InlineData("five bytes", "00 00 00 00 00")]
    [InlineData("a list, not a table", "00 00 00 00 00 00 81 07 05")]
    [InlineData("an unknown type code", "00 00 00 00 00 00 C1 21 61 61 02")]
    [InlineData("empty", "")]
    public void A_damaged_file_reads_empty_with_a_warning_and_is_kept_beside(string name, string hex)
    {
        // With no good copy to fall back on, the store starts empty and the damaged file stays in
        // place until the next save. Its bytes are already kept beside it by then, so that save
        // loses nothing.
        byte[] damaged = Bytes(hex);
        File.WriteAllBytes(UserFile, damaged);
        var store = Prefs.Load("user-prefs", false);
        Assert.Empty(store.GetData());
        Assert.Equal(damaged.Length, store.InitialSize);
        Assert.True(log.Warnings("user-prefs").Count == 1, name);
        Assert.Equal(damaged, File.ReadAllBytes(DamagedCopies.Single()));
        Assert.Equal(damaged, File.ReadAllBytes(UserFile));

        store.Set("app-session", 1);
        store.Save();
        folder.Restart();
        Assert.Equal(1, Prefs.Load("user-prefs", false).Get("app-session", 0));
        Assert.Equal(damaged, File.ReadAllBytes(DamagedCopies.Single()));
    }

    [Fact]
    public void A_crash_before_the_move_leaves_the_old_file_whole()
    {
        var store = Prefs.Load("user-prefs", false);
        store.Set("app-session", 3);
        store.Save();
        byte[] old = File.ReadAllBytes(UserFile);
        // What a save killed between writing its temporary file and the move leaves behind.
        byte[] newer = BinMsg.Encode(new Dictionary<string, object?> { ["app-session"] = 4, ["last_version"] = "2.18.0" });
        // Half an encoding stands in for the interrupted write. Load must ignore it, and the later
        // save must succeed although the leftover is still there.
        File.WriteAllBytes(UserFile + ".tmp", newer.AsSpan(0, newer.Length / 2).ToArray());

        folder.Restart();
        Assert.Equal(old, File.ReadAllBytes(UserFile));
        var again = Prefs.Load("user-prefs", false);
        Assert.Equal(3, again.Get("app-session", 0));
        Assert.Empty(log.Warnings("user-prefs"));
        again.Set("app-session", 4);
        Assert.True(again.Save());
        folder.Restart();
        Assert.Equal(4, Prefs.Load("user-prefs", false).Get("app-session", 0));
    }

    [Fact]
    public void A_failed_write_keeps_the_store_changed_for_the_next_save()
    {
        var store = Prefs.Load("user-prefs", false);
        store.Set("app-session", 2);
        // A folder under the temporary file's name makes the write fail. This relies on Save
        // writing to that exact path first. The second save succeeds without another Set because
        // the store stayed dirty.
        string blocker = UserFile + ".tmp";
        Directory.CreateDirectory(blocker);
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Single(log.Warnings("could not be saved"));
        Directory.Delete(blocker);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(UserFile));
    }

    [Fact]
    public void Stores_enumerate_their_entries_in_order()
    {
        var store = Prefs.Load("user-prefs", false);
        store["b"] = 1;
        store["a"] = 2;
        // Insertion order is kept; sorted keys would give a before b.
        Assert.Equal(new object[] { "b", "a" }, store.Select(e => e.Key).ToArray());
    }

    [Fact]
    public void Whole_values_save_and_load_by_id()
    {
        // Here the file holds a single value instead of a table of keys. Loading it as another
        // type gives that type's default, 0 for int, just as an absent id gives null for an array.
        Prefs.Save("user-prefs-advertising", new[] { "x", "y" }, false);
        Assert.Equal(new[] { "x", "y" }, Prefs.Load<string[]>("user-prefs-advertising", false));
        Assert.Null(Prefs.Load<string[]>("absent", false));
        Assert.Equal(0, Prefs.Load<int>("user-prefs-advertising", false));
        Prefs.Remove("user-prefs-advertising", false);
        Assert.False(File.Exists(folder.StoreFile("user-prefs-advertising")));
    }
}
