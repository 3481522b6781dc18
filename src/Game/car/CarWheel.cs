using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The car's driving controller, on the root of every car template. On a track, every physics step, it turns
/// the child's finger into the motors of the wheel joints: a finger on one half of the screen drives, on the
/// other half brakes, and the farther from the middle the faster the car may go. A finger on the car body
/// lifts the car on a spring. It also keeps the car from tipping over, moves the camera after the car, makes
/// the wheels smoke and tells the driver when to cheer, look back, get scared or wait.
/// Level objects and parts reach the car through <see cref="instance"/> and the public members below.
/// </summary>
public sealed partial class CarWheel : Behaviour
{
    /// <summary>Which wheels the motor drives.</summary>
    public enum DriveUnit { RearWheeDrive = 0, AllWheelDrive = 1, FrontWheeDrive = 2 }

    public const float ChristmasMaxSpeed = 1200f;

    static CarWheel? _instance;

    /// <summary>The controller that woke last; a destroyed one reads as none.</summary>
    public static CarWheel? instance
    {
        get => _instance is { IsDestroyed: false } c ? c : null;
        set => _instance = value;
    }

    public DriveUnit driveUnit;

    /// <summary>The wheel joints on the car body, each with a wheel body as its connected body. Filled with the
    /// root's wheel joints in their order when the template lists none.</summary>
    public WheelJoint[] wheels = Array.Empty<WheelJoint>();

    [NotContent] public Entity? car;
    WheelJoint? _headWheel;
    JointMotor _motor;
    public float maxSpeed = 2000;
    public float motorTorque = 500;
    public float breakTorque = 250;
    public float speedUp = 10;
    public float curSpeed;
    public float cameraAccMaxOffset = 40;
    public float tmpMaxSpeed = 2000;
    int _direction = -1;
    float _tmpCameraAccMaxOffset;
    Quaternion _carRotation;
    public Transform? centerOfMass;
    [NotContent] public Body? rb2d;
    GetOnRoad?[] _wheelsOnRoad = Array.Empty<GetOnRoad?>();
    bool _showSmoke = true;
    public ParticleEmitter[] smokeParticles = Array.Empty<ParticleEmitter>();
    EmissionSettings?[] _smokesOfWheel = Array.Empty<EmissionSettings?>();
    EmissionSettings? _targetSmokeEmission;
    int _screenHalf;
    public Vector3 cameraOffset = new(0, 0.1f, 0);
    Camera? _mainCamera;
    public float cameraMinDistance = 10;
    public float cameraMaxDistance = 25;
    public float cameraMaxTop = 57;
    bool _dragging;
    Body? _dragCar;
    TargetJoint? _dragJoint;
    Vector2 _dragPointOffset;
    float _dragLastPos;
    float _wheelJointFrequency;
    public float currentTouchPosition;
    public HeroAnimation? heroAnimation;
    float _timeWaiting;
    [NotContent] public Collider[] collider2Ds = Array.Empty<Collider>();
    CarSounds? _carSound;
    public bool accelerate;
    public bool breaks;
    public bool isSkiing;
    public bool isDragging;
    public bool isPressedInCamera;
    public bool canDragCar = true;
    public bool isInteractive = true;
    bool _isCurrentScene;
    public float currentMaxSpeed;

    /// <summary>Raised by others when the car must be let go (loops, the finish, leaving a track).</summary>
    public Action? onCarInLoop;

    readonly PointerLatch _pointer = new();
    Vector2 _velocityWithoutBody;

    /// <summary>The car body's velocity (the pause handler stills it).</summary>
    public Vector2 Velocity
    {
        get => rb2d != null ? rb2d.Velocity : _velocityWithoutBody;
        set { if (rb2d != null) rb2d.Velocity = value; else _velocityWithoutBody = value; }
    }

    /// <summary>The car's position minus the finger's when the car was picked up.</summary>
    public Vector2 DragOffset => _dragPointOffset;

    /// <summary>-1 forward (towards +x), +1 backward.</summary>
    public int Direction => _direction;

    /// <summary>True once a track has started the controller.</summary>
    public bool IsOnTrack => _isCurrentScene;

    protected override void OnWake()
    {
        CarLayers.Define();
        instance = this;
        car = Entity;
        rb2d = GetComponent<Body>();
        _carSound = GetComponent<CarSounds>();
        currentMaxSpeed = maxSpeed;
        _screenHalf = (int)Touch.ScreenSize.X / 2;
        if (wheels.Length == 0) wheels = GetComponents<WheelJoint>();
        if (heroAnimation == null) heroAnimation = GetComponentInChildren<HeroAnimation>(true);
    }

    protected override void OnStart() => Start();

    protected override void OnEnabled()
    {
        var sleigh = GetComponent<CarWheelSleighActivator>() ?? Entity.AddComponent<CarWheelSleighActivator>();
        if (SceneName.Contains("City_Xmas", StringComparison.Ordinal)) sleigh.AddSleighTracks();
    }

    protected override void OnDisabled()
    {
        var sleigh = GetComponent<CarWheelSleighActivator>() ?? Entity.AddComponent<CarWheelSleighActivator>();
        if (SceneName != "City_Xmas") sleigh.RemoveSleighTracks();
    }

    protected override void OnDestroyed()
    {
        StopDragCar();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    static string SceneName => CarScene.Name;

    static bool SceneIsTrack => CarScene.IsTrack;

    /// <summary>Prepares the controller for the scene; the race start runs it again after placing the car.</summary>
    public void Start()
    {
        if (SceneIsTrack) _isCurrentScene = true;
        canDragCar = true;
        maxSpeed = SceneName == "City_Xmas" && QualitySetter.quality == "SD" ? ChristmasMaxSpeed : currentMaxSpeed;
        _showSmoke = SceneName != "City_Xmas";
        _mainCamera = Camera.Main;
        _timeWaiting = Clock.Time;
        _wheelsOnRoad = new GetOnRoad?[wheels.Length];
        _smokesOfWheel = new EmissionSettings?[smokeParticles.Length];
        collider2Ds = GetComponentsInChildren<Collider>(true);
        InitSmokeParticles();
        InitWheels();
        if (centerOfMass != null && rb2d != null)
            rb2d.CenterOfMass = new Vector2(centerOfMass.LocalPosition.X, centerOfMass.LocalPosition.Y);
        if (wheels.Length > 0 && wheels[0] != null) _wheelJointFrequency = wheels[0].Suspension.Frequency;
    }

    public void InitSmokeParticles()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            _wheelsOnRoad[i] = wheels[i]?.ConnectedBody?.GetComponent<GetOnRoad>();
            if (i < smokeParticles.Length && smokeParticles[i] != null) _smokesOfWheel[i] = smokeParticles[i].Emission;
        }
    }

    public void InitWheels()
    {
        if (driveUnit == DriveUnit.AllWheelDrive) return;
        string word = driveUnit == DriveUnit.RearWheeDrive ? "Rear" : "Front";
        for (int i = 0; i < wheels.Length; i++)
        {
            if (i < smokeParticles.Length && smokeParticles[i] != null && smokeParticles[i].Entity.Name.Contains(word, StringComparison.Ordinal))
                _targetSmokeEmission = smokeParticles[i].Emission;
            if (wheels[i]?.ConnectedBody is { } body && body.Entity.Name.Contains(word, StringComparison.Ordinal))
                _headWheel = wheels[i];
        }
    }

    protected override void OnFrame() => _pointer.EndOfFrame();

    protected override void OnPhysicsStep()
    {
        var pointer = _pointer.TakeStep();
        if (!_isCurrentScene) return;
        UpdateCarRotation();
        TargetPosition();
        if (wheels.Length < 2 || wheels[0] == null || wheels[1] == null) return;
        if (!_dragging && _showSmoke) ShowSmoke();
        UpdateMouseButtonUp(pointer.Released);
        if (CheckWheelOnRoad()) isDragging = false;
        else if (_dragging) isDragging = true;
        currentTouchPosition = 0;
        if (isInteractive && pointer.Held && EngineStarted && !breaks)
        {
            isPressedInCamera = true;
            StartDragCar();
            if (DragCar()) return;
            UpdateCurrentTouch();
        }
        UpdateHeroAnimation();
        if (Clock.Time - _timeWaiting > 15f)
        {
            heroAnimation?.PlayWait();
            _timeWaiting = Clock.Time;
        }
    }

    bool EngineStarted => _carSound == null || _carSound._startedEngine;

    Vector2 CarVelocity => rb2d != null ? rb2d.Velocity : Vector2.Zero;

    // Touch driving.

    public void UpdateCurrentTouch()
    {
        if (!canDragCar) return;
        float x = Touch.Position.X;
        if (MathF.Abs(CarVelocity.X) <= 4)
        {
            _direction = x > _screenHalf ? -1 : 1;
            if (!(curSpeed * _direction > 0)) curSpeed = 0;
        }
        float strength = x > _screenHalf ? (x - _screenHalf) / _screenHalf : 1 - x / _screenHalf;
        currentTouchPosition = Math.Clamp(strength, 0, 1);
        tmpMaxSpeed = breaks ? 0 : currentTouchPosition * maxSpeed;
        // Backing up to the start of the world, the car slows to a stop at the hill's foot.
        if (_direction == 1 && WorldStart.instance is { } start) tmpMaxSpeed *= start.BackwardShare(RearmostX());
        _tmpCameraAccMaxOffset = currentTouchPosition * cameraAccMaxOffset * _direction;
        if (x > _screenHalf && _direction == -1) Accelerate();
        else if (x < _screenHalf && _direction == -1) Break();
        else if (x < _screenHalf && _direction == 1) Accelerate();
        else if (x > _screenHalf && _direction == 1) Break();
        _timeWaiting = Clock.Time;
    }

    /// <summary>The x of the car's rearmost solid point (its body and wheels).</summary>
    float RearmostX()
    {
        float x = float.PositiveInfinity;
        foreach (var c in collider2Ds)
            if (c != null && !c.IsDestroyed && c.IsLive && !c.IsTrigger) x = MathF.Min(x, c.Bounds.X);
        return float.IsPositiveInfinity(x) ? Transform.Position.X : x;
    }

    public void Accelerate()
    {
        if (CheckWheelOnRoad()) accelerate = true;
        breaks = false;
        float speed = curSpeed + speedUp * _direction;
        if (MathF.Abs(speed) > tmpMaxSpeed) speed = tmpMaxSpeed * _direction;
        _motor = new JointMotor(speed, motorTorque);
        SetValueOnWheel(HeadWheelCannotDrive() ? DriveUnit.AllWheelDrive : driveUnit);
        curSpeed = speed;
    }

    /// <summary>How much faster than the car its rim must run (units a second) for a driven wheel to count as
    /// spinning, how far nose up a climb is (the turn's z, about 11 degrees), and how slow a car all but stands.</summary>
    const float ClimbNoseUp = 0.1f, SpinOver = 2f, StuckSpeed = 2f;

    /// <summary>
    /// True when a car that drives one axle cannot go on with it alone: that wheel spins while the car climbs
    /// forwards or all but stands, or the car all but stands with that wheel off the road and another on it.
    /// On a steep climb the weight leaves the front wheels, and a front-driven car stood spinning at the foot or
    /// rocked up and down the face for ever; the three-axle van, driven by its middle wheel, stuck where a climb
    /// begins (that wheel carries almost nothing there) and in a dip (where it hangs free). Then every wheel drives
    /// until the driven one grips again; elsewhere the car drives as its drive unit says.
    /// </summary>
    bool HeadWheelCannotDrive()
    {
        if (driveUnit == DriveUnit.AllWheelDrive || _direction != -1 || rb2d == null) return false;
        if (_headWheel?.ConnectedBody is not { } wheel || wheel.GetComponent<CircleCollider>() is not { } rim) return false;
        if (!CheckWheelOnRoad()) return false;
        var forward = new Vector2(MathF.Cos(rb2d.Rotation * MathF.PI / 180f), MathF.Sin(rb2d.Rotation * MathF.PI / 180f));
        float speed = Vector2.Dot(rb2d.Velocity, forward);
        bool stuck = MathF.Abs(speed) < StuckSpeed;
        if (wheel.GetComponent<GetOnRoad>() is { onRoad: false }) return stuck;
        float radius = rim.Radius * MathF.Abs(wheel.Transform.LossyScale.X);
        float rimSpeed = -wheel.AngularVelocity * MathF.PI / 180f * radius;
        return rimSpeed - speed > SpinOver && (stuck || _carRotation.Z >= ClimbNoseUp);
    }

    public void Break()
    {
        bool onRoad = CheckWheelOnRoad();
        if (onRoad) breaks = true;
        accelerate = false;
        _motor = new JointMotor(0, breakTorque);
        SetValueOnWheel(DriveUnit.AllWheelDrive);
        curSpeed = 0;
        if (heroAnimation == null) return;
        if (!onRoad) { heroAnimation.StopExitAnim = true; return; }
        float vx = CarVelocity.X;
        heroAnimation.SpeedUp = false;
        if (vx < 2) heroAnimation.StopExitAnim = true;
        if (vx > 20) { heroAnimation.StopExitAnim = false; heroAnimation.PlayStopEnter(); }
    }

    public void SetValueOnWheel(DriveUnit unit)
    {
        if (rb2d != null) rb2d.LinearDrag = 0;
        if (unit == DriveUnit.AllWheelDrive)
        {
            foreach (var joint in wheels) if (joint != null) { joint.Motor = _motor; joint.UseMotor = true; }
            return;
        }
        foreach (var joint in wheels) if (joint != null) joint.UseMotor = false;
        if (_headWheel != null) { _headWheel.Motor = _motor; _headWheel.UseMotor = true; }
    }

    /// <summary>A release lets the car roll out. It is honoured even while driving is locked (a jump pad's
    /// half second, a dragged track object), so a finger lifted then never leaves the motors running.</summary>
    public void UpdateMouseButtonUp(bool released)
    {
        if (!released) return;
        isPressedInCamera = false;
        StopDragCar();
        foreach (var joint in wheels) if (joint != null) joint.UseMotor = false;
        if (rb2d != null) rb2d.LinearDrag = 0.5f;
        accelerate = false;
        breaks = false;
        _timeWaiting = Clock.Time;
    }

    /// <summary>Keeps the car from tipping over: a push back past about 23 degrees, a hard stop at 47 to 60.</summary>
    public void UpdateCarRotation()
    {
        var q = Transform.Rotation;
        // q and -q are the same turn; read it with w >= 0 so that z's sign always tells nose up from nose down.
        if (q.W < 0) q = -q;
        _carRotation = q;
        float z = q.Z, limit;
        // Nose up with every wheel on the road the car is climbing, not tipping: a push then would take the weight
        // off a rear-driven car's driving wheel, and it would spin on the spot at the foot of a steep climb.
        if (z > 0.2f && !AllWheelsOnRoad()) { rb2d?.AddTorque(z * -10f, ForceKind.Impulse); limit = 0.4f; }
        else if (z > 0.2f) limit = 0.4f;
        else if (z < -0.2f && !CheckWheelOnRoad()) { rb2d?.AddTorque(z * -10f, ForceKind.Impulse); limit = 0.4f; }
        else limit = 0.5f;
        float clamped = Math.Clamp(z, -limit, limit);
        if (clamped == z || rb2d == null) return;
        // The turn of the clamped rotation (x, y and w as they were).
        rb2d.Rotation = 2f * MathF.Atan2(clamped, q.W) * 180f / MathF.PI;
    }

    /// <summary>Moves the camera after the car, ahead of it by the touch and back from it by its speed.</summary>
    public void TargetPosition()
    {
        if (_mainCamera == null || _mainCamera.IsDestroyed) { _mainCamera = Camera.Main; if (_mainCamera == null) return; }
        var c = Transform.Position;
        var v = CarVelocity;
        Vector3 target;
        if (_dragging) target = new Vector3(c.X, c.Y, -(FramingDistance(0) ?? cameraMinDistance));
        else
        {
            float ahead = MathX.Lerp(0, _tmpCameraAccMaxOffset, MathF.Abs(v.X) / 120f);
            target = new Vector3(c.X - ahead, c.Y, -(FramingDistance(v.X) ?? MathX.Lerp(cameraMinDistance, cameraMaxDistance, MathF.Abs(v.X / 100f))));
        }
        float k = Math.Clamp(Clock.PhysicsStep * 8f, 0, 1);
        var p = _mainCamera.Transform.Position;
        p = p + (target - p) * k + cameraOffset;
        p = HoldRoadInView(p);
        if (p.Y > cameraMaxTop) p.Y = cameraMaxTop;
        p = HoldCarInView(p, c);
        _mainCamera.Transform.Position = p;
    }

    // Smoke.

    public void ShowSmoke()
    {
        float vx = MathF.Abs(CarVelocity.X);
        if (accelerate && vx < 15 && MathF.Abs(currentTouchPosition) > 0.5f) WheelParticleControl(5, 10, driveUnit);
        else if (breaks && vx > 15) WheelParticleControl(2, 10, DriveUnit.AllWheelDrive);
        else WheelParticleControl(0, 0, DriveUnit.AllWheelDrive);
    }

    public void WheelParticleControl(float _rateOverTime, float _rateOverDis, DriveUnit unit)
    {
        if (unit == DriveUnit.AllWheelDrive)
        {
            for (int i = 0; i < wheels.Length && i < _smokesOfWheel.Length; i++)
            {
                var emission = _smokesOfWheel[i];
                if (emission == null) continue;
                bool onRoad = i < _wheelsOnRoad.Length && _wheelsOnRoad[i] is { } road && road.onRoad;
                emission.RateOverTime = onRoad ? _rateOverTime : 0;
                emission.RateOverDistance = onRoad ? _rateOverDis : 0;
            }
            return;
        }
        if (_targetSmokeEmission == null) return;
        bool some = CheckWheelOnRoad();
        _targetSmokeEmission.RateOverTime = some ? _rateOverTime : 0;
        _targetSmokeEmission.RateOverDistance = some ? _rateOverDis : 0;
    }

    /// <summary>True when every wheel touches the road.</summary>
    public bool AllWheelsOnRoad()
    {
        foreach (var road in _wheelsOnRoad) if (road == null || !road.onRoad) return false;
        return _wheelsOnRoad.Length > 0;
    }

    /// <summary>True when at least one wheel touches the road.</summary>
    public bool CheckWheelOnRoad()
    {
        foreach (var road in _wheelsOnRoad) if (road != null && road.onRoad) return true;
        return false;
    }

    // The driver.

    public void UpdateHeroAnimation()
    {
        if (heroAnimation == null) return;
        var v = CarVelocity;
        heroAnimation.SpeedUp = v.X >= 25;
        heroAnimation.LookBack = v.X <= -5;
        heroAnimation.PlayHighSpeed(v.X >= 42);
        heroAnimation.StopExitAnim = true;
        if (v.Y < -25 && CheckWheelOnRoad())
        {
            heroAnimation.PlayStun();
            _carSound?.PlaySoundOnDrop();
        }
    }
}
