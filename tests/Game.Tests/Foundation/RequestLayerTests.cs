/*
 * Runs the game's two request paths against a loopback HTTP server and checks what the caller gets
 * back. RequestData reports through a callback with the text and an error flag, and Ask wraps
 * that: it registers an answer, sends, and steps engine frames until the callback has run.
 * WebRequestSender returns tasks instead, which yield null on failure while the details go out
 * through SendErrorSignal. Both paths need frames stepped by the test while a request is open.
 */
using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Json;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using VantryCore.Utils;
using VantryCore.Utils.ErrorLogger;
using VantryCore.Utils.VantryServer;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Foundation;

[Collection(DataFolderCollection.Name)]
public sealed class RequestLayerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine host exists by the time
    /// the constructor creates its Entity. The method name "events" ends up behind this address,
    /// giving the "/api/events" that Ask registers.
    /// </summary>
    readonly NetworkRun run = new(settings: server => new Settings { AnalyticsUrl = server.Url("/api/") });
    readonly RequestData requests;

    public RequestLayerTests() => requests = new Entity("Requests").AddComponent<RequestData>();

    public void Dispose() => run.Dispose();

    /// <summary>The engine clock's second when the last request was asked for (the clock runs on while the
    /// answer is on its way).</summary>
    long askedAt;

    (string Response, bool WithError) Ask(Answer answer)
    {
        run.Server.On("/api/events", answer);
        (string, bool)? result = null;
        // Taken before the request, since StepUntil moves the engine clock on; the first test
        // expects this second as the JSON-RPC id.
        askedAt = new DateTimeOffset(Clock.UtcNow).ToUnixTimeSeconds();
        requests.Request("events", new Hashtable { ["deviceid"] = "d1" }, (text, error) => result = (text, error));
        Assert.True(run.StepUntil(() => result != null));
        return result!.Value;
    }

    [Fact]
    public void A_request_posts_json_rpc_to_the_server_and_a_clean_answer_is_no_error()
    {
        var (response, withError) = Ask(Answer.Text(200, """{"jsonrpc":"2.0","result":{"ok":1}}"""));
        Assert.False(withError);
        Assert.Contains("\"ok\"", response);
        var sent = Assert.Single(run.Server.Received);
        Assert.Equal(("POST", "application/json; charset=utf8"), (sent.Method, sent.ContentType));
        var body = JsonText.ParseTable(System.Text.Encoding.UTF8.GetString(sent.Body))!;
        Assert.Equal("2.0", body["jsonrpc"]);
        Assert.Equal(askedAt, body["id"]);
        Assert.Equal("d1", ((Dictionary<string, object?>)body["params"]!)["deviceid"]);
    }

    /// <summary>
    /// The second row holds a valid result whose text merely contains "error", and it still counts
    /// as a failure with its body passed on. A 500 loses its body: "boom" reaches the caller as "".
    /// </summary>
    [Theory]
    [InlineData(200, """{"error":{"code":-32600}}""", true, true)]
    [InlineData(200, """{"result":"no error here"}""", true, true)]
    [InlineData(200, "", true, false)]
    [InlineData(500, "boom", true, false)]
    public void Answers_that_hold_error_or_nothing_are_failures(int status, string body, bool withError, bool textPassedOn)
    {
        var (response, error) = Ask(Answer.Text(status, body));
        Assert.Equal(withError, error);
        Assert.Equal(textPassedOn ? body : "", response);
    }

    [Fact]
    public void Without_a_server_address_nothing_is_sent_and_the_caller_hears_of_a_failure()
    {
        Settings.Use(new Settings());
        (string, bool)? result = null;
        requests.Request("events", new Hashtable(), (text, error) => result = (text, error));
        // No frame is stepped before this, so the callback has to run inside Request itself.
        Assert.Equal(("", true), result);
        Assert.Equal(0, run.Server.Total);
    }

    public sealed class Reply
    {
        public string status = "";
        public int count;
    }

    [Fact]
    public async Task The_typed_sender_reads_answers_and_reports_failures_through_the_error_signal()
    {
        var errors = new List<ErrorMessage>();
        SignalHub.Get<SendErrorSignal>().AddListener(errors.Add);
        run.Server.On("/reply", Answer.Text(200, """{"status":"ok","count":2}"""));
        run.Server.On("/gone", Answer.Text(404, "missing"));
        run.Server.On("/html", Answer.Text(200, "<html></html>"));
        var sender = new WebRequestSender(enableLog: false);

        var good = sender.GetRequest<Reply>(run.Server.Url("/reply"));
        var gone = sender.GetRequest<Reply>(run.Server.Url("/gone"));
        var html = sender.PostRequest<Reply>(run.Server.Url("/html"), "{}");
        // Nothing steps frames during an await, so all three tasks are brought to their end here
        // first.
        Assert.True(run.StepUntil(() => good.IsCompleted && gone.IsCompleted && html.IsCompleted));

        var reply = await good;
        Assert.Equal(("ok", 2), (reply!.status, reply.count));
        Assert.Null(await gone);
        Assert.Null(await html);
        Assert.Equal(2, errors.Count);
        // Picked by address because the two failures may arrive in either order.
        Assert.StartsWith("Error While Sending to ", errors.Single(e => e.Message.Contains("/gone")).Message);
        Assert.All(errors, e => Assert.Equal(("WebRequestSender", typeof(Reply).FullName), (e.NameScript, e.From)));
    }

    /// <summary>
    /// The origin is printed before the script, the reverse of the constructor's order; an empty
    /// origin and a code of 0 leave no trace in the line.
    /// </summary>
    [Theory]
    [InlineData("x", "S", "F", 7, "[F] [S] x Code : 7")]
    [InlineData("x", "S", "", 0, "[S] x")]
    public void An_error_message_reads_as_one_line(string message, string script, string from, int code, string line) =>
        Assert.Equal(line, new ErrorMessage(message, script, from, code).GetSingleString());
}
