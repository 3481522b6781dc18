/*
 * Answers questions about what lies along a ray, under a moving circle, at a point or inside a
 * circle, and measures single colliders. Each public query runs Sync before it reads native
 * fixtures, directly or through the query it calls. The area queries and circle casts gather
 * candidates by bounding box with Query, drop unwanted ones with Accepts and then test the exact
 * shapes. Results are per collider, not per fixture, and are sorted so that their order does not
 * depend on how the library found them.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;

using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using NFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using NTransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Trekka.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Scratch list shared by the queries and emptied by each call of Query, so a caller must
    /// finish reading it before another query runs.
    /// </summary>
    readonly List<NFixture> found = new();

    /// <summary>
    /// Decides whether a fixture may appear in a result; the collider may be null when the answer
    /// is false. Layer 3 passes when the mask has bit 8 (1 &lt;&lt; 3). A layer outside 0 to 31
    /// passes whatever the mask is: the cast to uint turns -1 into a huge number, so one comparison
    /// covers both ends.
    /// </summary>
    static bool Accepts(NFixture fixture, int layerMask, bool triggers, out Collider collider)
    {
        collider = (fixture.Tag as Collider)!;
        if (collider is null || collider.IsDestroyed) return false;
        if (!triggers && fixture.IsSensor) return false;
        int layer = collider.Entity.Layer;
        return (uint)layer >= Layers.Count || (layerMask & (1 << layer)) != 0;
    }

    /// <summary>
    /// Collects fixtures by bounding box alone, so callers still have to test the real shape.
    /// Returning true from the callback keeps the search going.
    /// </summary>
    void Query(Vector2 min, Vector2 max)
    {
        found.Clear();
        var box = new AABB(min.ToAether(), max.ToAether());
        world.QueryAABB(f => { found.Add(f); return true; }, ref box);
    }

    /// <summary>
    /// The nearest collider along the ray. A ray that starts inside a collider hits it at distance 0; a ray
    /// with no direction finds the collider at its origin.
    /// </summary>
    public CastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All, bool triggers = true)
    {
        var all = RaycastAll(origin, direction, distance, layerMask, triggers, nearestOnly: true);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public List<CastHit> RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All, bool triggers = true) =>
        RaycastAll(origin, direction, distance, layerMask, triggers, nearestOnly: false);

    /// <summary>
    /// Colliders that hold the origin come first, from OverlapPointAll, with distance 0 and a zero
    /// normal; the native ray adds the rest. A direction of almost no length, or a distance of 0 or
    /// less, leaves just those origin hits.
    /// </summary>
    List<CastHit> RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, bool triggers, bool nearestOnly)
    {
        Sync();
        var hits = new List<CastHit>();
        foreach (var c in OverlapPointAll(origin, layerMask, triggers))
            hits.Add(new CastHit(c, origin, Vector2.Zero, 0, 0));
        float length = direction.Length();
        if (length > 1e-6f && distance > 0)
        {
            var dir = direction / length;
            // An endless ray is cut at a long but finite reach.
            float reach = float.IsFinite(distance) ? distance : 100000f;
            // Fractions are parts of this reach, so on an endless ray a hit 50 units away has the
            // fraction 50 / 100000 = 0.0005.
            var end = origin + dir * reach;
            var best = new Dictionary<Collider, CastHit>();
            // The returned number steers the library: -1 ignores the fixture, 1 goes on with the
            // full ray, and the hit's own fraction cuts the ray there so that farther fixtures can
            // be passed over. A collider with several fixtures keeps its nearest hit.
            world.RayCast((fixture, point, normal, fraction) =>
            {
                if (!Accepts(fixture, layerMask, triggers, out var collider)) return -1;
                var hit = new CastHit(collider, point.ToNumerics(), normal.ToNumerics(), fraction * reach, fraction);
                if (!best.TryGetValue(collider, out var old) || hit.Distance < old.Distance) best[collider] = hit;
                return nearestOnly ? fraction : 1;
            }, origin.ToAether(), end.ToAether());
            foreach (var hit in best.Values)
                if (!hits.Exists(h => ReferenceEquals(h.Collider, hit.Collider))) hits.Add(hit);
        }
        // Equal distances are settled by id, so of several colliders around the origin Raycast
        // returns the one with the lowest id.
        hits.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        if (nearestOnly && hits.Count > 1) hits.RemoveRange(1, hits.Count - 1);
        return hits;
    }

    /// <summary>The first collider met by a circle of <paramref name="radius"/> moved along the direction.</summary>
    public CastHit? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All, bool triggers = true)
    {
        var all = CircleCastAll(origin, radius, direction, distance, layerMask, triggers);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every collider met by the moving circle, nearest first.</summary>
    public List<CastHit> CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.All, bool triggers = true)
    {
        Sync();
        radius = Math.Max(0, radius);
        float length = direction.Length();
        var dir = length > 1e-6f ? direction / length : Vector2.Zero;
        // Without a direction the reach is 0 and the cast becomes an overlap test at the origin.
        // An endless cast is cut at 1000 units, shorter than the ray's limit, and a negative
        // distance counts as 0.
        float reach = dir == Vector2.Zero ? 0 : (float.IsFinite(distance) ? Math.Max(0, distance) : 1000f);
        var end = origin + dir * reach;
        // The margin keeps shapes that Sweep would accept within its touch tolerance from being
        // missed by the box. A radius of 0.5 cast 10 units along +x from (0, 0) searches from
        // (-0.55, -0.55) to (10.55, 0.55).
        var pad = new Vector2(radius + 0.05f);
        Query(Vector2.Min(origin, end) - pad, Vector2.Max(origin, end) + pad);
        var circle = new CircleShape(Math.Max(radius, 1e-4f), 1);
        var best = new Dictionary<Collider, CastHit>();
        foreach (var fixture in found)
        {
            if (!Accepts(fixture, layerMask, triggers, out var collider)) continue;
            fixture.Body.GetTransform(out NTransform xf);
            for (int child = 0; child < fixture.Shape.ChildCount; child++)
            {
                // A null result, meaning no touch, does not match the pattern and moves on to the
                // next child of the shape.
                if (Sweep(circle, origin, dir, reach, fixture.Shape, child, ref xf) is not var (t, point, normal)) continue;
                var hit = new CastHit(collider, point, normal, t, reach > 0 ? t / reach : 0);
                if (!best.TryGetValue(collider, out var old) || hit.Distance < old.Distance) best[collider] = hit;
            }
        }
        var hits = best.Values.ToList();
        hits.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return hits;
    }

    /// <summary>Moves the circle forward by the distance to the shape until it touches (conservative advance).</summary>
    static (float, Vector2, Vector2)? Sweep(CircleShape circle, Vector2 origin, Vector2 dir, float reach, Shape shape, int child, ref NTransform xf)
    {
        // A gap this small counts as touching; without it the steps could shrink towards the
        // surface and never arrive.
        const float touch = 0.005f;
        var input = new DistanceInput
        {
            ProxyA = new DistanceProxy(circle, 0),
            ProxyB = new DistanceProxy(shape, child),
            TransformB = xf,
            UseRadii = true,
        };
        float t = 0;
        // The gap to the shape is the least the circle must travel to touch it, so stepping by the
        // gap cannot jump through. A circle of radius 0.5 facing a flat wall 5 units ahead moves
        // about 4.5 in the first pass and touches in the second. A path that has not settled after
        // 40 passes counts as a miss.
        for (int i = 0; i < 40; i++)
        {
            var centre = origin + dir * t;
            input.TransformA = new NTransform(centre.ToAether(), 0);
            Distance.ComputeDistance(out DistanceOutput output, out SimplexCache _, input);
            if (output.Distance <= touch)
            {
                var point = output.PointB.ToNumerics();
                var away = centre - point;
                // The normal points from the shape to the circle's centre. When the centre lies on
                // the touch point there is nothing to normalize, so the reverse of the motion is
                // used, which is zero for a cast without direction.
                var normal = away.LengthSquared() > 1e-10f ? Vector2.Normalize(away) : -dir;
                return (t, point, normal);
            }
            // A circle that does not move can never close the gap.
            if (dir == Vector2.Zero) return null;
            t += output.Distance;
            if (t > reach) return null;
        }
        return null;
    }

    /// <summary>The collider at a world point (the most recently made one where several overlap).</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = Layers.All, bool triggers = true)
    {
        var all = OverlapPointAll(point, layerMask, triggers);
        // The list is in ascending id order, so this takes the highest id, while OverlapCircle
        // takes the lowest.
        return all.Count > 0 ? all[^1] : null;
    }

    /// <summary>Every collider at a world point, in the order they were made.</summary>
    public List<Collider> OverlapPointAll(Vector2 point, int layerMask = Layers.All, bool triggers = true)
    {
        Sync();
        // Gives the search box a small size around the point; TestPoint below still decides with
        // the exact point.
        var pad = new Vector2(0.001f);
        Query(point - pad, point + pad);
        var result = new List<Collider>();
        var p = point.ToAether();
        foreach (var fixture in found)
        {
            // A collider can own several fixtures, so one already in the result is passed over.
            if (!Accepts(fixture, layerMask, triggers, out var collider) || result.Contains(collider)) continue;
            if (fixture.TestPoint(ref p)) result.Add(collider);
        }
        result.Sort((a, b) => a.Id.CompareTo(b.Id));
        return result;
    }

    /// <summary>The first collider (in the order made) that overlaps the circle.</summary>
    public Collider? OverlapCircle(Vector2 centre, float radius, int layerMask = Layers.All, bool triggers = true)
    {
        var all = OverlapCircleAll(centre, radius, layerMask, triggers);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Every collider that overlaps the circle, in the order they were made.</summary>
    public List<Collider> OverlapCircleAll(Vector2 centre, float radius, int layerMask = Layers.All, bool triggers = true)
    {
        Sync();
        // Keeps a zero or negative radius usable by testing a tiny circle instead.
        radius = Math.Max(radius, 1e-4f);
        Query(centre - new Vector2(radius), centre + new Vector2(radius));
        var circle = new CircleShape(radius, 1);
        var xfA = new NTransform(centre.ToAether(), 0);
        var result = new List<Collider>();
        foreach (var fixture in found)
        {
            if (!Accepts(fixture, layerMask, triggers, out var collider) || result.Contains(collider)) continue;
            fixture.Body.GetTransform(out NTransform xfB);
            for (int child = 0; child < fixture.Shape.ChildCount; child++)
                if (Collision.TestOverlap(circle, 0, fixture.Shape, child, ref xfA, ref xfB)) { result.Add(collider); break; }
        }
        result.Sort((a, b) => a.Id.CompareTo(b.Id));
        return result;
    }

    /// <summary>The point of the collider nearest to a world point; the point itself when it is inside.</summary>
    public Vector2 ClosestPoint(Collider collider, Vector2 point)
    {
        Sync();
        // A collider without fixtures gives the point back, the same answer as for a point inside
        // it.
        if (collider.Fixtures.Count == 0) return point;
        var p = point.ToAether();
        var dot = new CircleShape(1e-4f, 1);
        float bestDistance = float.MaxValue;
        var best = point;
        foreach (var fixture in collider.Fixtures)
        {
            if (fixture.TestPoint(ref p)) return point;
            fixture.Body.GetTransform(out NTransform xf);
            for (int child = 0; child < fixture.Shape.ChildCount; child++)
            {
                // A circle is handled as its centre plus a radius, so the radius must be counted
                // or the answer would be the centre. For a circle of radius 2 at (0, 0) and the
                // point (5, 0) this gives (2, 0). Other shapes are measured to their own outline,
                // without the library's thin skin.
                var input = new DistanceInput
                {
                    ProxyA = new DistanceProxy(dot, 0),
                    ProxyB = new DistanceProxy(fixture.Shape, child),
                    TransformA = new NTransform(p, 0),
                    TransformB = xf,
                    UseRadii = fixture.Shape.ShapeType == ShapeType.Circle,
                };
                Distance.ComputeDistance(out DistanceOutput output, out SimplexCache _, input);
                if (output.Distance < bestDistance) { bestDistance = output.Distance; best = output.PointB.ToNumerics(); }
            }
        }
        return best;
    }

    /// <summary>
    /// Tests this one collider only, with no layer or trigger filter.
    /// </summary>
    public bool OverlapPoint(Collider collider, Vector2 point)
    {
        Sync();
        var p = point.ToAether();
        foreach (var fixture in collider.Fixtures) if (fixture.TestPoint(ref p)) return true;
        return false;
    }

    public Rect BoundsOf(Collider collider)
    {
        Sync();
        bool any = false;
        AABB total = default;
        foreach (var fixture in collider.Fixtures)
        {
            // From the shape where its body stands now: the broad phase's boxes are fattened and lag behind.
            fixture.Body.GetTransform(out var pose);
            for (int child = 0; child < fixture.Shape.ChildCount; child++)
            {
                fixture.Shape.ComputeAABB(out AABB box, ref pose, child);
                // The first box replaces the default value instead of being combined with it;
                // otherwise a box from (5, 5) to (6, 6) would be stretched to include (0, 0).
                if (!any) { total = box; any = true; } else total.Combine(ref box);
            }
        }
        // With no shapes to measure, the result is an empty rectangle at the object's position.
        if (!any) { var p = collider.Transform.Position; return new Rect(p.X, p.Y, 0, 0); }
        return Rect.FromMinMax(total.LowerBound.ToNumerics(), total.UpperBound.ToNumerics());
    }
}
