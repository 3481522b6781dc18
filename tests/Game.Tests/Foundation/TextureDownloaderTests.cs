/*
 * Checks the picture queue from request to file, and the loading of kept pictures. A pack maps
 * target paths to URLs and has a callback that reports its completion. Each test sets the answers
 * of a loopback server, starts packs and steps frames until a condition holds or some time has
 * passed, then looks at callback counts, requests, files and logged warnings. To show that
 * something does not happen, a test either steps for a fixed time or waits for a later job to
 * finish. The last tests call the path check and the texture loader directly, without the queue.
 */
using SkiaSharp;
using Trekka.Engine;
using Trekka.Engine.Platform;
using VantryCore.Utils.Downloading;
using VantryCore.Utils.LocalLoad;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Foundation;

/// <summary>
/// The data folders and the device profile are static, so they are shared by the whole process.
/// xUnit runs the tests of one collection one after another, which keeps them from changing these
/// under each other.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class TextureDownloaderTests : IDisposable
{
    readonly NetworkRun run = new();
    readonly TextureDownloader queue;

    public TextureDownloaderTests() => queue = new Entity("Pictures").AddComponent<TextureDownloader>();

    public void Dispose() => run.Dispose();

    internal static byte[] Picture(SKEncodedImageFormat format = SKEncodedImageFormat.Png, int size = 8)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(new SKColor(200, 40, 40));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        // ToArray copies the bytes out before the using declarations dispose the encoded data.
        return data.ToArray();
    }

    string InData(string name) => Path.Combine(DataFolders.Persistent, name);

    [Fact]
    public void Pictures_download_one_at_a_time_in_queue_order_and_complete_their_pack()
    {
        // The var pattern always matches, so it only serves to name the picture's bytes for the
        // comparison below, and the null branch is never taken. The 80 ms delay keeps each request
        // open long enough for overlapping downloads to show in MostAtOnce.
        var slow = Picture() is var png ? new Answer(200, png, TimeSpan.FromMilliseconds(80)) : null!;
        foreach (var name in new[] { "/a.png", "/b.png", "/c.png" }) run.Server.On(name, slow);
        int packs = 0;
        queue.StartLoadPack(new Dictionary<string, string> { [InData("a.png")] = run.Server.Url("/a.png"), [InData("b.png")] = run.Server.Url("/b.png") }, () => packs++);
        queue.StartLoadPack(new Dictionary<string, string> { [InData("c.png")] = run.Server.Url("/c.png") }, () => packs++);
        Assert.True(run.StepUntil(() => packs == 2));
        Assert.Equal(new[] { "/a.png", "/b.png", "/c.png" }, run.Server.Order);
        Assert.Equal(1, run.Server.MostAtOnce);
        Assert.Equal(png, File.ReadAllBytes(InData("a.png")));
        Assert.Equal(0, queue.PendingCount);
    }

    [Fact]
    public void Files_that_exist_are_not_fetched_again_and_such_a_pack_completes_at_once()
    {
        foreach (var name in new[] { "x.png", "y.png", "z.png" }) File.WriteAllBytes(InData(name), Picture());
        int packs = 0;
        // The file's path decides, not its address: x.png exists, so its new URL is not asked for.
        // The callback has to run inside this call, as no frame is stepped before the count is
        // checked, and it runs once for the pack, not once for each file.
        queue.StartLoadPack(new Dictionary<string, string>
        {
            [InData("x.png")] = run.Server.Url("/changed-x.png"),
            [InData("y.png")] = run.Server.Url("/y.png"),
            [InData("z.png")] = run.Server.Url("/z.png"),
        }, () => packs++);
        Assert.Equal(1, packs);
        // A request made by mistake would need frames to reach the server, so some time passes
        // before the total is read.
        run.StepFor(0.2f);
        Assert.Equal(0, run.Server.Total);
    }

    [Fact]
    public void Offline_a_picture_is_skipped_and_its_pack_waits_for_a_later_one()
    {
        run.Server.On("/a.png", Answer.Bytes(Picture()));
        // The with expression copies the current profile and changes its reachability alone.
        Device.Use(Device.Profile with { Reachability = Reachability.NotReachable });
        int packs = 0;
        var pairs = new Dictionary<string, string> { [InData("a.png")] = run.Server.Url("/a.png") };
        queue.StartLoadPack(pairs, () => packs++);
        run.StepFor(0.2f);
        Assert.Equal((0, 0), (run.Server.Total, packs));

        Device.Use(Device.Profile with { Reachability = Reachability.LocalNetwork });
        // Going online is followed by a new request for the same picture; the test doesn't expect
        // the skipped one to be retried by itself.
        queue.StartLoadPack(pairs, () => packs++);
        Assert.True(run.StepUntil(() => packs == 1));
        Assert.True(File.Exists(InData("a.png")));
    }

    public static TheoryData<string> Damaged => new() { "cut png", "cut jpeg", "text", "bad checksum", "empty" };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_truncated_or_damaged_picture_is_refused_and_the_queue_goes_on(string kind)
    {
        byte[] png = Picture();
        // A kind without an arm of its own is sent as an empty body, which is how "empty" works. A
        // new name in Damaged therefore needs an arm here, or it merely repeats that case.
        byte[] bad = kind switch
        {
            "cut png" => png[..(png.Length * 2 / 3)],
            "cut jpeg" => Picture(SKEncodedImageFormat.Jpeg, 32)[..200],
            "text" => "<html>not a picture</html>"u8.ToArray(),
            "bad checksum" => png.Select((b, i) => i == 20 ? (byte)(b ^ 0xFF) : b).ToArray(),
            _ => Array.Empty<byte>(),
        };
        run.Server.On("/bad.png", Answer.Bytes(bad));
        run.Server.On("/good.png", Answer.Bytes(png));
        int badPacks = 0, goodPacks = 0;
        queue.StartLoadPack(new Dictionary<string, string> { [InData("bad.png")] = run.Server.Url("/bad.png") }, () => badPacks++);
        // The good picture is queued second, so its completion shows that the bad one has been
        // dealt with. Only then do a zero count and a missing file prove a refusal rather than a
        // slow download.
        queue.StartLoadPack(new Dictionary<string, string> { [InData("good.png")] = run.Server.Url("/good.png") }, () => goodPacks++);
        Assert.True(run.StepUntil(() => goodPacks == 1));
        Assert.Equal(0, badPacks);
        Assert.False(File.Exists(InData("bad.png")));
        Assert.True(File.Exists(InData("good.png")));
    }

    /// <summary>
    /// The limit holds for each side and not for the area: 2049 x 1 is refused although it has few
    /// pixels, while a side of exactly 2048 is kept.
    /// </summary>
    [Theory]
    [InlineData(8000, 8000, false)]
    [InlineData(2049, 1, false)]
    [InlineData(1, 2049, false)]
    [InlineData(2048, 2, true)]
    public void A_picture_larger_than_the_game_draws_is_refused_from_its_header_and_the_queue_goes_on(int width, int height, bool kept)
    {
        // Only a few rows are in the large ones: they are refused before any pixel is decoded.
        run.Server.On("/big.png", Answer.Bytes(PngFiles.Transparent(width, height, rows: kept ? null : 4)));
        run.Server.On("/good.png", Answer.Bytes(Picture()));
        int bigPacks = 0, goodPacks = 0;
        queue.StartLoadPack(new Dictionary<string, string> { [InData("big.png")] = run.Server.Url("/big.png") }, () => bigPacks++);
        queue.StartLoadPack(new Dictionary<string, string> { [InData("good.png")] = run.Server.Url("/good.png") }, () => goodPacks++);
        Assert.True(run.StepUntil(() => goodPacks == 1));
        Assert.Equal(kept, File.Exists(InData("big.png")));
        Assert.Equal(kept ? 1 : 0, bigPacks);
        var refusals = run.Log.Warnings($"{width} x {height} px, over the 2048 px a side");
        Assert.Equal(kept ? 0 : 1, refusals.Count);
        Assert.Equal(refusals.Count, run.Log.Warnings("").Count);
    }

    [Fact]
    public void A_kept_picture_larger_than_a_downloaded_one_may_be_is_not_loaded()
    {
        // Writing the file directly bypasses the downloader's check, so the loader has to refuse
        // the size on its own.
        File.WriteAllBytes(InData("old.png"), PngFiles.Transparent(4000, 16));
        Assert.Null(LoadTextureFromCache.GetTextureByPath(InData("old.png")));
        Assert.Single(run.Log.Warnings("4000 x 16 px, over the 2048 px a side"));
    }

    [Fact]
    public void A_whole_jpeg_is_kept()
    {
        byte[] jpeg = Picture(SKEncodedImageFormat.Jpeg, 16);
        run.Server.On("/p.jpg", Answer.Bytes(jpeg));
        int packs = 0;
        // The JPEG is stored under a .png name with its bytes unchanged, so a picture is accepted
        // by its content and not by its extension.
        queue.StartLoadPack(new Dictionary<string, string> { [InData("p.png")] = run.Server.Url("/p.jpg") }, () => packs++);
        Assert.True(run.StepUntil(() => packs == 1));
        Assert.Equal(jpeg, File.ReadAllBytes(InData("p.png")));
    }

    [Fact]
    public void An_http_error_is_logged_and_the_next_job_starts()
    {
        run.Server.On("/gone.png", Answer.Text(404, "gone"));
        run.Server.On("/a.png", Answer.Bytes(Picture()));
        int packs = 0;
        queue.StartLoadPack(new Dictionary<string, string>
        {
            [InData("gone.png")] = run.Server.Url("/gone.png"),
            [InData("a.png")] = run.Server.Url("/a.png"),
        }, () => packs++);
        // The wait is on the file because the callback never comes: one failed picture keeps the
        // whole pack from completing, even though the other is saved. The short run afterwards
        // leaves time for a wrong callback to show.
        Assert.True(run.StepUntil(() => File.Exists(InData("a.png"))));
        run.StepFor(0.1f);
        Assert.Equal(0, packs);
        Assert.Single(run.Log.Warnings("url - " + run.Server.Url("/gone.png")));
    }

    [Fact]
    public void An_empty_pack_queues_nothing_and_never_completes()
    {
        int packs = 0;
        // An empty pack differs from one whose files all exist: that one completes at once, this
        // one never calls back.
        queue.StartLoadPack(new Dictionary<string, string>(), () => packs++);
        run.StepFor(0.1f);
        Assert.Equal((0, 0, 0), (packs, run.Server.Total, queue.PendingCount));
    }

    public static TheoryData<string> HostileNames => new() { "../escape.png", "..", "a/../../escape.png", "/tmp/escape.png", "" };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_picture_path_that_would_leave_the_data_folder_is_refused(string name)
    {
        run.Server.On("/a.png", Answer.Bytes(Picture()));
        string data = DataFolders.Persistent, temporary = DataFolders.Temporary;
        // Absolute and empty names are passed as they are, and the others are appended to the data
        // folder. "../escape.png" thus becomes a path that starts inside the folder but resolves
        // to its parent.
        string path = name.StartsWith('/') || name.Length == 0 ? name : data + "/" + name;
        // The whole tree is listed before the request, so that a new entry anywhere below the root
        // shows up in the comparison afterwards. The absolute /tmp path needs its own check.
        string[] before = Directory.GetFileSystemEntries(run.Folder.Root, "*", SearchOption.AllDirectories);
        int packs = 0;
        queue.StartLoadPack(new Dictionary<string, string> { [path] = run.Server.Url("/a.png") }, () => packs++);
        run.StepFor(0.3f);
        Assert.Equal((0, 0), (packs, run.Server.Total));
        Assert.Empty(Directory.GetFileSystemEntries(run.Folder.Root, "*", SearchOption.AllDirectories).Except(before));
        Assert.False(File.Exists("/tmp/escape.png"));
        Assert.NotEmpty(run.Log.Warnings("refused the file path"));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../../evil")]
    [InlineData("a/b")]
    [InlineData("c:\\x")]
    public void A_picture_name_built_from_downloaded_fields_refuses_a_hostile_field(string field)
    {
        // Each field is judged by itself, not just the finished path: ".." would give
        // "admain_VersionTrue_en_.._icon.png", a name that stays in the folder, and is still
        // refused with null.
        Assert.Null(SafeDataPath.PersistentFile("ad picture", "ad{0}_Version{1}_{2}_{3}_{4}.png", "main", "True", "en", field, "icon"));
        Assert.Equal(Path.Combine(DataFolders.Persistent, "admain_VersionTrue_en_Pavo_icon.png"),
            SafeDataPath.PersistentFile("ad picture", "ad{0}_Version{1}_{2}_{3}_{4}.png", "main", "True", "en", "Pavo", "icon"));
    }

    [Fact]
    public void A_kept_picture_loads_as_a_clamped_texture_and_a_bad_file_gives_nothing()
    {
        File.WriteAllBytes(InData("ok.png"), Picture(size: 5));
        var texture = LoadTextureFromCache.GetTextureByPath(InData("ok.png"));
        Assert.NotNull(texture);
        Assert.Equal(("LocalTexture", 5, 5), (texture!.Name, texture.Width, texture.Height));
        Assert.Equal(Trekka.Engine.Rendering.TextureWrap.Clamp, texture.Wrap);

        // All three failures return null instead of throwing. The empty path and the missing file
        // each log their own warning, exactly once.
        File.WriteAllText(InData("not.png"), "no picture here");
        Assert.Null(LoadTextureFromCache.GetTextureByPath(InData("not.png")));
        Assert.Null(LoadTextureFromCache.GetTextureByPath(InData("missing.png")));
        Assert.Null(LoadTextureFromCache.GetTextureByPath(""));
        Assert.Single(run.Log.Warnings("empty load path"));
        Assert.Single(run.Log.Warnings("missing.png - path doesn't exist"));
    }
}
