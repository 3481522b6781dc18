using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka;

// Lifting the car by its body: a spring from a point under the finger to the car.
public sealed partial class CarWheel
{
    /// <summary>The point on the plane z = 0 under the pointer, through the main camera.</summary>
    public Vector3 GetMousePoint()
    {
        var ray = PointerRay();
        return ray.IntersectPlaneZ(0, out var p) ? p : new Vector3(ray.Origin.X, ray.Origin.Y, 0);
    }

    Ray PointerRay() => _mainCamera != null ? _mainCamera.ScreenRay(Touch.Position) : Touch.ScreenRay(Touch.Position);

    /// <summary>Runs every step while the pointer is held on a drivable car: hangs the car from the finger on a
    /// target joint (a soft spring to the finger) when the topmost collider under the pointer is the car body's.</summary>
    public void StartDragCar()
    {
        if (_mainCamera == null || _mainCamera.IsDestroyed || !canDragCar) return;
        var p = GetMousePoint();
        var origin = new Vector2(p.X, p.Y);
        // The car is lifted only by a finger that is on its body (a cast along the view direction would catch
        // the car from a finger beside it).
        var hit = WorldPointer.ColliderUnder(Touch.Position);
        if (hit == null || !hit.CompareTag(CarLayers.CarTag)) return;
        _dragCar = hit.AttachedBody;
        if (_dragCar == null) return;
        if (_dragJoint == null || _dragJoint.IsDestroyed || _dragJoint.Entity != _dragCar.Entity)
        {
            // The finger holds the car by its centre of mass, so lifting it does not turn it, and the car keeps
            // the offset from the finger that it had when it was picked up.
            _dragPointOffset = _dragCar.Position - origin;
            _dragJoint = _dragCar.Entity.AddComponent<TargetJoint>();
            _dragJoint.Anchor = _dragCar.CenterOfMass;
            _dragJoint.Frequency = DragFrequency;
            _dragJoint.Damping = DragDamping;
            _dragJoint.MaxForce = DragForcePerMass * HangingMass();
        }
        _dragJoint.Target = DragTarget(origin);
        if (wheels.Length > 0 && wheels[0] != null)
        {
            var first = wheels[0].Suspension;
            foreach (var joint in wheels) if (joint != null) joint.Suspension = new WheelSuspension(25, first.Damping, first.Angle);
        }
        _dragging = true;
    }

    /// <summary>Where the finger wants the car's centre of mass: under the finger as it was picked up.</summary>
    /// <summary>Where the finger wants the car's centre of mass: under the finger as it was picked up, but never
    /// more than <see cref="MaxLift"/> over the road, so that the car and the road stay on the screen together.</summary>
    Vector2 DragTarget(Vector2 finger)
    {
        var target = finger + _dragPointOffset + (_dragCar != null ? _dragCar.WorldCenterOfMass - _dragCar.Position : Vector2.Zero);
        if (GroundUnderCar() is float ground && target.Y > ground + MaxLift) target.Y = ground + MaxLift;
        return target;
    }

    /// <summary>The spring's stiffness (Hz) and damping, and the pull it may use per unit of the car's mass
    /// (four times gravity: enough to lift the car briskly, not enough to fling it).</summary>
    const float DragFrequency = 2f, DragDamping = 0.6f, DragForcePerMass = 40f;

    /// <summary>The car body's mass with its wheels.</summary>
    float HangingMass()
    {
        float mass = _dragCar?.Mass ?? 1;
        foreach (var joint in wheels) if (joint?.ConnectedBody is { } body) mass += body.Mass;
        return mass;
    }

    /// <summary>While the car hangs: no driving, no smoke, the car turned upright and its speed held in
    /// bounds; pulling it backwards turns its driving direction. False when not dragging.</summary>
    public bool DragCar()
    {
        if (!_dragging || _dragCar == null || _dragCar.IsDestroyed) return false;
        accelerate = false;
        breaks = false;
        foreach (var road in _wheelsOnRoad) if (road != null) road.onRoad = false;
        WheelParticleControl(0, 0, DriveUnit.AllWheelDrive);
        if (heroAnimation != null)
        {
            heroAnimation.StopExitAnim = true;
            heroAnimation.SpeedUp = false;
            heroAnimation.LookBack = false;
        }
        _dragCar.AngularVelocity = 0;
        _dragCar.Rotation = MathX.Lerp(SignedAngle(_dragCar.Rotation), 0, Clock.PhysicsStep * 5);
        var finger = GetMousePoint();
        if (_dragJoint != null && !_dragJoint.IsDestroyed) _dragJoint.Target = DragTarget(new Vector2(finger.X, finger.Y));
        var v = _dragCar.Velocity;
        if (MathF.Abs(v.X) > 35) v.X = 35 * MathF.Sign(v.X);
        if (MathF.Abs(v.Y) > 20) v.Y = 20 * MathF.Sign(v.Y);
        if (v != _dragCar.Velocity) _dragCar.Velocity = v;
        float x = _dragCar.Position.X;
        if (x < _dragLastPos && _direction == -1) _direction = 1;
        else if (x > _dragLastPos && _direction == 1) _direction = -1;
        _dragLastPos = x;
        float vy = CarVelocity.Y;
        if (vy > 15) heroAnimation?.PlayScary(0);
        else if (vy < -15) heroAnimation?.PlayScary(1);
        return true;
    }

    /// <summary>Lets the car go: the spring lets go and the wheels get their own suspension back.</summary>
    public void StopDragCar()
    {
        isDragging = false;
        if (!_dragging) return;
        if (_dragCar != null && !_dragCar.IsDestroyed && _dragCar.Kind == BodyKind.Kinematic) _dragCar.Kind = BodyKind.Dynamic;
        _dragging = false;
        if (_dragJoint != null && !_dragJoint.IsDestroyed) EngineObject.Destroy(_dragJoint);
        _dragJoint = null;
        foreach (var joint in wheels)
            if (joint != null) joint.Suspension = joint.Suspension with { Frequency = _wheelJointFrequency };
    }

    /// <summary>An angle in degrees brought to -180..180.</summary>
    static float SignedAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180) a -= 360;
        else if (a < -180) a += 360;
        return a;
    }

    /// <summary>True while the car hangs on the drag spring.</summary>
    public bool IsDragging() => _dragging;
}
