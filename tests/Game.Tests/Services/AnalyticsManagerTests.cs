/*
 * Checks how the analytics facade passes events on to whichever client is in use. The constructor
 * wakes the user data and installs a recording client; each test then calls the facade and
 * compares what was recorded. Both the facade and the client are reached through static members,
 * so the class belongs to the shared data-folder collection, whose tests do not run beside one
 * another, and the scope is disposed after each test.
 */
namespace Trekka.Game.Tests.Services;

[Collection(DataFolderCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    sealed class RecordingClient : IAnalyticsClient
    {
        /// <summary>
        /// Table holds the very reference the facade passed on, so a change made to it later would
        /// show here too.
        /// </summary>
        public readonly List<(string Call, string Name, IDictionary<string, object?>? Table)> Calls = new();
        public void SendEvent(string eventName, IDictionary<string, object?> parameters) => Calls.Add(("send", eventName, parameters));
        public void SetEvent(string eventName, IDictionary<string, object?>? eventParams) => Calls.Add(("set", eventName, eventParams));
    }

    readonly UserDataScope run = new();
    readonly RecordingClient client = new();

    public AnalyticsManagerTests()
    {
        // The getter is read for its effect, before the recording client goes in, so whatever the
        // user data sends while it wakes stays out of the exact counts below.
        _ = run.User;
        AnalyticsClients.Use(client);
    }

    public void Dispose() => run.Dispose();

    static AnalyticsManager Facade => Singleton<AnalyticsManager>.Instance;

    [Fact]
    public void With_the_switch_off_nothing_reaches_the_client()
    {
        Facade.enableAnalytics = false;
        Facade.SendEvent("a", new Dictionary<string, object?> { ["x"] = 1 });
        Facade.SendEventAppMetrica("b");
        Facade.SendEvent_GaragePaintingAfterPlace("taponcar");
        Assert.Empty(client.Calls);
    }

    [Fact]
    public void A_table_goes_to_the_clients_send_and_no_table_to_its_set_event_by_either_name()
    {
        var table = new Dictionary<string, object?> { ["key"] = "19_GreenJeep" };
        Facade.SendEvent("one", table);
        Facade.SendEventAppMetrica("two", table);
        Facade.SendEvent("three");
        Facade.SendEventAppMetrica("four");
        Assert.Equal(new[] { ("send", "one"), ("send", "two"), ("set", "three"), ("set", "four") },
            client.Calls.Select(c => (c.Call, c.Name)));
        // Index 2 is the call named "three", sent without a table: the client must get null, not
        // an empty table.
        Assert.Null(client.Calls[2].Table);
    }

    [Fact]
    public void The_painting_place_event_names_the_place_and_the_current_garage()
    {
        run.User.GarageName = GarageNameEnum.Zoo;
        Facade.SendEvent_GaragePaintingAfterPlace(ConstantsTrekka.taponcar);
        var call = Assert.Single(client.Calls);
        Assert.Equal(("send", "garage_painting_afterplace"), (call.Call, call.Name));
        Assert.Equal(new Dictionary<string, object?> { ["after_scene"] = "taponcar", ["garage"] = "Zoo" }, call.Table);
    }

    [Fact]
    public void The_stand_in_client_keeps_a_copy_of_each_table()
    {
        var memory = new AnalyticsMemoryClient();
        AnalyticsClients.Use(memory);
        var table = new Dictionary<string, object?> { ["times"] = 1 };
        Facade.SendEvent("rate_show", table);
        // The table is changed after sending. The stored event must still read 1, which holds only
        // if the client took its own copy.
        table["times"] = 2;
        Facade.SendEvent("quit_app");
        Assert.Equal(new[] { "rate_show", "quit_app" }, Facade.RecentEvents.Select(e => e.Name));
        Assert.Equal(1, Facade.RecentEvents[0].Parameters["times"]);
        // An event sent without a table reads back with an empty table rather than null.
        Assert.Empty(Facade.RecentEvents[1].Parameters);
    }

    [Fact]
    public void A_facade_made_on_demand_has_its_switch_off_and_survives_scene_loads()
    {
        var made = new Trekka.Engine.Entity("Made").AddComponent<AnalyticsManager>();
        Assert.False(made.enableAnalytics);
        Assert.True(made.Entity.IsKept);
    }
}
