using System.Numerics;

namespace Trekka.Engine.Shapes;

/// <summary>
/// Triangles for the drawing code, in world space: positions, texture coordinates (u along the ribbon, v
/// across it from 0 on the left edge to 1 on the right), colours, and three indices a triangle.
/// </summary>
public sealed class RibbonMesh
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<Color> Colors { get; } = new();
    public List<int> Triangles { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Triangles.Count / 3;

    public void Clear()
    {
        Positions.Clear();
        Uvs.Clear();
        Colors.Clear();
        Triangles.Clear();
    }

    internal int Add(Vector3 position, Vector2 uv, Color color)
    {
        Positions.Add(position);
        Uvs.Add(uv);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    internal void Triangle(int a, int b, int c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }
}

public enum RibbonTexture
{
    /// <summary>The texture is stretched once along the whole ribbon.</summary>
    Stretch,
    /// <summary>The texture repeats every <c>TileLength</c> units.</summary>
    Tile,
}

/// <summary>
/// Builds a flat ribbon (in the xy plane) along points. Every point gives two vertices, its left and right
/// edge. A joint where the line turns gets, with <c>corners</c> above 0, a rounded outer side: one more
/// vertex plus <c>corners</c> arc vertices (corners + 1 more in all); with 0, a mitred joint (the two
/// vertices only). An open ribbon with <c>caps</c> above 0 gets that many arc vertices at each end. A loop
/// closes back on its first point and repeats its first two vertices at the end, so the texture runs on.
/// Points closer together than 1/10000 of a unit count as one.
/// </summary>
public static class RibbonBuilder
{
    const float Same = 1e-4f;
    const float MiterLimit = 4f;

    public readonly record struct Style(Func<float, float> Width, Func<float, Color> Color, int Caps, int Corners,
        RibbonTexture Texture, float TileLength, bool Loop);

    public static void Build(IReadOnlyList<Vector3> input, Style style, RibbonMesh mesh)
    {
        mesh.Clear();
        var points = new List<Vector3>(input.Count);
        foreach (var p in input)
            if (points.Count == 0 || (points[^1] - p).LengthSquared() > Same * Same) points.Add(p);
        bool loop = style.Loop && points.Count >= 3;
        if (loop && (points[0] - points[^1]).LengthSquared() <= Same * Same) points.RemoveAt(points.Count - 1);
        if (points.Count < 2 || (loop && points.Count < 3)) return;

        int n = points.Count;
        int corners = Math.Max(0, style.Corners);
        int caps = loop ? 0 : Math.Max(0, style.Caps);
        var distance = new float[n + 1];
        for (int i = 1; i <= n; i++)
        {
            if (i == n && !loop) break;
            distance[i] = distance[i - 1] + Vector2.Distance(XY(points[i - 1]), XY(points[i % n]));
        }
        float total = loop ? distance[n] : distance[n - 1];
        if (total <= 0) return;

        Vector2 Direction(int segment) => Vector2.Normalize(XY(points[(segment + 1) % n]) - XY(points[segment % n]));
        static Vector2 Left(Vector2 d) => new(-d.Y, d.X);

        float U(float along, float width) => style.Texture == RibbonTexture.Tile
            ? along / (style.TileLength > 0 ? style.TileLength : Math.Max(width, 1e-3f))
            : along / total;

        // The pair of vertex indices through which each joint enters and leaves: (left, right).
        var enter = new (int L, int R)[n];
        var leave = new (int L, int R)[n];
        for (int i = 0; i < n; i++)
        {
            float along = distance[i];
            float f = along / total;
            float half = Math.Max(0, style.Width(f)) / 2;
            var color = style.Color(f);
            float u = U(along, half * 2);
            var c = XY(points[i]);
            float z = points[i].Z;
            bool end = !loop && (i == 0 || i == n - 1);
            if (end)
            {
                var d = Direction(i == 0 ? 0 : n - 2);
                var nrm = Left(d);
                int l = mesh.Add(V(c + nrm * half, z), new Vector2(u, 0), color);
                int r = mesh.Add(V(c - nrm * half, z), new Vector2(u, 1), color);
                enter[i] = leave[i] = (l, r);
                if (caps > 0)
                {
                    // A round end: arc from one edge round the back (or front) to the other.
                    var back = i == 0 ? -d : d;
                    int from = i == 0 ? r : l;
                    int to = i == 0 ? l : r;
                    var startNormal = i == 0 ? -nrm : nrm;
                    int prev = from;
                    for (int k = 1; k <= caps; k++)
                    {
                        float a = MathF.PI * k / (caps + 1);
                        var dir = startNormal * MathF.Cos(a) + back * MathF.Sin(a);
                        int v = mesh.Add(V(c + dir * half, z), new Vector2(u, 0.5f - 0.5f * Vector2.Dot(dir, nrm)), color);
                        if (k > 1) mesh.Triangle(from, prev, v);
                        prev = v;
                    }
                    mesh.Triangle(from, prev, to);
                }
                continue;
            }
            var dIn = Direction((i - 1 + n) % n);
            var dOut = Direction(i);
            var nIn = Left(dIn);
            var nOut = Left(dOut);
            float turn = dIn.X * dOut.Y - dIn.Y * dOut.X;
            var miter = nIn + nOut;
            float miterLength = miter.Length();
            miter = miterLength < 1e-5f ? nIn : miter / miterLength;
            float scale = Math.Min(MiterLimit, 1 / Math.Max(1e-3f, Vector2.Dot(miter, nIn)));
            if (corners == 0 || MathF.Abs(turn) < 1e-4f && Vector2.Dot(dIn, dOut) > 0)
            {
                int l = mesh.Add(V(c + miter * half * scale, z), new Vector2(u, 0), color);
                int r = mesh.Add(V(c - miter * half * scale, z), new Vector2(u, 1), color);
                enter[i] = leave[i] = (l, r);
                continue;
            }
            // Round joint: the inner side meets at the mitre point, the outer side runs round an arc.
            bool outerLeft = turn < 0;
            float side = outerLeft ? 1 : -1;
            int inner = mesh.Add(V(c - miter * half * scale * side, z), new Vector2(u, outerLeft ? 1 : 0), color);
            var outerIn = nIn * side;
            var outerOut = nOut * side;
            float v0 = outerLeft ? 0 : 1;
            int first = mesh.Add(V(c + outerIn * half, z), new Vector2(u, v0), color);
            int last = first;
            float sweep = MathF.Atan2(outerIn.X * outerOut.Y - outerIn.Y * outerOut.X, Vector2.Dot(outerIn, outerOut));
            for (int k = 1; k <= corners; k++)
            {
                float a = sweep * k / (corners + 1);
                var dir = Rotate(outerIn, a);
                int v = mesh.Add(V(c + dir * half, z), new Vector2(u, v0), color);
                mesh.Triangle(inner, last, v);
                last = v;
            }
            int final = mesh.Add(V(c + outerOut * half, z), new Vector2(u, v0), color);
            mesh.Triangle(inner, last, final);
            enter[i] = outerLeft ? (first, inner) : (inner, first);
            leave[i] = outerLeft ? (final, inner) : (inner, final);
        }

        int segments = loop ? n : n - 1;
        for (int s = 0; s < segments; s++)
        {
            var a = leave[s];
            (int L, int R) b;
            if (loop && s == n - 1)
            {
                // Repeat the first joint's entry with the texture running on past the end.
                float half = Math.Max(0, style.Width(1)) / 2;
                var color = style.Color(1);
                float u = U(total, half * 2);
                b = (mesh.Add(mesh.Positions[enter[0].L], new Vector2(u, mesh.Uvs[enter[0].L].Y), color),
                     mesh.Add(mesh.Positions[enter[0].R], new Vector2(u, mesh.Uvs[enter[0].R].Y), color));
            }
            else b = enter[s + 1];
            mesh.Triangle(a.L, a.R, b.L);
            mesh.Triangle(b.L, a.R, b.R);
        }
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);
    static Vector3 V(Vector2 v, float z) => new(v.X, v.Y, z);

    static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
