using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Services;

/// <summary>One request as the fake server saw it.</summary>
sealed record ReceivedRequest(string Method, string Path, string? ContentType, string Body)
{
    /// <summary>The status the server answered with (0 when it closed the connection).</summary>
    public int AnsweredStatus { get; init; }

    public JsonElement Json => JsonDocument.Parse(Body).RootElement;
    public JsonElement Params => Json.GetProperty("params");
    public JsonElement[] Events => Params.GetProperty("events").EnumerateArray().ToArray();
    public int[] Indexes => Events.Select(e => e.GetProperty("index").GetInt32()).ToArray();
}

/// <summary>How the fake server answers one request.</summary>
sealed record PlannedReply(int Status, string Body, string ContentType = "application/json")
{
    /// <summary>Closes the connection without an answer.</summary>
    public bool Drop { get; init; }

    /// <summary>Where a redirect sends the client (the Location header).</summary>
    public string? Location { get; init; }

    /// <summary>Real seconds to wait before answering.</summary>
    public double DelaySeconds { get; init; }

    /// <summary>When set, the answer waits until it is signalled.</summary>
    public ManualResetEventSlim? Hold { get; init; }

    public static PlannedReply Good => new(200, "{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":\"ok\"}");
}

/// <summary>
/// A JSON-RPC server on the loopback address, for the analytics tests: it records every request and answers
/// from a plan per path ("events", "device_groups"), falling back to a good reply.
/// </summary>
sealed class FakeRpcServer : IDisposable
{
    readonly HttpListener listener;
    readonly Thread thread;
    readonly ConcurrentDictionary<string, ConcurrentQueue<PlannedReply>> plans = new();
    readonly List<ReceivedRequest> received = new();
    volatile bool stopping;

    public FakeRpcServer()
    {
        (listener, int port) = LoopbackServer.Listen(p => $"http://127.0.0.1:{p}/api/");
        BaseUrl = $"http://127.0.0.1:{port}/api/";
        thread = new Thread(Serve) { IsBackground = true, Name = "fake analytics server" };
        thread.Start();
    }

    /// <summary>The "/api/" base of the server.</summary>
    public string BaseUrl { get; }

    /// <summary>The fallback answer when no plan is left for a path.</summary>
    public Func<string, PlannedReply> Fallback { get; set; } = _ => PlannedReply.Good;

    public IReadOnlyList<ReceivedRequest> Received
    {
        get { lock (received) return received.ToList(); }
    }

    public IReadOnlyList<ReceivedRequest> ReceivedAt(string path) => Received.Where(r => r.Path == "/api/" + path).ToList();

    /// <summary>Answers the next requests to a path in this order.</summary>
    public void Plan(string path, params PlannedReply[] replies)
    {
        var queue = plans.GetOrAdd("/api/" + path, _ => new ConcurrentQueue<PlannedReply>());
        foreach (var reply in replies) queue.Enqueue(reply);
    }

    void Serve()
    {
        while (!stopping)
        {
            HttpListenerContext context;
            try { context = listener.GetContext(); }
            catch (Exception) when (stopping) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    void Answer(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = reader.ReadToEnd();
            string path = context.Request.Url?.AbsolutePath ?? "";
            var reply = plans.TryGetValue(path, out var queue) && queue.TryDequeue(out var planned) ? planned : Fallback(path);
            lock (received)
                received.Add(new ReceivedRequest(context.Request.HttpMethod, path, context.Request.Headers["Content-Type"], body)
                {
                    AnsweredStatus = reply.Drop ? 0 : reply.Status,
                });
            reply.Hold?.Wait(TimeSpan.FromSeconds(20));
            if (reply.DelaySeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(reply.DelaySeconds));
            if (reply.Drop)
            {
                context.Response.Abort();
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            context.Response.StatusCode = reply.Status;
            if (reply.Location != null) context.Response.RedirectLocation = reply.Location;
            context.Response.ContentType = reply.ContentType;
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
        catch (Exception exception) when (exception is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client gave up (a timeout test) or the server is stopping.
        }
    }

    public void Dispose()
    {
        stopping = true;
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
