using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.Rendering;

/// <summary>Triangles with a texture coordinate and an optional colour per vertex, in the object's own units.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color32[] colours = Array.Empty<Color32>();
    int[] triangles = Array.Empty<int>();

    public Vector3[] Vertices { get => vertices; set { vertices = value; Version++; } }
    public Vector2[] Uvs { get => uvs; set { uvs = value; Version++; } }
    /// <summary>One colour per vertex, or empty for white.</summary>
    public Color32[] Colours { get => colours; set { colours = value; Version++; } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get => triangles; set { triangles = value; Version++; } }

    /// <summary>Goes up whenever one of the arrays is replaced (or <see cref="MarkChanged"/> is called): a window
    /// that keeps the mesh on the graphics card uploads it again then, and only then.</summary>
    public int Version { get; private set; }

    /// <summary>Tells the drawing that an array was changed in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A rectangle of the given size centred on the origin, uv 0..1 from the bottom-left.</summary>
    public static Mesh Quad(float width, float height) => new()
    {
        Vertices = new[] { new Vector3(-width / 2, -height / 2, 0), new Vector3(width / 2, -height / 2, 0), new Vector3(width / 2, height / 2, 0), new Vector3(-width / 2, height / 2, 0) },
        Uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        Triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    public Rect Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var v in Vertices) { min = Vector2.Min(min, new(v.X, v.Y)); max = Vector2.Max(max, new(v.X, v.Y)); }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The nearest triangle that a ray in the mesh's own space meets, with the texture coordinate there.</summary>
    public bool Raycast(Ray localRay, out float distance, out Vector2 uv, out int triangle)
    {
        distance = float.MaxValue; uv = default; triangle = -1;
        for (int t = 0; t + 2 < Triangles.Length; t += 3)
        {
            int ia = Triangles[t], ib = Triangles[t + 1], ic = Triangles[t + 2];
            if ((uint)ia >= (uint)Vertices.Length || (uint)ib >= (uint)Vertices.Length || (uint)ic >= (uint)Vertices.Length) continue;
            if (!Intersect(localRay, Vertices[ia], Vertices[ib], Vertices[ic], out float d, out float u, out float v) || d >= distance) continue;
            distance = d;
            triangle = t / 3;
            if (Uvs.Length == Vertices.Length) uv = Uvs[ia] * (1 - u - v) + Uvs[ib] * u + Uvs[ic] * v;
        }
        return triangle >= 0;
    }

    // Möller–Trumbore, both faces.
    static bool Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1 / det;
        var s = ray.Origin - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
