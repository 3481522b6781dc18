namespace Trekka;

/// <summary>
/// Makes sure that the only analytics the game sends are its own (<see cref="VantryAnalytics"/>). Our engine
/// collects no usage data, no device statistics and no performance reports, so there is nothing to switch
/// off; the hook is run at start-up and by the analytics client so that it stays the one place to do so
/// should the engine ever gain such a service.
/// </summary>
public static class EngineAnalyticsDisabler
{
    /// <summary>True once the hook has run in this process.</summary>
    public static bool HasRun { get; private set; }

    public static void DisableEngineAnalytics() => HasRun = true;
}
