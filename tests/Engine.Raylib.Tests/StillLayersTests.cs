using System.Numerics;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;
using static Trekka.Engine.Raylib.Tests.FramePixels;

namespace Trekka.Engine.Raylib.Tests;

/// <summary>Layers that do not move are composed once and laid over the screen in one go: the picture stays the
/// one the layers draw one by one, and a layer that moves or is painted shows at once.</summary>
public class StillLayersTests
{
    sealed class Fixture
    {
        public SpriteView Ball = null!, Hills = null!;
        public Texture HillsPicture = null!;
    }

    /// <summary>A picture of soft translucent bands, or an opaque one.</summary>
    static Texture Picture(int width, int height, byte alpha, int seed)
    {
        var texture = new Texture(width, height);
        var rng = new Random(seed);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                byte a = alpha == 255 ? (byte)255 : (byte)Math.Clamp(alpha + (int)(60 * MathF.Sin(x / 7f + y / 5f)), 0, 255);
                texture.SetPixel(x, y, new Color32((byte)(x * 3 + seed), (byte)(y * 5), (byte)rng.Next(256), a));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>An opaque backdrop over the whole frame, two translucent hills over most of it, a ball and one more
    /// translucent layer; with <paramref name="ballBelow"/> the ball comes first, under all the layers.</summary>
    static (WindowHost Host, Fixture Scene) Open(bool ballBelow)
    {
        DataFolders.Use(TestFolders.New("window"));
        var fixture = new Fixture();
        var scenes = new CodeSceneSource().Add("Test", _ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearColour = Color.Hex("#5DBDF5");
            int order = 0;
            SpriteView Layer(string name, Texture picture, float ppu, Vector3 at)
            {
                var view = new Entity(name).AddComponent<SpriteView>();
                view.Sprite = new Sprite(picture, pixelsPerUnit: ppu);
                view.Transform.Position = at;
                view.SortingOrder = order++;
                return view;
            }
            var ballPicture = Picture(40, 40, 255, 9);
            if (ballBelow) fixture.Ball = Layer("Ball", ballPicture, 10, new Vector3(-3, 0, 0));
            Layer("Backdrop", Picture(130, 75, 255, 1), 10, Vector3.Zero);
            fixture.HillsPicture = Picture(120, 50, 150, 2);
            fixture.Hills = Layer("Hills", fixture.HillsPicture, 10, new Vector3(0.3f, -1.1f, 0));
            Layer("Far hills", Picture(110, 60, 110, 3), 10, new Vector3(-0.5f, 0.4f, 0));
            if (!ballBelow) fixture.Ball = Layer("Ball", ballPicture, 10, new Vector3(-3, 0, 0));
            Layer("Mist", Picture(60, 40, 90, 4), 10, new Vector3(2, 1, 0));
        });
        var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.Scenes.Load("Test");
        return (host, fixture);
    }

    static byte[] Frame(WindowHost host, bool saveFill)
    {
        host.Renderer.SaveFill = saveFill;
        var pixels = host.ReadFrame();
        host.Renderer.SaveFill = true;
        return pixels;
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Still_layers_come_from_one_composed_picture_that_follows_every_change(bool ballBelow)
    {
        var (host, scene) = Open(ballBelow);
        using var _ = host;
        // The ball rolls every frame; the layers rest.
        for (int i = 0; i < 4; i++)
        {
            scene.Ball.Transform.Position = new Vector3(-3 + i * 0.5f, 0, 0);
            host.Step(1f / 60f);
        }
        var composed = Frame(host, saveFill: true);
        Assert.True(host.Renderer.ComposedItems >= 3, $"{host.Renderer.ComposedItems} batches came from a composed picture");
        var layered = Frame(host, saveFill: false);
        Assert.Equal(0, host.Renderer.ComposedItems);
        Assert.True(Coloured(layered) > 100_000, "the layers cover the frame");
        Assert.Equal(0, Differing(layered, composed));

        // The hills move, then are painted: each change shows in the next frame, as the layers draw it.
        scene.Hills.Transform.Position += new Vector3(0.7f, 0.2f, 0);
        host.Step(1f / 60f);
        var moved = Frame(host, saveFill: true);
        Assert.True(Differing(moved, composed) > 1_000, "the moved hills show");
        Assert.Equal(0, Differing(Frame(host, saveFill: false), moved));
        for (int i = 0; i < 3; i++) host.Step(1f / 60f);
        Assert.True(host.Renderer.ComposedItems >= 3, "the hills rest again and are composed anew");
        for (int y = 0; y < 30; y++) for (int x = 0; x < 60; x++) scene.HillsPicture.SetPixel(x, y, new Color32(250, 250, 0, 255));
        scene.HillsPicture.Apply();
        host.Step(1f / 60f);
        var painted = Frame(host, saveFill: true);
        Assert.True(Differing(painted, moved) > 1_000, "the paint shows");
        Assert.Equal(0, Differing(Frame(host, saveFill: false), painted));
    }
}

/// <summary>The card's copy of a picture goes with the picture: a picture that nothing in the game holds any more
/// can never be drawn again.</summary>
public class CardCopyTests
{
    [DisplayFact]
    public void The_card_copy_of_a_picture_that_nothing_holds_is_freed_and_a_held_one_is_kept()
    {
        DataFolders.Use(TestFolders.New("window"));
        var kept = new Texture(16, 16, "kept");
        var scenes = new CodeSceneSource().Add("Test", _ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            new Entity("Kept").AddComponent<SpriteView>().Sprite = new Sprite(kept);
            new Entity("Passing").AddComponent<SpriteView>().Sprite = new Sprite(new Texture(64, 64, "passing"));
        });
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.Scenes.Load("Test");
        host.Step(1f / 60f);
        int shown = host.Renderer.TexturesOnCard;
        Assert.True(shown >= 2, $"{shown} textures on the card");

        DestroyPassing();
        for (int i = 0; i < 3; i++)
        {
            host.Step(1f / 60f);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        host.Step(1f / 60f);
        Assert.Equal(shown - 1, host.Renderer.TexturesOnCard);
        GC.KeepAlive(kept);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void DestroyPassing() => Entity.Destroy(Entity.Find("Passing")!);
}
