using Trekka.Engine;

namespace Trekka;

/// <summary>One analytics event as a client was given it.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object?> Parameters);

/// <summary>What the analytics facade hands its events to: the client that records and sends them.</summary>
public interface IAnalyticsClient
{
    /// <summary>Records the event with a copy of the caller's table (the caller may change its table after).</summary>
    void SendEvent(string eventName, IDictionary<string, object?> parameters);

    /// <summary>Records the event with only the parameters that the client adds itself (none given).</summary>
    void SetEvent(string eventName, IDictionary<string, object?>? eventParams);
}

/// <summary>The analytics client of the current runtime: the one plugged in as the runtime's
/// <see cref="IAnalyticsClient"/> service, else an <see cref="AnalyticsMemoryClient"/> made for this run.</summary>
public static class AnalyticsClients
{
    public static IAnalyticsClient Current
    {
        get
        {
            var runtime = Runtime.Require();
            var client = runtime.Service<IAnalyticsClient>();
            if (client != null) return client;
            client = new AnalyticsMemoryClient();
            runtime.SetService<IAnalyticsClient>(client);
            return client;
        }
    }

    /// <summary>Plugs a client into the current runtime; later events go to it.</summary>
    public static void Use(IAnalyticsClient client) => Runtime.Require().SetService<IAnalyticsClient>(client);
}

/// <summary>
/// The stand-in client while none sends to a server: it keeps the last thousand events of the run in memory
/// and writes each to the log. Nothing is stored or sent.
/// </summary>
public sealed class AnalyticsMemoryClient : IAnalyticsClient
{
    public const int Kept = 1000;

    readonly List<AnalyticsEvent> events = new();

    /// <summary>The events of this run, oldest first (at most the last <see cref="Kept"/>).</summary>
    public IReadOnlyList<AnalyticsEvent> Events => events;

    public void SendEvent(string eventName, IDictionary<string, object?> parameters) =>
        Record(eventName, new Dictionary<string, object?>(parameters));

    public void SetEvent(string eventName, IDictionary<string, object?>? eventParams) =>
        Record(eventName, eventParams == null ? new Dictionary<string, object?>() : new Dictionary<string, object?>(eventParams));

    void Record(string eventName, Dictionary<string, object?> copy)
    {
        if (events.Count == Kept) events.RemoveAt(0);
        events.Add(new AnalyticsEvent(eventName, copy));
        Log.Info($"Analytics: {eventName} {string.Join(", ", copy.Select(p => $"{p.Key}={p.Value}"))}");
    }
}
