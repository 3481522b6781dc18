using Trekka.Engine;

namespace Trekka;

/// <summary>The wall gears of the garage, turning while a drive between rooms runs.</summary>
public sealed class GearRotation : Behaviour
{
    /// <summary>One gear and its speed in degrees a second (the sign gives the direction). A record that the
    /// garage's copies own, so that each copy turns its own gears.</summary>
    [Serializable]
    public sealed class Gear
    {
        public Entity? gear;
        public float speed;
    }

    public Gear[] gears = Array.Empty<Gear>();
    public bool isAnimate;

    protected override void OnFrame()
    {
        if (!isAnimate) return;
        float dt = Clock.Delta;
        foreach (var g in gears)
            if (g?.gear != null) g.gear.Transform.LocalAngle += dt * g.speed;
    }
}
