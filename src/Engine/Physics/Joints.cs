using System.Numerics;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;
using NJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using NWheelJoint = nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint;
using NDistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using NMouseJoint = nkast.Aether.Physics2D.Dynamics.Joints.FixedMouseJoint;
using NWeldJoint = nkast.Aether.Physics2D.Dynamics.Joints.WeldJoint;

namespace Trekka.Engine.Physics;

/// <summary>
/// A link between the body on this object and a connected body (or a fixed point of the world when there is
/// none). Anchors are in the local space of their body. A disabled joint holds nothing.
/// </summary>
public abstract class Joint : Behaviour
{
    internal NJoint? Native;
    internal bool Dirty = true;
    Body? connected;
    Vector2 anchor, connectedAnchor;
    bool autoConnectedAnchor = true, collideConnected;
    // An automatic connected anchor is taken once, when the joint is first made on its bodies, and kept: a
    // joint switched off and on again (a car put away and brought back) holds its bodies as they first stood,
    // not as the forces of the moment had pushed them.
    bool connectedAnchorTaken;

    /// <summary>The body on this object that the joint belongs to.</summary>
    public Body? Body => GetComponent<Body>();

    public Body? ConnectedBody { get => connected; set { if (ReferenceEquals(connected, value)) return; connected = value; connectedAnchorTaken = false; Dirty = true; } }

    /// <summary>Where the joint holds this object's body, in its local space.</summary>
    public Vector2 Anchor { get => anchor; set { anchor = value; connectedAnchorTaken = false; Dirty = true; } }

    /// <summary>Where the joint holds the connected body, in its local space (world space without one).</summary>
    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; autoConnectedAnchor = false; if (!ApplyConnectedAnchor()) Dirty = true; }
    }

    /// <summary>On: the connected anchor is taken where the anchor stands when the joint is first made on its
    /// bodies (and again after the anchor or the connected body changes); a joint made anew after being switched
    /// off keeps it.</summary>
    public bool AutoConnectedAnchor { get => autoConnectedAnchor; set { autoConnectedAnchor = value; connectedAnchorTaken = false; Dirty = true; } }

    /// <summary>Whether the two linked bodies still collide with each other.</summary>
    public bool CollideConnected { get => collideConnected; set { collideConnected = value; if (Native != null) Native.CollideConnected = value; } }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsLive => Native != null;

    /// <summary>The force the joint applied in the last step.</summary>
    public Vector2 ReactionForce => Native != null ? Native.GetReactionForce(1f / Clock.PhysicsStep).ToNumerics() : Vector2.Zero;

    public float ReactionTorque => Native?.GetReactionTorque(1f / Clock.PhysicsStep) ?? 0f;

    protected override void OnEnabled() => Dirty = true;
    protected override void OnDisabled() => Dirty = true;

    internal Vector2 WorldAnchor(NBody own) => own.GetWorldPoint(anchor.ToAether()).ToNumerics();

    internal Vector2 ResolveConnectedAnchor(NBody own, NBody other, bool otherIsGround)
    {
        if (autoConnectedAnchor && !connectedAnchorTaken)
        {
            var world = WorldAnchor(own);
            connectedAnchor = otherIsGround ? world : other.GetLocalPoint(world.ToAether()).ToNumerics();
            connectedAnchorTaken = true;
        }
        return connectedAnchor;
    }

    /// <summary>Moves the connected anchor of a live joint in place; false when the joint must be rebuilt.</summary>
    internal virtual bool ApplyConnectedAnchor() => Native == null;

    internal abstract NJoint Create(NBody own, NBody other, bool otherIsGround);

    internal void Configure(NJoint joint)
    {
        joint.CollideConnected = collideConnected;
        joint.Tag = this;
        Native = joint;
        Configured();
    }

    /// <summary>Copies the joint's settings to a freshly made native joint.</summary>
    internal virtual void Configured() { }
}

/// <summary>A motor setting: speed in degrees a second and the largest torque it may use.</summary>
public readonly record struct JointMotor(float Speed, float MaxTorque);

/// <summary>Suspension of a wheel: spring frequency (Hz), damping ratio and the axis angle in degrees.</summary>
public readonly record struct WheelSuspension(float Frequency, float Damping, float Angle);

/// <summary>
/// A wheel on a suspension axis: the connected body (the wheel) turns freely about the anchor and springs along
/// the axis. The motor turns the wheel; a negative speed turns it clockwise, which rolls a car towards +x.
/// </summary>
public sealed class WheelJoint : Joint
{
    /// <summary>The stiffest spring the 0.02 s step can hold (half the step rate).</summary>
    public const float StiffestFrequency = 25f;

    JointMotor motor = new(0, 10000);
    bool useMotor;
    WheelSuspension suspension = new(2f, 0.7f, 90f);

    NWheelJoint? Wheel => Native as NWheelJoint;

    public JointMotor Motor { get => motor; set { motor = value; Apply(); } }

    /// <summary>Motor speed in degrees a second.</summary>
    public float MotorSpeed { get => motor.Speed; set => Motor = motor with { Speed = value }; }

    public float MaxMotorTorque { get => motor.MaxTorque; set => Motor = motor with { MaxTorque = Math.Max(0, value) }; }

    public bool UseMotor { get => useMotor; set { useMotor = value; Apply(); } }

    /// <summary>
    /// The suspension. A frequency of 0 or less would leave the wheel sliding freely along its axis, so it is
    /// taken as the stiffest spring the step can hold.
    /// </summary>
    public WheelSuspension Suspension
    {
        get => suspension;
        set
        {
            bool angleChanged = value.Angle != suspension.Angle;
            suspension = value with { Damping = Math.Max(0, value.Damping) };
            if (angleChanged) Dirty = true; else Apply();
        }
    }

    /// <summary>The wheel's turning speed relative to the body, degrees a second.</summary>
    public float JointSpeed => Wheel != null ? AetherConvert.ToDegrees(Wheel.JointSpeed) : 0f;

    /// <summary>How far the wheel stands out along its axis from the anchor.</summary>
    public float JointTranslation => Wheel?.JointTranslation ?? 0f;

    public float MotorTorque => Wheel?.GetMotorTorque(1f / Clock.PhysicsStep) ?? 0f;

    internal static float EffectiveFrequency(float frequency) =>
        frequency <= 0 ? StiffestFrequency : Math.Min(frequency, StiffestFrequency);

    void Apply()
    {
        var w = Wheel;
        if (w == null) return;
        w.MotorSpeed = AetherConvert.ToRadians(motor.Speed);
        w.MaxMotorTorque = motor.MaxTorque;
        w.MotorEnabled = useMotor;
        w.Frequency = EffectiveFrequency(suspension.Frequency);
        w.DampingRatio = suspension.Damping;
    }

    internal override NJoint Create(NBody own, NBody other, bool otherIsGround)
    {
        var world = WorldAnchor(own);
        float a = AetherConvert.ToRadians(suspension.Angle);
        var axis = own.GetWorldVector(new Vector2(MathF.Cos(a), MathF.Sin(a)).ToAether());
        var joint = new NWheelJoint(own, other, world.ToAether(), axis, true);
        joint.LocalAnchorB = ResolveConnectedAnchor(own, other, otherIsGround).ToAether();
        return joint;
    }

    internal override bool ApplyConnectedAnchor()
    {
        if (Wheel == null) return true;
        Wheel.LocalAnchorB = ConnectedAnchor.ToAether();
        return true;
    }

    internal override void Configured() => Apply();
}

/// <summary>A spring that keeps the two anchors <see cref="Distance"/> apart.</summary>
public sealed class SpringJoint : Joint
{
    float distance = 1f, frequency = 1f, damping;
    bool autoDistance = true;

    NDistanceJoint? Spring => Native as NDistanceJoint;

    public float Distance { get => distance; set { distance = Math.Max(0.005f, value); autoDistance = false; if (Spring != null) Spring.Length = distance; } }

    /// <summary>On: the distance is taken from the anchors when the joint is made.</summary>
    public bool AutoDistance { get => autoDistance; set { autoDistance = value; Dirty = true; } }

    /// <summary>Spring frequency in Hz; 0 makes the link rigid.</summary>
    public float Frequency { get => frequency; set { frequency = Math.Max(0, value); if (Spring != null) Spring.Frequency = frequency; } }

    public float Damping { get => damping; set { damping = Math.Max(0, value); if (Spring != null) Spring.DampingRatio = damping; } }

    internal override NJoint Create(NBody own, NBody other, bool otherIsGround)
    {
        var a = WorldAnchor(own);
        var local = ResolveConnectedAnchor(own, other, otherIsGround);
        var b = otherIsGround ? local : other.GetWorldPoint(local.ToAether()).ToNumerics();
        var joint = new NDistanceJoint(own, other, a.ToAether(), b.ToAether(), true);
        if (autoDistance) distance = Math.Max(0.005f, Vector2.Distance(a, b));
        return joint;
    }

    internal override bool ApplyConnectedAnchor()
    {
        if (Spring == null) return true;
        if (ReferenceEquals(Spring.BodyB, PhysicsWorld.Current?.Ground)) Spring.WorldAnchorB = ConnectedAnchor.ToAether();
        else Spring.LocalAnchorB = ConnectedAnchor.ToAether();
        return true;
    }

    internal override void Configured()
    {
        var s = Spring!;
        s.Length = distance;
        s.Frequency = frequency;
        s.DampingRatio = damping;
    }
}

/// <summary>Pulls the anchor of this object's body towards a world <see cref="Target"/> (dragging by a finger).</summary>
public sealed class TargetJoint : Joint
{
    Vector2 target;
    bool targetSet;
    float maxForce = 1000f, frequency = 5f, damping = 1f;

    NMouseJoint? Mouse => Native as NMouseJoint;

    /// <summary>The world point the anchor is pulled to; until set, where the anchor stood.</summary>
    public Vector2 Target
    {
        get => targetSet ? target : (Body?.LocalToWorldPoint(Anchor) ?? Vector2.Zero);
        set { target = value; targetSet = true; if (Mouse != null) { Mouse.WorldAnchorB = value.ToAether(); Mouse.BodyA.Awake = true; } }
    }

    public float MaxForce { get => maxForce; set { maxForce = Math.Max(0, value); if (Mouse != null) Mouse.MaxForce = maxForce; } }
    public float Frequency { get => frequency; set { frequency = Math.Max(0.01f, value); if (Mouse != null) Mouse.Frequency = frequency; } }
    public float Damping { get => damping; set { damping = Math.Max(0, value); if (Mouse != null) Mouse.DampingRatio = damping; } }

    internal override NJoint Create(NBody own, NBody other, bool otherIsGround)
    {
        var world = WorldAnchor(own);
        var joint = new NMouseJoint(own, world.ToAether());
        if (!targetSet) { target = world; targetSet = true; }
        joint.WorldAnchorB = target.ToAether();
        return joint;
    }

    internal override void Configured()
    {
        var m = Mouse!;
        m.MaxForce = maxForce;
        m.Frequency = frequency;
        m.DampingRatio = damping;
    }
}

/// <summary>Holds the connected body at its present offset and turn from this object's body.</summary>
public sealed class FixedJoint : Joint
{
    float frequency, damping;

    NWeldJoint? Weld => Native as NWeldJoint;

    /// <summary>0: rigid; above 0 the hold is a spring of that frequency.</summary>
    public float Frequency { get => frequency; set { frequency = Math.Max(0, value); if (Weld != null) Weld.FrequencyHz = frequency; } }
    public float Damping { get => damping; set { damping = Math.Max(0, value); if (Weld != null) Weld.DampingRatio = damping; } }

    internal override NJoint Create(NBody own, NBody other, bool otherIsGround)
    {
        var a = WorldAnchor(own);
        var local = ResolveConnectedAnchor(own, other, otherIsGround);
        var b = otherIsGround ? local : other.GetWorldPoint(local.ToAether()).ToNumerics();
        return new NWeldJoint(own, other, a.ToAether(), b.ToAether(), true);
    }

    internal override void Configured()
    {
        Weld!.FrequencyHz = frequency;
        Weld.DampingRatio = damping;
    }
}
