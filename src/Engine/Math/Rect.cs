/*
 * Provides float and integer rectangles stored as a corner and a size, with the far edges computed
 * on demand. Combining operations work on minimum and maximum corners and then turn the result
 * back into a size. The two types treat empty input differently when they are merged.
 */
using System.Numerics;

namespace Trekka.Engine;

/// <summary>An axis-aligned rectangle: X and Y are its minimum corner.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    /// <summary>
    /// Does not reorder the corners: swapped ones give a negative size, which IsEmpty reports as
    /// empty.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Edges count as inside, so a point on a border shared by two rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    /// <summary>
    /// Strict comparisons: rectangles that merely touch do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;

    /// <summary>
    /// An empty rectangle still contributes its corners, so including a default one stretches the
    /// result to the origin.
    /// </summary>
    public Rect Encapsulate(Rect o) => FromMinMax(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));

    public Rect Intersect(Rect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Min(Max, o.Max);
        // No shared area gives the default rectangle at the origin, not a negative size. (0, 0, 4,
        // 4) with (3, 1, 4, 4) gives (3, 1, 1, 3).
        return max.X <= min.X || max.Y <= min.Y ? default : FromMinMax(min, max);
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"Rect({X}, {Y}, {Width}, {Height})");
}

/// <summary>An integer rectangle of pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect Union(PixelRect o)
    {
        // Empty sides are skipped, so a union can be accumulated from a default value without
        // pulling in the origin.
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new PixelRect(x, y, Math.Max(XMax, o.XMax) - x, Math.Max(YMax, o.YMax) - y);
    }
}
