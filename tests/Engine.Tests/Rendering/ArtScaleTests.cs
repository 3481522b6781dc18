/*
 * Writes a 200 x 100 SVG to a temporary art folder and loads it through an ArtLibrary that is also
 * a service of the HeadlessHost. Some tests call LoadSprite directly and look at texture sizes and
 * cache counters; another lets ArtSprite components fetch the art and steps a frame after each
 * change so that they can react. The library's Scale is the state behind both: changing it changes
 * the pixels of later loads.
 */
using System.Numerics;
using Trekka.Engine.Art;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.Rendering;

/// <summary>Art is rasterised for the window's height, keeps its size in the world and on the canvas, and is
/// cached per scale.</summary>
public class ArtScaleTests : IDisposable
{
    const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100"><rect width="200" height="100" rx="20" fill="#6CC644"/></svg>""";
    readonly string folder = Path.Combine(Path.GetTempPath(), "trekka-art-scale-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly ArtLibrary library;

    public ArtScaleTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "art"));
        File.WriteAllText(Path.Combine(folder, "art", "plate.svg"), Svg);
        library = new ArtLibrary(Path.Combine(folder, "art"), new ArtCache(Path.Combine(folder, "cache")));
        // ArtSprite components get their art from this service, so a change of the library's Scale
        // in a test reaches them.
        host.Runtime.SetService(library);
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The scale is the height over 720 in steps of an eighth, at most 4: 900 / 720 is 1.25 and
    /// stays, while 700 / 720 is 0.97 and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(720, 1f)]
    [InlineData(1080, 1.5f)]
    [InlineData(1440, 2f)]
    [InlineData(700, 1f)]     // a few pixels off 720 draws at 720's size
    [InlineData(900, 1.25f)]
    [InlineData(0, 1f)]       // a window with no height yet
    [InlineData(100000, 4f)]  // absurd heights stop at four times
    public void The_scale_follows_the_frame_height_in_eighths(float height, float expected) =>
        Assert.Equal(expected, ArtLibrary.ScaleFor(height));

    [Fact]
    public void A_1080_frame_draws_art_with_more_pixels_at_the_same_world_size_and_caches_each_scale()
    {
        var small = library.LoadSprite("plate")!;
        // The sprite loaded before keeps its own texture; the next LoadSprite uses the new scale
        // and gives 200 x 1.5 = 300 pixels.
        library.Scale = ArtLibrary.ScaleFor(1080);
        var large = library.LoadSprite("plate")!;
        Assert.Equal((200, 100), (small.Texture.Width, small.Texture.Height));
        Assert.Equal((300, 150), (large.Texture.Width, large.Texture.Height));
        Assert.Equal(small.Size, large.Size);
        Assert.Equal(2, library.Cache.Drawn);

        // A second start (a new library over the same cache) reads both scales from the disk.
        var again = new ArtLibrary(library.Folder, new ArtCache(library.Cache.Folder)) { Scale = 1.5f };
        Assert.Equal(300, again.LoadSprite("plate")!.Texture.Width);
        again.Scale = 1;
        Assert.Equal(200, again.LoadSprite("plate")!.Texture.Width);
        // Nothing is drawn because both scales already have entries; the counters belong to the
        // new ArtCache and start at 0.
        Assert.Equal(0, again.Cache.Drawn);
        Assert.Equal(2, again.Cache.Reused);
    }

    [Fact]
    public void Sprites_and_images_of_art_are_drawn_again_when_the_scale_changes()
    {
        var view = new Entity("Plate").AddComponent<SpriteView>();
        var art = view.Entity.AddComponent<ArtSprite>();
        art.Art = "plate";
        art.Pivot = new Vector2(0.5f, 0);
        var canvas = new Entity("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var button = new Entity("Button");
        button.Transform.SetParent(canvas.Transform, false);
        var image = button.AddComponent<UiImage>();
        button.AddComponent<ArtSprite>().Art = "plate";
        // The sprites are filled in by the time a frame has run, so they are read only after a
        // step.
        host.Step();
        Assert.Equal(200, view.Sprite!.Texture.Width);
        Assert.Equal(new Vector2(0.5f, 0), view.Sprite.Pivot);
        var worldSize = view.Sprite.Size;
        var canvasSize = image.PreferredSize;

        library.Scale = 1.5f;
        host.Step();
        Assert.Equal(300, view.Sprite!.Texture.Width);
        Assert.Equal(300, image.Sprite!.Texture.Width);
        Assert.Equal(worldSize, view.Sprite.Size);
        Assert.Equal(canvasSize, image.PreferredSize);

        // Art that cannot be found clears the view instead of leaving the old picture.
        art.Art = "missing";
        host.Step();
        Assert.Null(view.Sprite);
    }

    /// <summary>
    /// Loads in a separate method that may not be inlined, so that no local or temporary in the
    /// test's own frame keeps the sprite alive past the call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference LoadAndDrop() => new(library.LoadSprite("plate"));

    [Fact]
    public void Between_scenes_a_sprite_that_nothing_holds_is_let_go_and_a_held_one_is_kept()
    {
        File.WriteAllText(Path.Combine(folder, "art", "held.svg"), Svg);
        var held = library.LoadSprite("held");
        var dropped = LoadAndDrop();
        Trekka.Engine.Content.Resources.ReleaseUnused();
        Assert.False(dropped.IsAlive, "the sprite nothing holds (and its picture) is let go");
        // Using held after the release also keeps it reachable during it; getting the same object
        // back shows that the library had not dropped it.
        Assert.Same(held, library.LoadSprite("held"));
        // Loaded again, it is drawn again from the disk cache.
        Assert.NotNull(library.LoadSprite("plate"));
    }
}
