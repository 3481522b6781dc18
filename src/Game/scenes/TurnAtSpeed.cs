using Trekka.Engine;

namespace Trekka;

/// <summary>Turns its object about z at a steady speed in degrees a second (scaled time): the wheels of the
/// cars on the splash, start and loading screens.</summary>
public sealed class TurnAtSpeed : Behaviour
{
    public float degreesPerSecond = 90;

    protected override void OnFrame() => Transform.RotateZ(degreesPerSecond * Clock.Delta);
}
