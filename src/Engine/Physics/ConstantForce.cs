using System.Numerics;

namespace Trekka.Engine.Physics;

/// <summary>Pushes the body on its object with the same force every physics step while enabled.</summary>
public sealed class ConstantForce : Behaviour
{
    /// <summary>A force in world axes.</summary>
    public Vector2 Force { get; set; }

    /// <summary>A force in the body's own axes, added to <see cref="Force"/>.</summary>
    public Vector2 RelativeForce { get; set; }

    public float Torque { get; set; }

    internal void Apply()
    {
        var body = GetComponent<Body>();
        if (body is null || body.IsDestroyed) return;
        if (Force != Vector2.Zero) body.AddForce(Force);
        if (RelativeForce != Vector2.Zero) body.AddRelativeForce(RelativeForce);
        if (Torque != 0) body.AddTorque(Torque);
    }
}
