using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// The loop: when its entry trigger calls <see cref="EnterLoop"/> the car is carried around on the loop's own
/// path (two halves, swapped half-way by <see cref="ChangeCollider"/>), touch driving rests and the camera closes
/// in; <see cref="ExitLoop"/> gives the car back. The car is given back too when it leaves the loop any other
/// way (it drops off or is carried out), at the finish, and when the loop's piece or scene goes.
/// </summary>
public sealed class LoopScript : Behaviour
{
    /// <summary>The two halves of the path (any 2D colliders; an edge along the inside of the ring).</summary>
    public Collider? firstPc;
    public Collider? secondPc;

    /// <summary>How far from the loop's centre the car counts as gone from it.</summary>
    public float leaveDistance = 9f;

    /// <summary>How long a ride around may last before the car is given back (it fell back off the wall).</summary>
    public float longestRide = 5f;

    /// <summary>The least speed at which the loop carries the car along its path (the wheels' springs soak up
    /// much of what the car brings in).</summary>
    public float carrySpeed = 13f;

    float _enteredAt;

    CarWheel? _car;
    Camera? _camera;
    Sound? _heroSound;
    Routine? _clampCamera;
    bool _inLoop;

    public bool InLoop => _inLoop;

    protected override void OnStart()
    {
        _car = CarWheel.instance;
        _camera = Camera.Main;
        _heroSound = GetComponent<Sound>();
        SwitchPaths(false, false);
    }

    CarWheel? Car => _car is { IsDestroyed: false } ? _car : _car = CarWheel.instance;

    void SwitchPaths(bool first, bool second)
    {
        if (firstPc != null) firstPc.Enabled = first;
        if (secondPc != null) secondPc.Enabled = second;
    }

    public void EnterLoop()
    {
        var car = Car;
        var body = car?.rb2d;
        if (car == null || body == null || firstPc == null) return;
        if (firstPc.Enabled) return;
        if (DragableObjects.instance is { isDragging: true }) return;
        if (body.Velocity.X < 0 || car.IsDragging()) return;

        _inLoop = true;
        _enteredAt = Clock.Time;
        car.onCarInLoop?.Invoke();
        car.StopDragCar();
        foreach (var joint in car.wheels) if (joint != null) joint.UseMotor = false;
        car.WheelParticleControl(0, 0, CarWheel.DriveUnit.AllWheelDrive);
        car.accelerate = true;
        car.breaks = false;
        car.Enabled = false;
        SwitchPaths(true, false);
        body.Rotation = 0;
        body.AngularVelocity = 0;
        car.Transform.LocalEulerAngles = Vector3.Zero;
        if (body.Velocity.X < 5)
        {
            body.Velocity = Vector2.Zero;
            body.AddForce(new Vector2(50, -100), ForceKind.Impulse);
        }
        StopRoutine(_clampCamera);
        _clampCamera = StartRoutine(ClampCameraToCar());
    }

    /// <summary>The camera closes in on the car, a fraction of the way each physics step.</summary>
    public IEnumerator ClampCameraToCar()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            _camera ??= Camera.Main;
            var car = Car;
            if (_camera == null || car == null) continue;
            var target = new Vector3(car.Transform.Position.X, car.Transform.Position.Y, -15);
            float k = Math.Clamp(Clock.Delta * 4, 0, 1);
            var at = _camera.Transform.Position;
            _camera.Transform.Position = at + (target - at) * k;
        }
    }

    public void ChangeCollider()
    {
        if (firstPc == null || !firstPc.Enabled) return;
        SwitchPaths(false, true);
    }

    public void ExitLoop() => Leave(giveTouchBack: true);

    /// <summary>Ends the loop; at the finish the car stays with the finish's autopilot.</summary>
    void Leave(bool giveTouchBack)
    {
        if (!_inLoop) return;
        SwitchPaths(false, false);
        if (Car is { } car)
        {
            if (giveTouchBack) car.Enabled = true;
            car.accelerate = false;
        }
        _inLoop = false;
        StopRoutine(_clampCamera);
        _clampCamera = null;
    }

    /// <summary>A shout from the driver when the car is turned well over (more than about 23 degrees).</summary>
    public void PlayHeroSound()
    {
        var car = Car;
        if (car == null || _heroSound == null) return;
        float z = car.Transform.Rotation.Z;
        if (z > -0.2f && z < 0.2f) return;
        _heroSound.PlaySoundClip(Rng.Range(0, 2));
    }

    protected override void OnPhysicsStep()
    {
        if (!_inLoop) return;
        var car = Car;
        bool gone = car == null || !car.Entity.ActiveInHierarchy
            || Vector2.Distance(new Vector2(car.Transform.Position.X, car.Transform.Position.Y), new Vector2(Transform.Position.X, Transform.Position.Y)) > leaveDistance
            || Clock.Time - _enteredAt > longestRide;
        if (gone) { ExitLoop(); return; }
        var body = car!.rb2d;
        if (body == null) return;
        float speed = body.Velocity.Length();
        if (speed > 0.5f && speed < carrySpeed) body.Velocity *= carrySpeed / speed;
    }

    protected override void OnEnabled() => EndOfRace.DisableComponents += OnFinish;

    void OnFinish() => Leave(giveTouchBack: false);

    protected override void OnDisabled()
    {
        EndOfRace.DisableComponents -= OnFinish;
        ExitLoop();
    }

    protected override void OnDestroyed()
    {
        EndOfRace.DisableComponents -= OnFinish;
        ExitLoop();
    }
}
