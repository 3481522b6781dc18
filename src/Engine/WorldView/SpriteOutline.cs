using System.Numerics;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.WorldView;

/// <summary>The outline of a sprite for a polygon collider: the convex hull of its opaque pixels. The world
/// hands it to the physics as the outline of a new polygon on an object that shows a sprite.</summary>
public sealed class SpriteOutline : IOutlineSource
{
    /// <summary>The hull of the sprite shown on the object, or null when it shows none.</summary>
    public Vector2[]? OutlineOf(Entity entity) =>
        entity.GetComponent<SpriteView>()?.Sprite is { } sprite ? Hull(sprite) : null;

    const int Samples = 48;
    const byte OpaqueAlpha = 16;

    public static Vector2[] Hull(Sprite sprite)
    {
        var b = sprite.LocalBounds;
        var box = new[] { new Vector2(b.X, b.Y), new Vector2(b.X + b.Width, b.Y), new Vector2(b.X + b.Width, b.Y + b.Height), new Vector2(b.X, b.Y + b.Height) };
        if (b.Width <= 0 || b.Height <= 0) return Array.Empty<Vector2>();
        var opaque = new List<Vector2>();
        try
        {
            float cw = b.Width / Samples, ch = b.Height / Samples;
            for (int j = 0; j < Samples; j++)
                for (int i = 0; i < Samples; i++)
                {
                    var centre = new Vector2(b.X + (i + 0.5f) * cw, b.Y + (j + 0.5f) * ch);
                    if (sprite.PixelAt(centre).A < OpaqueAlpha) continue;
                    // The corners of an opaque cell, so the hull covers the cell and not just its centre.
                    opaque.Add(centre + new Vector2(-cw, -ch) / 2);
                    opaque.Add(centre + new Vector2(cw, -ch) / 2);
                    opaque.Add(centre + new Vector2(cw, ch) / 2);
                    opaque.Add(centre + new Vector2(-cw, ch) / 2);
                }
        }
        catch (Exception exception) when (exception is InvalidOperationException or NotSupportedException or IndexOutOfRangeException)
        {
            return box;
        }
        if (opaque.Count == 0) return box;
        return ConvexHull(opaque);
    }

    /// <summary>The hull, counter-clockwise (monotone chain).</summary>
    internal static Vector2[] ConvexHull(List<Vector2> points)
    {
        points.Sort((a, c) => a.X != c.X ? a.X.CompareTo(c.X) : a.Y.CompareTo(c.Y));
        var hull = new List<Vector2>(points.Count + 1);
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var p in points)
        {
            while (hull.Count >= 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        int lower = hull.Count + 1;
        for (int i = points.Count - 2; i >= 0; i--)
        {
            var p = points[i];
            while (hull.Count >= lower && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
            hull.Add(p);
        }
        hull.RemoveAt(hull.Count - 1);
        return hull.ToArray();
    }
}
