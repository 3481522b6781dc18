namespace Trekka.Engine.Content.Sample;

/// <summary>Turns its object about z at a steady speed in degrees a second (scaled time). Used by the
/// sample scene that shows the content format.</summary>
public sealed class TurnAtSpeed : Behaviour
{
    public float degreesPerSecond = 90;

    protected override void OnFrame() => Transform.RotateZ(degreesPerSecond * Clock.Delta);
}
