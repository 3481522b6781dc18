using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Shapes;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>One side of a tread: the tread points that follow one wheel (or a middle roller), and the pivot
/// about which they are spread when that wheel changes size.</summary>
[Serializable]
public sealed class TrackAttributes
{
    public WheelPosition position;
    public Transform[] oneSidePoints = Array.Empty<Transform>();
    public Transform? pointsParent;
    public Transform? wheel;
    public bool isMiddleWheel;
}

/// <summary>
/// The tread of a car on treads: when a wheel of another size is fitted in the garage, the tread points of that
/// side are spread away from (or drawn towards) the wheel; on a track the points follow the wheels' suspension.
/// </summary>
public sealed class FixSizeTrack : Behaviour
{
    public TrackAttributes[] trackAttributeses = Array.Empty<TrackAttributes>();
    public bool hasMiddleWheel;
    public bool shouldCutByTwo;
    public LineRibbon? lineRendererOfBgPoints;

    FixPositions[]? _fixPositionses;
    bool _isBackWheelSet, _isFrontWheelSet;
    float _backWheelDelta, _frontWheelDelta;
    float _defoultBgPointsWidthStart, _defoultBgPointsWidthEnd;
    bool _subscribed;

    /// <summary>Seconds, in real time, after a garage load before the followers stop.</summary>
    public const float SwitchOffDelay = 1f;

    protected override void OnStart()
    {
        if (lineRendererOfBgPoints == null) return;
        _defoultBgPointsWidthStart = lineRendererOfBgPoints.WidthCurve.Evaluate(0) * lineRendererOfBgPoints.WidthMultiplier;
        _defoultBgPointsWidthEnd = lineRendererOfBgPoints.WidthCurve.Evaluate(1) * lineRendererOfBgPoints.WidthMultiplier;
    }

    protected override void OnEnabled()
    {
        _fixPositionses ??= trackAttributeses
            .Where(a => a?.wheel != null)
            .Select(a => a.wheel!.Entity.GetComponent<FixPositions>())
            .Where(f => f != null)
            .ToArray()!;
        if (ScenesManager.instance is { IsTrack: true }) SwitchOnFixPosition();
        ScenesManager.onGarageLoaded += SwitchOffFixPosition;
        _subscribed = true;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        if (!_subscribed) return;
        ScenesManager.onGarageLoaded -= SwitchOffFixPosition;
        _subscribed = false;
    }

    public void SwitchOnFixPosition()
    {
        foreach (var follower in _fixPositionses ?? Array.Empty<FixPositions>())
        {
            if (follower == null || follower.Enabled) continue;
            follower.Enabled = true;
            follower.SetNewOffset();
        }
    }

    public void SwitchOffFixPosition()
    {
        Tweening.DelayedCall(SwitchOffDelay, () =>
        {
            foreach (var follower in _fixPositionses ?? Array.Empty<FixPositions>())
            {
                if (follower == null || follower.IsDestroyed || !follower.Enabled) continue;
                follower.canUpdate = false;
                follower.Enabled = false;
            }
        }, unscaled: true).SetTarget(this);
    }

    /// <summary>Spreads the tread of every side at <paramref name="currentPosition"/> by <paramref name="delta"/>.</summary>
    public void SetNewPointsPositionByWheelSize(WheelPosition currentPosition, float delta)
    {
        foreach (var entry in trackAttributeses)
        {
            if (entry == null || entry.position != currentPosition) continue;
            if (currentPosition == WheelPosition.Rear) { _isBackWheelSet = true; _backWheelDelta = delta; }
            else if (currentPosition == WheelPosition.Front) { _isFrontWheelSet = true; _frontWheelDelta = delta; }
            SetNewTrackSize(entry, delta);
        }
    }

    public void SetNewTrackSize(TrackAttributes entry, float delta)
    {
        Spread(entry, delta);
        if (entry.isMiddleWheel) return;
        if (lineRendererOfBgPoints != null)
        {
            float start = lineRendererOfBgPoints.WidthCurve.Evaluate(0) * lineRendererOfBgPoints.WidthMultiplier;
            float end = lineRendererOfBgPoints.WidthCurve.Evaluate(1) * lineRendererOfBgPoints.WidthMultiplier;
            if (entry.position == WheelPosition.Front || (entry.position == WheelPosition.MiddleRear && !hasMiddleWheel))
                end = _defoultBgPointsWidthEnd + delta;
            else if (entry.position == WheelPosition.Rear || (entry.position == WheelPosition.MiddleFront && !hasMiddleWheel))
                start = _defoultBgPointsWidthStart + delta;
            lineRendererOfBgPoints.SetWidths(start, end);
        }
        if (!hasMiddleWheel && _isBackWheelSet && _isFrontWheelSet)
        {
            float larger = MathF.Max(_backWheelDelta, _frontWheelDelta);
            foreach (var middle in trackAttributeses)
                if (middle is { isMiddleWheel: true }) Spread(middle, larger);
        }
    }

    /// <summary>The side's points scaled by delta + 1 about its wheel (a middle roller only up and down).</summary>
    void Spread(TrackAttributes entry, float delta)
    {
        var pivot = entry.pointsParent;
        if (pivot == null) return;
        pivot.Position = entry.wheel != null ? entry.wheel.Position : Transform.LocalPosition;
        foreach (var point in entry.oneSidePoints) point?.SetParent(pivot, true);
        var s = pivot.LocalScale;
        pivot.LocalScale = entry.isMiddleWheel ? new Vector3(s.X, delta + 1, 1) : new Vector3(delta + 1, delta + 1, 1);
        foreach (var point in entry.oneSidePoints)
        {
            if (point == null) continue;
            point.SetParent(Transform, true);
            point.LocalScale = Vector3.One;
        }
    }
}

/// <summary>Keeps a set of objects at their offsets from this one every physics step while on (a tread's
/// points following their wheel), and once more after the frame's updates, so that what is drawn follows the
/// wheel where the wheel is drawn.</summary>
public sealed class FixPositions : Behaviour
{
    public bool isLocal;
    public Transform[] _fixedObjects = Array.Empty<Transform>();
    public bool canUpdate = true;
    Vector3[] _startOffsets = Array.Empty<Vector3>();

    protected override void OnStart() => ReadOffsets();

    void ReadOffsets()
    {
        _startOffsets = new Vector3[_fixedObjects.Length];
        for (int i = 0; i < _fixedObjects.Length; i++)
            if (_fixedObjects[i] != null) _startOffsets[i] = Where(_fixedObjects[i]) - Where(Transform);
    }

    public void SetNewOffset()
    {
        ReadOffsets();
        canUpdate = true;
    }

    Vector3 Where(Transform t) => isLocal ? t.LocalPosition : t.Position;

    protected override void OnPhysicsStep() => Follow();

    protected override void OnLateFrame() => Follow();

    void Follow()
    {
        if (!canUpdate) return;
        for (int i = 0; i < _fixedObjects.Length && i < _startOffsets.Length; i++)
        {
            var item = _fixedObjects[i];
            if (item == null) continue;
            var at = Where(Transform) + _startOffsets[i];
            if (isLocal) item.LocalPosition = at; else item.Position = at;
        }
    }
}

/// <summary>Puts two tread points at the middle between two others, after every frame's updates.</summary>
public sealed class FixTrack : Behaviour
{
    public bool isLocal;
    public Transform? point1, point2, startPoint, endPoint;
    Vector3 _middlePoint;

    protected override void OnLateFrame()
    {
        if (point1 == null || point2 == null || startPoint == null || endPoint == null) return;
        Vector3 a = isLocal ? point1.LocalPosition : point1.Position, b = isLocal ? point2.LocalPosition : point2.Position;
        _middlePoint = (b - a) * 0.5f;
        var middle = a + _middlePoint;
        if (isLocal) { startPoint.LocalPosition = middle; endPoint.LocalPosition = middle; }
        else { startPoint.Position = middle; endPoint.Position = middle; }
    }
}
