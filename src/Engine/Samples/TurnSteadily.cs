namespace Trekka.Engine.Samples;

/// <summary>Turns its object about z at a steady speed in degrees a second (scaled time): the sample scene's
/// gears and wheels, to show a setting that a template's copy overrides.</summary>
public sealed class TurnSteadily : Behaviour
{
    public float degreesPerSecond = 90;

    protected override void OnFrame() => Transform.RotateZ(degreesPerSecond * Clock.Delta);
}
