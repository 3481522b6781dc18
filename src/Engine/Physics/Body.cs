using System.Numerics;
using NBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Trekka.Engine.Physics;

/// <summary>How a body moves: by forces (dynamic), only by code and its velocity (kinematic), or not at all.</summary>
public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>Axes of a body that the simulation may not change.</summary>
[Flags]
public enum BodyFreeze
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    Rotation = 4,
    Position = PositionX | PositionY,
    All = PositionX | PositionY | Rotation,
}

/// <summary>How a force call acts: spread over the coming step, or at once as a change of momentum.</summary>
public enum ForceKind { Force, Impulse }

/// <summary>
/// A 2D rigid body. The colliders on its object and on children without a body of their own make its shape.
/// Positions are world units, angles degrees, angular velocity degrees a second; y is up.
/// The body follows its transform when code moves the transform, and moves the transform after each step.
/// </summary>
public sealed class Body : Component
{
    internal NBody? Native;
    internal int SyncedVersion = -1;
    internal readonly List<Collider> Colliders = new();
    internal float FrozenX, FrozenY;
    Vector2 pendingForce;
    float pendingTorque;

    BodyKind kind = BodyKind.Dynamic;
    bool simulated = true;
    BodyFreeze freeze;
    float linearDrag, angularDrag = 0.05f, gravityScale = 1f;
    // What content set, if anything; otherwise the colliders give mass and centre. Copies carry these, not the
    // computed values, so a copied body weighs what its own colliders give.
    [Content.ContentField] float? explicitMass;
    [Content.ContentField] Vector2? centerOfMass;
    Vector2 velocity;
    float angularVelocity;
    bool continuous;

    /// <summary>Dynamic, kinematic or static; may change at any time.</summary>
    public BodyKind Kind
    {
        get => kind;
        set
        {
            if (kind == value) return;
            kind = value;
            if (Native == null) return;
            Native.BodyType = value.ToAether();
            ApplyMass();
            Native.Awake = true;
        }
    }

    [Content.NotContent]
    public bool IsKinematic { get => kind == BodyKind.Kinematic; set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic; }

    /// <summary>Off: the body and its colliders take no part in the simulation or in queries.</summary>
    public bool Simulated { get => simulated; set => simulated = value; }

    public BodyFreeze Freeze
    {
        get => freeze;
        set
        {
            var added = value & ~freeze;
            freeze = value;
            var p = Position;
            if ((added & BodyFreeze.PositionX) != 0) FrozenX = p.X;
            if ((added & BodyFreeze.PositionY) != 0) FrozenY = p.Y;
            if (Native != null) { Native.FixedRotation = (value & BodyFreeze.Rotation) != 0; Native.Awake = true; }
        }
    }

    public bool FreezeRotation
    {
        get => (freeze & BodyFreeze.Rotation) != 0;
        set => Freeze = value ? freeze | BodyFreeze.Rotation : freeze & ~BodyFreeze.Rotation;
    }

    public float LinearDrag { get => linearDrag; set { linearDrag = Math.Max(0, value); if (Native != null) Native.LinearDamping = linearDrag; } }
    public float AngularDrag { get => angularDrag; set { angularDrag = Math.Max(0, value); if (Native != null) Native.AngularDamping = angularDrag; } }

    /// <summary>Multiplies the world's gravity for this body (0: floats, negative: rises).</summary>
    public float GravityScale { get => gravityScale; set { gravityScale = value; if (Native != null) Native.IgnoreGravity = value != 1f; } }

    /// <summary>Kept for the drawing: smooth the drawn pose between physics steps.</summary>
    public bool Interpolate { get; set; }

    /// <summary>Sweeps fast motion so that the body does not tunnel through thin colliders.</summary>
    public bool Continuous { get => continuous; set { continuous = value; if (Native != null) Native.IsBullet = value; } }

    /// <summary>The mass; by default it follows the area of the colliders (density 1). Setting it fixes it.</summary>
    [Content.NotContent]
    public float Mass
    {
        get { EnsureNative(); return Native?.Mass ?? explicitMass ?? 1f; }
        set { explicitMass = Math.Max(1e-4f, value); ApplyMass(); }
    }

    /// <summary>The centre of mass in the body's local space; by default the centroid of its colliders.</summary>
    [Content.NotContent]
    public Vector2 CenterOfMass
    {
        get => Native != null ? Native.LocalCenter.ToNumerics() : centerOfMass ?? Vector2.Zero;
        set { centerOfMass = value; ApplyMass(); }
    }

    public Vector2 WorldCenterOfMass => Native != null ? Native.WorldCenter.ToNumerics() : Position;

    /// <summary>Forgets a set centre of mass and mass: both follow the colliders again.</summary>
    public void ResetMass() { explicitMass = null; centerOfMass = null; ApplyMass(); }

    public Vector2 Velocity
    {
        get => Native != null ? Native.LinearVelocity.ToNumerics() : velocity;
        set { velocity = value; if (Native != null) { Native.LinearVelocity = value.ToAether(); if (value != Vector2.Zero) Native.Awake = true; } }
    }

    /// <summary>Degrees a second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Native != null ? AetherConvert.ToDegrees(Native.AngularVelocity) : angularVelocity;
        set { angularVelocity = value; if (Native != null) { Native.AngularVelocity = AetherConvert.ToRadians(value); if (value != 0) Native.Awake = true; } }
    }

    /// <summary>The body's world position (x, y).</summary>
    public Vector2 Position
    {
        get => Native != null ? Native.Position.ToNumerics() : new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            FrozenX = value.X; FrozenY = value.Y;
            Teleported();
        }
    }

    /// <summary>The body's world turn in degrees.</summary>
    public float Rotation
    {
        get => Native != null ? AetherConvert.ToDegrees(Native.Rotation) : Transform.Angle;
        set { Transform.Angle = value; Teleported(); }
    }

    /// <summary>Puts the simulated body where its transform now is, at once.</summary>
    void Teleported()
    {
        if (Native == null) return;
        var p = Transform.Position;
        Native.SetTransform(new Vector2(p.X, p.Y).ToAether(), AetherConvert.ToRadians(Transform.Angle));
        Native.Awake = true;
        SyncedVersion = Transform.Version;
    }

    public bool IsAwake { get => Native?.Awake ?? false; set { if (Native != null) Native.Awake = value; } }

    public void AddForce(Vector2 force, ForceKind kind = ForceKind.Force)
    {
        EnsureNative();
        if (Native == null || this.kind != BodyKind.Dynamic) return;
        if (kind == ForceKind.Impulse) Native.ApplyLinearImpulse(force.ToAether());
        else pendingForce += force;
        Native.Awake = true;
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceKind kind = ForceKind.Force)
    {
        EnsureNative();
        if (Native == null || this.kind != BodyKind.Dynamic) return;
        if (kind == ForceKind.Impulse) Native.ApplyLinearImpulse(force.ToAether(), worldPoint.ToAether());
        else
        {
            var arm = worldPoint - Native.WorldCenter.ToNumerics();
            pendingForce += force;
            pendingTorque += arm.X * force.Y - arm.Y * force.X;
        }
        Native.Awake = true;
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector2 localForce, ForceKind kind = ForceKind.Force) =>
        AddForce(Native != null ? Native.GetWorldVector(localForce.ToAether()).ToNumerics() : localForce, kind);

    public void AddTorque(float torque, ForceKind kind = ForceKind.Force)
    {
        EnsureNative();
        if (Native == null || this.kind != BodyKind.Dynamic || FreezeRotation) return;
        if (kind == ForceKind.Impulse) Native.ApplyAngularImpulse(torque);
        else pendingTorque += torque;
        Native.Awake = true;
    }

    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Native != null ? Native.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() : velocity;

    public Vector2 LocalToWorldPoint(Vector2 local) =>
        Native != null ? Native.GetWorldPoint(local.ToAether()).ToNumerics() : Vector2.Transform(local, Matrix3x2.CreateRotation(AetherConvert.ToRadians(Rotation)) * Matrix3x2.CreateTranslation(Position));

    public Vector2 WorldToLocalPoint(Vector2 world) =>
        Native != null ? Native.GetLocalPoint(world.ToAether()).ToNumerics() : world - Position;

    /// <summary>Forces gathered for the coming step, given to each of its sub-steps.</summary>
    internal void ApplyPendingForces()
    {
        if (Native == null || kind != BodyKind.Dynamic || !Native.Enabled) return;
        if (pendingForce != Vector2.Zero) Native.ApplyForce(pendingForce.ToAether());
        if (pendingTorque != 0 && !FreezeRotation) Native.ApplyTorque(pendingTorque);
    }

    internal void ClearPendingForces() { pendingForce = Vector2.Zero; pendingTorque = 0; }

    /// <summary>The colliders that make up this body.</summary>
    public IReadOnlyList<Collider> AttachedColliders
    {
        get { PhysicsWorld.Current?.Sync(); return Colliders; }
    }

    /// <summary>A body made since the last step joins the world (with its colliders) before it is pushed.</summary>
    void EnsureNative()
    {
        if (Native == null && !IsDestroyed) PhysicsWorld.Current?.Sync();
    }

    internal void CreateNative(nkast.Aether.Physics2D.Dynamics.World world)
    {
        var p = Transform.Position;
        Native = world.CreateBody(new Vector2(p.X, p.Y).ToAether(), AetherConvert.ToRadians(Transform.Angle), kind.ToAether());
        Native.Tag = this;
        Native.LinearDamping = linearDrag;
        Native.AngularDamping = angularDrag;
        Native.IgnoreGravity = gravityScale != 1f;
        Native.FixedRotation = FreezeRotation;
        Native.IsBullet = continuous;
        Native.LinearVelocity = velocity.ToAether();
        Native.AngularVelocity = AetherConvert.ToRadians(angularVelocity);
        Native.SleepingAllowed = true;
        FrozenX = p.X; FrozenY = p.Y;
        SyncedVersion = Transform.Version;
    }

    /// <summary>Applies a set mass and centre of mass over what the colliders give.</summary>
    internal void ApplyMass()
    {
        if (Native == null || kind != BodyKind.Dynamic) return;
        Native.ResetMassData();
        if (explicitMass is float m)
        {
            float before = Native.Mass;
            float inertia = Native.Inertia;
            Native.Mass = m;
            if (before > 0 && inertia > 0) Native.Inertia = inertia * m / before;
        }
        if (centerOfMass is Vector2 c) Native.LocalCenter = c.ToAether();
    }
}
