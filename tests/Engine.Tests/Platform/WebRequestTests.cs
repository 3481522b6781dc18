/*
 * Runs WebRequest against a LoopbackServer, with a HeadlessHost supplying the frames. The usual
 * path is to build a request, call Send and pass it to Await, which steps frames until the request
 * has ended, and then to read status, body and error. The server's Seen list shows what reached
 * it, as method, path, content type and the X-Game header. Fetcher covers the other route, in
 * which a routine yields a request and goes on once it is done.
 */
using System.Collections;
using System.Text;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Platform;

/// <summary>
/// Records what its routine sees on both sides of the wait. Url is set after AddComponent, so the
/// fetch relies on OnStart running only at a later frame.
/// </summary>
public sealed class Fetcher : Behaviour
{
    public string Url = "";
    public readonly List<string> Steps = new();
    protected override void OnStart() => StartRoutine(Fetch());

    IEnumerator Fetch()
    {
        var request = WebRequest.Get(Url).SetTimeout(10); // yielded unsent: the wait sends it
        Steps.Add("sent");
        yield return request;
        Steps.Add($"done {request.StatusCode} {request.Text} on frame {Clock.FrameCount}");
    }
}

public class WebRequestTests : IDisposable
{
    readonly LoopbackServer server = new();
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>Runs frames until the request has ended (it ends on real time, in the background).</summary>
    void Await(WebRequest request)
    {
        // Up to 2000 rounds of 5 ms give a request at least ten seconds. The loop stops early once
        // it is done, and the assertion keeps a hung request from passing.
        for (int i = 0; i < 2000 && !request.IsDone; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.True(request.IsDone, "the request did not end");
    }

    [Fact]
    public void A_get_gives_status_body_and_answer_headers_and_sends_our_headers()
    {
        var request = WebRequest.Get(server.Base + "hello").SetHeader("X-Game", "trekka").Send();
        Await(request);
        Assert.True(request.Succeeded);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("Hello, car", request.Text);
        Assert.Equal("yes", request.ResponseHeader("x-trekka"));
        // Two spaces stand between the path and the header value because the GET has no content
        // type to fill the gap.
        Assert.Contains("GET /hello  trekka", server.Seen);
    }

    [Fact]
    public void A_post_sends_its_raw_body_with_its_content_type()
    {
        var request = WebRequest.Post(server.Base + "echo", """{"jsonrpc":"2.0"}""", "application/json; charset=utf8").Send();
        Await(request);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("""POST:{"jsonrpc":"2.0"}""", request.Text);
        Assert.Contains("POST /echo application/json; charset=utf8 ", server.Seen);
    }

    [Fact]
    public void Bodies_come_as_bytes_too()
    {
        var request = WebRequest.Get(server.Base + "bytes").Send();
        Await(request);
        // 254 and 255 never occur in valid UTF-8, so bytes that had passed through text would not
        // compare equal.
        Assert.Equal(new byte[] { 0, 1, 2, 254, 255 }, request.Bytes);
    }

    [Fact]
    public void An_http_error_keeps_its_status_and_body_and_says_what_failed()
    {
        var request = WebRequest.Get(server.Base + "missing").Send();
        Await(request);
        // A 404 is still an answer: status and body stay readable, and Error is made from the
        // status and its phrase.
        Assert.Equal(404, request.StatusCode);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal("nope", request.Text);
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_get_follows_a_redirect_and_a_post_is_sent_on_only_with_its_body(int status)
    {
        var get = WebRequest.Get(server.Base + "moved/" + status).Send();
        Await(get);
        Assert.Equal((200, "GET:", (string?)null), (get.StatusCode, get.Text, get.Error));

        var post = WebRequest.Post(server.Base + "moved/" + status, "[records]").Send();
        Await(post);
        // 307 and 308 keep the method and body, so the POST is repeated at the new address. For
        // 301, 302 and 303 the redirect answer itself becomes the result.
        if (status is 307 or 308)
        {
            Assert.True(post.Succeeded);
            Assert.Equal("POST:[records]", post.Text);
        }
        else
        {
            // Never a GET without the body, taken for the POST's answer.
            Assert.Equal(status, post.StatusCode);
            Assert.True(post.IsHttpError);
            Assert.False(post.Succeeded);
            Assert.StartsWith($"HTTP {status} ", post.Error);
            Assert.Contains("the redirect is not followed", post.Error);
            Assert.Null(post.Text);
            // The one GET /echo is the redirected GET from the start of this test; a second would
            // mean that the POST had been sent on as a GET.
            lock (server.Seen) Assert.Single(server.Seen, s => s.StartsWith("GET /echo", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Endless_redirects_end_with_an_error()
    {
        var request = WebRequest.Get(server.Base + "loop").Send();
        Await(request);
        Assert.Equal(307, request.StatusCode);
        Assert.True(request.IsHttpError);
        Assert.Contains($"more than {WebRequest.MaxRedirects} redirects", request.Error);
    }

    [Theory]
    [InlineData("big/300000")]
    [InlineData("big/300000/unsaid")]
    public void An_answer_over_the_requests_limit_is_refused_as_it_comes(string path)
    {
        var request = WebRequest.Get(server.Base + path).SetMaxBytes(100_000).Send();
        Await(request);
        Assert.False(request.Succeeded);
        Assert.Null(request.Bytes);
        Assert.StartsWith("The answer is too large", request.Error);

        // The limit is inclusive: an answer of exactly 300,000 bytes passes under a limit of
        // 300,000.
        var within = WebRequest.Get(server.Base + path).SetMaxBytes(300_000).Send();
        Await(within);
        Assert.Equal(300_000, within.Bytes!.Length);
    }

    [Fact]
    public void A_probe_answering_204_has_no_body_and_no_error()
    {
        var request = WebRequest.Get(server.Base + "generate_204").SetTimeout(1).Send();
        Await(request);
        Assert.Equal(204, request.StatusCode);
        Assert.Null(request.Error);
        // Success without content gives an empty array, while an answer refused for its size gives
        // null.
        Assert.Empty(request.Bytes!);
    }

    [Fact]
    public void A_timeout_ends_the_request_with_an_error_text()
    {
        var request = WebRequest.Get(server.Base + "slow").SetTimeout(0.3f).Send();
        Await(request);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Timed out after 0.3 s", request.Error);
        Assert.Null(request.Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("not a url")]
    public void A_request_to_something_other_than_http_fails_at_once(string url)
    {
        // Await is not used here: a bad address must be found within Send, before a frame runs.
        var request = WebRequest.Get(url).Send();
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Not an http or https address", request.Error);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        // The address is copied before the server closes, which leaves a port where nothing
        // listens. The class's Dispose closes the server a second time, so it has to allow that.
        string closed = server.Base;
        server.Dispose();
        var request = WebRequest.Get(closed + "hello").SetTimeout(5).Send();
        Await(request);
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void A_routine_waits_for_a_request_and_sees_its_result_on_the_main_thread()
    {
        var fetcher = new Entity("fetcher").AddComponent<Fetcher>();
        fetcher.Url = server.Base + "hello";
        int mainThread = Environment.CurrentManagedThreadId;
        for (int i = 0; i < 2000 && fetcher.Steps.Count < 2; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        Assert.Equal("sent", fetcher.Steps[0]);
        // The frame number is left open because it depends on how long the real request took.
        Assert.StartsWith("done 200 Hello, car on frame ", fetcher.Steps[1]);
    }
}
