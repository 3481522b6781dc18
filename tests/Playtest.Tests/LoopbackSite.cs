using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trekka.Playtest.Tests;

/// <summary>A small web site on the loopback interface for the game's service addresses: the probe answers
/// 204, a path given an answer returns it, every other path 200 with an empty body. It keeps what it was asked.</summary>
public sealed class LoopbackSite : IDisposable
{
    readonly HttpListener listener = new();
    readonly Dictionary<string, (int Status, string Body)> answers = new();
    readonly List<(string Path, string Body)> seen = new();

    public LoopbackSite()
    {
        // Port 0 makes the system pick a free port; the listener's prefix needs the actual number,
        // so this socket gives the port up before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Base = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Base + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Base { get; }

    public string Url(string path) => Base + path;

    public void Answer(string path, int status, string body)
    {
        lock (answers) answers[path] = (status, body);
    }

    public IReadOnlyList<(string Path, string Body)> Seen
    {
        // A copy, so a caller can enumerate it while Reply goes on adding.
        get { lock (seen) return seen.ToList(); }
    }

    /// <summary>The game's service addresses, all pointed at this site.</summary>
    public Dictionary<string, string> Environment(bool rate = true) => new()
    {
        ["TREKKA_PROBE_URL"] = Url("/probe"),
        ["TREKKA_WEB_URL"] = Url("/web"),
        ["TREKKA_RATE_URL"] = rate ? Url("/rate") : "",
        ["TREKKA_SUPPORT_MAIL"] = "help@trekka.test",
    };

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending wait throw, which ends the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Reply(context));
        }
    }

    async Task Reply(HttpListenerContext context)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            string path = context.Request.Url!.AbsolutePath;
            // Recorded before the reply goes out, so a request that has been answered is already
            // in Seen.
            lock (seen) seen.Add((path, body));
            (int Status, string Body) answer;
            // A set answer wins even for /probe; the query string plays no part in the match.
            lock (answers)
                answer = answers.TryGetValue(path, out var a) ? a : path == "/probe" ? (204, "") : (200, "");
            context.Response.StatusCode = answer.Status;
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            if (answer.Status != 204) await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
    }
}
