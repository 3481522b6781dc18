using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using VantryCore.Utils.ErrorLogger;

namespace VantryCore.Utils;

/// <summary>
/// Typed GET and POST of JSON services. A task completes on the main thread once its request is done (a
/// routine of the current runtime looks at it each frame). Failures come back as the empty value of T and an
/// <see cref="ErrorMessage"/> through <see cref="SendErrorSignal"/>; an answer that is not JSON of T's shape
/// counts as a failure too.
/// </summary>
public sealed class WebRequestSender
{
    const string Name = "WebRequestSender";

    readonly bool _enableLog;

    public WebRequestSender(bool enableLog) => _enableLog = enableLog;

    public Task<T?> GetRequest<T>(string path)
    {
        if (_enableLog) Log.Info("Get Request to " + path);
        return Await<T>(WebRequest.Get(path));
    }

    public Task<T?> PostRequest<T>(string url, string json)
    {
        if (_enableLog) Log.Info("Post Request to " + url + "\nJson: " + json);
        return Await<T>(WebRequest.Post(url, json, "application/json"));
    }

    Task<T?> Await<T>(WebRequest request)
    {
        var done = new TaskCompletionSource<T?>();
        Runtime.Require().Routines.Start(null, Watch(request, done));
        return done.Task;
    }

    IEnumerator Watch<T>(WebRequest request, TaskCompletionSource<T?> done)
    {
        request.Send();
        yield return request;
        T? result;
        try { result = RequestCallback<T>(request); }
        finally { request.Dispose(); }
        done.TrySetResult(result);
    }

    T? RequestCallback<T>(WebRequest request)
    {
        string type = typeof(T).FullName ?? typeof(T).Name;
        if (request.IsHttpError || request.IsNetworkError)
        {
            Report(new ErrorMessage("Error While Sending to " + request.Url + ": \nError: " + request.Error + " \nText " + request.Text, Name, type, 0));
            return default;
        }
        if (request.Bytes == null || request.Bytes.Length == 0)
        {
            Report(new ErrorMessage("Data from " + request.Url + " is Null", Name, type, 0));
            return default;
        }
        string text = request.Text ?? "";
        if (_enableLog) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Received from {0}\n{1}: {2}", request.Url, type, text));
        if (JsonText.TryRead<T>(text, out var value, out var error)) return value;
        if (_enableLog) Log.Warning("Warning Object: " + type + "\nPath: " + request.Url + "\nMember: " + error);
        Report(new ErrorMessage("Unreadable answer from " + request.Url + ": " + error, Name, type, 0));
        return default;
    }

    static void Report(ErrorMessage message) => SignalHub.Get<SendErrorSignal>().Dispatch(message);
}
