using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Engine.Physics;
using Trekka.Engine.Shapes;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A sticky goo band between two end points, drawn as a line that thins as it stretches. Its armed end catches
/// a wheel (or the road), follows it and stretches the band; past <see cref="_unstickDistance"/> it lets go,
/// snaps home with a splat and is armed again. A stuck band goes back together when the car enters a loop,
/// crosses the finish or leaves the track (the car's <see cref="CarWheel.onCarInLoop"/>) and when its piece is
/// switched off (<see cref="TrackPiece.onDisabledScene"/>).
/// </summary>
public sealed class GooSegment : Behaviour
{
    public const string BothArmed = "There is should be only one active stick trigger";

    public GooStickTrigger? _startStickTrigger;
    public GooStickTrigger? _endStickTrigger;
    public bool _isConnected;
    public Material? _material;
    public Color colour = Color.Hex("#6CC644");
    public int _lineRendererPositions = 11;
    public float _width = 0.3f;
    public float _unstickDistance = 5f;
    public int _unsticksToDestroy = -1;
    public Curve _normalCurve = new(new CurveKey(0, 1), new CurveKey(0.5f, 1), new CurveKey(1, 1));
    public Curve _stretchedCurve = new(new CurveKey(0, 1), new CurveKey(0.5f, 0.3f), new CurveKey(1, 1));
    public Curve _stretchedConnectedCurve = new(new CurveKey(0, 1), new CurveKey(0.5f, 0.5f), new CurveKey(1, 1));
    public Engine.Audio.SoundClip? stickSound;
    public Engine.Audio.SoundClip? unstickSound;
    public TrackPiece? _trackPieceParent;

    [NotContent] public GooStickTrigger? stickTrigger;
    [NotContent] public Action<GooSegment>? resetSignalAction;
    [NotContent] public int unsticksCounter;
    [NotContent] public bool isUnstickComplete = true;

    LineRibbon? _lineRenderer;
    Curve _currentCurve = new();
    GooStickTrigger? _originStickTrigger;
    bool _originIsConnected;
    float _originWidth;
    CarWheel? _subscribedCar;
    int _returnsOwed;

    public Transform? StartPoint => _startStickTrigger?.Transform;
    public Transform? EndPoint => _endStickTrigger?.Transform;
    public bool IsConnected { get => _isConnected; set => _isConnected = value; }
    public float Width { get => _width; set => _width = value; }

    /// <summary>Whether the end point is there and armed. Set true, it becomes the catching end and is armed; set
    /// false, it is disarmed and the catching end stays as it was.</summary>
    public bool EndStickTriggerActive
    {
        get => _endStickTrigger != null && _endStickTrigger.IsActive;
        set => SetEndArmed(_endStickTrigger, value);
    }

    /// <summary>Whether the start point is there and armed; set as <see cref="EndStickTriggerActive"/>.</summary>
    public bool StartStickTriggerActive
    {
        get => _startStickTrigger != null && _startStickTrigger.IsActive;
        set => SetEndArmed(_startStickTrigger, value);
    }

    void SetEndArmed(GooStickTrigger? end, bool armed)
    {
        if (end == null) return;
        if (armed) stickTrigger = end;
        end.IsActive = armed;
    }

    /// <summary>What the catching end takes hold of (the first kind while there is no catching end).</summary>
    public GooStickTrigger.StickToObjects StickToObject
    {
        get => stickTrigger?.StickToObject ?? default;
        set { if (stickTrigger != null) stickTrigger.StickToObject = value; }
    }

    public bool IsConnectedToWheel => !EndStickTriggerActive;

    /// <summary>True while the catching end is fastened to one of the car's wheels.</summary>
    public bool HoldsWheel => stickTrigger != null && !stickTrigger.IsActive && stickTrigger.Transform.Parent is { } p && LevelCar.IsWheel(p.Entity);

    /// <summary>How many returns the car and the piece still owe this band (one for each stick).</summary>
    public int ReturnsOwed => _returnsOwed;

    public LineRibbon? Line => _lineRenderer;

    protected override void OnEnabled()
    {
        SetStickTrigger();
        _currentCurve = new Curve(new CurveKey(0, 1), new CurveKey(0.5f, 1), new CurveKey(1, 1));
        if (_startStickTrigger != null) _startStickTrigger.OnEnter += Stick;
        if (_endStickTrigger != null) _endStickTrigger.OnEnter += Stick;
        _lineRenderer = GetComponent<LineRibbon>() ?? Entity.AddComponent<LineRibbon>();
        _lineRenderer.CapVertices = 6;
        _lineRenderer.CornerVertices = 6;
        _lineRenderer.UseWorldSpace = true;
        _lineRenderer.PositionCount = Math.Max(2, _lineRendererPositions);
        if (_material != null) _lineRenderer.Material = _material;
        _lineRenderer.Color = colour;
        _lineRenderer.WidthCurve = _currentCurve;
        _trackPieceParent ??= GetComponentInParent<TrackPiece>();
        _originStickTrigger = stickTrigger;
        _originIsConnected = _isConnected;
        _originWidth = _width;
        Draw();
    }

    public void SetStickTrigger()
    {
        if (StartStickTriggerActive && EndStickTriggerActive)
        {
            Log.Error($"{Entity.Name}: {BothArmed}");
            stickTrigger = null;
            return;
        }
        stickTrigger = StartStickTriggerActive ? _startStickTrigger : EndStickTriggerActive ? _endStickTrigger : null;
    }

    /// <summary>An armed end caught a wheel or the road: it fastens there and the band waits to be stretched.</summary>
    public void Stick(Transform point, Collider collider)
    {
        if (stickTrigger == null || point != stickTrigger.Transform) return;
        if (CarView.instance is { isSkiingCar: true }) return;
        point.SetParent(collider.Transform, true);
        var at = point.Position;
        var nearest = collider.ClosestPoint(new Vector2(at.X, at.Y));
        var offset = new Vector3(nearest.X - collider.Transform.Position.X, nearest.Y - collider.Transform.Position.Y, 0);
        if (collider is CircleCollider circle)
            point.LocalPosition = offset.LengthSquared() > 1e-8f ? Vector3.Normalize(offset) * circle.Radius : new Vector3(0, -circle.Radius, 0);
        else
        {
            point.Position = new Vector3(nearest.X, nearest.Y, at.Z);
            if (stickSound != null) SoundsPlayer.instance?.PlaySoundOneShot(stickSound);
        }
        SubscribeReturn();
        stickTrigger.IsActive = false;
    }

    void SubscribeReturn()
    {
        var car = CarWheel.instance;
        if (car != null && (_subscribedCar == null || _subscribedCar == car))
        {
            car.onCarInLoop += ReturnYourGooSegmants;
            _subscribedCar = car;
        }
        if (_trackPieceParent != null) _trackPieceParent.onDisabledScene += ReturnYourGooSegmants;
        _returnsOwed++;
    }

    void UnsubscribeOne()
    {
        if (_returnsOwed <= 0) return;
        _returnsOwed--;
        if (_subscribedCar != null) _subscribedCar.onCarInLoop -= ReturnYourGooSegmants;
        if (_trackPieceParent != null) _trackPieceParent.onDisabledScene -= ReturnYourGooSegmants;
        if (_returnsOwed == 0) _subscribedCar = null;
    }

    void UnsubscribeAll()
    {
        while (_returnsOwed > 0) UnsubscribeOne();
    }

    /// <summary>The stretch of the band at a distance between its ends: 0 up to its width, then towards 1.</summary>
    public float GetLerpValue(float distance) => distance < _width || _width <= 0 ? 0 : 1 - 1 / (distance / _width);

    protected override void OnFrame() => Draw();

    void Draw()
    {
        if (_lineRenderer == null || StartPoint == null || EndPoint == null) return;
        var a = StartPoint.Position;
        var b = EndPoint.Position;
        float d = Vector3.Distance(a, b);
        float t = GetLerpValue(d);
        if (_isConnected) UpdateStretchedConectedCurve(t); else UpdateStretchedCurve(t);
        _lineRenderer.WidthCurve = _currentCurve;
        int vertices = (int)(6 + (3 - 6) * t);
        _lineRenderer.CapVertices = vertices;
        _lineRenderer.CornerVertices = vertices;
        _lineRenderer.WidthMultiplier = _width + (0.1f - _width) * t;
        int n = _lineRenderer.PositionCount;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = a + (b - a) * Math.Clamp(i / (float)Math.Max(1, n - 1), 0, 1);
        _lineRenderer.SetPositions(points);
        if (d > _unstickDistance && !_isConnected) UnStick();
    }

    public void UpdateStretchedCurve(float t) => Blend(_stretchedCurve, t);

    public void UpdateStretchedConectedCurve(float t) => Blend(_stretchedConnectedCurve, t);

    void Blend(Curve to, float t)
    {
        var from = _normalCurve.Keys;
        var end = to.Keys;
        int count = Math.Min(3, Math.Min(from.Length, end.Length));
        if (count == 0) return;
        var keys = new CurveKey[count];
        static float L(float x, float y, float k) => x + (y - x) * k;
        for (int k = 0; k < count; k++)
        {
            var f = from[k];
            var e = end[k];
            keys[k] = new CurveKey(L(f.Time, e.Time, t), L(f.Value, e.Value, t), KeyMode.Smooth,
                L(f.In ?? 0, e.In ?? 0, t), L(f.Out ?? 0, e.Out ?? 0, t));
        }
        _currentCurve.Keys = keys;
    }

    /// <summary>The stuck end lets go: it snaps back along the band to its home and is armed again.</summary>
    public void UnStick()
    {
        if (!isUnstickComplete || stickTrigger == null || StartPoint == null) return;
        isUnstickComplete = false;
        var end = stickTrigger;
        end.ResetParent();
        end.Transform.LocalMoveTo(StartPoint.LocalPosition, 0.1f).SetTarget(end.Transform).OnComplete(() =>
        {
            if (end.IsDestroyed) return;
            end.MoveToLastPosition(() =>
            {
                if (IsDestroyed) return;
                unsticksCounter++;
                if (_unsticksToDestroy <= 0 || unsticksCounter < _unsticksToDestroy) end.IsActive = true;
                else ReturnYourGooSegmants();
                isUnstickComplete = true;
            }, 0.1f);
            if (unstickSound != null) SoundsPlayer.instance?.PlaySoundOneShot(unstickSound);
        });
    }

    /// <summary>After a tear: the catching end takes the place where it is now as its home.</summary>
    public void Break() => stickTrigger?.Init();

    /// <summary>The end point shrinks back onto the start point in 0.1 s (a torn half snapping home).</summary>
    public void ToStartPoint(Action? onComplete) => SnapOnto(EndPoint, StartPoint, onComplete);

    /// <summary>The start point shrinks back onto the end point in 0.1 s.</summary>
    public void ToEndPoint(Action? onComplete) => SnapOnto(StartPoint, EndPoint, onComplete);

    static void SnapOnto(Transform? moving, Transform? onto, Action? onComplete)
    {
        if (moving == null || onto == null) return;
        moving.KillTweens();
        moving.LocalMoveTo(onto.LocalPosition, 0.1f).SetTarget(moving).OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>The band goes back to how it was laid out.</summary>
    public void ReturnYourGooSegmants()
    {
        if (IsDestroyed) return;
        _startStickTrigger?.ShowParticle();
        ResetSignal();
        unsticksCounter = 0;
        isUnstickComplete = true;
        UnsubscribeOne();
    }

    public void ResetSignal()
    {
        ResetSegment();
        resetSignalAction?.Invoke(this);
    }

    public void ResetSegment()
    {
        _startStickTrigger?.ResetTrigger();
        _endStickTrigger?.ResetTrigger();
        stickTrigger = _originStickTrigger;
        _isConnected = _originIsConnected;
        _width = _originWidth;
    }

    protected override void OnDisabled() => Unhook();

    protected override void OnDestroyed() => Unhook();

    void Unhook()
    {
        if (_startStickTrigger != null) _startStickTrigger.OnEnter -= Stick;
        if (_endStickTrigger != null) _endStickTrigger.OnEnter -= Stick;
        UnsubscribeAll();
    }
}

/// <summary>Goo holds the car back: its speed is halved once each time the band catches one of its wheels.</summary>
public sealed class GooSlowdownCar : Behaviour
{
    public float slowDownMultiplier = 0.5f;

    GooSegment? _gooSegment;
    bool _isSlowedDown;

    protected override void OnStart() => _gooSegment = GetComponent<GooSegment>();

    protected override void OnFrame()
    {
        if (_gooSegment == null) return;
        if (!_gooSegment.HoldsWheel) _isSlowedDown = false;
        else
        {
            SlowDownCar();
            _isSlowedDown = true;
        }
    }

    public void SlowDownCar()
    {
        if (_isSlowedDown || LevelCar.CarBody is not { } body) return;
        body.Velocity *= slowDownMultiplier;
    }
}
