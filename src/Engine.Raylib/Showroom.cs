using System.Numerics;
using Trekka.Engine.Art;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Raylib;

/// <summary>
/// A small scene that shows the drawing at work: a garage wall and floor, a car body on two turning wheels
/// (all SVG art from content/art) and a round play button drawn over the world in screen space.
/// </summary>
public static class Showroom
{
    public const string SceneName = "Showroom";
    public static readonly Color Wall = Color.Hex("#FFF6E0");

    /// <summary>Where the button stands on the 1280x720 frame (its centre, screen pixels).</summary>
    public static readonly Vector2 ButtonCentre = new(1160, 110);

    public static void Build(Scene scene)
    {
        var art = ArtLibrary.Current;
        var camera = new Entity("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 3.6f;
        camera.ClearColour = Wall;

        var ground = new Entity("Ground").AddComponent<SpriteView>();
        ground.Sprite = art.LoadSprite("ground", new Vector2(0.5f, 1));
        ground.Transform.Position = new Vector3(0, -1.6f, 0);
        ground.SortingOrder = 0;

        var car = new Entity("Car");
        car.Transform.Position = new Vector3(-0.4f, -0.33f, 0);
        var body = new Entity("Body").AddComponent<SpriteView>();
        body.Transform.SetParent(car.Transform, false);
        body.Sprite = art.LoadSprite("car-body");
        body.SortingOrder = 2;
        foreach (var (name, x) in new[] { ("Rear wheel", -1.6f), ("Front wheel", 1.55f) })
        {
            var wheel = new Entity(name).AddComponent<SpriteView>();
            wheel.Transform.SetParent(car.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(x, -0.7f, 0);
            wheel.Sprite = art.LoadSprite("wheel");
            wheel.SortingOrder = 3;
            wheel.Entity.AddComponent<Spin>().DegreesPerSecond = -90;
        }

        var button = new Entity("Play button").AddComponent<ScreenSprite>();
        button.Sprite = art.LoadSprite("button-play");
        button.Centre = ButtonCentre;
    }
}

/// <summary>Turns its object about z at a steady speed.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 90;
    protected override void OnFrame() => Transform.LocalAngle += DegreesPerSecond * Clock.Delta;
}

/// <summary>A sprite drawn over every camera at a place on the 1280x720 reference frame (scaled with the
/// frame), at the sprite's own pixel size.</summary>
public sealed class ScreenSprite : Behaviour, IOverlayDrawer
{
    public Sprite? Sprite { get; set; }
    public Vector2 Centre { get; set; }
    public Color Colour { get; set; } = Color.White;
    public int Order { get; set; }

    public int OverlayOrder => Order;
    public bool OverlayVisible => IsActiveAndEnabled && Sprite != null;

    protected override void OnEnabled() => Runtime.Current?.Module<RenderingModule>()?.AddOverlay(this);
    protected override void OnDisabled() => Runtime.Current?.Module<RenderingModule>()?.RemoveOverlay(this);

    /// <summary>The sprite's box on the screen, in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            if (Sprite == null) return default;
            float k = Screen.Height / Screen.Reference.Y;
            var size = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height) * (Sprite.DefaultPixelsPerUnit / Sprite.PixelsPerUnit) * k;
            var c = Centre * k;
            return new Rect(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        }
    }

    public void DrawOverlay(DrawEmitter emitter)
    {
        if (Sprite == null) return;
        emitter.Rectangle(Sprite.Texture, ScreenRect, Sprite.UvRect, Colour, DrawState.Default);
    }
}
