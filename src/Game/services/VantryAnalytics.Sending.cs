using System.Collections;
using System.Text;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;

namespace Trekka;

// The send loop: a cycle at start (5 s later when offline), then one every 10 s; each takes up to 101
// records that no pending request carries and posts them; a good reply deletes exactly those records.
public sealed partial class VantryAnalytics
{
    /// <summary>The send loop; started when the client is enabled, stopped when it is disabled.</summary>
    public IEnumerator SyncEvents()
    {
        if (!Device.IsInternetReachable) yield return Wait.UnscaledSeconds(OfflineStartDelay);
        while (true)
        {
            SyncCycle();
            yield return Wait.UnscaledSeconds(SyncPeriod);
        }
    }

    /// <summary>One cycle: hands the queue to the background writer if needed, then sends the next batch when there is a server.</summary>
    public void SyncCycle()
    {
        Queue.Save();
        if (JsonRpcReply.MethodUrl(Url, EventsMethod) == null) return;
        var batch = GetSyncEvents();
        if (batch == null) return;
        var parameters = BatchParameters(batch);
        PendingRequests++;
        // The request runs on its own (not owned by this component), so a disabled client still finishes it
        // and deletes its batch on success.
        Runtime.Require().Routines.Start(null, SendDataRequest(parameters,
            _ => { PendingRequests--; RemoveSyncedEvents(batch); },
            _ => { PendingRequests--; Queue.Complete(batch, false); }));
    }

    /// <summary>Takes the next batch: up to 101 queued records that no pending request carries, oldest first;
    /// null when there is none. The batch stays in flight until it is removed or given back.</summary>
    public AnalyticsBatch? GetSyncEvents() => Queue.Take(AnalyticsQueue.BatchSize);

    /// <summary>Deletes exactly the records of a delivered batch and writes the queue.</summary>
    public void RemoveSyncedEvents(AnalyticsBatch batch) => Queue.Complete(batch, true);

    /// <summary>The "params" of a request without "groups": the batch's time, platform, device id, session,
    /// application id, app version and the flattened records in the order taken.</summary>
    public OrderedDictionary<string, object?> BatchParameters(AnalyticsBatch batch)
    {
        var events = new List<object?>(batch.Count);
        foreach (var entry in batch.Entries)
        {
            var flat = AnalyticsEventRecord.Flatten(entry.Value);
            if (flat != null) events.Add(flat);
        }
        var user = User;
        return new OrderedDictionary<string, object?>
        {
            ["timestamp"] = UnixTimeNow(),
            ["platform"] = platform,
            ["deviceid"] = GetDeviceID(),
            ["session"] = user.SessionWithIncrement,
            ["application"] = Device.BundleId,
            ["version"] = user.lastAppVersion,
            ["events"] = events,
        };
    }

    /// <summary>
    /// One request: posts {"params": parameters + "groups", "jsonrpc": "2.0", "id": now} to the "events"
    /// method. <paramref name="onComplete"/> gets the body of a good reply; <paramref name="onError"/> gets
    /// "connection_error" (offline, no server, network or HTTP failure), "json_error" (the request could not
    /// be written), or the body of a reply that is not a good JSON-RPC reply.
    /// </summary>
    public IEnumerator SendDataRequest(IDictionary<string, object?> param, Action<string>? onComplete, Action<string>? onError)
    {
        string? url = JsonRpcReply.MethodUrl(Url, EventsMethod);
        if (url == null || !Device.IsInternetReachable)
        {
            Call(onError, JsonRpcReply.ConnectionError);
            yield break;
        }
        var body = new OrderedDictionary<string, object?>(param.Count + 1);
        foreach (var pair in param) body[pair.Key] = pair.Value;
        body["groups"] = User.UsedAbTestsForProps;
        var request = new OrderedDictionary<string, object?>
        {
            ["params"] = body,
            ["jsonrpc"] = "2.0",
            ["id"] = UnixTimeNow(),
        };
        if (!JsonText.TryWriteLoose(request, out string json, out _) || json.Length == 0)
        {
            Call(onError, JsonRpcReply.JsonError);
            yield break;
        }
        NDebug.Log("\t *** SendDataRequest: " + json);
        using var web = WebRequest.Post(url, Encoding.UTF8.GetBytes(json), JsonRpcReply.ContentType).SetTimeout(timeOut).Send();
        yield return web;
        if (JsonRpcReply.IsGood(web, out string failure))
        {
            NDebug.Log("SendDataRequest_Result: " + web.Text);
            Call(onComplete, web.Text ?? "");
        }
        else
        {
            NDebug.Log("\t *** error: " + (failure == JsonRpcReply.ConnectionError ? web.Error ?? "" : failure));
            Call(onError, failure);
        }
    }

    static void Call(Action<string>? callback, string text)
    {
        if (callback == null) return;
        try { callback(text); }
        catch (Exception exception) { Log.Exception(exception); }
    }
}
