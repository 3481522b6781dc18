using Trekka.Engine;

namespace Trekka;

/// <summary>A spinner on a wheel that turns with the car's motor speed.</summary>
public sealed class SpinWheel : Behaviour
{
    /// <summary>The base turn in degrees a second.</summary>
    public float speedSpin;

    /// <summary>The bound of the turn rate, in degrees a second.</summary>
    public float clamp = 360f;

    float _carAcceleration;

    /// <summary>The turn rate now, degrees a second, for a motor speed.</summary>
    public float RateFor(float motorSpeed)
    {
        _carAcceleration = motorSpeed / 100f;
        float bound = MathF.Abs(clamp);
        return Math.Clamp(_carAcceleration + speedSpin, -bound, bound);
    }

    protected override void OnFrame()
    {
        float speed = CarWheel.instance?.curSpeed ?? 0f;
        Transform.RotateZ(RateFor(speed) * Clock.Delta);
    }
}
