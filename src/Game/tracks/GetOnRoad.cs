using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>On each wheel body of a car: whether the wheel touches the road (an object whose name contains
/// "Road"). The road is laid in pieces and a wheel touches two of them where they meet, so it counts the roads it
/// touches: set when a touch with one begins, cleared when the last one ends. Contacts with other objects leave it
/// as it is.</summary>
public sealed class GetOnRoad : Behaviour, IContactListener
{
    public bool onRoad;

    readonly HashSet<Collider> _touching = new();

    static bool IsRoad(ContactInfo contact) => contact.OtherEntity.Name.Contains("Road", StringComparison.Ordinal);

    public void OnContactEnter(ContactInfo contact)
    {
        if (!IsRoad(contact)) return;
        _touching.Add(contact.Other);
        onRoad = true;
    }

    public void OnContactExit(ContactInfo contact)
    {
        if (!IsRoad(contact)) return;
        _touching.Remove(contact.Other);
        _touching.RemoveWhere(c => c.IsDestroyed);
        if (_touching.Count == 0) onRoad = false;
    }
}
