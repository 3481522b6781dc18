/*
 * Forwards each call to the physics module of the current engine and keeps no state of its own, so
 * the rules and edge cases are those of PhysicsWorld.
 */
using System.Numerics;

namespace Trekka.Engine.Physics;

/// <summary>The 2D physics of the current engine in short calls: casts, overlaps, gravity, ignored pairs.</summary>
public static class WorldPhysics
{
    /// <summary>
    /// Looked up again at each use, so calls follow a change of engine; without physics they throw
    /// InvalidOperationException.
    /// </summary>
    static PhysicsWorld World => PhysicsWorld.Require();

    /// <summary>
    /// Setting it also wakes the bodies, so resting ones react to the change.
    /// </summary>
    public static Vector2 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>The 3D gravity that the point-mass simulation uses (strings, balloons).</summary>
    public static Vector3 Gravity3D { get => World.Points3D.Gravity; set => World.Points3D.Gravity = value; }

    /// <summary>
    /// With the defaults the ray has no length limit and considers all layers.
    /// </summary>
    public static CastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        World.Raycast(origin, direction, distance, layerMask);

    public static List<CastHit> RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        World.RaycastAll(origin, direction, distance, layerMask);

    public static CastHit? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        World.CircleCast(origin, radius, direction, distance, layerMask);

    public static List<CastHit> CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All) =>
        World.CircleCastAll(origin, radius, direction, distance, layerMask);

    public static Collider? OverlapPoint(Vector2 point, int layerMask = Layers.All) => World.OverlapPoint(point, layerMask);
    public static List<Collider> OverlapPointAll(Vector2 point, int layerMask = Layers.All) => World.OverlapPointAll(point, layerMask);
    public static Collider? OverlapCircle(Vector2 centre, float radius, int layerMask = Layers.All) => World.OverlapCircle(centre, radius, layerMask);
    public static List<Collider> OverlapCircleAll(Vector2 centre, float radius, int layerMask = Layers.All) => World.OverlapCircleAll(centre, radius, layerMask);

    /// <summary>
    /// The world takes these two arguments in the opposite order.
    /// </summary>
    public static Vector2 ClosestPoint(Vector2 point, Collider collider) => World.ClosestPoint(collider, point);

    /// <summary>
    /// Has no effect if either collider is null or not yet registered, or if both are the same.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
    public static bool IsIgnoringCollision(Collider a, Collider b) => World.IsIgnoringCollision(a, b);

    /// <summary>
    /// Applies in both directions and throws for a layer out of range, where GetLayerCollision
    /// returns true.
    /// </summary>
    public static void SetLayerCollision(int layerA, int layerB, bool collide) => World.SetLayerCollision(layerA, layerB, collide);
    public static bool GetLayerCollision(int layerA, int layerB) => World.GetLayerCollision(layerA, layerB);
}
