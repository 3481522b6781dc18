using System.Net;
using System.Net.Sockets;

namespace Trekka.Game.Tests.Foundation;

/// <summary>
/// A small HTTP server on the loopback address, started by a test: each path answers as the test says (a
/// status and a body, optionally after a delay), or not at all, so that the client times out. It counts the
/// requests per path, keeps their order, and notes how many were being answered at once.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    public sealed record Answer(int Status, byte[] Body, TimeSpan Delay = default, bool Silent = false, bool Chunked = false)
    {
        public static Answer Text(int status, string body) => new(status, System.Text.Encoding.UTF8.GetBytes(body));
        public static Answer Bytes(byte[] body) => new(200, body);
        public static readonly Answer NoContent = new(204, Array.Empty<byte>());
        /// <summary>Reads the request and never answers.</summary>
        public static readonly Answer Nothing = new(0, Array.Empty<byte>(), Silent: true);
    }

    readonly HttpListener listener;
    readonly Dictionary<string, Func<int, Answer>> answers = new();
    readonly List<string> order = new();
    readonly List<HttpListenerContext> held = new();
    readonly List<(string Path, string Method, string? ContentType, byte[] Body)> received = new();
    readonly object gate = new();
    int running;
    int mostAtOnce;

    public LoopbackServer()
    {
        (listener, Port) = Listen(port => $"http://127.0.0.1:{port}/");
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Answers a path; the function is given the number of the request to that path (1 for the first).</summary>
    public void On(string path, Func<int, Answer> answer)
    {
        lock (gate) answers[path] = answer;
    }

    public void On(string path, Answer answer) => On(path, _ => answer);

    public int Count(string path)
    {
        lock (gate) return order.Count(p => p == path);
    }

    public int Total
    {
        get { lock (gate) return order.Count; }
    }

    public string[] Order
    {
        get { lock (gate) return order.ToArray(); }
    }

    /// <summary>Every request as it came: path, method, content type and body.</summary>
    public (string Path, string Method, string? ContentType, byte[] Body)[] Received
    {
        get { lock (gate) return received.ToArray(); }
    }

    public int MostAtOnce
    {
        get { lock (gate) return mostAtOnce; }
    }

    /// <summary>A listener started on a free port of the loopback address. Another process may take the free
    /// port between the look and the start (test hosts run side by side), so a port taken meanwhile is given up
    /// for another.</summary>
    public static (HttpListener Listener, int Port) Listen(Func<int, string> prefix)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add(prefix(port));
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); }
        }
    }

    /// <summary>A port on which nothing listens (a connection to it is refused).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    async Task Handle(HttpListenerContext context)
    {
        string path = context.Request.Url?.AbsolutePath ?? "";
        var body = new MemoryStream();
        try { await context.Request.InputStream.CopyToAsync(body); }
        catch (Exception e) when (e is HttpListenerException or IOException) { }
        Answer answer;
        lock (gate)
        {
            order.Add(path);
            received.Add((path, context.Request.HttpMethod, context.Request.ContentType, body.ToArray()));
            int number = order.Count(p => p == path);
            answer = answers.TryGetValue(path, out var make) ? make(number) : Answer.Text(404, "");
            running++;
            mostAtOnce = Math.Max(mostAtOnce, running);
        }
        try
        {
            if (answer.Silent)
            {
                lock (gate) held.Add(context);
                return;
            }
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay);
            context.Response.StatusCode = answer.Status;
            if (answer.Status != 204)
            {
                // A chunked answer does not say its length before it comes.
                if (answer.Chunked) context.Response.SendChunked = true;
                else context.Response.ContentLength64 = answer.Body.Length;
                for (int at = 0; at < answer.Body.Length; at += 65536)
                    await context.Response.OutputStream.WriteAsync(answer.Body.AsMemory(at, Math.Min(65536, answer.Body.Length - at)));
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
        finally
        {
            lock (gate) running--;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var context in held)
            {
                try { context.Response.Abort(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
            }
            held.Clear();
        }
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
