/*
 * Answers HTTP requests on a free loopback port, with a fixed set of paths for plain replies,
 * redirects, large bodies, raw bytes and slow answers. The constructor finds the port and starts
 * Serve, which accepts requests until the listener stops and hands each to Answer on a task of its
 * own. Answer notes the request in Seen, then picks the reply by path. Dispose cancels, stops the
 * listener and waits briefly for the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trekka.Engine.Tests.Platform;

/// <summary>A small HTTP server on the loopback interface for the web request tests.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public LoopbackServer()
    {
        // Another process may take the free port between the look and the start (test hosts run side by side):
        // a port taken meanwhile is given up for another.
        for (int attempt = 1; ; attempt++)
        {
            // Port 0 lets the system choose a free port. The probe must let go of it before the
            // listener can take it. After the twentieth failed start the exception leaves the
            // constructor.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}/";
            listener = new HttpListener();
            listener.Prefixes.Add(Base);
            try { listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); }
        }
        loop = Task.Run(Serve);
    }

    public string Base { get; }
    /// <summary>
    /// Holds method, path, content type and X-Game header of each request, a missing header leaving
    /// its place empty. Answers run side by side, so entries are added under a lock on the list.
    /// </summary>
    public List<string> Seen { get; } = new();

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a slow answer does not hold up the next request.
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string body;
        using (var reader = new StreamReader(request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
        // Noted before any reply is sent, so a client that has its answer finds its request in
        // Seen.
        lock (Seen) Seen.Add($"{request.HttpMethod} {request.Url!.AbsolutePath} {request.ContentType} {request.Headers["X-Game"]}");
        try
        {
            string path = request.Url.AbsolutePath;
            if (path.StartsWith("/moved/", StringComparison.Ordinal))
            {
                // "/moved/302" answers 302 and sends the client on to "/echo".
                response.StatusCode = int.Parse(path["/moved/".Length..], System.Globalization.CultureInfo.InvariantCulture);
                response.RedirectLocation = "/echo";
                response.Close();
                return;
            }
            if (path == "/loop")
            {
                // Sends the client back to the same path without end, so only the client's own
                // limit on redirects stops it.
                response.StatusCode = 307;
                response.RedirectLocation = "/loop";
                response.Close();
                return;
            }
            if (path.StartsWith("/big/", StringComparison.Ordinal))
            {
                // "/big/N" sends N bytes, with or without ("/big/N/unsaid") a length.
                var parts = path.Split('/');
                var big = new byte[int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)];
                response.StatusCode = 200;
                // "/big/70000/unsaid" splits into four parts, the first empty, and goes out
                // chunked; "/big/70000" has three and states its length.
                if (parts.Length > 3) response.SendChunked = true;
                else response.ContentLength64 = big.Length;
                // Writes pieces of at most 65536 bytes: 70000 goes out as 65536 and 4464.
                for (int at = 0; at < big.Length; at += 65536)
                    await response.OutputStream.WriteAsync(big.AsMemory(at, Math.Min(65536, big.Length - at)));
                response.Close();
                return;
            }
            switch (path)
            {
                case "/hello":
                    response.AddHeader("X-Trekka", "yes");
                    await Send(response, 200, "Hello, car");
                    break;
                case "/echo":
                    await Send(response, 200, request.HttpMethod + ":" + body);
                    break;
                case "/bytes":
                    response.StatusCode = 200;
                    // 254 and 255 never occur in UTF-8, so a client that passes the body through
                    // text would spoil them.
                    var bytes = new byte[] { 0, 1, 2, 254, 255 };
                    response.ContentLength64 = bytes.Length;
                    await response.OutputStream.WriteAsync(bytes);
                    response.Close();
                    break;
                case "/generate_204":
                    response.StatusCode = 204;
                    response.Close();
                    break;
                case "/slow":
                    // Disposing the server cuts the delay short. The empty continuation absorbs
                    // the cancellation, so the await does not throw.
                    await Task.Delay(5000, stop.Token).ContinueWith(_ => { });
                    await Send(response, 200, "late");
                    break;
                default:
                    await Send(response, 404, "nope");
                    break;
            }
        }
        catch (Exception) { /* the client went away */ }
    }

    static async Task Send(HttpListenerResponse response, int status, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        // Counts bytes, not characters, as the header requires; the two differ once the text
        // leaves ASCII.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so the loop sees the end and a slow answer stops
        // waiting. The wait below covers only the loop, for at most 2 seconds, not answers still
        // under way.
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        try { loop.Wait(2000); } catch (AggregateException) { }
    }
}
