using System.Collections;

namespace Trekka.Playtest.Tests;

/// <summary>
/// A new user's first two starts, through the tool with one data folder: the user data counts the sessions
/// in "prefs-user-prefs.txt", and the analytics queue "prefs-user-prefs-sync.txt" holds the start-up events in
/// the order they were sent (no server is reached, so nothing leaves the queue).
/// </summary>
public sealed class SessionTests : IDisposable
{
    static readonly string[] SessionEvents =
        { "app_install", "cohort", "Start_Version", "launch_first_time", "Current_Version", "start_session" };

    readonly string data = Path.Combine(Path.GetTempPath(), "trekka-session-" + Guid.NewGuid().ToString("N"));

    public SessionTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    string UserFile => Path.Combine(data, "prefs-user-prefs.txt");
    string QueueFile => Path.Combine(data, "prefs-user-prefs-sync.txt");

    void Start()
    {
        var result = PlaytestProcess.Run("step 400\nquit\n", "--data", data);
        Assert.True(result.ExitCode == 0, result.Log);
        var state = PlaytestProcess.Parse(result.Lines[0]);
        Assert.True(state.GetProperty("errors").GetArrayLength() == 0, state.GetProperty("errors").ToString());
    }

    static OrderedDictionary<object, object?> Table(string file)
    {
        Assert.True(File.Exists(file), $"{Path.GetFileName(file)} was not written");
        var root = BinMsg.Decode(File.ReadAllBytes(file));
        return Assert.IsType<OrderedDictionary<object, object?>>(root);
    }

    /// <summary>The queued records, oldest first: event name, its "session" parameter (if any), the record's session.</summary>
    List<(string Event, object? SessionParameter, object? Session)> Queued() =>
        Table(QueueFile).Values
            .Select(value => Assert.IsAssignableFrom<IDictionary>(value))
            .Select(record => ((string)record["event"]!, (record["params"] as IDictionary)?["session"], record["session"]))
            .ToList();

    [Fact]
    public void A_first_start_counts_session_one_and_queues_the_install_events_in_order_and_a_second_start_counts_two()
    {
        Start();
        Assert.Equal(1, Table(UserFile)["app-session"]);
        var first = Queued();
        Assert.Equal(
            new[] { "app_install", "cohort", "Start_Version", "launch_first_time", "start_session" },
            first.Where(r => SessionEvents.Contains(r.Event)).Select(r => r.Event));
        var started = Assert.Single(first, r => r.Event == "start_session");
        Assert.Equal(1, started.SessionParameter);
        // Events sent while the first session is being counted already carry its number.
        Assert.All(first, r => Assert.Equal(1, r.Session));

        Start();
        var user = Table(UserFile);
        Assert.Equal(2, user["app-session"]);
        var both = Queued();
        Assert.Equal(first.Select(r => r.Event), both.Take(first.Count).Select(r => r.Event));
        var second = both.Skip(first.Count).ToList();
        Assert.Equal(new[] { "start_session" }, second.Where(r => SessionEvents.Contains(r.Event)).Select(r => r.Event));
        Assert.Equal(2, second.Single(r => r.Event == "start_session").SessionParameter);
        Assert.All(second, r => Assert.Equal(2, r.Session));
    }

    [Fact]
    public void The_headless_tool_reports_the_device_its_options_give_not_the_machine_it_runs_on()
    {
        var result = PlaytestProcess.Run("step 400\nquit\n", "--data", data, "--memory", "512", "--size", "1024x768");
        Assert.True(result.ExitCode == 0, result.Log);
        var install = Assert.IsAssignableFrom<IDictionary>(Table(QueueFile).Values.First());
        Assert.Equal("app_install", install["event"]);
        var facts = Assert.IsAssignableFrom<IDictionary>(install["params"]);
        Assert.Equal(512, facts["systemMemorySize"]);
        Assert.Equal((1024, 768), (facts["Screen.width"], facts["Screen.height"]));
        Assert.StartsWith("Android OS ", (string)facts["operatingSystem"]!);
    }
}
