using Trekka.Engine;
using Trekka.Engine.Content;

namespace Trekka;

/// <summary>
/// Sits in every scene that needs the global managers: when it wakes and no active object carries the tag
/// "Managers", it makes the managers from their template (kept across scene loads) and removes its own
/// object; when they exist it does nothing.
/// </summary>
public sealed class ManagersController : Behaviour
{
    public const string ManagersTag = "Managers";

    /// <summary>The template of the global managers (content: "Managers").</summary>
    public Entity? globalManagersPrefab;

    protected override void OnWake()
    {
        if (Entity.FindWithTag(ManagersTag) == null) CreateGlobalManagers();
    }

    public void CreateGlobalManagers()
    {
        if (globalManagersPrefab == null)
        {
            Log.Error($"ManagersController on '{Entity.Name}' has no managers template");
            return;
        }
        var managers = Spawn.Copy(globalManagersPrefab);
        managers.Name = globalManagersPrefab.Name;
        if (managers.Tag != ManagersTag) managers.Tag = ManagersTag;
        Entity.Keep(managers);
        Destroy(Entity);
    }
}
