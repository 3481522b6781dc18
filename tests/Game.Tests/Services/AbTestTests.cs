/*
 * Checks how the client asks the server for A/B test groups and how one variant is then chosen,
 * stored and reported. A Run plans the server's reply, adds the client and the rate test before
 * the start, and counts the signal raised when groups arrive. The tests step frames until the test
 * is initialised, or until the request was seen when no result is expected, and then read the
 * user's preferences. The last tests call the group choice directly or check the order of requests
 * at start.
 */
using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka.Game.Tests.Services;

[Collection(DataFolderCollection.Name)]
public sealed class AbTestTests
{
    const string Native = "v2180_nativerate_native_android";
    const string Imitation = "v2180_nativerate_imitation_android";
    /// <summary>
    /// The group that says the test is running. It shares its prefix with the two variants but is
    /// never itself a variant to choose.
    /// </summary>
    const string TestGroup = "v2180_nativerate_android";
    /// <summary>
    /// The preference key is "ABTest_" followed by the test group's name.
    /// </summary>
    const string VariantKey = "ABTest_v2180_nativerate_android";

    /// <summary>
    /// Builds the JSON text by hand; group names go in without escaping, so they must not hold
    /// quotes or backslashes. An empty array gives [].
    /// </summary>
    static string Reply(string[] device, string[] available) =>
        "{\"jsonrpc\":\"2.0\",\"id\":1800000000,\"result\":{\"device_groups\":[" + string.Join(",", device.Select(g => "\"" + g + "\""))
        + "],\"available_groups\":[" + string.Join(",", available.Select(g => "\"" + g + "\"")) + "]}}";

    sealed class Run : IDisposable
    {
        public readonly AnalyticsScope Scope;
        public VantryABTest Client = null!;
        public ABTestNativeRate Test = null!;
        public int Signals;
        readonly Action count;

        /// <summary>
        /// Both components are added in the set-up callback so that they exist when the game
        /// starts, and the reply is planned before that start. A null reply plans nothing. The
        /// listener is added once the scope is built, so Signals counts only what is raised while a
        /// test steps.
        /// </summary>
        public Run(string? reply, bool oldUser = false)
        {
            count = () => Signals++;
            Scope = new AnalyticsScope(setUp: analytics =>
            {
                Client = analytics.Entity.AddComponent<VantryABTest>();
                Test = new Entity("RateTest").AddComponent<ABTestNativeRate>();
            }, beforeStart: server =>
            {
                if (reply != null) server.Plan("device_groups", new PlannedReply(200, reply));
            }, oldUser: oldUser);
            SignalHub.Get<BaseAbTestInitSignal>().AddListener(count);
        }

        public UserPreferences User => Scope.User;

        public void Dispose() => Scope.Dispose();
    }

    [Fact]
    public void The_device_groups_request_and_its_reply_choose_store_and_report_a_variant()
    {
        using var run = new Run(Reply(Array.Empty<string>(), new[] { TestGroup, Native, Imitation }));
        run.Scope.StepUntil(() => run.Test.IsInit);

        var request = Assert.Single(run.Scope.Server!.ReceivedAt("device_groups"));
        Assert.Equal("application/json; charset=utf8", request.ContentType);
        Assert.Equal("2.0", request.Json.GetProperty("jsonrpc").GetString());
        Assert.Equal("com.vantrysoft.trekka", request.Params.GetProperty("application").GetString());
        Assert.Equal("00000000-0000-4000-8000-000000000001", request.Params.GetProperty("deviceid").GetString());

        Assert.True(run.Client.IsInitialized);
        Assert.Equal(1, run.Signals);
        Assert.Equal(new[] { TestGroup, Native, Imitation }, run.User.Active_ABTest);
        string variant = run.Test.TestSaveInfo;
        // The choice is random, so either variant is right here; the checks that follow compare
        // with the one actually taken.
        Assert.Contains(variant, new[] { Native, Imitation });
        Assert.Equal(variant, run.User.prefs.Get(VariantKey, ""));
        Assert.Contains("v2180_nativerate", run.User.UsedAbTestsForProps);

        // The variant is reported, in its column, with the next batch.
        run.Scope.StepUntil(() => !run.User.needTakeABTest);
        // A cycle sends what is already queued, so the wait above for the choice to be made has to
        // come first.
        run.Scope.NextCycle();
        var reported = run.Scope.Server.ReceivedAt("events").SelectMany(r => r.Events)
            .Single(e => e.GetProperty("event").GetString() == "v2180_nativerate_event");
        Assert.Equal(variant, reported.GetProperty("param_str_0").GetString());

        // Once taken, it stays: a later reply does not change it.
        run.Scope.Restart();
        Assert.Equal(variant, run.User.prefs.Get(VariantKey, ""));
    }

    /// <summary>
    /// The first two rows are the two halves of the rule: a variant is chosen only if both the
    /// running test's group and at least one variant group are available. The names are there to
    /// label the cases.
    /// </summary>
    public static TheoryData<string, string> RepliesWithoutVariant => new()
    {
        { "the test without variant groups", Reply(Array.Empty<string>(), new[] { TestGroup }) },
        { "variants of a test that does not run", Reply(Array.Empty<string>(), new[] { Native, Imitation }) },
        { "empty lists", Reply(Array.Empty<string>(), Array.Empty<string>()) },
        { "no result lists", "{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":{}}" },
        { "a null result", "{\"jsonrpc\":\"2.0\",\"id\":1,\"result\":null}" },
    };

    [Theory]
    [MemberData(nameof(RepliesWithoutVariant))]
    public void A_reply_without_a_variant_to_choose_stores_not_active(string _, string reply)
    {
        using var run = new Run(reply);
        run.Scope.StepUntil(() => run.Test.IsInit);
        Assert.Equal("isNotActive", run.Test.TestSaveInfo);
        Assert.False(run.Test.ShowsImitation);
    }

    /// <summary>
    /// The last row has a usable group list but an id that is not a number, and the whole reply is
    /// dropped, not just the id.
    /// </summary>
    [Theory]
    [InlineData("{\"jsonrpc\":\"2.0\",\"id\":1,\"error\":{\"code\":1,\"message\":\"no\"}}")]
    [InlineData("<html>sign in to the network</html>")]
    [InlineData("")]
    [InlineData("{\"jsonrpc\":\"2.0\",\"id\":\"not a number\",\"result\":{\"available_groups\":[\"x_android\"]}}")]
    public void A_bad_reply_stores_nothing_and_raises_no_signal(string reply)
    {
        using var run = new Run(reply);
        // A known earlier list makes a wrong overwrite visible, even one with an empty list.
        run.User.Active_ABTest = new[] { "earlier_android" };
        run.Scope.StepUntil(() => run.Scope.Server!.ReceivedAt("device_groups").Count == 1);
        // Real time passes so that the reply is fully handled; the request count at the end also
        // shows that no second try follows at once.
        run.Scope.StepReal(0.5);
        Assert.False(run.Client.IsInitialized);
        Assert.Equal(0, run.Signals);
        Assert.False(run.Test.IsInit);
        Assert.Equal(new[] { "earlier_android" }, run.User.Active_ABTest);
        Assert.Single(run.Scope.Server!.ReceivedAt("device_groups"));
    }

    /// <summary>
    /// The reply is accepted and the client becomes ready, but the test itself is never
    /// initialised; TestSaveInfo then reads as "isNotActive".
    /// </summary>
    [Fact]
    public void An_old_user_takes_no_variant()
    {
        using var run = new Run(Reply(Array.Empty<string>(), new[] { TestGroup, Native, Imitation }), oldUser: true);
        run.Scope.StepUntil(() => run.Client.IsInitialized);
        run.Scope.Seconds(1);
        Assert.False(run.Test.IsInit);
        Assert.Equal("isNotActive", run.Test.TestSaveInfo);
    }

    [Fact]
    public void The_device_groups_that_are_still_running_become_the_earlier_groups()
    {
        // The device was in two groups and only the first is still available, so the earlier list
        // shrinks to that one. It then decides the variant without a draw.
        using var run = new Run(Reply(new[] { Imitation, "gone_android" }, new[] { TestGroup, Native, Imitation }));
        run.Scope.StepUntil(() => run.Test.IsInit);
        Assert.True(run.User.isHavePreviousAbTests);
        Assert.Equal(new[] { Imitation }, run.User.Active_PreviousABTest);
        Assert.Equal(Imitation, run.Test.TestSaveInfo);
        Assert.True(run.Test.ShowsImitation);
        // The stored variant stays as it is; the flag alone turns the imitation off.
        run.Test._isTestActive = false;
        Assert.False(run.Test.ShowsImitation);
    }

    [Fact]
    public void Choosing_among_variants_is_even_and_an_earlier_group_always_wins()
    {
        using var scope = new AnalyticsScope(withServer: false);
        var user = scope.User;
        user.Active_ABTest = new[] { TestGroup, Native, Imitation, "v240_rate_show_android" };
        // The test's own group and the group of another test are both left out.
        Assert.Equal(new[] { Native, Imitation }, AbTestGroups.GetVariants(user, "v2180_nativerate"));

        var picks = Enumerable.Range(0, 400).Select(_ => AbTestGroups.GetTest(user, "v2180_nativerate")).ToList();
        // With an even choice 200 are expected and the standard deviation is 10, so the range is
        // six deviations to each side and a chance failure is very unlikely.
        Assert.InRange(picks.Count(p => p == Native), 140, 260);
        Assert.Equal(400, picks.Count(p => p == Native || p == Imitation));

        Assert.Equal("isNotActive", AbTestGroups.GetTest(user, "v290_rovan_localpush"));

        user.isHavePreviousAbTests = true;
        user.Active_PreviousABTest = new[] { TestGroup, Native };
        // An even draw would give the same variant 20 times in a row about once in a million, so
        // this shows that the earlier group decides.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(Native, AbTestGroups.GetTest(user, "v2180_nativerate")));
    }

    [Fact]
    public void Every_start_lists_the_test_in_the_reported_groups_once()
    {
        using var run = new Run(null);
        // The second start goes through the same registration with the stored list, which must not
        // gain a second entry.
        run.Scope.Restart();
        Assert.Equal(1, run.User.UsedAbTestsForProps.Count(g => g == "v2180_nativerate"));
    }
    [Fact]
    public void The_request_waits_for_the_first_connectivity_check_of_the_managers()
    {
        // The checker is a static singleton, so one left by an earlier test would already have
        // done its first check and there would be no wait to see. The finally block clears it
        // again, after the scope inside the try has been disposed.
        VantryCore.Utils.PersistentSingleton<VantryCore.Utils.InternetConnection.InternetChecker>.ResetForTests();
        try
        {
            using var scope = new AnalyticsScope(setUp: analytics =>
            {
                analytics.Entity.AddComponent<VantryCore.Utils.InternetConnection.InternetChecker>();
                analytics.Entity.AddComponent<VantryABTest>();
            }, beforeStart: server => server.Plan("probe", new PlannedReply(204, "")));
            // The server's address is known only once the scope exists, so the probe address is
            // set here, before the first frames are stepped.
            Engine.Platform.Settings.Use(new Engine.Platform.Settings { AnalyticsUrl = scope.Server!.BaseUrl, ProbeUrl = scope.Server.BaseUrl + "probe" });

            scope.Host.Step(3);
            Assert.Empty(scope.Server.ReceivedAt("device_groups"));
            scope.StepUntil(() => scope.Server.ReceivedAt("device_groups").Count == 1);
            // Event batches run on their own schedule and are filtered out; what remains shows the
            // probe coming before the groups request.
            var paths = scope.Server.Received.Select(r => r.Path).Where(p => p != "/api/events").ToList();
            Assert.Equal(new[] { "/api/probe", "/api/device_groups" }, paths);
        }
        finally
        {
            VantryCore.Utils.PersistentSingleton<VantryCore.Utils.InternetConnection.InternetChecker>.ResetForTests();
        }
    }
}
