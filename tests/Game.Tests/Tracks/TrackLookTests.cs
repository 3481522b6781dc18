using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using static Trekka.Game.Tests.Tracks.PropTests;

namespace Trekka.Game.Tests.Tracks;

/// <summary>How the tracks and the map stand on the screen: what the child sees of the car, the signs and the sea,
/// measured through the main camera and the pixels of the pictures themselves.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TrackLookTests
{
    /// <summary>A sprite's box on the screen (a picture parallel to the screen stays a box under the camera).</summary>
    internal static Rect ScreenBox(SpriteView view)
    {
        var b = view.LocalBounds;
        var camera = Camera.Main!;
        var a = camera.WorldToScreen(view.Transform.TransformPoint(new Vector3(b.X, b.Y, 0)));
        var c = camera.WorldToScreen(view.Transform.TransformPoint(new Vector3(b.XMax, b.YMax, 0)));
        return new Rect(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
    }

    /// <summary>How opaque a sprite is drawn at a screen point: its colour's alpha times the picture's pixel there
    /// (0 where it is off, or the point is off the picture).</summary>
    internal static float DrawnAlpha(SpriteView view, Vector2 screen)
    {
        if (!view.IsActiveAndEnabled || view.Sprite == null) return 0;
        var box = ScreenBox(view);
        if (!box.Contains(screen)) return 0;
        var b = view.LocalBounds;
        float fx = (screen.X - box.X) / box.Width, fy = (box.YMax - screen.Y) / box.Height;
        var local = new Vector2(b.X + fx * b.Width, b.Y + fy * b.Height);
        return view.Colour.A * view.Sprite.PixelAt(local).A / 255f;
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static TheoryData<int, int> Sizes() => new() { { 1280, 720 }, { 1560, 720 }, { 1280, 960 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_maps_sea_fills_the_whole_screen(int width, int height)
    {
        using var run = new RaceRun(load: false);
        run.Host.Resize(width, height);
        run.Host.Runtime.Scenes.Load("Map");
        run.Host.Step(30);
        var sea = Entity.Find("Sea")!.GetComponent<SpriteView>()!;
        var box = ScreenBox(sea);
        Assert.True(box.X <= 0 && box.XMax >= width && box.Y <= 0 && box.YMax >= height,
            $"the sea covers {box.X:0}..{box.XMax:0} × {box.Y:0}..{box.YMax:0} of {width}×{height}");
    }

    public static TheoryData<string, string, int, int> LandsAndSizes()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (scene, location) in new[] { ("City", "Japan"), ("City_Xmas", "Xmas"), ("City_Halloween", "Halloween") })
            foreach (var (w, h) in new[] { (1280, 720), (1560, 720), (1280, 960) })
                data.Add(scene, location, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LandsAndSizes))]
    public void The_start_sign_stands_clear_of_the_roadside_lamp(string scene, string location, int width, int height)
    {
        using var run = new RaceRun(scene, location, load: false);
        run.Host.Resize(width, height);
        run.Host.Runtime.Scenes.Load(scene);
        run.Host.Step(1);
        run.WaitForTrack();
        run.Host.Step(30);
        var sign = Entity.Find("Start sign")!.GetComponent<UiRect>()!;
        sign.ApplyChain();
        var signBox = sign.ScreenRect();
        var lamps = Entity.FindAll<SpriteView>()
            .Where(v => v.IsActiveAndEnabled && v.Entity.Name is "Lantern" or "Lamp" && v.Transform.Position.X < 12)
            .Select(v => (v.Entity.Name, Box: ScreenBox(v))).ToList();
        Assert.NotEmpty(lamps);
        foreach (var (name, box) in lamps)
            Assert.False(Overlap(signBox, box), $"the start sign {signBox} covers the {name} {box}");
    }
}
