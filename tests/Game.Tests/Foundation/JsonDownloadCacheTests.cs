/*
 * Checks the path of a JSON document from download to cache file and back. The downloader fetches
 * from a loopback server and calls back only with a usable document; the callback saves it through
 * CacheJsonLoader, and a later load reads it from the data folder. DownloadAndCache and Load wrap
 * these two halves for the tests. The other tests cover what must not happen: a bad document
 * replacing a good one, a damaged file breaking a load, or a key reaching outside its folder.
 */
using Trekka.Engine;
using Trekka.Engine.Platform;
using VantryCore.Utils.Downloading;
using VantryCore.Utils.LocalLoaders;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Foundation;

/// <summary>
/// Serves both as the download target and as the cached record. Its fields cover text, int, float,
/// long, a list and a nested object, so one round trip exercises them all.
/// </summary>
public sealed class AdFeed
{
    public string name = "";
    public int count;
    public float ratio;
    public long big;
    public List<string> images = new();
    public AdFeed? inner;
}

[Collection(DataFolderCollection.Name)]
public sealed class JsonDownloadCacheTests : IDisposable
{
    /// <summary>
    /// The numbers survive the cache's rounding to seven significant digits: 1234567 has exactly
    /// seven, and 0.25 is exact as a float.
    /// </summary>
    const string GoodJson = """{ "name": "Pavo", "count": 3, "ratio": 0.25, "big": 1234567, "images": ["a.png", "b.png"], "inner": { "name": "x" } }""";
    readonly NetworkRun run = new();
    readonly GetJsonData downloader;

    public JsonDownloadCacheTests() => downloader = new Entity("Downloads").AddComponent<GetJsonData>();

    public void Dispose() => run.Dispose();

    /// <summary>Downloads a feed as the ad catalogue does: a good document replaces the cached one.</summary>
    AdFeed? DownloadAndCache(string path, CacheJsonLoader cache, string key)
    {
        AdFeed? got = null;
        // The count is taken before the request, so an earlier fetch of the same path is not
        // mistaken for this one.
        int before = run.Server.Count(path);
        downloader.DownloadJson<AdFeed>(run.Server.Url(path), feed =>
        {
            got = feed;
            cache.SaveDataInCacheFile(key, feed);
        });
        // A refused document never calls back, so the wait also ends once the request has arrived
        // and no routine is left. The caller sees the refusal as null.
        run.StepUntil(() => got != null || run.Server.Count(path) > before && !Downloading());
        run.StepFor(0.1f);
        return got;
    }

    /// <summary>
    /// Counts the routines of the whole runtime, not just the downloader's, so any other running
    /// routine would keep the waits above going.
    /// </summary>
    bool Downloading() => Runtime.Require().Routines.Count > 0;

    /// <summary>
    /// Reads the result straight after the call, so it relies on the callback running before
    /// LoadLocalData returns. The count separates a missing record (0 calls) from one that loads as
    /// null (1 call). The local n is needed because a lambda cannot capture an out parameter.
    /// </summary>
    static AdFeed? Load(CacheJsonLoader cache, string key, out int calls)
    {
        AdFeed? loaded = null;
        int n = 0;
        cache.LoadLocalData<AdFeed>(key, feed => { loaded = feed; n++; });
        calls = n;
        return loaded;
    }

    [Fact]
    public void A_good_document_is_cached_and_read_back_offline()
    {
        run.Server.On("/feed.json", Answer.Text(200, GoodJson));
        var cache = new CacheJsonLoader("Advertising");
        var feed = DownloadAndCache("/feed.json", cache, "main");
        Assert.NotNull(feed);
        Assert.Equal("Pavo", feed!.name);

        string file = Path.Combine(DataFolders.Persistent, "Advertising", "main_data.bor");
        Assert.True(File.Exists(file));
        Assert.True(Directory.Exists(Path.Combine(DataFolders.Persistent, "files")));

        // Next start, offline: a new loader reads the file.
        Device.Use(Device.Profile with { Reachability = Reachability.NotReachable });
        // A new loader has nothing in memory from the save, so the values must come from the file.
        var back = Load(new CacheJsonLoader("Advertising"), "main", out int calls);
        Assert.Equal(1, calls);
        Assert.Equal(("Pavo", 3, 0.25f, 1234567L), (back!.name, back.count, back.ratio, back.big));
        Assert.Equal(new[] { "a.png", "b.png" }, back.images);
        Assert.Equal("x", back.inner!.name);
    }

    [Theory]
    [InlineData("<html><body>Sign in to the network</body></html>")]
    [InlineData("{ \"name\": \"cut off")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_document_that_is_not_a_feed_is_refused_and_leaves_the_old_cache(string body)
    {
        var cache = new CacheJsonLoader("Advertising");
        run.Server.On("/good.json", Answer.Text(200, GoodJson));
        // A good feed is cached first, so that there is something for the bad document to damage.
        Assert.NotNull(DownloadAndCache("/good.json", cache, "main"));
        string file = cache.PathOf("main")!;
        byte[] old = File.ReadAllBytes(file);

        run.Server.On("/bad.json", Answer.Text(200, body));
        Assert.Null(DownloadAndCache("/bad.json", cache, "main"));
        // Comparing bytes also catches a rewrite that would still load as the same feed.
        Assert.Equal(old, File.ReadAllBytes(file));
        Assert.Equal("Pavo", Load(cache, "main", out _)!.name);
    }

    [Fact]
    public void Failures_are_logged_and_never_called_back()
    {
        run.Server.On("/missing.json", Answer.Text(404, "not here"));
        run.Server.On("/null.json", Answer.Text(200, "null"));
        int calls = 0;
        // An empty and a null address each log their own warning and send nothing; the 404 and the
        // "null" body fail only after a request.
        downloader.DownloadJson<AdFeed>("", _ => calls++);
        downloader.DownloadJson<AdFeed>(null, _ => calls++);
        downloader.DownloadJson<AdFeed>(run.Server.Url("/missing.json"), _ => calls++);
        downloader.DownloadJson<AdFeed>(run.Server.Url("/null.json"), _ => calls++);
        Assert.True(run.StepUntil(() => !Downloading(), 5));
        Assert.Equal(0, calls);
        Assert.Equal(2, run.Log.Warnings("Url is empty").Count);
        Assert.Single(run.Log.Warnings("HTTP 404"));
        Assert.Single(run.Log.Warnings("Null/Wrong Data"));
    }

    /// <summary>
    /// 123456789 is rounded to 1.234568e8 and comes back as 123456800. Numbers of up to seven
    /// digits are unchanged, so larger ids or amounts cannot rely on this cache.
    /// </summary>
    [Theory]
    [InlineData(123456789L, 123456800L)]
    [InlineData(12345678L, 12345680L)]
    [InlineData(1234567L, 1234567L)]
    [InlineData(-7L, -7L)]
    public void Numbers_come_back_with_seven_significant_digits(long stored, long back)
    {
        var cache = new CacheJsonLoader("AbTestBonuses");
        cache.SaveDataInCacheFile("bonuses", new AdFeed { big = stored, ratio = 0.123456789f });
        var loaded = Load(cache, "bonuses", out _)!;
        Assert.Equal(back, loaded.big);
        Assert.Equal(0.1234568f, loaded.ratio);
    }

    [Fact]
    public void Keys_and_folders_keep_their_own_files_and_a_missing_key_calls_nothing()
    {
        var ads = new CacheJsonLoader("Advertising");
        var bonuses = new CacheJsonLoader("AbTestBonuses");
        ads.SaveDataInCacheFile("one", new AdFeed { name = "ads one" });
        ads.SaveDataInCacheFile("two", new AdFeed { name = "ads two" });
        // The key "one" is used in both folders, so a file named by key alone would be overwritten
        // here.
        bonuses.SaveDataInCacheFile("one", new AdFeed { name = "bonus one" });
        Assert.Equal("ads one", Load(ads, "one", out _)!.name);
        Assert.Equal("ads two", Load(ads, "two", out _)!.name);
        Assert.Equal("bonus one", Load(bonuses, "one", out _)!.name);

        Assert.Null(Load(new CacheJsonLoader("Fresh"), "never", out int calls));
        Assert.Equal(0, calls);
        Assert.True(Directory.Exists(Path.Combine(DataFolders.Persistent, "Fresh")));
    }

    [Fact]
    public void A_record_whose_root_is_not_an_object_loads_back_as_null()
    {
        var cache = new CacheJsonLoader("Advertising");
        cache.SaveDataInCacheFile("list", new[] { 1, 2, 3 });
        // The record exists, so the callback does run, once and with null; a missing key would not
        // call it at all.
        Assert.Null(Load(cache, "list", out int calls));
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 0xBF, 0x61 })]
    [InlineData(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    [InlineData(new byte[] { 7, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void A_damaged_cache_file_is_treated_as_missing_or_empty(byte[] bytes)
    {
        var cache = new CacheJsonLoader("Advertising");
        // WriteAllBytes creates no folders, so this relies on the cache folder existing by now.
        File.WriteAllBytes(cache.PathOf("main")!, bytes);
        var loaded = Load(cache, "main", out int calls);
        Assert.Null(loaded);
        // Either outcome is accepted: no call, as for a missing record, or one call with null.
        // What matters is that nothing throws and no half-read feed appears.
        Assert.True(calls <= 1);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("bad\0name")]
    [InlineData("what?")]
    public void A_hostile_key_or_folder_is_refused_and_nothing_is_written_outside_the_data_folder(string name)
    {
        // Taken before the loaders exist. Folders are filtered out of the comparison below, so
        // creating "Advertising" is allowed, but a single new file fails the test.
        string[] before = Directory.GetFileSystemEntries(run.Folder.Root, "*", SearchOption.AllDirectories);
        var cache = new CacheJsonLoader("Advertising");
        cache.SaveDataInCacheFile(name, new AdFeed { name = "x" });
        Assert.Null(Load(cache, name, out int calls));
        Assert.Equal(0, calls);

        // The same name is tried as a folder with a harmless key, since both parts go into the
        // path.
        var hostileFolder = new CacheJsonLoader(name);
        hostileFolder.SaveDataInCacheFile("main", new AdFeed { name = "x" });
        Assert.Null(Load(hostileFolder, "main", out _));

        Assert.NotEmpty(run.Log.Warnings("refused the file name"));
        var written = Directory.GetFileSystemEntries(run.Folder.Root, "*", SearchOption.AllDirectories).Except(before)
            .Where(p => !Directory.Exists(p)).ToArray();
        Assert.Empty(written);
        // Path.Combine drops the earlier parts when a later one is absolute, so an unchecked key
        // "/etc/passwd" would lead to this file.
        Assert.False(File.Exists("/etc/passwd_data.bor"));
        Assert.False(File.Exists(Path.Combine(run.Folder.Root, "escape_data.bor")));
    }
}
