/*
 * Checks how a JSON text with attribution data is turned into analytics events. Each test starts a
 * run without a server, counts the records already queued, gives the relay a text and looks only
 * at the records added since. The text arrives either by a direct call to GiveAttributions or,
 * once a frame is stepped, from a file or a setting that the relay reads as it starts.
 */
using Trekka.Engine;

namespace Trekka.Game.Tests.Services;

[Collection(DataFolderCollection.Name)]
public sealed class AttributionTests
{
    /// <summary>
    /// The result keeps the store's order, and From relies on that: skipping the earlier count
    /// leaves the new records only while they are added at the end and none is removed.
    /// </summary>
    static List<(string Event, OrderedDictionary<object, object?> Params)> Queued(AnalyticsScope run) =>
        run.Client.Queue.Store.GetData().Values
            .OfType<OrderedDictionary<object, object?>>()
            .Select(r => ((string)r["event"]!, (OrderedDictionary<object, object?>)r["params"]!))
            .ToList();

    static List<(string Event, OrderedDictionary<object, object?> Params)> From(AnalyticsScope run, int skip) => Queued(run).Skip(skip).ToList();

    /// <summary>
    /// Adding the component does not yet run its start work, which waits for the next frame. Tests
    /// that call GiveAttributions directly never step, so no file or setting mixes into their
    /// counts.
    /// </summary>
    static Attributions Relay(AnalyticsScope run) => new Entity("Attributions").AddComponent<Attributions>();

    [Fact]
    public void Each_member_of_an_inner_object_becomes_an_event_and_the_flag_is_set()
    {
        using var run = new AnalyticsScope(withServer: false);
        int before = Queued(run).Count;
        // Only "conversion" holds an object, so its two members become events named after their
        // keys, while the text under "status" makes none.
        Relay(run).GiveAttributions("{\"conversion\":{\"iad-campaign\":\"spring\",\"iad-keyword\":\"cars\"},\"status\":\"ok\"}");

        var sent = From(run, before);
        Assert.Equal(new[] { "iad-campaign", "iad-keyword" }, sent.Select(s => s.Event));
        Assert.Equal("spring", sent[0].Params["value"]);
        Assert.True(run.User.IsSendAttributions);

        // The last record is the "iad-keyword" one. Flattening moves its "value" to the first text
        // column, as for other "iad-" names.
        var flat = AnalyticsEventRecord.Flatten(run.Client.Queue.Store.GetData().Values.Last())!;
        Assert.Equal("cars", flat["param_str_0"]);
        Assert.False(flat.ContainsKey("value"));
    }

    /// <summary>
    /// The first text only labels the case in the test's name. An error is recognised by a member's
    /// name, at the top or one level down, and "errorMessage" counts as well: the "iad-a" beside it
    /// is then not sent either.
    /// </summary>
    public static TheoryData<string, string> Dropped => new()
    {
        { "an error member", "{\"error\":\"no conversion data\"}" },
        { "an error inside", "{\"conversion\":{\"errorMessage\":\"timeout\",\"iad-a\":\"1\"}}" },
        { "not JSON", "error: the attribution service did not answer" },
        { "not an object", "[{\"iad-a\":\"1\"}]" },
        { "only texts", "{\"af_status\":\"Organic\",\"media_source\":\"none\"}" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void A_text_that_reports_an_error_or_carries_no_inner_object_sends_nothing(string _, string text)
    {
        using var run = new AnalyticsScope(withServer: false);
        int before = Queued(run).Count;
        Relay(run).GiveAttributions(text);
        Assert.Empty(From(run, before));
        Assert.False(run.User.IsSendAttributions);
    }

    [Fact]
    public void A_value_that_merely_contains_the_word_error_is_sent()
    {
        using var run = new AnalyticsScope(withServer: false);
        int before = Queued(run).Count;
        // "terror_trucks" contains "error" only as part of a value, so the text is accepted.
        // Values are queued as text whatever their JSON kind: false becomes "False", 0.25 keeps
        // its point and null becomes an empty text.
        Relay(run).GiveAttributions("{\"data\":{\"campaign\":\"terror_trucks\",\"is_fb\":false,\"clicks\":3,\"cost\":0.25,\"site\":null}}");
        var sent = From(run, before);
        Assert.Equal(new[] { "campaign", "is_fb", "clicks", "cost", "site" }, sent.Select(s => s.Event));
        Assert.Equal(new object?[] { "terror_trucks", "False", "3", "0.25", "" }, sent.Select(s => s.Params["value"]));
    }

    /// <summary>
    /// A text or an array at the top level is passed over without ending the walk, so "d" is still
    /// reached after "c".
    /// </summary>
    [Fact]
    public void A_non_object_value_is_skipped_and_the_others_still_sent()
    {
        using var run = new AnalyticsScope(withServer: false);
        int before = Queued(run).Count;
        Relay(run).GiveAttributions("{\"a\":\"text\",\"b\":{\"iad-x\":\"1\"},\"c\":[1,2],\"d\":{\"iad-y\":\"2\"}}");
        Assert.Equal(new[] { "iad-x", "iad-y" }, From(run, before).Select(s => s.Event));
    }

    [Fact]
    public void With_the_client_switch_off_nothing_is_queued_but_the_flag_is_set_and_the_facade_switch_does_not_matter()
    {
        using var run = new AnalyticsScope(withServer: false);
        int before = Queued(run).Count;
        Singleton<AnalyticsManager>.Instance.enableAnalytics = false;
        Relay(run).GiveAttributions("{\"c\":{\"iad-a\":\"1\"}}");
        // One record arrives although the facade is off, so the relay's events do not depend on
        // that switch.
        Assert.Single(From(run, before));

        run.Client.enableAnalytics = false;
        Relay(run).GiveAttributions("{\"c\":{\"iad-b\":\"1\"}}");
        // The count still starts from the same mark, so a single record means that "iad-b" added
        // nothing.
        Assert.Single(From(run, before));
        Assert.True(run.User.IsSendAttributions);
    }

    [Fact]
    public void On_this_desktop_build_the_data_folder_file_feeds_the_relay_when_it_starts()
    {
        using var run = new AnalyticsScope(withServer: false);
        // The file has to be in place before the frame below, because that is when the relay looks
        // for it.
        File.WriteAllText(Path.Combine(run.Folder.Persistent, Attributions.FileName), "{\"conversion\":{\"iad-org\":\"school\"}}");
        int before = Queued(run).Count;
        Relay(run);
        run.Host.Step();
        Assert.Equal(new[] { "iad-org" }, From(run, before).Select(s => s.Event));
    }

    [Fact]
    public void Without_the_file_the_setting_feeds_it_and_without_either_nothing_happens()
    {
        using var run = new AnalyticsScope(withServer: false);
        // The reader is a static member, so it is put back in the finally block; otherwise later
        // tests would go on reading through this one's replacement.
        var reading = Attributions.readVariable;
        try
        {
            // Answering null for every name keeps a variable set on the test machine from feeding
            // the relay.
            Attributions.readVariable = _ => null;
            int before = Queued(run).Count;
            Relay(run);
            run.Host.Step();
            Assert.Empty(From(run, before));

            Attributions.readVariable = name => name == "TREKKA_ATTRIBUTION" ? "{\"c\":{\"iad-env\":\"1\"}}" : null;
            // A second relay is needed because the first has already started and found nothing.
            Relay(run);
            run.Host.Step();
            Assert.Equal(new[] { "iad-env" }, From(run, before).Select(s => s.Event));
        }
        finally { Attributions.readVariable = reading; }
    }
}
