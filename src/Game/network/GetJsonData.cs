using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;

namespace VantryCore.Utils.Downloading;

/// <summary>
/// Downloads one JSON document by GET and reads it into a typed record. The callback runs only with a
/// record: an empty address, a network or HTTP error, a body that is not JSON of the record's shape and a body
/// that reads as nothing ("null", empty) each end the download with a warning and no callback, so a loader
/// that caches what it is given keeps its last good copy. A document over <see cref="MaxDocumentBytes"/> is
/// refused as it comes (by its length, or once that much has come), never read whole.
/// </summary>
public sealed class GetJsonData : Behaviour
{
    /// <summary>The largest document read: the game's feeds are a few kilobytes.</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    public void DownloadJson<T>(string? url, Action<T>? onComplete = null) where T : class =>
        StartRoutine(LoadJsonCoroutine(url, onComplete));

    /// <summary>The record read from a JSON text; null (with a warning) when the text is not JSON of its
    /// shape.</summary>
    public T? DeserializeJson<T>(string? jsonData) where T : class
    {
        if (JsonText.TryRead<T>(jsonData, out var value, out var error)) return value;
        Log.Warning($"Refused a JSON document for {typeof(T).Name}: {error}");
        return null;
    }

    IEnumerator LoadJsonCoroutine<T>(string? url, Action<T>? onComplete) where T : class
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("Url is empty");
            yield break;
        }
        var request = WebRequest.Get(url).SetMaxBytes(MaxDocumentBytes).Send();
        try
        {
            yield return request;
            if (request.Error != null)
            {
                Log.Warning(request.Error);
                yield break;
            }
            var result = DeserializeJson<T>(request.Text);
            if (result == null)
            {
                Log.Warning("Null/Wrong Data");
                yield break;
            }
            if (onComplete != null)
            {
                try { onComplete(result); }
                catch (Exception exception) { Log.Exception(exception); }
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}
