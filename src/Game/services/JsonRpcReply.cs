using Trekka.Engine.Json;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// How the analytics server's answers are judged, for the events and the device groups alike. An answer is
/// good only when the request ended without a network error, with a 2xx status, and its body is a JSON object
/// that has a "result" member and no "error" member. Anything else (an error page, an empty body, a proxy's
/// HTML, an answer that was cut off) counts as a failure, so nothing is deleted or stored on it.
/// </summary>
public static class JsonRpcReply
{
    /// <summary>The failure text of a request that failed on the way (offline, no answer, an HTTP error).</summary>
    public const string ConnectionError = "connection_error";

    /// <summary>The failure text of a request whose JSON could not be made.</summary>
    public const string JsonError = "json_error";

    /// <summary>The header value of every request.</summary>
    public const string ContentType = "application/json; charset=utf8";

    /// <summary>True when the ended request is a good JSON-RPC reply; otherwise <paramref name="failure"/>
    /// says why: "connection_error" for a network or HTTP failure, else the body text itself.</summary>
    public static bool IsGood(WebRequest request, out string failure)
    {
        if (request.IsNetworkError || request.Error != null || request.StatusCode is < 200 or > 299)
        {
            failure = ConnectionError;
            return false;
        }
        string body = request.Text ?? "";
        if (IsGoodBody(body))
        {
            failure = "";
            return true;
        }
        failure = body;
        return false;
    }

    /// <summary>True for a JSON object with a "result" member and without an "error" member.</summary>
    public static bool IsGoodBody(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return false;
        if (!JsonText.TryParseLoose(body, out var value, out _)) return false;
        return value is Dictionary<string, object?> reply && reply.ContainsKey("result") && !reply.ContainsKey("error");
    }

    /// <summary>The address of a method under the server's "/api/" base; null without a base. A base that
    /// lacks its closing "/" gets one, so the method is not glued to the last path segment.</summary>
    public static string? MethodUrl(string? apiBase, string method)
    {
        if (string.IsNullOrWhiteSpace(apiBase)) return null;
        return apiBase.EndsWith('/') ? apiBase + method : apiBase + "/" + method;
    }
}
