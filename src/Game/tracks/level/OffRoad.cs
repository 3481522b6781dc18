using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>A bumpy patch off the road: it drags each wheel down while the wheel is on it, and a car that takes
/// it fast makes the driver pull his bad-road face.</summary>
public sealed class OffRoad : Behaviour, ITriggerListener
{
    public const float BadRoadSpeed = 15f;

    public float forceDown = -300;

    public void OnTriggerStay(Collider other)
    {
        if (!LevelCar.InCarsLayer(other) || !LevelCar.IsWheel(other.Entity)) return;
        var body = other.AttachedBody;
        if (body == null) return;
        body.AddForce(new Vector2(0, forceDown));
        if (MathF.Abs(body.Velocity.X) > BadRoadSpeed) LevelCar.Car?.heroAnimation?.PlayBadRoad();
    }
}
