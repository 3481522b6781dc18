using System.Numerics;

namespace Trekka.Engine.Physics;

/// <summary>
/// A point mass in 3D (a balloon, the end of a string): gravity, drag and its velocity move it every physics
/// step, and it moves its transform. Code that moves the transform moves the point there.
/// </summary>
public sealed class PointBody3D : Component
{
    internal int SyncedVersion = -1;
    Vector3 position;
    bool placed;

    public Vector3 Velocity { get; set; }

    /// <summary>Slows the point: the velocity loses this share a second.</summary>
    public float Drag { get; set; }

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;

    /// <summary>Moved only by code, never by gravity or ropes.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Kept for the drawing and for the string: the point's drawn place is smoothed between steps.</summary>
    public bool Interpolate { get; set; }

    public Vector3 Position
    {
        get { Refresh(); return position; }
        set { position = value; placed = true; Transform.Position = value; SyncedVersion = Transform.Version; }
    }

    public void AddForce(Vector3 force) { if (!IsKinematic && Mass > 0) Velocity += force * (Clock.PhysicsStep / Mass); }
    public void AddImpulse(Vector3 impulse) { if (!IsKinematic && Mass > 0) Velocity += impulse / Mass; }

    internal void Refresh()
    {
        if (!placed || Transform.Version != SyncedVersion)
        {
            position = Transform.Position;
            placed = true;
            SyncedVersion = Transform.Version;
        }
    }

    internal void Integrate(Vector3 gravity, float step)
    {
        Refresh();
        if (IsKinematic) return;
        var v = Velocity;
        if (UseGravity) v += gravity * step;
        if (Drag > 0) v *= 1f / (1f + Drag * step);
        Velocity = v;
        position += v * step;
    }

    internal void Write()
    {
        Transform.Position = position;
        SyncedVersion = Transform.Version;
    }

    internal void MoveTo(Vector3 p) => position = p;
}

/// <summary>
/// A rope from the point on this object to an anchor (another point or any transform): it never lets the
/// point stray farther than <see cref="Length"/>, and takes away the speed that would stretch it.
/// </summary>
public sealed class RopeLink3D : Component
{
    public float Length { get; set; } = 1f;
    public Transform? Anchor { get; set; }

    internal void Solve()
    {
        var point = GetComponent<PointBody3D>();
        if (point is null || point.IsKinematic || Anchor is null || Anchor.IsDestroyed) return;
        var anchorPoint = Anchor.GetComponent<PointBody3D>();
        var a = anchorPoint is { IsDestroyed: false } ? anchorPoint.Position : Anchor.Position;
        var p = point.Position;
        var d = p - a;
        float distance = d.Length();
        if (distance <= Length || distance < 1e-6f) return;
        var n = d / distance;
        point.MoveTo(a + n * Length);
        float outward = Vector3.Dot(point.Velocity, n);
        if (outward > 0) point.Velocity -= n * outward;
    }
}

/// <summary>The tiny 3D simulation: point masses under gravity, held by ropes.</summary>
public sealed class PointMassWorld
{
    readonly List<PointBody3D> points = new();
    readonly List<RopeLink3D> ropes = new();

    /// <summary>The 3D gravity vector (world units a second squared).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Add(PointBody3D point) => points.Add(point);
    internal void Remove(PointBody3D point) => points.Remove(point);
    internal void Add(RopeLink3D rope) => ropes.Add(rope);
    internal void Remove(RopeLink3D rope) => ropes.Remove(rope);

    internal void Step(float step)
    {
        if (points.Count == 0) return;
        points.RemoveAll(p => p.IsDestroyed);
        ropes.RemoveAll(r => r.IsDestroyed);
        foreach (var p in points) if (p.Entity.ActiveInHierarchy) p.Integrate(Gravity, step);
        foreach (var r in ropes) if (r.Entity.ActiveInHierarchy) r.Solve();
        foreach (var p in points) if (p.Entity.ActiveInHierarchy && !p.IsKinematic) p.Write();
    }
}
