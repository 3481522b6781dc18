using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;

namespace Trekka;

/// <summary>
/// Snow trails behind the car's wheels on the Christmas track. Trails added, each wheel (the front, middle and
/// rear of a three-wheeler; the first two of two or four) gets a trail maker, direction and ground sensors and two
/// trail points under its centre; removed, they all go again. A segment that is drawing at that moment keeps
/// following its wheel until the scene ends.
/// </summary>
public sealed class CarWheelSleighActivator : Behaviour
{
    public float pointOffset = 0.4f;
    public float trackWheelScaler = 1.05f;

    /// <summary>How wide (world units) the snow edge along the road is, and how far over the wheel's lowest point
    /// its middle runs (0 width: as wide as the wheel, through its centre).</summary>
    public float snowEdgeWidth = 0.16f, snowEdgeLift = 0.04f;
    public string shaderName = Effects.StencilGeometry;

    CarWheel? _carWheel;
    Entity? _frontWheel, _middleWheel, _rearWheel;
    public CarWheelSleighItem? frontWheelItem, middleWheelItem, rearWheelItem;

    /// <summary>The trails that exist now.</summary>
    public int TrailCount => (frontWheelItem != null ? 1 : 0) + (middleWheelItem != null ? 1 : 0) + (rearWheelItem != null ? 1 : 0);

    protected override void OnWake() => Runtime.Require().Scenes.SceneLoaded += ResetDirection;

    protected override void OnEnabled() => _carWheel = GetComponent<CarWheel>();

    protected override void OnDestroyed()
    {
        if (Runtime.Current is { } runtime) runtime.Scenes.SceneLoaded -= ResetDirection;
    }

    /// <summary>Every scene starts with the direction free to follow the wheels again (a sled control that
    /// held it on an earlier track must not leave a stopped car cutting a new segment every frame).</summary>
    static void ResetDirection(Scene scene, LoadMode mode) => SleighDirection.canUpdateDirection = true;

    public void AddSleighTracks()
    {
        _carWheel ??= GetComponent<CarWheel>();
        if (_carWheel == null) return;
        var w = _carWheel.wheels;
        Entity? Wheel(int i) => i < w.Length && w[i]?.ConnectedBody is { } b ? b.Entity : null;
        if (w.Length == 3)
        {
            _frontWheel = Wheel(0);
            _middleWheel = Wheel(1);
            _rearWheel = Wheel(2);
        }
        else if (w.Length == 2 || w.Length == 4)
        {
            _frontWheel = Wheel(0);
            _rearWheel = Wheel(1);
        }
        if (_frontWheel != null && frontWheelItem == null) frontWheelItem = BuildSleighItem(_frontWheel);
        if (_middleWheel != null && middleWheelItem == null) middleWheelItem = BuildSleighItem(_middleWheel);
        if (_rearWheel != null && rearWheelItem == null) rearWheelItem = BuildSleighItem(_rearWheel);
    }

    CarWheelSleighItem BuildSleighItem(Entity wheel)
    {
        var track = wheel.AddComponent<SleighTrack>();
        var direction = wheel.AddComponent<SleighDirection>();
        var onGround = wheel.AddComponent<SleighOnGround>();
        var circle = wheel.GetComponent<CircleCollider>();
        float d = circle != null ? 2 * circle.Radius * wheel.Transform.LocalScale.X : 0;

        // The snow edge runs along the road where the wheel touches it, a thin rim of packed snow; the wheel's own
        // height of trail over the road would stand up as a white slab.
        var front = new Entity("front");
        front.Transform.SetParent(wheel.Transform, false);
        front.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        if (snowEdgeWidth > 0) front.Transform.Position -= new System.Numerics.Vector3(0, d / 2 - snowEdgeLift, 0);
        front.AddComponent<SleighFixRotation>();
        var frontGizmo = front.AddComponent<GizmoPoint>();
        frontGizmo.radius = 0.1f;
        frontGizmo.boxSize = d;

        var back = new Entity("back");
        back.Transform.SetParent(wheel.Transform, false);
        back.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        back.Transform.Position -= new System.Numerics.Vector3(0, d - pointOffset, 0);
        back.AddComponent<SleighFixRotation>();
        var backGizmo = back.AddComponent<GizmoPoint>();
        backGizmo.radius = 0.1f;
        backGizmo.boxSize = d;

        track.TrackWidth = snowEdgeWidth > 0 ? snowEdgeWidth : d * trackWheelScaler;
        track.ForwardFrontPoint = track.BackwardFrontPoint = front.Transform;
        track.ForwardBackPoint = track.BackwardBackPoint = back.Transform;
        var material = new Material(shaderName);
        material.SetInt(Effects.StencilMask, 2);
        track.TrailMaterial = material;
        track.ForegroundTrailColor = new Color32(255, 253, 255, 255);
        track.BackgroundTrailColor = new Color32(210, 241, 239, 255);
        track.BackgroundSortingOrder = -1;
        // Over the road (0) and under the car: our cars draw their body and wheels from order 2 on, so a
        // trail at 6 would lay a white disc over each wheel.
        track.ForegroundSortingOrder = Math.Clamp(LowestCarOrder() - 1, 1, 6);
        return new CarWheelSleighItem { track = track, direction = direction, onGround = onGround, front = front, back = back };
    }

    int LowestCarOrder()
    {
        var root = _carWheel != null ? _carWheel.Entity : Entity;
        int lowest = int.MaxValue;
        foreach (var r in root.GetComponentsInChildren<Renderer>())
            if (r.SortingLayer == SortingLayers.Default && r.GetComponent<TrailRibbon>() == null) lowest = Math.Min(lowest, r.SortingOrder);
        return lowest == int.MaxValue ? 7 : lowest;
    }

    public void RemoveSleighTracks()
    {
        frontWheelItem?.Destroy();
        middleWheelItem?.Destroy();
        rearWheelItem?.Destroy();
        frontWheelItem = middleWheelItem = rearWheelItem = null;
        _frontWheel = _middleWheel = _rearWheel = null;
        _carWheel = null;
    }
}

/// <summary>What one wheel carries for its trail.</summary>
public sealed class CarWheelSleighItem
{
    public SleighTrack? track;
    public SleighDirection? direction;
    public SleighOnGround? onGround;
    public Entity? front, back;

    public void Destroy()
    {
        if (track != null) EngineObject.Destroy(track);
        if (direction != null) EngineObject.Destroy(direction);
        if (onGround != null) EngineObject.Destroy(onGround);
        if (front != null) EngineObject.Destroy(front);
        if (back != null) EngineObject.Destroy(back);
    }
}
