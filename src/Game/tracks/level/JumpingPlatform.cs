using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// A ramp that makes the driver shout when the car flies off it fast: the shout comes as the last wheel leaves
/// in the direction of travel (the rear going forward, the front going back), at most once every
/// <see cref="delay"/> seconds.
/// </summary>
public sealed class JumpingPlatform : Behaviour, IContactListener
{
    public const float ShoutSpeed = 20f;

    public float delay = 2f;
    public float timePlayed;

    public void OnContactExit(ContactInfo contact)
    {
        var wheel = contact.OtherEntity;
        if (!LevelCar.IsWheel(wheel)) return;
        if (Clock.Time < timePlayed + delay) return;
        var body = contact.OtherBody;
        if (body == null) return;
        float vx = body.Velocity.X;
        if (MathF.Abs(vx) < ShoutSpeed) return;
        var car = LevelCar.Car;
        if (car == null || car.IsDragging()) return;
        bool last = vx > 0 ? wheel.Name.Contains("Rear", StringComparison.Ordinal) : wheel.Name.Contains("Front", StringComparison.Ordinal);
        if (!last) return;
        car.heroAnimation?.heroSound?.PlaySoundClip(2);
        timePlayed = Clock.Time;
    }
}
