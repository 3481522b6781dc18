using Trekka.Engine;

namespace Trekka.Game.Tests;

/// <summary>The end of a headless run in the tests.</summary>
static class RunObjects
{
    /// <summary>Destroys every object that holds a behaviour, active or not, so that none keeps its hooks
    /// (static events, signal handlers, instances) into the next test.</summary>
    public static void DestroyAll()
    {
        foreach (var entity in Entity.FindAll<Behaviour>(includeInactive: true).Select(b => b.Entity).Distinct().ToArray())
            Entity.Destroy(entity);
    }
}
