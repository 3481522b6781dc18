using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// A sled on the snow, pushed by the child's taps: a press on the half of the screen ahead of the sled pushes it
/// on, a press on the other half brakes it, and letting go lets the push fade. It keeps itself from tipping over
/// and levels out in the air.
/// </summary>
public sealed class SleighMovement : Behaviour
{
    public float _maxForce = 20;
    public float _maxSpeed = 10;
    public float _maxAngle = 60;
    public float _backwardTorqueForce = 1;
    /// <summary>Below this horizontal speed the brake lets go.</summary>
    public const float StillSpeed = 0.5f;

    public bool isAccelerate;
    public bool isBreak;

    ConstantForce? _constantForce2D;
    Body? _rigidbody2D;
    SleighOnGround? _sleighOnGround;
    SleighDrag? _sleighDrag;
    SleighDirection? _sleighDirection;

    public Vector2 Force => _constantForce2D?.Force ?? Vector2.Zero;

    protected override void OnStart()
    {
        _constantForce2D = GetComponent<ConstantForce>();
        _rigidbody2D = GetComponent<Body>();
        _sleighOnGround = GetComponent<SleighOnGround>();
        _sleighDrag = GetComponent<SleighDrag>();
        _sleighDirection = GetComponent<SleighDirection>();
    }

    bool Forward => (_sleighDirection?.Direction ?? SleighDirection.MovementDirrection.forward) == SleighDirection.MovementDirrection.forward;

    protected override void OnPhysicsStep()
    {
        if (_rigidbody2D is not { IsDestroyed: false } body) return;
        ReadPointer();
        float t = Clock.Delta;
        if (_constantForce2D is { IsDestroyed: false } force)
        {
            float a = force.Force.X;
            float v = MathF.Abs(body.Velocity.X);
            int ahead = Forward ? 1 : -1;
            // The brake pushes as hard as the drive, the other way.
            float f = float.Lerp(MathF.Abs(a), _maxForce, t);
            if (isAccelerate) force.Force = v >= _maxSpeed ? Vector2.Zero : new Vector2(ahead * f, 0);
            else if (isBreak) force.Force = v < StillSpeed ? Vector2.Zero : new Vector2(-ahead * f, 0);
            else force.Force = new Vector2(float.Lerp(a, 0, t), 0);
        }
        SleighDirection.canUpdateDirection = !isBreak;
        Tilt(body, t);
    }

    // A press or a release in a frame without a physics step is kept for the next step, so no tap is lost.
    bool _pendingDown, _pendingUp;
    int _steppedFrame = -1;

    protected override void OnFrame()
    {
        if (_steppedFrame == Clock.FrameCount) return;
        _pendingDown |= Touch.WentDown;
        _pendingUp |= Touch.WentUp;
    }

    void ReadPointer()
    {
        bool first = _steppedFrame != Clock.FrameCount;
        _steppedFrame = Clock.FrameCount;
        bool down = _pendingDown || (first && Touch.WentDown);
        bool up = _pendingUp || (first && Touch.WentUp);
        _pendingDown = _pendingUp = false;
        if (down && up && !Touch.IsHeld) _pendingUp = true;
        if (down)
        {
            int half = (int)Touch.ScreenSize.X / 2;
            bool right = Touch.Position.X > half;
            bool ahead = Forward ? right : !right;
            isAccelerate = ahead;
            isBreak = !ahead;
        }
        else if (up) isAccelerate = isBreak = false;
    }

    /// <summary>An angle in degrees as a turn either way, in (-180, 180].</summary>
    public static float Signed(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        else if (degrees <= -180) degrees += 360;
        return degrees;
    }

    void Tilt(Body body, float t)
    {
        float r = Signed(body.Rotation);
        if (r > _maxAngle)
        {
            r = _maxAngle;
            body.Rotation = r;
            body.AngularVelocity = 0;
            body.AddTorque(-_backwardTorqueForce, ForceKind.Impulse);
        }
        else if (r < -_maxAngle)
        {
            r = -_maxAngle;
            body.Rotation = r;
            body.AngularVelocity = 0;
            body.AddTorque(_backwardTorqueForce, ForceKind.Impulse);
        }
        bool grounded = _sleighOnGround?.IsOnGround() ?? false;
        bool dragged = _sleighDrag?.IsDragging() ?? false;
        if (!grounded && !dragged && r != 0) body.Rotation = float.Lerp(r, 0, 2 * t);
    }

    /// <summary>Lets go of the drive and the brake.</summary>
    public void ClearFlags() => isAccelerate = isBreak = false;
}

/// <summary>The child can pick the sled up and carry it about; let go, it is driven by taps again.</summary>
public sealed class SleighDrag : Behaviour, IDragStartHandler, IDragMoveHandler, IDragEndHandler
{
    public const float Follow = 0.1f;

    TargetJoint? _targetJoint;
    Camera? _camera;
    SleighMovement? _sleighMovment;
    SleighOnGround? _sleightOnGround;
    Body? _rigidbody2D;
    public bool isDragging;
    Vector2 _currentDragPosition;

    public bool IsDragging() => isDragging;

    public Vector2 DragPosition => _currentDragPosition;

    public TargetJoint? Joint => _targetJoint;

    protected override void OnWake()
    {
        _targetJoint = Entity.AddComponent<TargetJoint>();
        _targetJoint.Enabled = false;
    }

    protected override void OnStart()
    {
        _camera = Camera.Main;
        _sleighMovment = GetComponent<SleighMovement>();
        _sleightOnGround = GetComponent<SleighOnGround>();
        _rigidbody2D = GetComponent<Body>();
    }

    public void OnDragStart(PointerEvent e)
    {
        isDragging = true;
        GetComponent<Sound>()?.PlaySound();
        if (_sleighMovment != null)
        {
            _sleighMovment.Enabled = false;
            _sleighMovment.ClearFlags();
        }
        if (_rigidbody2D is { IsDestroyed: false } body)
        {
            body.AngularVelocity = 0;
            body.Velocity = Vector2.Zero;
            body.Rotation %= 360;
        }
        if (_targetJoint != null)
        {
            _targetJoint.Target = new Vector2(Transform.Position.X, Transform.Position.Y);
            _targetJoint.Enabled = true;
        }
    }

    public void OnDragMove(PointerEvent e) { }

    protected override void OnPhysicsStep()
    {
        if (!isDragging) return;
        _currentDragPosition = ScreenPointToWoldOnPlane(Touch.Position);
        if (_targetJoint != null) _targetJoint.Target = Vector2.Lerp(_targetJoint.Target, _currentDragPosition, Follow);
        if (_rigidbody2D is not { IsDestroyed: false } body) return;
        float r = Math.Clamp(SleighMovement.Signed(body.Rotation), -90, 90);
        if (!(_sleightOnGround?.IsOnGround() ?? false))
        {
            body.AngularVelocity = 0;
            r = float.Lerp(r, 0, Clock.Delta);
        }
        body.Rotation = r;
    }

    /// <summary>The world point under a screen point, on the plane in front of the camera at its near distance.</summary>
    Vector2 ScreenPointToWoldOnPlane(Vector2 screen)
    {
        var camera = _camera is { IsDestroyed: false } c ? c : _camera = Camera.Main;
        var ray = Touch.ScreenRay(screen);
        var p = ray.IntersectPlaneZ(camera?.NearClip ?? 0, out var hit) ? hit : ray.Origin;
        return new Vector2(p.X, p.Y);
    }

    public void OnDragEnd(PointerEvent e)
    {
        isDragging = false;
        if (_rigidbody2D is { IsDestroyed: false } body)
        {
            body.AngularVelocity = 0;
            body.IsKinematic = false;
        }
        if (_targetJoint != null)
        {
            _targetJoint.Enabled = false;
            _targetJoint.Target = Vector2.Zero;
        }
        if (_sleighMovment != null) _sleighMovment.Enabled = true;
    }
}

/// <summary>Keeps the main camera at a fixed offset from the sled.</summary>
public sealed class SleighCamera : Behaviour
{
    public Vector3 _cameraOffset = new(0, 0, -10);

    Transform? _mainCamera;

    protected override void OnStart() => _mainCamera = Camera.Main?.Transform;

    protected override void OnFrame()
    {
        if (_mainCamera is { Entity.IsDestroyed: false } camera) camera.Position = Transform.Position + _cameraOffset;
    }
}

/// <summary>Lets the player's car pass through this object (a sled by the road must never stop the car), for as
/// long as it is switched on.</summary>
public sealed class IgnoreCarCollision : Behaviour
{
    readonly List<(Collider own, Collider car)> _pairs = new();

    public int PairCount => _pairs.Count;

    protected override void OnEnabled()
    {
        if (CarWheel.instance?.car is not { IsDestroyed: false } car || PhysicsWorld.Current is not { } world) return;
        foreach (var own in Entity.GetComponentsInChildren<Collider>(true))
            foreach (var other in car.GetComponentsInChildren<Collider>(true))
            {
                world.IgnoreCollision(own, other);
                _pairs.Add((own, other));
            }
    }

    protected override void OnDisabled()
    {
        if (PhysicsWorld.Current is { } world)
            foreach (var (own, car) in _pairs) world.IgnoreCollision(own, car, false);
        _pairs.Clear();
    }
}
