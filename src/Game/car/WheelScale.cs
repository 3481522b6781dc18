using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The size settings of a wheel: on a wheel slot, its base scale (<see cref="defaultWheelScale"/>); on a wheel
/// template, how much larger than the slot's base it is drawn (<see cref="percentOfScale"/>, 0.2 = 20%).
/// A fitted wheel's slot is scaled to base + base x percent.
/// </summary>
public sealed class WheelScale : Behaviour
{
    public float defaultWheelScale = 1f;
    public float percentOfScale;
}
