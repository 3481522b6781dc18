using Trekka.Engine;

namespace VantryCore.Utils.UserPrefs;

/// <summary>Keeps the first holder object that wakes across scene loads; a later one destroys itself.</summary>
public sealed class StartAppPersistentContainer : Behaviour
{
    static StartAppPersistentContainer? _instance;

    protected override void OnWake()
    {
        if (_instance != null && _instance != this)
        {
            Destroy(Entity);
            return;
        }
        _instance = this;
        Entity.Keep(Entity);
    }
}
