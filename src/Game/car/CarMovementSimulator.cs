using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>Which way a showcase car is pushed.</summary>
public enum CarSimulationDirection
{
    Back = 0,
    Front = 1,
}

/// <summary>
/// Makes a car on show move like a toy on its own body: its wheels and tread turn as its list scrolls, the list's
/// drag leans it, a tap hops it, and it never drifts sideways out of its place (every frame its local x goes back
/// to where it started, and its lean stays within about 17 degrees). In a garage it also carries the constant
/// torque of the garage's drives.
/// </summary>
public sealed partial class CarMovementSimulator : Behaviour
{
    /// <summary>The largest push that a scroll's speed gives the body.</summary>
    public const float MaxScrollVelocity = 4000;

    /// <summary>The largest z of the rotation quaternion (a lean of about 17 degrees either way).</summary>
    public const float MaxLean = 0.15f;

    public float selectForceTorque = 4000;
    /// <summary>How far above its start height (world units) the car may still be pushed up.</summary>
    public float upLimit = 5;
    public int forwardTorque;
    public int backTorque;

    [NotContent] public ConstantForce? _constantForce2D;
    [NotContent] public Body? _carRigidbody2D;
    [NotContent] public Vector2 _startLocalPosition;
    [NotContent] public readonly List<Transform> _wheels = new();
    [NotContent] public bool _initialized;

    /// <summary>The car's tread, when it has one: its material's "_MainTex" offset runs the belt.</summary>
    [NotContent] public MoveTrack? _track;
    [NotContent] public Vector2 curTextureOffset;
    [NotContent] public CarWheel? currentCarWheel;

    static CarMovementSimulator? _instance;

    /// <summary>The simulator set up last; a destroyed one reads as none.</summary>
    public static CarMovementSimulator? instance
    {
        get => _instance is { IsDestroyed: false } s ? s : null;
        set => _instance = value;
    }

    public void Initialize()
    {
        currentCarWheel = GetComponent<CarWheel>();
        _track = GetComponent<MoveTrack>();
        if (_track?.trackMaterial != null) curTextureOffset = _track.trackMaterial.GetTextureOffset(Material.MainTextureName);
        _constantForce2D = GetComponent<ConstantForce>() ?? Entity.AddComponent<ConstantForce>();
        _carRigidbody2D = GetComponent<Body>();
        if (currentCarWheel?.centerOfMass != null && _carRigidbody2D != null)
        {
            var c = currentCarWheel.centerOfMass.LocalPosition;
            _carRigidbody2D.CenterOfMass = new Vector2(c.X, c.Y);
        }
        if (!CarScene.Name.Contains("OutDoor", StringComparison.Ordinal)) UseGarageTorques();
        _wheels.Clear();
        var joints = currentCarWheel != null && currentCarWheel.wheels.Length > 0 ? currentCarWheel.wheels : GetComponents<WheelJoint>();
        foreach (var joint in joints)
            if (joint?.ConnectedBody != null) _wheels.Add(joint.ConnectedBody.Transform);
        var local = Transform.LocalPosition;
        _startLocalPosition = new Vector2(local.X, local.Y);
        instance = this;
        _initialized = true;
    }

    /// <summary>Pushes the body round by the scroll's speed (clamped to ±4000) over its mass.</summary>
    public void Torque(CarSimulationDirection carSimulationDirection, float velocity)
    {
        if (_carRigidbody2D == null) return;
        // A body without mass takes no push (and never an endless one).
        float mass = _carRigidbody2D.Mass;
        if (!(mass > 0)) return;
        _carRigidbody2D.AddTorque(Math.Clamp(velocity, -MaxScrollVelocity, MaxScrollVelocity) / (mass * 1.2f));
    }

    /// <summary>Pushes the car up, unless it is already <see cref="upLimit"/> above where it started. The limit is
    /// in world units, whatever the scale of the car's parent (a car list counts its own units in screen pixels).</summary>
    public void AddUpForce(float value)
    {
        if (_carRigidbody2D == null) return;
        float parentScale = Transform.Parent != null ? Transform.Parent.LossyScale.Y : 1;
        if ((Transform.LocalPosition.Y - _startLocalPosition.Y) * parentScale < upLimit) _carRigidbody2D.AddForce(new Vector2(0, value));
    }

    /// <summary>The hop of a car that the child picks.</summary>
    public void SimulateSelection() => AddUpForce(selectForceTorque);

    /// <summary>Runs the tread belt by three times the movement, forwards or back.</summary>
    public void DriveTrack(CarSimulationDirection carSimulationDirection, float velocity)
    {
        if (_track == null) return;
        float d = MathF.Abs(velocity * 3);
        curTextureOffset.X += carSimulationDirection == CarSimulationDirection.Front ? d : -d;
        _track.trackMaterial?.SetTextureOffset(Material.MainTextureName, curTextureOffset);
    }

    /// <summary>Turns every wheel by 100 degrees for each unit given.</summary>
    public void RotateWheels(float angularSpeed)
    {
        if (_carRigidbody2D == null) return;
        foreach (var wheel in _wheels)
            if (wheel != null && !wheel.IsDestroyed) wheel.RotateZ(angularSpeed * 100);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnFrame()
    {
        if (!_initialized) return;
        var rotation = Transform.Rotation;
        if (MathF.Abs(rotation.Z) > MaxLean)
        {
            // The lean stops at its limit: z held there, w taking up the rest of the unit length.
            float z = Math.Clamp(rotation.Z, -MaxLean, MaxLean);
            float w = MathF.Sqrt(MathF.Max(0, 1 - z * z - rotation.X * rotation.X - rotation.Y * rotation.Y));
            Transform.Rotation = new Quaternion(rotation.X, rotation.Y, z, rotation.W < 0 ? -w : w);
        }
        var local = Transform.LocalPosition;
        if (local.X != _startLocalPosition.X) Transform.LocalPosition = local with { X = _startLocalPosition.X };
    }
}

/// <summary>
/// Turns the scrolling of a car list into the motion of its cars: each move of the list's content rolls every
/// car's wheels and tread by the distance it moved and, while the finger is down, leans the cars by the list's
/// speed.
/// </summary>
public sealed class CarsListAnimator : Behaviour
{
    /// <summary>The list's content (whose world x is measured) and its speed.</summary>
    public Engine.UI.ScrollView? carsListRect;

    [NotContent] public CarMovementSimulator[] _carMovementSimulators = Array.Empty<CarMovementSimulator>();
    [NotContent] public float _lastNormalizedPosition;
    [NotContent] public bool isInitialized;

    /// <summary>Finds the simulators of the list's cars, active or not; once only.</summary>
    public void Initialize()
    {
        if (isInitialized) return;
        _carMovementSimulators = GetComponentsInChildren<CarMovementSimulator>(true);
        isInitialized = true;
    }

    /// <summary>How far the content moved in x since the last call.</summary>
    public float VelocityContent()
    {
        float x = carsListRect?.Content != null ? carsListRect.Content.Transform.Position.X : 0;
        float d = x - _lastNormalizedPosition;
        _lastNormalizedPosition = x;
        return d;
    }

    public void OnScrollValueChange()
    {
        Initialize();
        if (_carMovementSimulators.Length == 0) return;
        float d = VelocityContent();
        SimulateCars(-d, d > 0 ? CarSimulationDirection.Front : CarSimulationDirection.Back);
    }

    public void SimulateCars(float delta, CarSimulationDirection carSimulationDirection)
    {
        Initialize();
        float velocity = carsListRect != null ? carsListRect.Velocity.X : 0;
        foreach (var simulator in _carMovementSimulators)
        {
            if (simulator == null) continue;
            if (Touch.IsHeld) simulator.Torque(CarSimulationDirection.Back, velocity);
            simulator.DriveTrack(carSimulationDirection, delta);
            simulator.RotateWheels(delta);
        }
    }
}
