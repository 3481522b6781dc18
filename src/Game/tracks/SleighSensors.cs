using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>Which way a wheel rolls. With <see cref="canUpdateDirection"/> cleared (the sled control holds it),
/// a wheel that has all but stopped turns the direction round, on every such frame.</summary>
public sealed class SleighDirection : Behaviour
{
    public enum MovementDirrection { forward = 0, backward = 1 }

    /// <summary>True until something (the sled control) clears it; every scene load sets it again.</summary>
    public static bool canUpdateDirection = true;

    MovementDirrection _currentDirrection = MovementDirrection.forward;
    Body? _rigidbody2D;

    public MovementDirrection Direction => _currentDirrection;

    protected override void OnWake() => _rigidbody2D = GetComponent<Body>();

    protected override void OnFrame()
    {
        if (_rigidbody2D == null) return;
        if (MathF.Abs(_rigidbody2D.Velocity.X) <= 0.5f && !canUpdateDirection) SwitchDirrection();
    }

    public void SwitchDirrection() =>
        _currentDirrection = _currentDirrection == MovementDirrection.forward ? MovementDirrection.backward : MovementDirrection.forward;
}

/// <summary>Whether a wheel touches the road (an object whose tag holds "Road").</summary>
public sealed class SleighOnGround : Behaviour, IContactListener
{
    public bool isOnGround;

    public bool IsOnGround() => isOnGround;

    static bool IsRoad(ContactInfo contact) => contact.OtherEntity.Tag.Contains("Road", StringComparison.Ordinal);

    public void OnContactEnter(ContactInfo contact) { if (IsRoad(contact)) isOnGround = true; }

    public void OnContactExit(ContactInfo contact) { if (IsRoad(contact)) isOnGround = false; }
}

/// <summary>A trail point that keeps its place under its wheel's centre while the wheel spins: no turn of its
/// own, and the same offset from the wheel it had when it woke.</summary>
public sealed class SleighFixRotation : Behaviour
{
    public Vector3 dirrectionFromParrent;

    protected override void OnWake()
    {
        var parent = Transform.Parent;
        if (parent != null) dirrectionFromParrent = Transform.Position - parent.Position;
    }

    protected override void OnFrame()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = parent.Position + dirrectionFromParrent;
    }
}

/// <summary>A marker for the scene's editor (a dot and a box where a trail point sits); it does nothing while
/// the game runs.</summary>
public sealed class GizmoPoint : Behaviour
{
    public float radius = 0.02f;
    public float boxSize = 1;
    public Trekka.Engine.Color color = Trekka.Engine.Color.Hex("#00FFFF");
}

/// <summary>
/// Keeps its object on a source object's position and rotation, by a weight (1: exactly on it), while switched
/// on; switched off, the object stays wherever it is. The snow trail's segment follows its wheel so.
/// </summary>
public sealed class FollowSource : Behaviour
{
    public Transform? source;
    public float weight = 1;
    public bool constraintActive = true;

    protected override void OnLateFrame() => Apply();

    /// <summary>Moves onto the source now (also run after every frame's updates).</summary>
    public void Apply()
    {
        if (!constraintActive || source == null || source.Entity.IsDestroyed) return;
        float w = Math.Clamp(weight, 0, 1);
        Transform.Position = Vector3.Lerp(Transform.Position, source.Position, w);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, source.Rotation, w);
    }
}
