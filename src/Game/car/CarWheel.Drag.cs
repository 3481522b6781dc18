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

    /// <summary>Runs every step while the pointer is held on a drivable car: hangs the car on the spring when
    /// the pointer is on the car body.</summary>
    public void StartDragCar()
    {
        if (_mainCamera == null || _mainCamera.IsDestroyed || !canDragCar) return;
        var p = GetMousePoint();
        var direction = PointerRay().Direction;
        var origin = new Vector2(p.X, p.Y);
        var along = new Vector2(direction.X, direction.Y);
        Collider? hit = along.LengthSquared() < 1e-8f
            ? WorldPhysics.OverlapPoint(origin)
            : WorldPhysics.Raycast(origin, Vector2.Normalize(along))?.Collider;
        if (hit == null || !hit.CompareTag(CarLayers.CarTag)) return;
        _dragCar = hit.AttachedBody;
        if (_dragCar == null) return;
        if (_dragPoint == null || _dragPoint.IsDestroyed || _dragSpringJoint == null || _dragSpringJoint.IsDestroyed)
        {
            _dragPoint = new Entity("DragPoint");
            _dragPoint.Transform.Position = GetMousePoint();
            _dragPointOffset = _dragCar.Position - new Vector2(_dragPoint.Transform.Position.X, _dragPoint.Transform.Position.Y);
            var body = _dragPoint.AddComponent<Body>();
            body.Kind = BodyKind.Kinematic;
            _dragSpringJoint = _dragPoint.AddComponent<SpringJoint>();
        }
        _dragSpringJoint.Distance = 1;
        _dragSpringJoint.Frequency = 1;
        _dragSpringJoint.AutoDistance = false;
        _dragSpringJoint.ConnectedBody = _dragCar;
        _dragSpringJoint.ConnectedAnchor = DragAnchor();
        if (wheels.Length > 0 && wheels[0] != null)
        {
            var first = wheels[0].Suspension;
            foreach (var joint in wheels) if (joint != null) joint.Suspension = new WheelSuspension(25, first.Damping, first.Angle);
        }
        _dragging = true;
    }

    Vector2 DragAnchor()
    {
        var point = _dragPoint!.Transform.Position;
        return _dragCar!.Position - new Vector2(point.X, point.Y) - _dragPointOffset;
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
        _dragCar.Rotation = MathX.Lerp(_dragCar.Rotation, 0, Clock.PhysicsStep * 5);
        if (_dragPoint != null) _dragPoint.GetComponent<Body>()!.Position = new Vector2(GetMousePoint().X, GetMousePoint().Y);
        if (_dragSpringJoint != null) _dragSpringJoint.ConnectedAnchor = DragAnchor();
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
        if (_dragSpringJoint != null && !_dragSpringJoint.IsDestroyed) _dragSpringJoint.ConnectedBody = null;
        foreach (var joint in wheels)
            if (joint != null) joint.Suspension = joint.Suspension with { Frequency = _wheelJointFrequency };
    }

    /// <summary>True while the car hangs on the drag spring.</summary>
    public bool IsDragging() => _dragging;
}
