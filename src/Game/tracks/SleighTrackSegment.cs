/*
 * Lays down one wheel's trail as two ribbons on child objects and decides when the finished
 * stretch may go. CreateSegment comes first: it puts a FollowSource on the segment to track the
 * wheel and builds both ribbons. ForwardMove or BackwardMove, run by SleighTrack every late frame,
 * then shifts the ribbons to the points for the current direction. DestroyWhenAway ends the
 * following and starts the timed distance check, which reports through the callback; the
 * callback's owner does the destroying.
 */
using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;

namespace Trekka;

/// <summary>
/// One stretch of snow trail: two ribbons, a bright one in front of the wheel and a paler one behind it, that
/// follow the wheel while it draws. Left behind, it stays where it is and, checked every 3 to 7 s, goes once the
/// wheel is far enough away.
/// </summary>
public sealed class SleighTrackSegment : Behaviour
{
    static int _segmentsCounter;

    Transform? _FrontPointTrack, _BackPointTrack;
    TrailRibbon? _trail1, _trail2;
    Action<SleighTrackSegment>? _OnAway;
    /// <summary>
    /// Set by the first release and never cleared, so it also marks the segment as released.
    /// </summary>
    Routine? _distanceCheckRoutine;
    SleighTrackSegmentDescriptor? _descr;
    FollowSource? _parentConstraint;

    /// <summary>The bright ribbon in front of the wheel and the pale one behind it.</summary>
    public TrailRibbon? Foreground => _trail1;
    public TrailRibbon? Background => _trail2;

    /// <summary>True while the segment follows its wheel.</summary>
    public bool IsFollowing => _parentConstraint != null && _parentConstraint.constraintActive;

    public void CreateSegment(SleighTrackSegmentDescriptor descr, Action<SleighTrackSegment> OnAway)
    {
        // Stored before the ribbons are made, because Line reads the material and width from it.
        _descr = descr;
        _OnAway = OnAway;
        Entity.Name = "TrackSegment_" + _segmentsCounter++;
        var container = descr._container;
        if (container != null)
        {
            Transform.Position = container.Position;
            Transform.LocalScale = container.LocalScale;
            Transform.Rotation = container.Rotation;
        }
        _parentConstraint = Entity.AddComponent<FollowSource>();
        _parentConstraint.source = container;
        _parentConstraint.weight = 1;
        _parentConstraint.constraintActive = true;

        _trail1 = Line("FrontLine", descr._ForwardFrontPos, descr._foregroundTrailColor, descr._foregroundTrailSortingOrder, null);
        _FrontPointTrack = _trail1.Transform;
        _trail2 = Line("BackLine", descr._ForwardBackPos, descr._backgroundTrailColor, descr._backgroundTrailSortingOrder, 1);
        _BackPointTrack = _trail2.Transform;
    }

    TrailRibbon Line(string name, Transform? point, Color colour, int order, int? stencil)
    {
        var line = new Entity(name);
        line.Transform.SetParent(Transform, false);
        line.Transform.LocalPosition = point != null ? point.LocalPosition : Vector3.Zero;
        line.Transform.LocalScale = Vector3.One;
        var trail = line.AddComponent<TrailRibbon>();
        trail.MinVertexDistance = 0.4f;
        // Each ribbon gets its own material, so the mask set on the back one does not reach the
        // front one.
        var material = _descr?._trailMaterial != null ? new Material(_descr._trailMaterial) : new Material(Effects.StencilGeometry);
        if (stencil is int mask) material.SetFloat(Effects.StencilMask, mask);
        trail.Material = material;
        trail.Color = colour;
        // Points never expire by age; the ribbon lasts until its object is destroyed.
        trail.Time = float.PositiveInfinity;
        trail.CapVertices = 6;
        trail.WidthMultiplier = _descr?._maxTrackWidth ?? 1;
        trail.SortingOrder = order;
        return trail;
    }

    public void ForwardMove() => Follow(_descr?._ForwardFrontPos, _descr?._ForwardBackPos);

    public void BackwardMove() => Follow(_descr?._BackwardFrontPos, _descr?._BackwardBackPos);

    /// <summary>
    /// Local offsets carry over because the segment takes on the wheel's position, rotation and
    /// scale. A missing point leaves its ribbon where it was.
    /// </summary>
    void Follow(Transform? front, Transform? back)
    {
        if (_FrontPointTrack != null && front != null) _FrontPointTrack.LocalPosition = front.LocalPosition;
        if (_BackPointTrack != null && back != null) _BackPointTrack.LocalPosition = back.LocalPosition;
    }

    public void DestroyWhenAway(float distance, Transform from)
    {
        if (_distanceCheckRoutine != null) return;
        // Following must stop first: a segment still on its wheel would stay at distance zero and
        // never count as away.
        if (_parentConstraint != null) _parentConstraint.constraintActive = false;
        _distanceCheckRoutine = StartRoutine(CheckDistance(distance, from));
    }

    IEnumerator CheckDistance(float distance, Transform from)
    {
        while (true)
        {
            yield return Wait.Seconds(Rng.Range(3f, 7f));
            if (_OnAway == null) continue;
            // A lost wheel counts as away, and is tested before its position is read. With a
            // distance of 20, a wheel 15 off means another wait, 25 off ends the segment.
            if (from == null || from.Entity.IsDestroyed || Vector3.Distance(Transform.Position, from.Position) > distance)
            {
                _OnAway(this);
                yield break;
            }
        }
    }
}
