using Trekka.Engine;
using Trekka.Engine.Shapes;

namespace Trekka;

/// <summary>
/// Snow trails behind the wheels on the Christmas track, in their first, plain form: a trail ribbon on each of
/// the front, middle and rear wheels, made once and removed together.
/// </summary>
public sealed class CarWheelSleighActivator : Behaviour
{
    CarWheel? _carWheel;
    Entity? front, middle, rear;

    /// <summary>The trails that exist now.</summary>
    public int TrailCount => (front != null ? 1 : 0) + (middle != null ? 1 : 0) + (rear != null ? 1 : 0);

    public void AddSleighTracks()
    {
        _carWheel ??= GetComponent<CarWheel>();
        if (_carWheel == null) return;
        var w = _carWheel.wheels;
        Entity? Wheel(int i) => i < w.Length && w[i]?.ConnectedBody is { } b ? b.Entity : null;
        if (w.Length == 3)
        {
            front ??= Trail(Wheel(0));
            middle ??= Trail(Wheel(1));
            rear ??= Trail(Wheel(2));
        }
        else if (w.Length == 2 || w.Length == 4)
        {
            front ??= Trail(Wheel(0));
            rear ??= Trail(Wheel(1));
        }
    }

    static Entity? Trail(Entity? wheel)
    {
        if (wheel == null) return null;
        var item = new Entity("SnowTrail");
        item.Transform.SetParent(wheel.Transform, false);
        item.AddComponent<TrailRibbon>();
        return item;
    }

    public void RemoveSleighTracks()
    {
        foreach (var item in new[] { front, middle, rear }) if (item != null) EngineObject.Destroy(item);
        front = middle = rear = null;
        _carWheel = null;
    }
}
