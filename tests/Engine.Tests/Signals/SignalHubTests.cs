/*
 * Exercises typed signals fetched by class from SignalHub: adding, removing and dispatching, also
 * from inside a listener. Each test runs in the runtime of its own host, so listeners do not carry
 * over from one test to the next. The constructor also collects log entries, because an exception
 * thrown by a listener shows up in the log and not at the caller.
 */
using Trekka.Engine.Hosting;
using Trekka.Engine.Signals;

namespace Trekka.Engine.Tests.Signals;

/// <summary>
/// A signal is found by its class, so even an empty class is a separate channel; the base class
/// fixes the argument types.
/// </summary>
public sealed class Ping : Signal { }
public sealed class Scored : Signal<int, string> { }
public sealed class Four : Signal<int, string, bool, double> { }
public sealed class Said : Signal<string> { }

public class SignalHubTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<LogEntry> log = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the very delegate that the constructor added.
    /// </summary>
    readonly Action<LogEntry> listen;

    public SignalHubTests()
    {
        listen = e => log.Add(e);
        Log.AddListener(listen);
    }

    public void Dispose()
    {
        // Removed before the host goes, so entries logged while it shuts down do not reach the
        // list.
        Log.RemoveListener(listen);
        host.Dispose();
    }

    [Fact]
    public void A_signal_is_one_instance_per_type_and_carries_its_typed_arguments()
    {
        Assert.Same(SignalHub.Get<Scored>(), SignalHub.Get<Scored>());
        var got = new List<string>();
        SignalHub.Get<Scored>().AddListener((n, s) => got.Add($"{n}:{s}"));
        SignalHub.Get<Four>().AddListener((a, b, c, d) => got.Add($"{a}{b}{c}{d}"));
        SignalHub.Get<Ping>().AddListener(() => got.Add("ping"));
        SignalHub.Get<Scored>().Dispatch(3, "goal");
        SignalHub.Get<Four>().Dispatch(1, "x", true, 2.5);
        SignalHub.Get<Ping>().Dispatch();
        Assert.Equal(new[] { "3:goal", "1xTrue2.5", "ping" }, got);
    }

    [Fact]
    public void Each_runtime_has_its_own_hub()
    {
        int calls = 0;
        SignalHub.Get<Ping>().AddListener(() => calls++);
        // While the inner host lives, Get resolves to its hub, so this Ping is another instance
        // without the listener added above.
        using (new HeadlessHost())
        {
            SignalHub.Get<Ping>().Dispatch();
        }
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Listeners_that_remove_themselves_add_others_and_dispatch_again_stay_in_order()
    {
        var signal = SignalHub.Get<Said>();
        var calls = new List<string>();
        // Declared before it is assigned because the lambda has to name itself to be removed.
        Action<string>? once = null;
        once = s => { calls.Add("once " + s); signal.RemoveListener(once!); };
        Action<string> late = s => calls.Add("late " + s);
        Action<string> victim = s => calls.Add("victim " + s);
        Action<string> adder = s =>
        {
            calls.Add("adder " + s);
            signal.AddListener(late);       // first heard by the next dispatch
            signal.RemoveListener(victim);  // not called any more, not even by this dispatch
            // The check ends the recursion: "inner" does not dispatch again.
            if (s == "outer") signal.Dispatch("inner");
        };
        signal.AddListener(once);
        signal.AddListener(adder);
        signal.AddListener(victim);

        // During "outer", once removes itself, then adder adds late, removes victim and dispatches
        // "inner", which reaches adder and late. Back in "outer", victim is skipped as removed and
        // late as too new, so neither "victim outer" nor "late outer" appears.
        signal.Dispatch("outer");
        Assert.Equal(new[] { "once outer", "adder outer", "adder inner", "late inner" }, calls);

        calls.Clear();
        signal.Dispatch("again");
        Assert.Equal(new[] { "adder again", "late again" }, calls);
        // Adder and late remain; adder has added late three times by now, but it counts once.
        Assert.Equal(2, signal.ListenerCount);
    }

    [Fact]
    public void Adding_twice_and_removing_what_is_not_there_change_nothing()
    {
        var signal = SignalHub.Get<Ping>();
        int calls = 0;
        Action listener = () => calls++;
        // Removing a listener that was never added must pass without an exception.
        signal.RemoveListener(listener);
        signal.AddListener(listener);
        signal.AddListener(listener);
        signal.Dispatch();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var signal = SignalHub.Get<Said>();
        var calls = new List<string>();
        // The throwing listener comes first, so the second can be reached only if the dispatch
        // goes on after the exception.
        signal.AddListener(_ => throw new InvalidOperationException("listener broke"));
        signal.AddListener(s => calls.Add(s));
        signal.Dispatch("on");
        Assert.Equal(new[] { "on" }, calls);
        Assert.Contains(log, l => l.Level == LogLevel.Exception && l.Message.Contains("listener broke"));
    }
}
