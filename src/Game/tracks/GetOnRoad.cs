using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>On each wheel body of a car: whether the wheel touches the road (an object whose name contains
/// "Road"), set when such a touch begins and cleared when it ends. Contacts with other objects leave it as it is.</summary>
public sealed class GetOnRoad : Behaviour, IContactListener
{
    public bool onRoad;

    static bool IsRoad(ContactInfo contact) => contact.OtherEntity.Name.Contains("Road", StringComparison.Ordinal);

    public void OnContactEnter(ContactInfo contact) { if (IsRoad(contact)) onRoad = true; }

    public void OnContactExit(ContactInfo contact) { if (IsRoad(contact)) onRoad = false; }
}
