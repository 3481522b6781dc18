using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Art;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// Gives the sprite view of its object an SVG picture from content/art once, when it wakes, drawn
/// <see cref="width"/> world units wide (0: the SVG's own size at 100 pixels a unit). Car templates use it
/// for the body, the wheels and the driver's parts; the car's paintable copy later replaces the body's
/// sprite, which this picture never touches again.
/// </summary>
public sealed class ArtPicture : Behaviour
{
    /// <summary>The SVG's path under content/art, without ".svg".</summary>
    public string art = "";

    /// <summary>The picture's width in world units; 0 keeps the SVG's own size.</summary>
    public float width;

    /// <summary>The point of the picture (0..1 from the bottom-left) at the object's position.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    protected override void OnWake() => Show();

    /// <summary>Loads the picture and hands it to the sprite view (none when the art is missing).</summary>
    public void Show()
    {
        var view = GetComponent<SpriteView>();
        if (view == null || string.IsNullOrWhiteSpace(art)) return;
        view.Sprite = Load(art, width, pivot);
    }

    /// <summary>The sprite of an SVG, resized to <paramref name="worldWidth"/> units across when above 0.</summary>
    public static Sprite? Load(string art, float worldWidth, Vector2 pivot)
    {
        var sprite = ArtLibrary.Current.LoadSprite(art, pivot);
        if (sprite == null || worldWidth <= 0) return sprite;
        float pixelsPerUnit = sprite.Rect.Width / worldWidth;
        return new Sprite(sprite.Texture, sprite.Rect, sprite.Pivot, pixelsPerUnit, sprite.Border, sprite.Name);
    }
}
