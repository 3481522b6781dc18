using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// Joins two goo bands into one long band: it runs from band A's start over the joint to band B's end, and the
/// joint (with A's end and B's start on it) stays halfway between those two outer ends. Held at both ends the
/// band stretches until the ends are <see cref="_breakDistance"/> apart; then it tears in the middle with a
/// splat, each half thins (its width divided by <see cref="_widthDivisionFactor"/>), shrinks back onto its outer
/// end and becomes an ordinary band of its own: A's torn end then catches the rear wheel, B's the road. When
/// either half goes back to its layout, the other does too and the band is joined again.
/// </summary>
public sealed class GooConnector : Behaviour
{
    public GooSegment? _SegmentA;
    public GooSegment? _SegmentB;
    public float _breakDistance = 20f;
    public float _widthDivisionFactor = 2f;
    public Entity? _unstickParticle;

    /// <summary>The last measured distance between A's start and B's end.</summary>
    [Engine.Content.NotContent] public float distance;

    /// <summary>True while the band is torn.</summary>
    [Engine.Content.NotContent] public bool isBreaked;

    protected override void OnWake()
    {
        if (_SegmentA != null) _SegmentA.resetSignalAction = ResetSignal;
        if (_SegmentB != null) _SegmentB.resetSignalAction = ResetSignal;
    }

    protected override void OnDestroyed()
    {
        if (_SegmentA is { IsDestroyed: false } a && a.resetSignalAction == ResetSignal) a.resetSignalAction = null;
        if (_SegmentB is { IsDestroyed: false } b && b.resetSignalAction == ResetSignal) b.resetSignalAction = null;
    }

    /// <summary>The world point halfway between the band's two outer ends.</summary>
    public Vector3 Joint =>
        _SegmentA?.StartPoint is { } a && _SegmentB?.EndPoint is { } b ? (a.Position + b.Position) / 2 : Transform.Position;

    protected override void OnFrame()
    {
        if (isBreaked) return;
        var aStart = _SegmentA?.StartPoint;
        var bEnd = _SegmentB?.EndPoint;
        if (aStart == null || bEnd == null) return;
        var joint = (aStart.Position + bEnd.Position) / 2;
        Transform.Position = joint;
        if (_SegmentA!.EndPoint is { } aEnd) aEnd.Position = joint;
        if (_SegmentB!.StartPoint is { } bStart) bStart.Position = joint;
        distance = Vector3.Distance(aStart.Position, bEnd.Position);
        if (distance >= _breakDistance) Break();
    }

    /// <summary>The band tears at the joint: each half snaps back onto its outer end and goes on alone.</summary>
    public void Break()
    {
        var a = _SegmentA;
        var b = _SegmentB;
        if (isBreaked || a == null || b == null) return;
        isBreaked = true;
        if (a.EndPoint != null && a.StartPoint != null) a.EndPoint.SetParent(a.StartPoint.Parent, true);
        if (b.StartPoint != null && b.EndPoint != null) b.StartPoint.SetParent(b.EndPoint.Parent, true);
        a.ToStartPoint(() =>
        {
            if (a.IsDestroyed) return;
            a.IsConnected = false;
            a.EndStickTriggerActive = true;
            a.StartStickTriggerActive = false;
            a.Break();
            a.StickToObject = GooStickTrigger.StickToObjects.RearWheel;
        });
        b.ToEndPoint(() =>
        {
            if (b.IsDestroyed) return;
            b.IsConnected = false;
            b.Break();
            b.EndStickTriggerActive = true;
            b.StartStickTriggerActive = false;
            b.StickToObject = GooStickTrigger.StickToObjects.Road;
        });
        if (_widthDivisionFactor != 0)
        {
            b.Width /= _widthDivisionFactor;
            a.Width /= _widthDivisionFactor;
        }
        ShowParticle();
    }

    /// <summary>One half went back to its layout: the other half does too, and the band is whole again.</summary>
    public void ResetSignal(GooSegment segment)
    {
        var other = ReferenceEquals(segment, _SegmentA) ? _SegmentB : _SegmentA;
        if (other is { IsDestroyed: false }) other.ResetSegment();
        isBreaked = false;
    }

    /// <summary>A splat of goo at the joint.</summary>
    public void ShowParticle()
    {
        if (_unstickParticle == null) return;
        var puff = Engine.Content.Spawn.Copy(_unstickParticle);
        puff.Transform.Position = Transform.Position;
        puff.SetActive(true);
    }
}
