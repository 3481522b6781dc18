using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>Which way a showcase car is pushed.</summary>
public enum CarSimulationDirection
{
    Back = 0,
    Front = 1,
}

/// <summary>
/// Makes a car that stands on show move like a physical toy on its own body: it leans and hops in a car list
/// and rocks while the garage drives between rooms, but never drifts sideways out of its place.
/// </summary>
public sealed partial class CarMovementSimulator : Behaviour
{
    /// <summary>The upward force of the hop when the car is chosen.</summary>
    public float selectForceTorque = 4000;

    /// <summary>How far above its start height the car may still be pushed up.</summary>
    public float upLimit = 5;

    /// <summary>The torque of a push to the front; the garage's when outside the car list.</summary>
    public int forwardTorque;

    /// <summary>The torque of a push to the back; the garage's when outside the car list.</summary>
    public int backTorque;

    ConstantForce? _constantForce2D;
    Body? _carRigidbody2D;
    Vector2 _startLocalPosition;
    readonly List<Transform> _wheels = new();
    bool _initialized;
    [Engine.Content.NotContent] public CarWheel? currentCarWheel;

    static CarMovementSimulator? _instance;

    /// <summary>The simulator initialised last; a destroyed one reads as none.</summary>
    public static CarMovementSimulator? instance
    {
        get => _instance is { IsDestroyed: false } s ? s : null;
        set => _instance = value;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Sets the simulator up on its car: its constant force, body and wheels, and its start place.</summary>
    public void Initialize()
    {
        currentCarWheel = GetComponent<CarWheel>();
        _constantForce2D = GetComponent<ConstantForce>() ?? Entity.AddComponent<ConstantForce>();
        _carRigidbody2D = GetComponent<Body>();
        if (currentCarWheel?.centerOfMass != null && _carRigidbody2D != null)
        {
            var c = currentCarWheel.centerOfMass.LocalPosition;
            _carRigidbody2D.CenterOfMass = new Vector2(c.X, c.Y);
        }
        if (!CarScene.Name.Contains("OutDoor", StringComparison.Ordinal)) UseGarageTorques();
        _wheels.Clear();
        if (currentCarWheel != null)
            foreach (var joint in currentCarWheel.wheels)
                if (joint?.ConnectedBody != null) _wheels.Add(joint.ConnectedBody.Transform);
        var p = Transform.LocalPosition;
        _startLocalPosition = new Vector2(p.X, p.Y);
        instance = this;
        _initialized = true;
    }

    /// <summary>A push from a scroll: the velocity, clamped to ±4000, over the body's mass × 1.2.</summary>
    public void Torque(CarSimulationDirection carSimulationDirection, float velocity)
    {
        if (_carRigidbody2D == null) return;
        _carRigidbody2D.AddTorque(Math.Clamp(velocity, -4000f, 4000f) / (_carRigidbody2D.Mass * 1.2f));
    }

    /// <summary>An upward push, unless the car already stands more than <see cref="upLimit"/> above its start.</summary>
    public void AddUpForce(float value)
    {
        if (_carRigidbody2D == null) return;
        if (Transform.LocalPosition.Y < _startLocalPosition.Y + upLimit) _carRigidbody2D.AddForce(new Vector2(0, value));
    }

    /// <summary>The hop of a chosen car.</summary>
    public void SimulateSelection() => AddUpForce(selectForceTorque);

    /// <summary>Turns every wheel by <paramref name="angularSpeed"/> × 100 degrees.</summary>
    public void RotateWheels(float angularSpeed)
    {
        if (_carRigidbody2D == null) return;
        foreach (var wheel in _wheels) wheel.LocalAngle += angularSpeed * 100;
    }

    protected override void OnFrame()
    {
        if (!_initialized) return;
        var r = Transform.LocalRotation;
        Transform.LocalRotation = new Quaternion(r.X, r.Y, Math.Clamp(r.Z, -0.15f, 0.15f), r.W);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_startLocalPosition.X, p.Y, p.Z);
    }
}
