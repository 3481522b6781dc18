using System.Collections;
using System.Text;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;
using VantryCore.Utils.Extensions;

namespace VantryCore.Utils.VantryServer;

/// <summary>
/// Posts a JSON-RPC 2.0 request to the maker's analytics server (the TREKKA_ANALYTICS_URL setting, its
/// "/api/" base) and hands back the answer text with an error flag. A network or HTTP error, an empty answer
/// and an answer that holds the letters "error" count as failures. Without a server address nothing is sent
/// and the callback hears of a failure.
/// </summary>
public sealed class RequestData : Behaviour
{
    public const float TimeoutSeconds = 360;

    public bool _enableLog;

    /// <summary>The server's base address; null when none is set.</summary>
    public static string? UrlServer => Settings.Current.AnalyticsUrl;

    /// <summary>Starts one request to <see cref="UrlServer"/> + <paramref name="destination"/>; returns at once.</summary>
    public void Request(string destination, IDictionary param, Action<string, bool> onComplete) =>
        StartRoutine(Send(destination, param, onComplete));

    /// <summary>The request body: "params", "jsonrpc" "2.0" and "id", the Unix seconds now.</summary>
    public static Dictionary<string, object?> CreateDeviceData(IDictionary paramsHash) => new()
    {
        ["params"] = paramsHash,
        ["jsonrpc"] = "2.0",
        ["id"] = DateTimeExtension.UnixTime(Clock.UtcNow),
    };

    static WebRequest? WebRequestToServer(byte[] data, string destination)
    {
        string? server = UrlServer;
        if (server == null) return null;
        return WebRequest.Post(server + destination, data, "application/json; charset=utf8").SetTimeout(TimeoutSeconds);
    }

    IEnumerator Send(string destination, IDictionary param, Action<string, bool> onComplete)
    {
        string? json = JsonText.WriteLoose(CreateDeviceData(param));
        if (json == null)
        {
            onComplete("", true);
            yield break;
        }
        if (_enableLog) Log.Info("Send Data Request to " + destination + ":\n" + json);
        var request = WebRequestToServer(Encoding.UTF8.GetBytes(json), destination);
        if (request == null)
        {
            Log.Warning($"No analytics server address ({Settings.AnalyticsVariable}): the request to {destination} is not sent");
            onComplete("", true);
            yield break;
        }
        request.Send();
        string response;
        bool withError;
        try
        {
            yield return request;
            TryGetResponse(request, out response, out withError);
        }
        finally
        {
            request.Dispose();
        }
        if (_enableLog && response.Length > 0) Log.Info("Receive Data Request from " + destination + ":\n" + response);
        onComplete(response, withError);
    }

    /// <summary>The answer test: a network or HTTP error gives no text and a failure; an empty answer or one
    /// that holds "error" anywhere is a failure whose text is passed on.</summary>
    internal static void TryGetResponse(WebRequest request, out string response, out bool withError)
    {
        response = "";
        withError = false;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error("Error from " + request.Url + ":\n" + request.Error);
            withError = true;
            return;
        }
        response = request.Text ?? "";
        if (response.Length == 0 || response.Contains("error", StringComparison.Ordinal))
        {
            Log.Error("Error from " + request.Url + ":\n" + response);
            withError = true;
        }
    }
}
