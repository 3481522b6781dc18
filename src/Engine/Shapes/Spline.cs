using System.Numerics;

namespace Trekka.Engine.Shapes;

/// <summary>
/// A control point of a spline: its place and its two handles, as offsets from it (the incoming one points
/// back along the curve). Two zero handles mean "smooth through the neighbours".
/// </summary>
public struct SplinePoint
{
    public SplinePoint(Vector2 position, Vector2 inTangent = default, Vector2 outTangent = default)
    {
        Position = position; InTangent = inTangent; OutTangent = outTangent;
    }

    public Vector2 Position { get; set; }
    public Vector2 InTangent { get; set; }
    public Vector2 OutTangent { get; set; }
}

/// <summary>Curves through control points (cubic Bézier spans) and simple polygon helpers.</summary>
public static class Spline
{
    /// <summary>Points along the spline, <paramref name="perSpan"/> steps a span, first point included;
    /// a closed spline does not repeat its first point at the end.</summary>
    public static List<Vector2> Sample(IReadOnlyList<SplinePoint> points, bool closed, int perSpan)
    {
        var result = new List<Vector2>();
        int n = points.Count;
        if (n == 0) return result;
        if (n == 1) { result.Add(points[0].Position); return result; }
        perSpan = Math.Clamp(perSpan, 1, 256);
        int spans = closed ? n : n - 1;
        for (int s = 0; s < spans; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % n];
            Vector2 prev = closed || s > 0 ? points[(s - 1 + n) % n].Position : a.Position;
            Vector2 next = closed || s + 2 < n ? points[(s + 2) % n].Position : b.Position;
            bool auto = a.OutTangent == Vector2.Zero && b.InTangent == Vector2.Zero;
            Vector2 c0 = a.Position + (auto ? (b.Position - prev) / 6 : a.OutTangent);
            Vector2 c1 = b.Position + (auto ? -(next - a.Position) / 6 : b.InTangent);
            for (int k = 0; k < perSpan; k++)
                result.Add(Bezier(a.Position, c0, c1, b.Position, (float)k / perSpan));
        }
        if (!closed) result.Add(points[^1].Position);
        return result;
    }

    public static Vector2 Bezier(Vector2 p0, Vector2 c0, Vector2 c1, Vector2 p1, float t)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * c0 + 3 * u * t * t * c1 + t * t * t * p1;
    }

    /// <summary>Twice the signed area: positive for counter-clockwise outlines.</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> polygon)
    {
        float sum = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum;
    }

    /// <summary>Triangles (indices into the outline) covering a simple polygon, by ear clipping.
    /// An outline that crosses itself gives the triangles found before it got stuck.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> polygon)
    {
        var triangles = new List<int>();
        int n = polygon.Count;
        if (n < 3) return triangles;
        var order = Enumerable.Range(0, n).ToList();
        if (SignedArea2(polygon) < 0) order.Reverse();
        int guard = n * n;
        while (order.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < order.Count; i++)
            {
                int ia = order[(i - 1 + order.Count) % order.Count], ib = order[i], ic = order[(i + 1) % order.Count];
                var a = polygon[ia];
                var b = polygon[ib];
                var c = polygon[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue;
                bool inside = false;
                foreach (int j in order)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(polygon[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                triangles.Add(ia); triangles.Add(ib); triangles.Add(ic);
                order.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (order.Count == 3) { triangles.Add(order[0]); triangles.Add(order[1]); triangles.Add(order[2]); }
        return triangles;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
