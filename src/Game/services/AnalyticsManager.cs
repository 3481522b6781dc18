using Trekka.Engine;

namespace Trekka;

/// <summary>One analytics event as the facade was given it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object?> Parameters);

/// <summary>
/// The analytics facade, in its first, minimal form: while <see cref="enableAnalytics"/> is on, each event
/// is written to the log and kept in a short in-memory list of recent events; nothing is sent or stored yet.
/// A facade made on demand (no scene object carries one) has the switch off and drops everything.
/// </summary>
public sealed class AnalyticsManager : Singleton<AnalyticsManager>
{
    const int Kept = 1000;

    public bool enableAnalytics;

    readonly List<AnalyticsEvent> recent = new();

    /// <summary>The events given while the switch was on, oldest first (at most the last thousand).</summary>
    public IReadOnlyList<AnalyticsEvent> RecentEvents => recent;

    public void SendEvent(string eventName, IDictionary<string, object?>? eventParams = null) => Record(eventName, eventParams);

    public void SendEventAppMetrica(string eventName, IDictionary<string, object?>? eventParams = null) => Record(eventName, eventParams);

    void Record(string eventName, IDictionary<string, object?>? eventParams)
    {
        if (!enableAnalytics) return;
        var copy = eventParams == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(eventParams);
        if (recent.Count == Kept) recent.RemoveAt(0);
        recent.Add(new AnalyticsEvent(eventName, copy));
        Log.Info($"Analytics: {eventName} {string.Join(", ", copy.Select(p => $"{p.Key}={p.Value}"))}");
    }
}
