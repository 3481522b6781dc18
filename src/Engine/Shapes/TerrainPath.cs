using System.Numerics;
using Trekka.Engine.Physics;

namespace Trekka.Engine.Shapes;

/// <summary>
/// A piece of ground drawn along a path: the path's points in the object's space, open or closed, optionally
/// smoothed into a curve. The track code reads <see cref="ColliderPaths"/> (one list of points per collider
/// path, in the object's space) and <see cref="WorldPosition"/>. When the object has an
/// <see cref="EdgeCollider"/> (or <see cref="AddCollider"/> asks for one), it is given those points when the
/// path starts and whenever <see cref="Refresh"/> is called.
/// </summary>
public sealed class TerrainPath : Behaviour
{
    List<Vector2> points = new();
    List<Vector2[]>? paths;

    /// <summary>The path's points in the object's space.</summary>
    public List<Vector2> Points { get => points; set { points = value ?? new(); paths = null; } }

    public bool Closed { get; set; }

    /// <summary>Curve steps between two points (0 or 1: straight lines).</summary>
    public int Smoothing { get; set; }

    /// <summary>Adds an edge collider when the object has none.</summary>
    public bool AddCollider { get; set; }

    public Vector3 WorldPosition => Transform.Position;

    /// <summary>The collider outline(s) in the object's space; a closed path ends on its first point again.</summary>
    public IReadOnlyList<Vector2[]> ColliderPaths => paths ??= Build();

    /// <summary>The collider points in world space.</summary>
    public IEnumerable<Vector2[]> WorldColliderPaths
    {
        get
        {
            var matrix = Transform.LocalToWorld;
            return ColliderPaths.Select(path => path.Select(p => { var w = Vector3.Transform(new Vector3(p, 0), matrix); return new Vector2(w.X, w.Y); }).ToArray());
        }
    }

    protected override void OnStart() => Refresh();

    /// <summary>Rebuilds the outline after the points changed and hands it to the edge collider.</summary>
    public void Refresh()
    {
        paths = null;
        var collider = GetComponent<EdgeCollider>();
        if (collider == null && AddCollider && ColliderPaths.Count > 0) collider = Entity.AddComponent<EdgeCollider>();
        if (collider != null && ColliderPaths.Count > 0) collider.Points = ColliderPaths[0];
    }

    List<Vector2[]> Build()
    {
        if (points.Count < 2) return new List<Vector2[]>();
        List<Vector2> outline;
        if (Smoothing > 1)
            outline = Spline.Sample(points.Select(p => new SplinePoint(p)).ToList(), Closed, Smoothing);
        else
            outline = new List<Vector2>(points);
        if (Closed && outline.Count > 2 && outline[0] != outline[^1]) outline.Add(outline[0]);
        return new List<Vector2[]> { outline.ToArray() };
    }
}
