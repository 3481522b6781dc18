using System.Numerics;

namespace Trekka.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a picture in the world: its rectangle in texture pixels (from the
/// bottom-left), its pivot (0..1 of the rectangle, the point that sits at the object's position), its pixels
/// per world unit (100 by default) and, for sliced drawing, its border in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = DefaultPixelsPerUnit, Vector4 border = default, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : DefaultPixelsPerUnit;
        Border = border;
        Name = name.Length > 0 ? name : texture.Name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle in texture coordinates (0..1).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The sprite's box in its own units, pivot at the origin.</summary>
    public Rect LocalBounds => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The texture pixel under a point given in the sprite's own units (pivot at the origin).</summary>
    public Color32 PixelAt(Vector2 local)
    {
        var b = LocalBounds;
        float fx = (local.X - b.X) / b.Width, fy = (local.Y - b.Y) / b.Height;
        int x = (int)MathF.Floor(Rect.X + fx * Rect.Width), y = (int)MathF.Floor(Rect.Y + fy * Rect.Height);
        if (fx < 0 || fx >= 1 || fy < 0 || fy >= 1) return default;
        return Texture.GetPixel(x, y);
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);
}
