/*
 * Renders scenes through a WindowHost, saves a frame as a PNG and compares its pixels with colours
 * and positions worked out from the scene. Shoot builds a scene from code and closes the window
 * before handing back the picture, so its callers can only look at pixels. SampleHost and
 * ShootSample load the content folder's sample scene and leave the window open, so a test can also
 * look up entities, the camera and the draw list. Both routes point DataFolders at a new test
 * folder before the host is made. Near and CountNear compare colours channel by channel within a
 * tolerance, as drawn edges and blends are not exact.
 */
using System.Numerics;
using SkiaSharp;
using Trekka.Engine.Art;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Raylib.Tests;

/// <summary>Skips a drawing test, with the reason, where no display can be had (run them under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit runs a test whose Skip is null and reports the others as skipped with that text, so
    /// the property is set only when no display is found.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowHost.DisplayAvailable)
            Skip = "No display: drawing tests need one (DISPLAY set, e.g. run under `xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test`)";
    }
}

/// <summary>Draws scenes in a real window and checks the screenshot's pixels.</summary>
public class WindowDrawingTests
{
    /// <summary>
    /// Found once for the class. If the search throws, the tests that read this field fail with a
    /// TypeInitializationException wrapping the real message.
    /// </summary>
    static readonly string ContentFolder = FindContent();

    /// <summary>
    /// Returns the "content" folder itself, not "content/art"; callers add "art" where they need
    /// it.
    /// </summary>
    static string FindContent()
    {
        // Climbs from the test's output folder towards the drive's root. Asking for the art
        // subfolder keeps some other folder named "content" on the way from being taken. The
        // parent of the root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "art"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/art not found above the test's folder");
    }

    /// <summary>
    /// Builds the scene inside Scenes.Load, steps the given number of frames and returns the last
    /// one. The caller owns the bitmap and must dispose it. At least one frame is needed: with zero
    /// no screenshot is asked for and the file check fails.
    /// </summary>
    static SKBitmap Shoot(Action<Runtime> build, string name, int frames = 3)
    {
        var folder = TestFolders.New("window");
        DataFolders.Use(folder);
        var scenes = new CodeSceneSource().Add("Test", _ => build(Runtime.Require()));
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        // The art library is in place before the scene loads, so art asked for while the scene is
        // built can be found. Its cache lies in this test's own folder.
        host.Runtime.SetService(new ArtLibrary(Path.Combine(ContentFolder, "art"), new ArtCache(Path.Combine(folder, "art"))));
        host.Runtime.Scenes.Load("Test");
        var file = Path.Combine(folder, name + ".png");
        for (int i = 0; i < frames; i++)
        {
            // The screenshot is asked for before the step that draws it. With three frames that is
            // at i = 2, after two plain frames.
            if (i == frames - 1) host.Screenshot(file);
            host.Step(1f / 60f);
        }
        Assert.True(File.Exists(file), "the screenshot was written");
        var bitmap = SKBitmap.Decode(file);
        // The tests name pixels by fixed coordinates, such as (640, 360) for the centre, which
        // hold only at this size.
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);
        return bitmap;
    }

    /// <summary>
    /// Each of red, green and blue may differ by the tolerance; alpha is not compared. For #FFD23F
    /// with tolerance 6, a red of 249 passes and 248 fails.
    /// </summary>
    static void Near(string expectedHex, SKColor actual, int tolerance = 6)
    {
        var e = Color.Hex(expectedHex).ToColor32();
        Assert.True(Math.Abs(e.R - actual.Red) <= tolerance && Math.Abs(e.G - actual.Green) <= tolerance && Math.Abs(e.B - actual.Blue) <= tolerance,
            $"expected about {expectedHex}, got #{actual.Red:X2}{actual.Green:X2}{actual.Blue:X2}");
    }

    /// <summary>Opens the window on the content folder's sample scene, steps it and screenshots the last frame.</summary>
    static (SKBitmap Shot, DrawList Frame) ShootSample(WindowHost host, string folder, int frames = 4)
    {
        // A missing or unreadable sample scene stops the test here, before any pixel is judged.
        Assert.NotNull(host.Runtime.Scenes.Load("Sample"));
        var file = Path.Combine(folder, "sample.png");
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1) host.Screenshot(file);
            host.Step(1f / 60f);
        }
        Assert.True(File.Exists(file), "the screenshot was written");
        // The draw list comes from the same last step as the picture, so the two can be checked
        // against each other. The caller disposes the bitmap.
        return (SKBitmap.Decode(file), host.Frame!);
    }

    /// <summary>
    /// Hands the open host to the caller, who must dispose it, and the folder in which the
    /// screenshot is to be written.
    /// </summary>
    static WindowHost SampleHost(out string folder)
    {
        folder = TestFolders.New("window");
        DataFolders.Use(folder);
        var host = new WindowHost(new RuntimeOptions { Scenes = new Content.ContentSceneSource(ContentFolder), Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.SetService(new ArtLibrary(Path.Combine(ContentFolder, "art"), new ArtCache(Path.Combine(folder, "art"))));
        return host;
    }

    /// <summary>
    /// Positions are taken from the live entities and turned into pixels, so moving the car does
    /// not break the test, while the floor and wall are sampled at fixed pixels.
    /// </summary>
    [DisplayFact]
    public void The_sample_scene_draws_its_art_where_it_stands_its_text_and_its_button_over_the_world()
    {
        // Listening starts before the window opens, so errors logged while the content loads fail
        // the test too. The lock guards the list should entries come from several threads.
        var errors = new List<string>();
        void Listen(LogEntry e) { if (e.Level >= LogLevel.Error) lock (errors) errors.Add(e.Message); }
        Log.AddListener(Listen);
        try
        {
            using var host = SampleHost(out var folder);
            var (shot, frame) = ShootSample(host, folder);
            using var _ = shot;
            Assert.Equal(1280, shot.Width);
            Assert.Equal(720, shot.Height);
            var camera = Camera.Main!;

            // The car body's red fill at the body's centre (below its windows).
            var body = Entity.Find("Car/Body")!.Transform.Position;
            // The result is used as a bitmap position as it is, so it has to count y down from the
            // top.
            var bodyOnScreen = camera.WorldToScreen(body);
            Near("#F2544B", shot.GetPixel((int)bodyOnScreen.X, (int)bodyOnScreen.Y), 10);
            // The floor's wood just under its top edge, the wall's teal band above it.
            Near("#E3A263", shot.GetPixel(100, 560), 10);
            Near("#A9DED9", shot.GetPixel(40, 430), 10);
            // A wheel's metal hub where the rear wheel stands.
            var wheel = camera.WorldToScreen(Entity.Find("Car/Rear wheel")!.Transform.Position);
            Near("#E4E6F5", shot.GetPixel((int)wheel.X - 18, (int)wheel.Y - 18), 14);

            // The name is drawn in the rounded font inside its own rectangle on the wooden sign, and not beside it.
            var name = Entity.Find("Screen/Sign/Name")!.GetComponent<UI.UiText>()!;
            Assert.Equal("Trekka", name.Text);
            Assert.Equal(Text.Fonts.Rounded, name.Font);
            var box = ScreenBox(name.Rect);
            // The wide tolerance of 30 lets some of the letters' softened edge pixels count as
            // ink.
            int inked = CountNear(shot, box, "#83492F", 30);
            Assert.True(inked > 300, $"the text's pixels inside its box: {inked}");
            // This strip starts 40 px below the name's box and is 60 px tall. Finding no ink there
            // shows that the text stays in its box.
            var beside = new Rect(box.X, box.YMax + 40, box.Width, 60);
            Assert.Equal(0, CountNear(shot, beside, "#83492F", 30));

            // The play button is drawn over the floor: green on its face, and the floor's sprite lies beneath it.
            var button = Entity.Find("Screen/Play button")!;
            var face = ScreenBox(button.GetComponent<UI.UiRect>()!);
            Assert.True(face.Width >= 96, "a child's button is at least 96 px across");
            // The point is given as a share of the face, 94/128 across and 72/136 down (about 0.73
            // and 0.53), so it stays on the same spot of the art when the button is resized.
            var green = new Vector2(face.X + face.Width * 94 / 128f, face.Y + face.Height * 72 / 136f);
            Near("#6CC644", shot.GetPixel((int)green.X, (int)green.Y), 12);
            // Owners are listed front to back: the button's image must come first and the floor at
            // some later index.
            var owners = frame.OwnersAt(green);
            var floor = Entity.Find("Floor")!.GetComponent<SpriteView>()!;
            Assert.Contains(floor, owners);
            Assert.Same(button.GetComponent<UI.UiImage>(), owners[0]);
            Assert.True(owners.IndexOf(floor) > 0, "the floor is beneath the button");
            Assert.Empty(errors);
        }
        finally { Log.RemoveListener(Listen); }
    }

    /// <summary>
    /// Feeds a pointer press and release at the button's centre and checks the count, the sound and
    /// the squash that follow.
    /// </summary>
    [DisplayFact]
    public void A_click_on_the_sample_button_plays_its_chirp_and_squashes_it()
    {
        using var host = SampleHost(out var folder);
        // Used here to load the scene and run two frames; the picture itself is not looked at.
        var (shot, _) = ShootSample(host, folder, 2);
        shot.Dispose();
        var button = Entity.Find("Screen/Play button")!;
        var face = ScreenBox(button.GetComponent<UI.UiRect>()!);
        var centre = new Vector2(face.X + face.Width / 2, face.Y + face.Height / 2);
        var recording = host.Runtime.Module<Audio.AudioModule>()!.Recording!;
        // The result is dropped so that sounds started while the scene loaded are not taken for
        // the click's.
        recording.TakeStarted();
        var rest = button.Transform.LocalScale;
        // Press and release go into separate steps, so that the button sees them in two different
        // frames.
        host.Feed.Down(0, centre);
        host.Step(1f / 60f);
        host.Feed.Up(0, centre);
        host.Step(1f / 60f);
        Assert.Equal(1, button.GetComponent<Samples.CheerOnClick>()!.Cheers);
        Assert.Contains(recording.TakeStarted(), clip => clip.StartsWith("synth:chirp", StringComparison.Ordinal));
        host.Step(1f / 60f);
        var squashed = button.Transform.LocalScale;
        Assert.True(squashed.Y < rest.Y && squashed.X > rest.X, $"squashed: {squashed}");
        // Sixty steps are one second, enough for the scale to return to rest within three
        // decimals.
        for (int i = 0; i < 60; i++) host.Step(1f / 60f);
        Assert.Equal(rest.Y, button.Transform.LocalScale.Y, 3);
    }

    /// <summary>A UI rectangle's box in screen pixels (y down from the top-left) on the 1280x720 frame.</summary>
    static Rect ScreenBox(UI.UiRect rect) => rect.ScreenRect();

    /// <summary>
    /// Counts the box's pixels near the colour. Edges are cut to whole pixels with the far edge
    /// left out: x from 10.6 to 15.6 covers columns 10 to 14. The box is clamped to the picture, so
    /// one lying wholly outside counts zero.
    /// </summary>
    static int CountNear(SKBitmap shot, Rect box, string hex, int tolerance)
    {
        var e = Color.Hex(hex).ToColor32();
        int count = 0;
        for (int y = Math.Max(0, (int)box.Y); y < Math.Min(shot.Height, (int)box.YMax); y++)
            for (int x = Math.Max(0, (int)box.X); x < Math.Min(shot.Width, (int)box.XMax); x++)
            {
                var c = shot.GetPixel(x, y);
                if (Math.Abs(e.R - c.Red) <= tolerance && Math.Abs(e.G - c.Green) <= tolerance && Math.Abs(e.B - c.Blue) <= tolerance) count++;
            }
        return count;
    }

    /// <summary>
    /// Places two equal one-unit sprites at distances 10 and 20 from the camera and probes just
    /// inside and just outside their expected edges.
    /// </summary>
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
            // Four pixels at four pixels per unit make a sprite one unit wide.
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
        // The value named camera is the focal length in pixels, 720 / (2 tan 30°) ≈ 623.5. Three
        // units sideways are then 187 px at distance 10 and 94 px at distance 20, giving x = 452
        // and x = 733.
        int nearX = (int)(640 - 3 * camera / 10), farX = (int)(640 + 3 * camera / 20);
        Near("#FFD23F", shot.GetPixel(nearX, 360));
        // The near sprite reaches about 31 px from its centre, so 28 px is still inside it and 36
        // px is sky.
        Near("#FFD23F", shot.GetPixel(nearX + 28, 360 - 28));
        Near("#5DBDF5", shot.GetPixel(nearX + 36, 360));
        // The far sprite is tinted violet over yellow: the product of the two.
        var tinted = Color.Hex("#FFD23F") * Color.Hex("#9A6BE0");
        // The product is about #9A5837. The first seven characters keep the # and the six colour
        // digits that Near is given elsewhere. The far sprite reaches about 16 px, so the next
        // probe at 20 px is sky.
        Near(tinted.ToColor32().ToString()[..7], shot.GetPixel(farX, 360));
        Near("#5DBDF5", shot.GetPixel(farX + 20, 360));
    }

    /// <summary>
    /// A negative x scale reverses the winding of the sprite's corners, so a renderer that culls
    /// back faces would drop it. The texture is one plain colour, so this checks that it is drawn,
    /// not that it is mirrored.
    /// </summary>
    [DisplayFact]
    public void A_sprite_flipped_by_a_negative_scale_is_still_drawn()
    {
        using var shot = Shoot(_ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearColour = Color.Hex("#5DBDF5");
            var texture = new Texture(4, 4);
            foreach (ref var p in texture.Pixels) p = Color.Hex("#F2544B").ToColor32();
            texture.Apply();
            var flipped = new Entity("Flipped").AddComponent<SpriteView>();
            flipped.Sprite = new Sprite(texture, pixelsPerUnit: 4);
            flipped.Transform.LocalScale = new Vector3(-1, 1, 1);
        }, "flipped");
        Near("#F2544B", shot.GetPixel(640, 360));
    }

    /// <summary>
    /// Drives the host itself rather than through Shoot, because the texture has to be changed
    /// between two frames.
    /// </summary>
    [DisplayFact]
    public void Texture_changes_reach_the_screen_after_apply_and_masks_clip_sprites()
    {
        // Filled in by the scene's builder, so it is null until Scenes.Load has run.
        Texture? texture = null;
        var folder = TestFolders.New("window");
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
            // Twice as wide as the mask and on the same centre, so a band 50 px wide around the
            // mask should stay hidden.
            masked.Sprite = new Sprite(maskTexture, pixelsPerUnit: 1); // white, 2 x 2 units
            masked.Colour = Color.Hex("#F2544B");
            masked.MaskInteraction = MaskInteraction.VisibleInsideMask;
            masked.Transform.Position = new Vector3(3, 0, 0);
        });
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.Scenes.Load("Test");
        // These frames upload the whole textures first, so that the count checked later holds only
        // the repainted part.
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        // Paint the top-left quarter, mark only that rectangle, and look.
        for (int y = 32; y < 64; y++) for (int x = 0; x < 32; x++) texture!.SetPixel(x, y, Color.Hex("#FF7BB5").ToColor32());
        // Texture rows count up from the bottom, so y 32 to 63 is the upper half. The upload must
        // be 32 * 32 = 1024 pixels, not the 4096 of the whole texture.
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
        // At 100 px per unit around x = 940 the sprite spans 840 to 1040 and the mask 890 to 990,
        // so x = 1030 is in the sprite but outside the mask.
        Near("#FFF6E0", shot.GetPixel(1030, 360));
    }
}
