/*
 * Checks the analytics client's queue from recording an event to its delivery: what a request
 * holds, how batches are cut, what happens on failure, and when the queue reaches the disk. An
 * AnalyticsScope starts the game with a local server, or without one, and steps game time; a start
 * leaves five session events in the queue. Each cycle marks records as in flight and sends them, a
 * good reply deletes them, and a failed one frees them for the next cycle. Tests compare three
 * views: the queue in memory, the queue file and the requests the server received.
 */
using System.Text.Json;

namespace Trekka.Game.Tests.Services;

/// <summary>
/// Classes of one collection do not run in parallel, which matters because these tests write the
/// queue file in the data folder and change shared settings.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class AnalyticsClientTests
{
    /// <summary>
    /// Throws when the property is missing, so a column that was not sent fails the test by itself.
    /// </summary>
    static string Text(JsonElement e, string name) => e.GetProperty(name).GetString()!;
    static int Number(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    [Fact]
    public void A_first_start_sends_its_session_events_as_one_request_with_the_header_params_and_flat_records()
    {
        using var run = new AnalyticsScope();
        var user = run.User;
        Assert.Equal(5, run.Client.Queue.Count);
        // Recording alone sends nothing; the five events wait for the first cycle.
        Assert.Empty(run.Server!.Received);

        run.NextCycle();

        var request = Assert.Single(run.Server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/events", request.Path);
        Assert.Equal("application/json; charset=utf8", request.ContentType);
        var json = request.Json;
        Assert.Equal("2.0", Text(json, "jsonrpc"));
        Assert.Equal(JsonValueKind.Number, json.GetProperty("id").ValueKind);

        var p = request.Params;
        Assert.Equal("android", Text(p, "platform"));
        Assert.Equal("00000000-0000-4000-8000-000000000001", Text(p, "deviceid"));
        Assert.Equal(1, Number(p, "session"));
        Assert.Equal("com.vantrysoft.trekka", Text(p, "application"));
        Assert.Equal("2.18.0", Text(p, "version"));
        Assert.Equal(JsonValueKind.Array, p.GetProperty("groups").ValueKind);
        // The window allows for the time stepped between building the request and this check, but
        // a time in the future fails.
        Assert.InRange(Number(p, "timestamp"), user.UnixTimeNow() - 20, user.UnixTimeNow());

        var events = request.Events;
        Assert.Equal(new[] { "app_install", "cohort", "Start_Version", "launch_first_time", "start_session" }, events.Select(e => Text(e, "event")));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, request.Indexes);
        foreach (var e in events)
        {
            // The parameters are spread over columns of the record itself, and a column that none
            // of these events fills is still present.
            Assert.False(e.TryGetProperty("params", out _));
            Assert.Equal("", Text(e, "param_str_9"));
            Assert.Equal(1, Number(e, "session"));
            foreach (var key in AnalyticsEventRecord.MainProperties) Assert.True(e.TryGetProperty(key, out _), key);
            Assert.Equal("2.18.0", Text(e, "current_app_version"));
            Assert.Equal("2.18.0", Text(e, "all_app_versions"));
            Assert.Equal("United States", Text(e, "country"));
            Assert.Equal("Desktop", Text(e, "device_type"));
        }
        // Parameters sit in their server columns.
        Assert.Equal(1280, Number(events[0], "param_int_0"));
        Assert.Equal(720, Number(events[0], "param_int_1"));
        Assert.Equal("Trekka Desktop", Text(events[0], "param_str_1"));
        // The parameter's own name is replaced by its column, not sent next to it.
        Assert.False(events[0].TryGetProperty("Screen.width", out _));
        Assert.Equal(60, Number(events[1], "param_int_0"));
        Assert.Equal("2.18.0", Text(events[2], "param_str_0"));
        Assert.Equal(1, Number(events[4], "param_int_0"));

        // The good reply emptied the queue, in memory and on disk.
        Assert.Equal(0, run.Client.Queue.Count);
        Assert.Empty(run.QueueOnDisk());
    }

    [Fact]
    public void A_backlog_of_150_goes_as_101_then_49_without_overlap_and_leaves_the_file_empty()
    {
        using var run = new AnalyticsScope();
        // Tops the queue up to exactly 150, whatever the start has already put in: with five start
        // events it adds 145.
        run.Queue(150 - run.Client.Queue.Count);
        Assert.Equal(150, run.Client.Queue.Count);

        run.NextCycle();
        Assert.Equal(49, run.Client.Queue.Count);
        Assert.Equal(49, run.QueueOnDisk().Count);
        run.NextCycle();
        // A third cycle with an empty queue must send no request, which the two batch sizes below
        // confirm.
        run.NextCycle();

        var sent = run.Server!.ReceivedAt("events");
        Assert.Equal(new[] { 101, 49 }, sent.Select(r => r.Events.Length));
        var indexes = sent.SelectMany(r => r.Indexes).ToList();
        // Sorted, the indexes are exactly 1 to 150, so no record was lost, repeated or numbered
        // twice across the two batches.
        Assert.Equal(Enumerable.Range(1, 150), indexes.Order());
        Assert.Equal(0, run.Client.Queue.Count);
        Assert.Empty(run.QueueOnDisk());
    }

    [Fact]
    public void Records_in_flight_are_not_sent_again_by_the_next_cycle_and_a_late_success_deletes_only_its_own()
    {
        // The long time-out keeps the held request from failing by itself, which would free its
        // records and hide what is tested.
        using var run = new AnalyticsScope(timeOut: 30);
        run.Queue(150 - run.Client.Queue.Count);
        using var hold = new ManualResetEventSlim(false);
        // Only the first batch meets the held reply; the second gets a normal good one and can
        // finish before it.
        run.Server!.Plan("events", PlannedReply.Good with { Hold = hold });

        run.Seconds(VantryAnalytics.SyncPeriod);
        run.StepUntil(() => run.Server.ReceivedAt("events").Count == 1);
        // A batch takes at most 101 records. They stay in the queue, marked, until their reply
        // comes.
        Assert.Equal(101, run.Client.Queue.InFlightCount);

        // The next cycle comes while the first batch is still out: it takes the other 49 only.
        run.Seconds(VantryAnalytics.SyncPeriod);
        run.StepUntil(() => run.Server.ReceivedAt("events").Count == 2);
        // One request pending means the second reply has been handled, so its 49 records are gone
        // before the three new ones are added.
        run.StepUntil(() => run.Client.PendingRequests == 1);
        run.Queue(3);
        // The 49 are delivered and gone; the 101 still out and the 3 new ones remain.
        Assert.Equal(101 + 3, run.Client.Queue.Count);

        // Lets the first reply out. It must remove the records it was sent for and not whatever is
        // in the queue now, or the three new ones would be lost.
        hold.Set();
        run.Settle();
        var sent = run.Server.ReceivedAt("events");
        Assert.Equal(new[] { 101, 49 }, sent.Select(r => r.Events.Length));
        Assert.Empty(sent[0].Indexes.Intersect(sent[1].Indexes));
        // The three queued while the first batch was out are still there.
        Assert.Equal(3, run.Client.Queue.Count);
        Assert.Equal(3, run.QueueOnDisk().Count);
    }

    /// <summary>
    /// Each name here needs a case in Failing, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> FailingReplies => new()
    {
        "500", "empty", "html", "error", "no result", "closed", "timeout",
    };

    /// <summary>
    /// Several cases differ from a good reply in one point only. The 500 has a good body, so the
    /// status must count; "error" and "no result" come with status 200, so the body must count too.
    /// The 3 second delay is far beyond the 0.4 second time-out used by the test.
    /// </summary>
    static PlannedReply Failing(string kind) => kind switch
    {
        "500" => new PlannedReply(500, "{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":\"ok\"}"),
        "empty" => new PlannedReply(200, ""),
        "html" => new PlannedReply(200, "<html><body>Welcome to the hotel network</body></html>", "text/html"),
        "error" => new PlannedReply(200, "{\"jsonrpc\":\"2.0\",\"id\":1,\"error\":{\"code\":-32000,\"message\":\"busy\"}}"),
        "no result" => new PlannedReply(200, "{\"jsonrpc\":\"2.0\",\"id\":1}"),
        "closed" => PlannedReply.Good with { Drop = true },
        "timeout" => PlannedReply.Good with { DelaySeconds = 3 },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void A_failed_reply_keeps_the_records_and_the_next_cycle_sends_the_same_ones(string kind)
    {
        using var run = new AnalyticsScope(timeOut: 0.4f);
        run.Queue(3);
        int queued = run.Client.Queue.Count;
        run.Server!.Plan("events", Failing(kind));

        run.NextCycle();
        Assert.Equal(queued, run.Client.Queue.Count);
        // Records left marked as in flight would be skipped by every later cycle, so a failure has
        // to release them.
        Assert.Equal(0, run.Client.Queue.InFlightCount);
        Assert.Equal(queued, run.QueueOnDisk().Count);

        run.NextCycle();
        var sent = run.Server.ReceivedAt("events");
        Assert.Equal(2, sent.Count);
        // The index is given when the event is recorded and not when it is sent, so a repeated
        // batch carries the same numbers.
        Assert.Equal(sent[0].Indexes, sent[1].Indexes);
        Assert.Equal(queued, sent[1].Events.Length);
        Assert.Equal(0, run.Client.Queue.Count);
        Assert.Empty(run.QueueOnDisk());
    }

    [Fact]
    public void Without_an_address_nothing_is_sent_and_the_queue_grows_on_disk_across_runs()
    {
        using var run = new AnalyticsScope(withServer: false);
        run.Queue(3);
        run.Seconds(25);
        int first = run.QueueOnDisk().Count;
        Assert.Equal(run.Client.Queue.Count, first);
        // Five start events and the three queued make 8; the game may record more during the 25
        // seconds, hence no exact number.
        Assert.True(first >= 8);

        run.Restart();
        run.Queue(2);
        run.Seconds(25);
        // Besides the two queued here, the second start records session events of its own, so the
        // growth must be more than 2.
        Assert.True(run.QueueOnDisk().Count > first + 2);
    }

    /// <summary>
    /// Starting offline keeps the start itself from sending, which leaves the timer as the only
    /// cause of the first request. Each pair of steps stops 0.1 seconds before the due time and
    /// then reaches it: 4.9 and 5, then 9.9 and 10.
    /// </summary>
    [Fact]
    public void Offline_at_start_the_first_cycle_runs_after_5_s_and_then_every_10_s()
    {
        using var run = new AnalyticsScope(online: false);
        run.SetOnline(true);
        run.Seconds(4.9f);
        Assert.Empty(run.Server!.Received);
        run.Seconds(0.1f);
        run.Settle();
        Assert.Single(run.Server.Received);

        run.Queue(1);
        run.Seconds(9.9f);
        Assert.Single(run.Server.Received);
        run.Seconds(0.1f);
        run.Settle();
        Assert.Equal(2, run.Server.Received.Count);
    }

    [Fact]
    public void Offline_at_a_cycle_sends_nothing_and_keeps_the_records()
    {
        using var run = new AnalyticsScope();
        run.SetOnline(false);
        run.NextCycle();
        Assert.Empty(run.Server!.Received);
        Assert.Equal(5, run.Client.Queue.Count);
        run.SetOnline(true);
        // The cycle missed while offline is not lost work: the same five records go out at the
        // next one.
        run.NextCycle();
        Assert.Equal(5, Assert.Single(run.Server.Received).Events.Length);
    }

    [Fact]
    public void Records_queued_in_one_run_are_sent_with_index_from_1_again_in_the_next()
    {
        using var run = new AnalyticsScope(withServer: true);
        // Refuses each request of the first run, so its records are still in the file when the
        // game restarts.
        run.Server!.Fallback = _ => new PlannedReply(503, "");
        run.NextCycle();
        run.Restart();
        run.Server.Fallback = _ => PlannedReply.Good;
        run.Settle();
        // The first cycle of the second run (at its start) carries the first run's records.
        var first = run.Server.ReceivedAt("events")[^1];
        Assert.Contains("app_install", first.Events.Select(e => Text(e, "event")));
        run.NextCycle();
        var second = run.Server.ReceivedAt("events")[^1];
        // Numbering begins again with each run, and the earlier run's records went out in the
        // batch before, so the lowest number here is 1.
        Assert.Equal(1, second.Indexes.Min());
        Assert.Equal(0, run.Client.Queue.Count);
    }

    /// <summary>
    /// The switch is turned off after the start has recorded its five events. The four sent
    /// afterwards are dropped, so the count stays 5, and the cycle still delivers those five.
    /// </summary>
    [Fact]
    public void With_the_switch_off_nothing_is_recorded_but_the_old_queue_is_still_sent()
    {
        using var run = new AnalyticsScope();
        run.Client.enableAnalytics = false;
        run.Queue(4);
        Assert.Equal(5, run.Client.Queue.Count);
        run.NextCycle();
        Assert.Equal(5, Assert.Single(run.Server!.Received).Events.Length);
    }

    [Fact]
    public void The_caller_may_change_its_table_after_the_call()
    {
        using var run = new AnalyticsScope(withServer: false);
        var table = new Dictionary<string, object?> { ["name"] = "Pencil", ["garage"] = "City" };
        run.Client.SendEvent("paintTool_click", table);
        table["name"] = "Brush";
        table["extra"] = 1;
        // The table keeps the order in which records were added, so the last one is the event just
        // sent.
        var record = (OrderedDictionary<object, object?>)run.Client.Queue.Store.GetData().Last().Value!;
        var parameters = (OrderedDictionary<object, object?>)record["params"]!;
        Assert.Equal("Pencil", parameters["name"]);
        Assert.False(parameters.ContainsKey("extra"));
        // The copy works both ways: the client adds values such as the index to its own
        // parameters, and none of them may appear in the caller's table.
        Assert.Equal(new Dictionary<string, object?> { ["name"] = "Brush", ["garage"] = "City", ["extra"] = 1 }, table);
    }

    /// <summary>
    /// Covers the value kinds an event may carry. An enum is stored by its name, while the others
    /// come back from the file with their own type.
    /// </summary>
    [Fact]
    public void Queued_records_keep_their_kinds_through_the_file()
    {
        using var run = new AnalyticsScope(withServer: false);
        run.Client.SendEvent("rate_im_like_app", new Dictionary<string, object?>
        {
            ["answer"] = "yes", ["stars"] = 5, ["liked"] = true, ["garage"] = GarageNameEnum.Zoo, ["ratio"] = 0.5f,
        });
        run.Client.Save();
        var record = (OrderedDictionary<object, object?>)run.QueueOnDisk().Last().Value!;
        var parameters = (OrderedDictionary<object, object?>)record["params"]!;
        Assert.Equal("yes", parameters["answer"]);
        Assert.Equal(5, parameters["stars"]);
        Assert.Equal(true, parameters["liked"]);
        Assert.Equal("Zoo", parameters["garage"]);
        Assert.Equal(0.5f, parameters["ratio"]);
        // The five start events took 1 to 5, so this one is the sixth; the index is kept among the
        // parameters.
        Assert.Equal(6, parameters["index"]);
        Assert.IsType<int>(record["timestamp"]);
        Assert.Equal("rate_im_like_app", record["event"]);
    }

    [Fact]
    public void Queueing_writes_the_file_once_at_the_end_of_the_frame_and_at_pause_not_at_each_record()
    {
        using var run = new AnalyticsScope(withServer: false);
        // Writes the start events first, so that the counts below differ only by what the test
        // adds.
        run.Client.Save();
        int onDisk = run.QueueOnDisk().Count;
        run.Queue(10);
        Assert.Equal(onDisk, run.QueueOnDisk().Count);
        // No frame is stepped after this, so the write must happen within the pause itself; a
        // paused game may get no further frame.
        run.Host.Pause(true);
        // The ten, and the game's own "app_pause".
        Assert.Equal(onDisk + 11, run.QueueOnDisk().Count);
        run.Host.Pause(false);
        // One frame writes whatever the return to the game has recorded, which gives a settled
        // count to compare with.
        run.Host.Step(1);
        onDisk = run.QueueOnDisk().Count;
        run.Queue(150);
        Assert.Equal(onDisk, run.QueueOnDisk().Count); // none of the 150 on its own
        run.Host.Step(1);
        Assert.Equal(run.Client.Queue.Count, run.QueueOnDisk().Count); // all of them at the frame's end
    }

    [Fact]
    public void Record_keys_are_distinct_lower_case_guids()
    {
        using var run = new AnalyticsScope(withServer: false);
        run.Queue(500);
        var keys = run.Client.Queue.Store.GetData().Keys.Cast<string>().ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // The 4 and the [89ab] are the version and variant digits of a random GUID, so a plain
        // random hex string would not pass.
        Assert.All(keys, k => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", k));
    }

    /// <summary>
    /// Records are stored under their keys, so a key generator that repeats itself from the same
    /// seed would replace old records and the count would fall short of before + 20. The second
    /// start adds events of its own, hence "at least".
    /// </summary>
    [Fact]
    public void The_same_seed_in_the_next_run_does_not_overwrite_the_records_of_the_last()
    {
        using var run = new AnalyticsScope(withServer: false);
        run.Queue(20);
        run.Client.Save();
        int before = run.QueueOnDisk().Count;
        run.Restart();
        run.Queue(20);
        run.Client.Save();
        Assert.True(run.QueueOnDisk().Count >= before + 20);
    }
    [Fact]
    public void Background_writes_end_with_the_latest_queue_and_a_failed_one_is_tried_again()
    {
        using var run = new AnalyticsScope(withServer: false);
        // Several hand-overs in a row: the writes run one after another and the file ends complete.
        run.Queue(500);
        run.Client.Queue.Save();
        Assert.Equal(run.Client.Queue.Count, run.QueueOnDisk().Count);

        // A write that cannot replace the file fails in the background, logs, and leaves the queue as it is.
        File.Delete(run.QueueFile);
        // A folder in the file's place makes the replacement fail on purpose.
        Directory.CreateDirectory(run.QueueFile);
        using (var log = new LogCapture())
        {
            run.Queue(100);
            run.Client.Queue.Save();
            // The write runs in the background and logs from there, so the warning can be looked
            // for only once it has ended.
            run.Client.Queue.WaitForWrite();
            Assert.NotEmpty(log.Warnings("queue could not be saved"));
        }
        // This flag is what makes the next cycle write again; clearing it on a failed write would
        // leave the records in memory only.
        Assert.True(run.Client.Queue.HasUnsaved);
        // Clears the way, so that the retry can put a real file there.
        Directory.Delete(run.QueueFile);

        // The next cycle writes it all.
        run.Seconds(VantryAnalytics.SyncPeriod);
        Assert.Equal(run.Client.Queue.Count, run.QueueOnDisk().Count);
        Assert.False(run.Client.Queue.HasUnsaved);
    }
}

[Collection(DataFolderCollection.Name)]
public sealed class AnalyticsLastWordsTests
{
    /// <summary>
    /// Event names in queue order; values that are not record tables are left out.
    /// </summary>
    static List<string?> EventsOnDisk(AnalyticsScope run) =>
        run.QueueOnDisk().Values.OfType<OrderedDictionary<object, object?>>().Select(r => (string?)r["event"]).ToList();

    /// <summary>
    /// Pause and quit are each checked without another frame, so the events recorded after the
    /// client's own save must be written within the same call. The second between them lets the
    /// return to the game settle first.
    /// </summary>
    [Fact]
    public void The_pause_and_quit_events_sent_after_the_clients_own_save_still_reach_the_file()
    {
        using var run = new AnalyticsScope(withServer: false);
        run.Seconds(1);
        run.Host.Pause(true);
        Assert.Contains("app_pause", EventsOnDisk(run));
        run.Host.Pause(false);
        run.Seconds(1);
        run.Host.Quit();
        Assert.Contains("quit_app", EventsOnDisk(run));
    }
}
