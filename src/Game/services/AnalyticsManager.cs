using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The one door through which the game reports analytics events: an event name and an optional table of
/// parameters. It applies its switch (<see cref="enableAnalytics"/>, set in the scene content; a facade made on
/// demand has it off and drops everything) and hands the event to the analytics client of the current
/// runtime (<see cref="AnalyticsClients"/>). It keeps nothing of its own.
/// </summary>
public sealed class AnalyticsManager : Singleton<AnalyticsManager>
{
    public bool enableAnalytics;

    /// <summary>The events that the in-memory client of this run holds, oldest first (empty when another client
    /// is plugged in).</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents => AnalyticsClients.Current is AnalyticsMemoryClient memory ? memory.Events : Array.Empty<AnalyticsEvent>();

    protected override void OnWake() => Entity.Keep(Entity);

    public void SendEvent(string eventName, IDictionary<string, object?>? eventParams = null) => Pass(eventName, eventParams);

    /// <summary>The same as <see cref="SendEvent"/>, step for step; most of the game's reports use this name.</summary>
    public void SendEventAppMetrica(string eventName, IDictionary<string, object?>? eventParams = null) => Pass(eventName, eventParams);

    /// <summary>Reports where the child came from into the garage's painting: "after_scene" and the current
    /// garage.</summary>
    public void SendEvent_GaragePaintingAfterPlace(string afterScene)
    {
        var parameters = new Dictionary<string, object?>
        {
            ["after_scene"] = afterScene,
            ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
        };
        SendEventAppMetrica(ConstantsTrekka.garage_painting_afterplace, parameters);
    }

    void Pass(string eventName, IDictionary<string, object?>? eventParams)
    {
        if (!enableAnalytics) return;
        var client = AnalyticsClients.Current;
        try
        {
            if (eventParams != null) client.SendEvent(eventName, eventParams);
            else client.SetEvent(eventName, null);
        }
        catch (Exception exception) { Log.Exception(exception); }
    }
}
