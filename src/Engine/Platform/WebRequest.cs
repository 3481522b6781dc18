using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Trekka.Engine.Platform;

/// <summary>
/// One HTTP request over the shared HttpClient: GET or POST with a raw body, headers and a timeout. It runs
/// in the background and is an <see cref="IAsyncOperation"/>, so a routine waits for it with
/// <c>yield return request</c>. Its results (status, error text, body) become visible only when the main thread
/// looks at <see cref="IsDone"/>: nothing is ever called back on another thread.
/// <para>The error text is null on success; otherwise it says what went wrong: an HTTP status of 400 or more
/// ("HTTP 404 Not Found", the body is still there), a timeout ("Timed out after 1 s"), a connection failure,
/// an address that is not http or https, or an answer larger than <see cref="MaxBytes"/>.</para>
/// <para>Redirects (301, 302, 303, 307, 308) are followed by a GET, up to <see cref="MaxRedirects"/>, never
/// from https to http. A POST follows only 307 and 308, which send it again with its body; any other redirect
/// of a POST ends it with an error ("HTTP 302 Found: the redirect is not followed ..."), so that nothing it
/// carried counts as delivered.</para>
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>The largest answer read; a larger one fails (a server cannot exhaust the game's memory).</summary>
    public const int MaxResponseBytes = 64 * 1024 * 1024;

    /// <summary>How many redirects one request follows.</summary>
    public const int MaxRedirects = 8;

    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        // Redirects are followed here, by the request itself: the handler's own would send a POST on as a GET
        // without its body.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    sealed record Outcome(int Status, string? Error, byte[]? Body, Dictionary<string, string> Headers, bool NetworkError);

    readonly List<(string Name, string Value)> headers = new();
    readonly CancellationTokenSource cancel = new();
    Task<Outcome>? task;
    Outcome? outcome;
    byte[]? body;
    string? text;

    WebRequest(HttpMethod method, string url)
    {
        Method = method;
        Url = url;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url);

    /// <summary>A POST with a raw body (sent as it is) and its content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new WebRequest(HttpMethod.Post, url) { body = body }.SetHeader("Content-Type", contentType);

    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(body), contentType);

    public HttpMethod Method { get; }
    public string Url { get; }

    /// <summary>The largest answer this request reads (at most <see cref="MaxResponseBytes"/>); a larger one is
    /// refused as it comes, before it is read whole.</summary>
    public int MaxBytes { get; private set; } = MaxResponseBytes;

    /// <summary>Sets <see cref="MaxBytes"/>; returns the request.</summary>
    public WebRequest SetMaxBytes(int bytes)
    {
        MaxBytes = Math.Clamp(bytes, 0, MaxResponseBytes);
        return this;
    }

    /// <summary>Seconds before the request gives up; 0 or less waits without limit.</summary>
    public float TimeoutSeconds { get; set; } = 30;

    public WebRequest SetHeader(string name, string value)
    {
        headers.RemoveAll(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase));
        headers.Add((name, value));
        return this;
    }

    public WebRequest SetTimeout(float seconds)
    {
        TimeoutSeconds = seconds;
        return this;
    }

    /// <summary>Starts the request (once); returns it so that a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (task != null) return this;
        if (!IsWebAddress(Url))
        {
            task = Task.FromResult(new Outcome(0, $"Not an http or https address: {Url}", null, new(), true));
            return this;
        }
        var copy = headers.ToArray();
        var payload = body;
        var timeout = TimeoutSeconds;
        int maxBytes = MaxBytes;
        var token = cancel.Token;
        task = Task.Run(() => Run(Method, Url, copy, payload, maxBytes, timeout, token));
        return this;
    }

    public bool IsSent => task != null;

    /// <summary>True once the request has ended, in any way. Read on the main thread. A request that was not
    /// sent yet is sent by the first look (so a routine may yield it unsent).</summary>
    public bool IsDone
    {
        get
        {
            if (outcome != null) return true;
            if (task == null) Send();
            if (!task!.IsCompleted) return false;
            outcome = task.IsCompletedSuccessfully
                ? task.Result
                : new Outcome(0, task.Exception?.GetBaseException().Message ?? "The request was stopped", null, new(), true);
            return true;
        }
    }

    /// <summary>The HTTP status; 0 while running and when no answer came.</summary>
    public int StatusCode => IsDone ? outcome!.Status : 0;

    /// <summary>Null on success; else what went wrong.</summary>
    public string? Error => IsDone ? outcome!.Error : null;

    public bool IsNetworkError => IsDone && outcome!.NetworkError;
    /// <summary>An answer that came but is a failure: a status of 400 or more, or a redirect that was not
    /// followed.</summary>
    public bool IsHttpError => IsDone && !outcome!.NetworkError && outcome.Error != null && outcome.Status >= 300;
    public bool Succeeded => IsDone && outcome!.Error == null;

    /// <summary>The answer's bytes (also for an HTTP error); null when none came.</summary>
    public byte[]? Bytes => IsDone ? outcome!.Body : null;

    /// <summary>The answer as UTF-8 text; null when none came.</summary>
    public string? Text
    {
        get
        {
            if (text != null || Bytes == null) return text;
            var bytes = Bytes;
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return text = Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
        }
    }

    /// <summary>An answer header (names compared without case), or null.</summary>
    public string? ResponseHeader(string name)
    {
        if (!IsDone) return null;
        return outcome!.Headers.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Stops a running request; it ends with an error.</summary>
    public void Abort() => cancel.Cancel();

    public void Dispose()
    {
        cancel.Cancel();
        cancel.Dispose();
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    static HttpRequestMessage Message(HttpMethod method, Uri url, (string Name, string Value)[] headers, byte[]? body)
    {
        var request = new HttpRequestMessage(method, url);
        if (body != null) request.Content = new ByteArrayContent(body);
        foreach (var (name, value) in headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content == null) request.Content = new ByteArrayContent(Array.Empty<byte>());
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    static async Task<Outcome> Run(HttpMethod method, string url, (string Name, string Value)[] headers, byte[]? body, int maxBytes, float timeoutSeconds, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (timeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            var target = new Uri(url);
            for (int hop = 0; ; hop++)
            {
                using var request = Message(method, target, headers, body);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                var answerHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) answerHeaders[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) answerHeaders[h.Key] = string.Join(", ", h.Value);
                int status = (int)response.StatusCode;
                string reply = $"HTTP {status} {response.ReasonPhrase}".TrimEnd();
                if (IsRedirect(status))
                {
                    // A GET follows a redirect; anything else only where the server asks for the same request
                    // again (307, 308), body and all. A POST is never sent on as a GET: what it carried would be
                    // lost while the answer looks like success.
                    var location = response.Headers.Location;
                    Uri? next = location == null ? null : location.IsAbsoluteUri ? location : new Uri(target, location);
                    string? refused =
                        method != HttpMethod.Get && method != HttpMethod.Head && status is not (307 or 308) ? $"a {method} is not sent on as a GET"
                        : next == null ? "no address to go on to"
                        : !IsWebAddress(next.AbsoluteUri) ? $"{next} is not an http or https address"
                        : target.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps ? "it leaves https"
                        : hop >= MaxRedirects ? $"more than {MaxRedirects} redirects"
                        : null;
                    if (refused != null) return new Outcome(status, $"{reply}: the redirect is not followed ({refused})", null, answerHeaders, false);
                    target = next!;
                    continue;
                }
                if (response.Content.Headers.ContentLength > maxBytes)
                    return new Outcome(status, TooLarge(maxBytes), null, answerHeaders, true);
                var bytes = await ReadLimited(response.Content, maxBytes, timeout.Token).ConfigureAwait(false);
                if (bytes == null) return new Outcome(status, TooLarge(maxBytes), null, answerHeaders, true);
                string? error = status >= 400 ? reply : null;
                return new Outcome(status, error, bytes, answerHeaders, false);
            }
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new Outcome(0, FormattableString.Invariant($"Timed out after {timeoutSeconds:0.###} s"), null, new(), true);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, "The request was stopped", null, new(), true);
        }
        catch (HttpRequestException exception)
        {
            return new Outcome(0, "Cannot connect: " + exception.Message, null, new(), true);
        }
        catch (Exception exception)
        {
            return new Outcome(0, exception.Message, null, new(), true);
        }
    }

    static string TooLarge(int maxBytes) => FormattableString.Invariant($"The answer is too large (over {maxBytes / 1024} KB)");

    static async Task<byte[]?> ReadLimited(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > maxBytes) return null;
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }
}
