/*
 * Tests the disk cache that keeps drawn SVG pictures between starts, and the folder it lives in.
 * Get returns a picture either by reading its entry or by drawing the SVG and writing the entry.
 * The counters Drawn and Reused tell which way it went, so the tests compare them around a call.
 * Files go under a temporary folder that Dispose removes.
 */
using System.Text;
using Trekka.Engine.Art;
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Rendering;

public sealed class ArtCacheTests : IDisposable
{
    const string Dot = "<svg xmlns='http://www.w3.org/2000/svg' width='20' height='10'><rect width='20' height='10' fill='#F2544B'/></svg>";
    const string Other = "<svg xmlns='http://www.w3.org/2000/svg' width='20' height='10'><rect width='20' height='10' fill='#2FB8C6'/></svg>";

    readonly string folder = Path.Combine(Path.GetTempPath(), "trekka-art-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static byte[] Svg(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Rebuilds the path of an entry at scale 1, so that a test can damage the very file that Get
    /// will read.
    /// </summary>
    static string FileOf(ArtCache cache, byte[] svg) => Path.Combine(cache.Folder, ArtCache.KeyOf(svg, 1) + ".rgba");

    /// <summary>
    /// The last text has no case of its own: the switch handles it as the default, as it would a
    /// new one added here.
    /// </summary>
    public static TheoryData<string> Changes => new() { "a pixel changed", "another picture's entry put in its place", "cut short", "the size in its header changed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_picture_changed_on_disk_is_drawn_again_and_written_over(string change)
    {
        var cache = new ArtCache(Path.Combine(folder, "art"));
        var dot = Svg(Dot);
        var drawn = cache.Get(dot, 1)!;
        string file = FileOf(cache, dot);
        var bytes = File.ReadAllBytes(file);
        switch (change)
        {
            case "a pixel changed":
                // One flipped bit leaves the length and the header alone, so only a check of the
                // contents can notice it.
                bytes[^7] ^= 0x40;
                break;
            case "another picture's entry put in its place":
                // This entry is valid for its own picture and has the same 20 x 10 size, so it is
                // refused only if an entry is tied to its own SVG.
                cache.Get(Svg(Other), 1);
                bytes = File.ReadAllBytes(FileOf(cache, Svg(Other)));
                break;
            case "cut short":
                bytes = bytes[..^4];
                break;
            default:
                // 10 x 20 instead of 20 x 10: the same number of bytes.
                (bytes[4], bytes[8]) = (bytes[8], bytes[4]);
                break;
        }
        File.WriteAllBytes(file, bytes);
        // Counted after the switch, because the case with the other picture's entry draws a
        // picture itself.
        int drawnBefore = cache.Drawn;

        var again = cache.Get(dot, 1)!;
        Assert.Equal(drawnBefore + 1, cache.Drawn);
        Assert.Equal(drawn.GetPixels32(), again.GetPixels32());
        Assert.Equal((20, 10), (again.Width, again.Height));

        // The entry was written over: the next start reads it.
        int reused = cache.Reused;
        Assert.Equal(drawn.GetPixels32(), cache.Get(dot, 1)!.GetPixels32());
        Assert.Equal(reused + 1, cache.Reused);
    }

    [Fact]
    public void A_cache_that_cannot_be_written_is_said_once_and_the_pictures_are_still_drawn()
    {
        Directory.CreateDirectory(folder);
        // A plain file where a parent folder should be makes creating the art folder fail whatever
        // the user's rights are.
        string inTheWay = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(inTheWay, "");
        var warnings = new List<string>();
        void Hear(LogEntry entry) { if (entry.Level == LogLevel.Warning) lock (warnings) warnings.Add(entry.Message); }
        Log.AddListener(Hear);
        try
        {
            var cache = new ArtCache(Path.Combine(inTheWay, "art"));
            Assert.NotNull(cache.Get(Svg(Dot), 1));
            Assert.NotNull(cache.Get(Svg(Other), 1));
            // The same SVG at scale 2 is a third picture with its own key, so three pictures are
            // drawn under a single warning.
            Assert.NotNull(cache.Get(Svg(Dot), 2));
            Assert.Equal(3, cache.Drawn);
        }
        finally { Log.RemoveListener(Hear); }
        Assert.Single(warnings, w => w.StartsWith("Art cache", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cache_folder_is_the_users_own_and_closed_to_other_users()
    {
        Assert.Equal("/c/x/trekka", DataFolders.CacheFolderOf("/c/x", "/home/kid"));
        // A relative or empty XDG_CACHE_HOME is not a cache folder: the home's .cache stands.
        Assert.Equal("/home/kid/.cache/trekka", DataFolders.CacheFolderOf("cache", "/home/kid"));
        Assert.Equal("/home/kid/.cache/trekka", DataFolders.CacheFolderOf("", "/home/kid"));
        Assert.Null(DataFolders.CacheFolderOf(null, ""));
        Assert.DoesNotContain(Path.GetTempPath().TrimEnd('/'), DataFolders.CacheFolderOf(null, "/home/kid"));

        if (OperatingSystem.IsWindows()) return;
        // Made new: the user's only; one made open by an earlier version is closed.
        string made = Path.Combine(folder, "new", "trekka");
        DataFolders.MakePrivateFolder(made);
        Assert.Equal(DataFolders.PrivateMode, File.GetUnixFileMode(made));
        string open = Path.Combine(folder, "open");
        Directory.CreateDirectory(open, DataFolders.PrivateMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // Here the folder exists already, so its mode has to be changed rather than set at
        // creation.
        DataFolders.MakePrivateFolder(open);
        Assert.Equal(DataFolders.PrivateMode, File.GetUnixFileMode(open));

        // The art folder inside is the user's only too.
        var cache = new ArtCache(Path.Combine(made, "art"));
        // The picture is fetched first so that the art folder exists when its mode is read.
        Assert.NotNull(cache.Get(Svg(Dot), 1));
        Assert.Equal(DataFolders.PrivateMode, File.GetUnixFileMode(cache.Folder));
    }
}
