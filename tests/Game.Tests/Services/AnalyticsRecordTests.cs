/*
 * Checks how a queued analytics record is turned into the flat form for sending, how a reply body
 * is judged, and how log lines become records. The first class hands made-up records, values and
 * bodies straight to AnalyticsEventRecord and JsonRpcReply, so it needs no engine. The second
 * starts a game run without a server, writes to Log and reads the resulting "Exception" events out
 * of the client's queue. That run uses shared folders and static state, which is why only the
 * second class joins the data-folder collection.
 */
using Trekka.Engine;

namespace Trekka.Game.Tests.Services;

public sealed class AnalyticsRecordTests
{
    /// <summary>
    /// Builds a record shaped like a queued one, with the event's own parameters nested under
    /// "params". The members "index" and "param_str_9" go in last, so they would overwrite a case's
    /// parameter of the same name, and every case also shows that they come through flattening
    /// unchanged.
    /// </summary>
    static OrderedDictionary<object, object?> Record(string eventName, params (string Key, object? Value)[] parameters)
    {
        var table = new OrderedDictionary<object, object?>();
        foreach (var (key, value) in parameters) table[key] = value;
        table["index"] = 7;
        table["param_str_9"] = "v240_rate_show_a";
        return new OrderedDictionary<object, object?>
        {
            ["app_language"] = "en", ["event"] = eventName, ["session"] = 3, ["timestamp"] = 1_800_000_000,
            ["version"] = "2.18.0", ["params"] = table,
        };
    }

    /// <summary>
    /// Each row gives the event name, its parameters, the keys to look up in the flat result and
    /// the values expected there. Keys and values pair up by position, so the two arrays must have
    /// the same length: a surplus value would go unchecked and a surplus key would run past the
    /// end.
    /// </summary>
    public static TheoryData<string, (string, object?)[], string[], object?[]> Cases => new()
    {
        // An "iad-" event sends "value" in the first text column and no "value" member.
        { "iad-campaign", new (string, object?)[] { ("value", "spring") }, new[] { "param_str_0" }, new object?[] { "spring" } },
        // An event that the table does not know keeps its parameters under their own names.
        { "unknown_event", new (string, object?)[] { ("speed", 4), ("colour", "red") }, new[] { "speed", "colour" }, new object?[] { 4, "red" } },
        // Mapped parameters go to their columns, the ones the table lacks keep their names.
        { "tapon_ads", new (string, object?)[] { ("name", "Pavo6"), ("scene", "Start"), ("extra", true) }, new[] { "param_str_0", "param_str_1", "extra" }, new object?[] { "Pavo6", "Start", true } },
        // An unmapped parameter that clashes with a member of the record is dropped; the record keeps its own.
        { "unknown_event", new (string, object?)[] { ("version", "9.9") }, new[] { "version" }, new object?[] { "2.18.0" } },
        // A mapped one goes to its column even when its name is also a member.
        { "Current_Version", new (string, object?)[] { ("version", "2.18.0"), ("Min_version", "2.17.0") }, new[] { "param_str_0", "param_str_1", "version" }, new object?[] { "2.18.0", "2.17.0", "2.18.0" } },
    };

    /// <summary>
    /// Flattening lifts the members of "params" to the top level. For "tapon_ads", "name" ends up
    /// as "param_str_0" and "scene" as "param_str_1", while "extra", which has no column, stays
    /// "extra".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Flattening_moves_each_parameter_to_its_column_or_keeps_its_name(string eventName, (string, object?)[] parameters, string[] keys, object?[] values)
    {
        var record = Record(eventName, parameters);
        var flat = AnalyticsEventRecord.Flatten(record)!;
        Assert.False(flat.ContainsKey("params"));
        for (int i = 0; i < keys.Length; i++) Assert.Equal(values[i], flat[keys[i]]);
        Assert.Equal(7, flat["index"]);
        Assert.Equal("v240_rate_show_a", flat["param_str_9"]);
        if (eventName.StartsWith("iad-")) Assert.False(flat.ContainsKey("value"));
        // The queued record is left as it was, so a failed request sends it again unchanged.
        Assert.True(record.ContainsKey("params"));
    }

    /// <summary>
    /// Null is the answer for a text, for null itself, and for a table that has a session but
    /// neither an event nor parameters.
    /// </summary>
    [Theory]
    [InlineData("a text")]
    [InlineData(null)]
    public void An_entry_that_is_no_record_is_not_sent(object? entry)
    {
        Assert.Null(AnalyticsEventRecord.Flatten(entry));
        Assert.Null(AnalyticsEventRecord.Flatten(new OrderedDictionary<object, object?> { ["session"] = 1 }));
    }

    /// <summary>
    /// The verdict rests on the members of the parsed object, not on a search of the text. "result"
    /// must be present but may be null, "error" must be absent even as null, and the word "error"
    /// inside a result does no harm. An array, markup, blank text and cut-off JSON all give false
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":\"ok\"}", true)]
    [InlineData("{\"result\":null}", true)]
    [InlineData("{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":\"no error here\"}", true)]
    [InlineData("{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":\"ok\",\"error\":null}", false)]
    [InlineData("{\"jsonrpc\":\"2.0\",\"id\":1,\"error\":{\"code\":-1}}", false)]
    [InlineData("{\"jsonrpc\":\"2.0\",\"id\":1}", false)]
    [InlineData("[{\"result\":1}]", false)]
    [InlineData("<html>result</html>", false)]
    [InlineData("   ", false)]
    [InlineData("{\"result\":", false)]
    public void Only_a_json_rpc_object_with_a_result_and_no_error_is_a_good_body(string body, bool good) =>
        Assert.Equal(good, JsonRpcReply.IsGoodBody(body));

    /// <summary>
    /// A base with or without its closing slash gives the same address, with exactly one slash
    /// before the method name. A null or blank base gives null instead of a relative address.
    /// </summary>
    [Theory]
    [InlineData("http://host/api/", "http://host/api/events")]
    [InlineData("http://host/api", "http://host/api/events")]
    [InlineData(null, null)]
    [InlineData(" ", null)]
    public void The_method_address_sits_under_the_api_base(string? apiBase, string? expected) =>
        Assert.Equal(expected, JsonRpcReply.MethodUrl(apiBase, "events"));

    /// <summary>
    /// An enum is kept by name, and whole numbers become int or long. A uint goes to long because
    /// its upper half does not fit an int, and a ulong beyond the range of long is kept as decimal
    /// text so that no digit is lost.
    /// </summary>
    [Fact]
    public void Values_are_kept_in_kinds_the_store_and_the_server_read()
    {
        Assert.Equal("Zoo", AnalyticsEventRecord.StorableValue(GarageNameEnum.Zoo));
        Assert.Equal(7, AnalyticsEventRecord.StorableValue((short)7));
        Assert.Equal(5L, AnalyticsEventRecord.StorableValue(5u));
        Assert.Equal("18446744073709551615", AnalyticsEventRecord.StorableValue(ulong.MaxValue));
        Assert.Equal(true, AnalyticsEventRecord.StorableValue(true));
        Assert.Null(AnalyticsEventRecord.StorableValue(null));
    }
}

[Collection(DataFolderCollection.Name)]
public sealed class AnalyticsLogTests
{
    /// <summary>
    /// The filter by event name is needed because starting a run already queues the session's own
    /// events, so the whole queue is not empty even when nothing was logged.
    /// </summary>
    static List<OrderedDictionary<object, object?>> Exceptions(AnalyticsScope run) =>
        run.Client.Queue.Store.GetData().Values.OfType<OrderedDictionary<object, object?>>()
            .Where(r => (string?)r["event"] == "Exception").ToList();

    [Fact]
    public void An_exception_in_the_log_becomes_one_exception_event_and_a_warning_none_by_default()
    {
        using var run = new AnalyticsScope(withServer: false);
        Log.Warning("the paint pot is empty");
        Log.Info("hello");
        Assert.Empty(Exceptions(run));

        // The exception is really thrown, since one that is only constructed has no stack trace
        // and the check on "Stack" below needs one.
        try { throw new InvalidOperationException("the wheel fell off"); }
        catch (InvalidOperationException exception) { Log.Exception(exception); }

        var record = Assert.Single(Exceptions(run));
        var parameters = (OrderedDictionary<object, object?>)record["params"]!;
        Assert.Equal("Exception", parameters["type"]);
        Assert.Equal("System.InvalidOperationException: the wheel fell off", parameters["Message"]);
        Assert.StartsWith("   at ", (string)parameters["Stack"]!);
        Assert.Equal("android", parameters["platform"]);
        Assert.Equal("Trekka Desktop", parameters["Device_Model"]);
        var flat = AnalyticsEventRecord.Flatten(record)!;
        Assert.Equal("Exception", flat["param_str_2"]);
        Assert.IsType<int>(flat["param_time_0"]);
    }

    [Fact]
    public void Switched_on_kinds_are_reported_and_the_home_folder_is_not()
    {
        using var run = new AnalyticsScope(withServer: false);
        // Warnings are off unless switched on, as the test above shows, so this run turns them on
        // for its own client.
        run.Client.warnings = true;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Log.Warning($"cannot read {Path.Combine(home, "trekka", "x.txt")}");
        var record = Assert.Single(Exceptions(run));
        var parameters = (OrderedDictionary<object, object?>)record["params"]!;
        Assert.Equal("Warning", parameters["type"]);
        // The guard skips a home of no or one character: every text contains the empty string, and
        // a root such as "/" would turn up in the rest of the path.
        if (home.Length > 1) Assert.DoesNotContain(home, (string)parameters["Message"]!);
    }

    [Fact]
    public void A_line_written_on_another_thread_is_recorded_on_the_next_frame()
    {
        using var run = new AnalyticsScope(withServer: false);
        var thread = new Thread(() => Log.Exception(new TimeoutException("late")));
        thread.Start();
        // Joining first makes sure the line has been written, so the empty queue below shows that
        // recording waits for a frame and not that the thread was slow.
        thread.Join();
        Assert.Empty(Exceptions(run));
        run.Host.Step();
        Assert.Single(Exceptions(run));
    }

    [Fact]
    public void With_the_switch_off_or_the_client_gone_the_log_is_not_watched()
    {
        using var run = new AnalyticsScope(withServer: false);
        run.Client.enableAnalytics = false;
        Log.Exception(new InvalidOperationException("x"));
        Assert.Empty(Exceptions(run));
        // The switch goes back on so that the second check depends on the inactive entity alone.
        run.Client.enableAnalytics = true;
        run.Client.Entity.SetActive(false);
        Log.Exception(new InvalidOperationException("y"));
        Assert.Empty(Exceptions(run));
    }
}
