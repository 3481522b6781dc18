using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// A wheel's trail maker: while the wheel rolls on the road in one direction it keeps one trail segment on the
/// wheel, drawing; when the wheel leaves the road or turns back the segment is left lying where it is and goes
/// once the wheel is far enough away, and a new one starts when the wheel is back on the road.
/// </summary>
public sealed class SleighTrack : Behaviour
{
    float _maxTrackWidth = 2;
    [Engine.Content.ContentField] float _destroyDistance = 20;

    public float TrackWidth { get => _maxTrackWidth; set => _maxTrackWidth = value; }
    public Transform? ForwardFrontPoint { get; set; }
    public Transform? ForwardBackPoint { get; set; }
    public Transform? BackwardFrontPoint { get; set; }
    public Transform? BackwardBackPoint { get; set; }
    public Material? TrailMaterial { get; set; }
    public Color BackgroundTrailColor { get; set; } = Color.White;
    public Color ForegroundTrailColor { get; set; } = Color.White;
    public int BackgroundSortingOrder { get; set; }
    public int ForegroundSortingOrder { get; set; }

    SleighTrackSegmentDescriptor? _segmentDescriptor;
    SleighOnGround? _sleighOnGround;
    SleighDirection? _sleighDirection;
    SleighTrackSegment? _currentSegment;
    SleighDirection.MovementDirrection _lastDirection;

    /// <summary>The segment drawing now, if any.</summary>
    public SleighTrackSegment? CurrentSegment => _currentSegment;

    protected override void OnStart()
    {
        _sleighOnGround = GetComponent<SleighOnGround>();
        _sleighDirection = GetComponent<SleighDirection>();
        _segmentDescriptor = new SleighTrackSegmentDescriptor()
            .SetContainer(Transform)
            .SetMaterial(TrailMaterial)
            .SetTrackWidth(TrackWidth)
            .SetColors(BackgroundTrailColor, ForegroundTrailColor)
            .SetSortingOrder(BackgroundSortingOrder, ForegroundSortingOrder)
            .SetForwardPoints(ForwardFrontPoint, ForwardBackPoint)
            .SetBackwardPoints(BackwardFrontPoint, BackwardBackPoint);
    }

    protected override void OnLateFrame()
    {
        if (_segmentDescriptor == null) return;
        var direction = _sleighDirection != null ? _sleighDirection.Direction : SleighDirection.MovementDirrection.forward;
        bool onGround = _sleighOnGround != null && _sleighOnGround.IsOnGround();
        if (!onGround || direction != _lastDirection)
        {
            if (_currentSegment != null)
            {
                _currentSegment.Transform.SetParent(null, true);
                _currentSegment.DestroyWhenAway(_destroyDistance, Transform);
                _currentSegment = null;
            }
        }
        else if (_currentSegment == null)
        {
            _currentSegment = new Entity("TrackSegment").AddComponent<SleighTrackSegment>();
            _currentSegment.CreateSegment(_segmentDescriptor, OnSegmentAway);
        }
        if (_currentSegment != null)
        {
            if (direction == SleighDirection.MovementDirrection.forward) _currentSegment.ForwardMove();
            else _currentSegment.BackwardMove();
        }
        _lastDirection = direction;
    }

    void OnSegmentAway(SleighTrackSegment segment)
    {
        if (segment != null) EngineObject.Destroy(segment.Entity);
    }
}

/// <summary>How a trail maker's segments look and where they hang, built once and shared; every setter hands
/// the descriptor back so that they chain.</summary>
public sealed class SleighTrackSegmentDescriptor
{
    public Transform? _container;
    public Material? _trailMaterial;
    public float _maxTrackWidth = 1;
    public Color _backgroundTrailColor = Color.White, _foregroundTrailColor = Color.White;
    public int _backgroundTrailSortingOrder, _foregroundTrailSortingOrder;
    public Transform? _ForwardFrontPos, _ForwardBackPos, _BackwardFrontPos, _BackwardBackPos;

    public SleighTrackSegmentDescriptor SetContainer(Transform? container) { _container = container; return this; }
    public SleighTrackSegmentDescriptor SetMaterial(Material? material) { _trailMaterial = material; return this; }
    public SleighTrackSegmentDescriptor SetTrackWidth(float width) { _maxTrackWidth = width; return this; }
    public SleighTrackSegmentDescriptor SetColors(Color background, Color foreground) { _backgroundTrailColor = background; _foregroundTrailColor = foreground; return this; }
    public SleighTrackSegmentDescriptor SetSortingOrder(int background, int foreground) { _backgroundTrailSortingOrder = background; _foregroundTrailSortingOrder = foreground; return this; }
    public SleighTrackSegmentDescriptor SetForwardPoints(Transform? front, Transform? back) { _ForwardFrontPos = front; _ForwardBackPos = back; return this; }
    public SleighTrackSegmentDescriptor SetBackwardPoints(Transform? front, Transform? back) { _BackwardFrontPos = front; _BackwardBackPos = back; return this; }
}
