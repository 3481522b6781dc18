/*
 * Checks how the internet checker decides that the game is online, when it sends its probe, and
 * how it queues its callers. Each test sets the answers of a loopback server, calls run.Checker,
 * and steps frames until a callback fires or a time is up. Two entry points are covered:
 * CheckConnection gives one answer per probe, and InvokeOnConnection keeps probing until it is
 * online and then runs its queued actions. Request counts on the server show what was really sent.
 */
using Trekka.Engine.Platform;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Foundation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// Settings and Device are replaced through static calls.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class InternetCheckerTests : IDisposable
{
    const string Probe = "/generate_204";
    readonly NetworkRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Starts one check and steps until its callback has run. The answer starts as null so that
    /// "offline" can be told from "no answer yet".
    /// </summary>
    bool? CheckOnce()
    {
        bool? answer = null;
        run.Checker.CheckConnection(online => answer = online);
        Assert.True(run.StepUntil(() => answer != null), "the probe gave no answer");
        return answer;
    }

    public static TheoryData<string, bool> Answers => new()
    {
        { "204", true },
        { "200", false },
        { "500", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_204_answer_counts_as_online(string answer, bool online)
    {
        run.Server.On(Probe, answer switch
        {
            "204" => Answer.NoContent,
            "200" => Answer.Text(200, "<html>Welcome to the hotel network</html>"),
            "500" => Answer.Text(500, ""),
            _ => Answer.Nothing,
        });
        Assert.Null(run.Checker.LastProbeAnswer);
        Assert.Equal(online, CheckOnce());
        Assert.Equal(online, run.Checker.LastProbeAnswer);
        // One check means one request, whatever the answer: a failed probe is not retried here.
        Assert.Equal(1, run.Server.Count(Probe));
    }

    [Fact]
    public void A_refused_connection_and_a_missing_probe_address_count_as_offline()
    {
        // Nothing is expected to listen on the free port, so the connection is refused without the
        // test server taking part.
        Settings.Use(new Settings { ProbeUrl = $"http://127.0.0.1:{FreePort()}/generate_204" });
        Assert.False(CheckOnce());

        Settings.Use(new Settings());
        Assert.False(CheckOnce());
        // A second check without an address, so that a message logged per check would show up as
        // two entries below.
        Assert.False(CheckOnce());
        // No probe address is the documented offline game: said once, as information, not as a warning.
        Assert.Single(run.Log.Infos(Settings.ProbeVariable));
        Assert.Empty(run.Log.Warnings(Settings.ProbeVariable));
    }

    [Fact]
    public void Callers_during_one_probe_share_its_single_request_and_answer_in_call_order()
    {
        run.Server.On(Probe, Answer.NoContent);
        var heard = new List<string>();
        run.Checker.CheckConnection(online => heard.Add("a" + online));
        // One frame is shorter than the tenth of a second before the request, so the next two
        // callers join a probe that is pending but not yet sent.
        run.Frame();
        run.Checker.CheckConnection(online => heard.Add("b" + online));
        run.Checker.CheckConnection(online => heard.Add("c" + online));
        Assert.True(run.StepUntil(() => heard.Count == 3));
        Assert.Equal(new[] { "aTrue", "bTrue", "cTrue" }, heard);
        Assert.Equal(1, run.Server.Count(Probe));
    }

    [Fact]
    public void The_probe_waits_a_tenth_of_a_second_before_its_request()
    {
        run.Server.On(Probe, Answer.NoContent);
        run.Checker.CheckConnection(_ => { });
        run.StepFor(0.08f);
        Assert.Equal(0, run.Server.Total);
        // Together with the 0.08 seconds above, the request must leave within about 0.18 seconds
        // of the call.
        Assert.True(run.StepUntil(() => run.Server.Total == 1, 0.1f));
    }

    [Fact]
    public void A_caller_who_asks_while_the_answer_is_given_gets_an_answer_of_its_own()
    {
        run.Server.On(Probe, Answer.NoContent);
        bool? late = null;
        // The inner call comes while the first answer is being handed out. It must start a new
        // probe instead of joining the finished one, hence two requests.
        run.Checker.CheckConnection(_ => run.Checker.CheckConnection(online => late = online));
        Assert.True(run.StepUntil(() => late != null));
        Assert.True(late);
        Assert.Equal(2, run.Server.Count(Probe));
    }

    [Fact]
    public void The_waiter_probes_again_three_seconds_after_each_failure_and_runs_its_actions_once_online()
    {
        // Two captive-portal answers and one that never comes, then the real thing.
        run.Server.On(Probe, n => n switch
        {
            1 or 2 => Answer.Text(200, "portal"),
            3 => Answer.Nothing,
            _ => Answer.NoContent,
        });
        var ran = new List<string>();
        double start = run.Now;
        run.Checker.InvokeOnConnection(() => ran.Add("first"));
        run.Checker.InvokeOnConnection(() => ran.Add("second"));
        // The first probe leaves at once, with the call.
        run.Frame();
        Assert.Equal(1, run.Server.Total);
        // The first probe leaves with the call, so its time is the start; the loop adds the later
        // ones. Three waits of about three seconds fit well within the limit of 15.
        var sentAt = new List<double> { start };
        while (ran.Count == 0 && run.Now - start < 15)
        {
            int before = run.Server.Total;
            run.Frame();
            // The server's count is compared around a single frame, so each send time is exact to
            // one frame.
            if (run.Server.Total > before) sentAt.Add(run.Now);
        }

        Assert.Equal(new[] { "first", "second" }, ran);
        Assert.Equal(4, run.Server.Count(Probe));
        Assert.Equal(4, sentAt.Count);
        for (int i = 1; i < sentAt.Count; i++)
        {
            double gap = sentAt[i] - sentAt[i - 1];
            // Three seconds after the failed probe was seen to end (the frame after it was sent).
            Assert.InRange(gap, 3.0, 3.0 + 3.0 / 60);
        }
        // Four seconds is longer than the retry interval, so a waiter that had not stopped would
        // be caught sending a fifth probe.
        run.StepFor(4);
        Assert.Equal(4, run.Server.Count(Probe));
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void The_waiter_sends_its_first_probe_at_once_and_runs_an_online_action_when_it_answers()
    {
        run.Server.On(Probe, Answer.NoContent);
        bool ran = false;
        run.Checker.InvokeOnConnection(() => ran = true);
        // One frame is enough here, while CheckConnection would still be in its delay of a tenth
        // of a second.
        run.Frame();
        Assert.Equal(1, run.Server.Total);
        run.Frame();
        Assert.True(ran);
    }

    [Fact]
    public void A_stopped_waiter_keeps_its_actions_for_the_next_one()
    {
        run.Server.On(Probe, n => n == 1 ? Answer.Text(200, "portal") : Answer.NoContent);
        var ran = new List<string>();
        run.Checker.InvokeOnConnection(() => ran.Add("early"));
        run.StepFor(1);
        run.Checker.Enabled = false;
        // The first probe has failed by now and the retry would be due within these four seconds;
        // a disabled checker must not send it.
        run.StepFor(4);
        Assert.Equal(1, run.Server.Total);
        run.Checker.Enabled = true;
        run.Checker.InvokeOnConnection(() => ran.Add("late"));
        // The limit of one second shows that the new waiter probes at once and does not sit out a
        // three-second wait. "early" runs first because it kept its place in the queue.
        Assert.True(run.StepUntil(() => ran.Count == 2, 1));
        Assert.Equal(new[] { "early", "late" }, ran);
    }

    [Fact]
    public void Reachability_is_the_platform_flag_and_sends_nothing()
    {
        Assert.True(run.Checker.IsInternetAvailable());
        Device.Use(Device.Profile with { Reachability = Reachability.NotReachable });
        Assert.False(run.Checker.IsInternetAvailable());
        // Half a second outlasts the probe's delay, so a request started by IsInternetAvailable
        // would have reached the server.
        run.StepFor(0.5f);
        Assert.Equal(0, run.Server.Total);
    }

    [Fact]
    public void The_checker_is_one_kept_object_named_after_its_type()
    {
        var checker = run.Checker;
        // Sharing one probe among callers depends on their all reaching the same checker, so
        // repeated reads must return the same object.
        Assert.Same(checker, run.Checker);
        Assert.Equal("__InternetChecker (Singleton)", checker.Entity.Name);
        Assert.True(checker.Entity.IsKept);
    }
}
