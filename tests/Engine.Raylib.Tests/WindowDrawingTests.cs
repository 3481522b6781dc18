using System.Numerics;
using SkiaSharp;
using Trekka.Engine.Art;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Raylib.Tests;

/// <summary>Skips a drawing test, with the reason, where no display can be had (run them under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.DisplayAvailable)
            Skip = "No display: drawing tests need one (DISPLAY set, e.g. run under `xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test`)";
    }
}

/// <summary>Draws the showroom in a real window and checks the screenshot's pixels.</summary>
public class WindowDrawingTests
{
    static readonly string ContentFolder = FindContent();

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "art"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/art not found above the test's folder");
    }

    static SKBitmap Shoot(Action<Runtime> build, string name, int frames = 3)
    {
        var folder = Path.Combine(Path.GetTempPath(), "trekka-window-tests", Guid.NewGuid().ToString("N"));
        DataFolders.Use(folder);
        var scenes = new CodeSceneSource().Add("Test", _ => build(Runtime.Require()));
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.SetService(new ArtLibrary(Path.Combine(ContentFolder, "art"), new ArtCache(Path.Combine(folder, "art"))));
        host.Runtime.Scenes.Load("Test");
        var file = Path.Combine(folder, name + ".png");
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1) host.Screenshot(file);
            host.Step(1f / 60f);
        }
        Assert.True(File.Exists(file), "the screenshot was written");
        var bitmap = SKBitmap.Decode(file);
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);
        return bitmap;
    }

    static void Near(string expectedHex, SKColor actual, int tolerance = 6)
    {
        var e = Color.Hex(expectedHex).ToColor32();
        Assert.True(Math.Abs(e.R - actual.Red) <= tolerance && Math.Abs(e.G - actual.Green) <= tolerance && Math.Abs(e.B - actual.Blue) <= tolerance,
            $"expected about {expectedHex}, got #{actual.Red:X2}{actual.Green:X2}{actual.Blue:X2}");
    }

    [DisplayFact]
    public void The_showroom_draws_its_art_where_it_stands_and_the_screen_button_over_the_world()
    {
        using var shot = Shoot(_ =>
        {
            Showroom.Build(null!);
            // A world sprite under the screen button: the button must cover it.
            var under = new Entity("Under the button").AddComponent<SpriteView>();
            under.Sprite = ArtLibrary.Current.LoadSprite("wheel");
            var camera = Camera.Main!;
            under.Transform.Position = camera.ScreenToWorld(Showroom.ButtonCentre, 10);
            under.SortingOrder = 100;
        }, "showroom");

        Near("#FFF6E0", shot.GetPixel(40, 40));                 // the wall: the camera's clear colour
        Near("#F2544B", shot.GetPixel(590, 380), 10);           // the car body's red fill where the body stands
        Near("#E3A263", shot.GetPixel(300, 600), 10);           // the floor's wood
        Near("#6CC644", shot.GetPixel(1185, 120), 10);          // the button's green, over the wheel drawn beneath it
    }

    [DisplayFact]
    public void A_perspective_camera_draws_farther_sprites_smaller_and_tints_them()
    {
        using var shot = Shoot(_ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Orthographic = false;
            camera.FieldOfView = 60;
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearColour = Color.Hex("#5DBDF5");
            var texture = new Texture(4, 4);
            foreach (ref var p in texture.Pixels) p = Color.Hex("#FFD23F").ToColor32();
            texture.Apply();
            var near = new Entity("Near").AddComponent<SpriteView>();
            near.Sprite = new Sprite(texture, pixelsPerUnit: 4);
            near.Transform.Position = new Vector3(-3, 0, 0);
            var far = new Entity("Far").AddComponent<SpriteView>();
            far.Sprite = new Sprite(texture, pixelsPerUnit: 4);
            far.Colour = Color.Hex("#9A6BE0");
            far.Transform.Position = new Vector3(3, 0, 10);
        }, "perspective");
        // At distance 10 a 1-unit sprite is 720 / (2 tan 30° · 10) ≈ 62 px tall; at 20, about 31 px.
        var camera = 720 / (2 * MathF.Tan(MathF.PI / 6));
        int nearX = (int)(640 - 3 * camera / 10), farX = (int)(640 + 3 * camera / 20);
        Near("#FFD23F", shot.GetPixel(nearX, 360));
        Near("#FFD23F", shot.GetPixel(nearX + 28, 360 - 28));
        Near("#5DBDF5", shot.GetPixel(nearX + 36, 360));
        // The far sprite is tinted violet over yellow: the product of the two.
        var tinted = Color.Hex("#FFD23F") * Color.Hex("#9A6BE0");
        Near(tinted.ToColor32().ToString()[..7], shot.GetPixel(farX, 360));
        Near("#5DBDF5", shot.GetPixel(farX + 20, 360));
    }

    [DisplayFact]
    public void Texture_changes_reach_the_screen_after_apply_and_masks_clip_sprites()
    {
        Texture? texture = null;
        var folder = Path.Combine(Path.GetTempPath(), "trekka-window-tests", Guid.NewGuid().ToString("N"));
        DataFolders.Use(folder);
        var scenes = new CodeSceneSource().Add("Test", _ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearColour = Color.Hex("#FFF6E0");
            texture = new Texture(64, 64) { Filter = TextureFilter.Point };
            foreach (ref var p in texture.Pixels) p = Color.Hex("#2FB8C6").ToColor32();
            texture.Apply();
            var view = new Entity("Painted").AddComponent<SpriteView>();
            view.Sprite = new Sprite(texture, pixelsPerUnit: 32); // 2 x 2 units = 200 x 200 px, centred
            var maskTexture = new Texture(2, 2);
            foreach (ref var p in maskTexture.Pixels) p = new Color32(255, 255, 255, 255);
            var maskEntity = new Entity("Mask");
            maskEntity.AddComponent<SpriteMask>().Sprite = new Sprite(maskTexture, pixelsPerUnit: 2); // 1 x 1 unit
            maskEntity.Transform.Position = new Vector3(3, 0, 0);
            var masked = new Entity("Masked").AddComponent<SpriteView>();
            masked.Sprite = new Sprite(maskTexture, pixelsPerUnit: 1); // white, 2 x 2 units
            masked.Colour = Color.Hex("#F2544B");
            masked.MaskInteraction = MaskInteraction.VisibleInsideMask;
            masked.Transform.Position = new Vector3(3, 0, 0);
        });
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.Scenes.Load("Test");
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        // Paint the top-left quarter, mark only that rectangle, and look.
        for (int y = 32; y < 64; y++) for (int x = 0; x < 32; x++) texture!.SetPixel(x, y, Color.Hex("#FF7BB5").ToColor32());
        texture!.Apply(new PixelRect(0, 32, 32, 32));
        var file = Path.Combine(folder, "painted.png");
        host.Screenshot(file);
        host.Step(1f / 60f);
        Assert.Equal(32 * 32, host.Renderer.UploadedPixels);
        using var shot = SKBitmap.Decode(file);
        Near("#FF7BB5", shot.GetPixel(590, 310));  // top-left quarter of the sprite (540..740, 260..460)
        Near("#2FB8C6", shot.GetPixel(690, 410));  // bottom-right quarter untouched
        // The masked red sprite (200 px) shows only inside the 100 px mask at x = 940 .. 1040.
        Near("#F2544B", shot.GetPixel(940, 360), 10);
        Near("#FFF6E0", shot.GetPixel(940, 290));   // inside the sprite, outside the mask
        Near("#FFF6E0", shot.GetPixel(1030, 360));
    }
}
