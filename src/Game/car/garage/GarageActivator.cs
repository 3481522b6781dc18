using Trekka.Engine;

namespace Trekka;

/// <summary>Switches on the decoration of the garage the child entered and off that of the others.</summary>
public sealed class GarageActivator : Behaviour
{
    /// <summary>The objects of one garage's theme.</summary>
    [Serializable]
    public sealed class GarageElement
    {
        public GarageNameEnum garage;
        public Entity[] objectsToActivate = Array.Empty<Entity>();
    }

    public List<GarageElement> elements = new();

    protected override void OnStart()
    {
        var user = Singleton<UserPreferences>.Instance;
        if (user == null) return;
        var garage = user.GarageName;
        foreach (var element in elements)
        {
            if (element == null) continue;
            bool on = element.garage == garage;
            foreach (var item in element.objectsToActivate)
                if (item != null) item.SetActive(on);
        }
    }
}
