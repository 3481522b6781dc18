using System.Numerics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Common.Decomposition;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;
using NFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Trekka.Engine.Physics;

/// <summary>
/// A 2D shape for contacts, triggers and queries. It belongs to the body on its object or on the nearest
/// parent that has one; without any it is part of the static world. Shapes are given in the object's local
/// space, before its offset, and follow its scale.
/// </summary>
public abstract class Collider : Behaviour
{
    internal readonly List<NFixture> Fixtures = new();
    internal Body? BuiltBody;
    internal bool BuiltOnGround;
    internal int BuiltVersion = -1;
    internal Matrix4x4 BuiltRelative;
    internal bool Dirty = true;
    internal long Id;

    Vector2 offset;
    float friction = 0.4f, bounciness, density = 1f;
    bool isTrigger;

    public Vector2 Offset { get => offset; set { offset = value; Dirty = true; } }
    public float Friction { get => friction; set { friction = Math.Max(0, value); foreach (var f in Fixtures) f.Friction = friction; } }
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0, 1); foreach (var f in Fixtures) f.Restitution = bounciness; } }
    public float Density { get => density; set { density = Math.Max(1e-4f, value); Dirty = true; } }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; foreach (var f in Fixtures) f.IsSensor = value; } }

    /// <summary>The body this collider belongs to, or none for a part of the static world.</summary>
    public Body? AttachedBody => Entity.GetComponentInParent<Body>(true) is { IsDestroyed: false } b ? b : null;

    /// <summary>True while the collider is part of the simulation.</summary>
    public bool IsLive => Fixtures.Count > 0;

    /// <summary>Marks the shape for rebuilding before the next step or query.</summary>
    protected void ShapeChanged() => Dirty = true;

    /// <summary>Adds the fixtures for this shape, its points mapped by <paramref name="toBody"/>.</summary>
    internal abstract void Build(NBody body, Matrix4x4 toBody, float scale);

    internal void AddFixture(NFixture fixture)
    {
        fixture.Tag = this;
        fixture.Friction = friction;
        fixture.Restitution = bounciness;
        fixture.IsSensor = isTrigger;
        Fixtures.Add(fixture);
    }

    internal static Vector2 Map(Vector2 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Adds a polygon (any winding, convex or not); tiny or broken outlines add nothing.</summary>
    internal void AddPolygon(NBody body, IReadOnlyList<Vector2> points, Matrix4x4 toBody)
    {
        if (points.Count < 3) return;
        var vertices = new Vertices(points.Count);
        foreach (var p in points) vertices.Add(Map(p + Offset, toBody).ToAether());
        if (Math.Abs(vertices.GetSignedArea()) < 1e-6f) return;
        vertices.ForceCounterClockWise();
        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            AddFixture(body.CreatePolygon(vertices, density));
            return;
        }
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Earclip, true, 0.001f, false); }
        catch (Exception exception) { Log.Warning($"{Entity.Name}: polygon outline could not be split ({exception.Message})"); return; }
        foreach (var part in parts)
        {
            if (part.Count < 3 || Math.Abs(part.GetSignedArea()) < 1e-6f) continue;
            part.ForceCounterClockWise();
            AddFixture(body.CreatePolygon(part, density));
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) => PhysicsWorld.Require().ClosestPoint(this, point);

    /// <summary>True when the world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point) => PhysicsWorld.Require().OverlapPoint(this, point);

    /// <summary>The world box around the collider.</summary>
    public Rect Bounds => PhysicsWorld.Require().BoundsOf(this);

    protected override void OnEnabled() => Dirty = true;
    protected override void OnDisabled() => Dirty = true;
}

/// <summary>A circle of <see cref="Radius"/> around the offset.</summary>
public sealed class CircleCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = Math.Max(0, value); ShapeChanged(); } }

    internal override void Build(NBody body, Matrix4x4 toBody, float scale)
    {
        float r = radius * scale;
        if (r <= 1e-5f) return;
        AddFixture(body.CreateCircle(r, Density, Map(Offset, toBody).ToAether()));
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 size = Vector2.One;
    public Vector2 Size { get => size; set { size = Vector2.Abs(value); ShapeChanged(); } }

    internal override void Build(NBody body, Matrix4x4 toBody, float scale)
    {
        var h = size / 2;
        AddPolygon(body, new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) }, toBody);
    }
}

/// <summary>
/// A closed outline; concave outlines are split into convex parts. A new polygon takes its outline from the
/// world's outline source (the hull of the opaque pixels of the sprite its object shows) unless code or
/// content gives it points.
/// </summary>
public sealed class PolygonCollider : Collider
{
    Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    bool pointsGiven;

    /// <summary>The outline in local space (a copy is taken on set and handed out on get).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set { points = value?.ToArray() ?? Array.Empty<Vector2>(); pointsGiven = true; ShapeChanged(); }
    }

    protected override void OnWake()
    {
        if (!pointsGiven) FitToSprite();
    }

    /// <summary>Takes the outline that the world's outline source gives for this object (the convex hull of its
    /// sprite's opaque pixels, its box when the pixels cannot be read). Does nothing when it gives none.</summary>
    public void FitToSprite()
    {
        var outline = PhysicsWorld.Current?.Outlines?.OutlineOf(Entity);
        if (outline is { Length: >= 3 }) { points = outline; ShapeChanged(); }
    }

    public int PointCount => points.Length;

    internal override void Build(NBody body, Matrix4x4 toBody, float scale) => AddPolygon(body, points, toBody);
}

/// <summary>An open chain of edges (a road); it collides on both sides and has no inside.</summary>
public sealed class EdgeCollider : Collider
{
    Vector2[] points = { new(-0.5f, 0), new(0.5f, 0) };

    public Vector2[] Points { get => (Vector2[])points.Clone(); set { points = value?.ToArray() ?? Array.Empty<Vector2>(); ShapeChanged(); } }

    public int PointCount => points.Length;

    internal override void Build(NBody body, Matrix4x4 toBody, float scale)
    {
        var vertices = new Vertices(points.Length);
        foreach (var p in points)
        {
            var v = Map(p + Offset, toBody).ToAether();
            // The chain refuses points that nearly coincide: drop repeats.
            if (vertices.Count > 0 && (vertices[^1].ToNumerics() - v.ToNumerics()).LengthSquared() < 1e-8f) continue;
            vertices.Add(v);
        }
        if (vertices.Count < 2) return;
        if (vertices.Count == 2) AddFixture(body.CreateEdge(vertices[0], vertices[1]));
        else AddFixture(body.CreateChainShape(vertices));
    }
}
