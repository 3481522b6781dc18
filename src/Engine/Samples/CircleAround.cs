using System.Numerics;

namespace Trekka.Engine.Samples;

/// <summary>Keeps its object on a circle about another object's position. The centre is a reference to an
/// object of the same scene; the sample scene uses it to show references.</summary>
public sealed class CircleAround : Behaviour
{
    public Transform? centre;
    public float radius = 1;
    public float degreesPerSecond = 45;
    float angle;

    protected override void OnStart() => angle = 0;

    protected override void OnFrame()
    {
        if (centre == null) return;
        angle += degreesPerSecond * Clock.Delta;
        float radians = angle * MathF.PI / 180f;
        Transform.Position = centre.Position + new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0) * radius;
    }
}
