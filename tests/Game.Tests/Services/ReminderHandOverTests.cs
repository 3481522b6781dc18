using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Game.Tests.Services;

/// <summary>
/// The reminders of a start handed to the desktop's per-user scheduler, so that they come while the game is
/// closed: stand-in programs on a search path of the test's own write down how they were called, and the next
/// start withdraws what the one before handed.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class ReminderHandOverTests : IDisposable
{
    static readonly string[] FourTexts = { "reminder_body_1", "reminder_body_2", "reminder_body_3", "reminder_body_4" };

    readonly DataFolderScope folder = new();
    readonly string bin = Path.Combine(Path.GetTempPath(), "trekka-sched-" + Guid.NewGuid().ToString("N"));
    HeadlessHost? host;
    DesktopUserScheduler? scheduler;

    RecordingNotifier Shown { get; set; } = new();

    string CallLog => Path.Combine(bin, "calls.log");

    public ReminderHandOverTests() => Directory.CreateDirectory(bin);

    public void Dispose()
    {
        EndRun();
        folder.Dispose();
        try { Directory.Delete(bin, true); } catch (IOException) { }
    }

    void EndRun()
    {
        if (host == null) return;
        RunObjects.DestroyAll();
        host.Dispose();
        host = null;
        folder.Restart();
    }

    /// <summary>A stand-in program (of shell built-ins only: the search path holds nothing else): it writes its
    /// name and each argument on a line of its own (a blank line ends a call), for at -t what it is given on
    /// standard input after them, and prints <paramref name="output"/>.</summary>
    void StandIn(string name, string output = "", string extra = "")
    {
        string path = Path.Combine(bin, name);
        File.WriteAllText(path,
            "#!/bin/sh\n" +
            "{ printf '%s\\n' \"" + name + "\"; for a in \"$@\"; do printf '[%s]\\n' \"$a\"; done; " +
            (name == "at" ? "if [ \"$1\" = \"-t\" ]; then while IFS= read -r l; do printf '%s\\n' \"$l\"; done; fi; " : "") + "printf '\\n'; } >> '" + CallLog + "'\n" +
            extra +
            (output.Length > 0 ? "printf '%s' '" + output + "'\n" : ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>The calls the stand-ins saw, each its program and arguments (and standard input, for at).</summary>
    List<List<string>> Calls()
    {
        if (!File.Exists(CallLog)) return new();
        return File.ReadAllText(CallLog).Split("\n\n", StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split('\n').ToList()).ToList();
    }

    /// <summary>A start of the game at a local time; it runs for a second and a half and then waits for the
    /// scheduler's calls to be made; what it scheduled.</summary>
    List<ScheduledNotification> StartAt(string local)
    {
        EndRun();
        var start = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        host = new HeadlessHost(new RuntimeOptions { StartUtc = DateTime.SpecifyKind(start, DateTimeKind.Utc), UtcOffset = TimeSpan.Zero, Seed = 5 });
        scheduler = new DesktopUserScheduler(searchPath: bin, dataFolder: folder.Persistent);
        host.Runtime.SetService<IUserScheduler>(scheduler);
        Shown = new RecordingNotifier();
        host.Runtime.SetService<IDesktopNotifier>(Shown);
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        host.Runtime.Construct(() =>
        {
            var managers = new Entity("Managers") { Tag = "Managers" };
            managers.AddComponent<AnalyticsManager>();
            var push = managers.AddComponent<PushNotifications>();
            push.TitleTerm = "reminder_title";
            push.BodyTexts = FourTexts;
        });
        host.Step(90);
        Assert.True(scheduler.Idle.Wait(TimeSpan.FromSeconds(60)), "the scheduler's calls did not end");
        string path = Path.Combine(folder.Persistent, INotificationService.FileName);
        return Engine.Json.JsonText.Read<List<ScheduledNotification>>(ReadSchedule(path))!;
    }

    /// <summary>The schedule's array, whether the file holds it bare or inside a kept record.</summary>
    static string ReadSchedule(string path)
    {
        string text = File.ReadAllText(path);
        int open = text.IndexOf('[');
        int close = text.LastIndexOf(']');
        return text[open..(close + 1)];
    }

    static string Arg(string text) => "[" + text + "]";

    [Fact]
    public void With_a_user_timer_each_reminder_of_a_start_is_handed_over_with_its_time_and_text_and_the_next_start_withdraws_them()
    {
        StandIn("systemd-run");
        StandIn("systemctl");
        string tag = DesktopUserScheduler.Tag(folder.Persistent);
        var first = StartAt("2027-03-01T10:00:00");
        Assert.Equal("timer", scheduler!.Way);
        Assert.Equal(4, first.Count);
        Assert.All(first, r => Assert.True(r.Handed));
        var calls = Calls();
        // The start's cancel comes first: nothing of this data folder is left from before.
        var withdraw = calls.FindIndex(c => c[0] == "systemctl" && c.Contains(Arg("stop")));
        var hands = calls.Where(c => c[0] == "systemd-run").ToList();
        Assert.True(withdraw >= 0 && withdraw < calls.FindIndex(c => c[0] == "systemd-run"));
        Assert.Contains(Arg(DesktopUserScheduler.UnitPrefix + tag + "-*.timer"), calls[withdraw]);
        Assert.Equal(4, hands.Count);
        string title = Engine.Localization.Texts.Translate("reminder_title");
        for (int i = 0; i < 4; i++)
        {
            var reminder = first[i];
            var call = hands[i];
            Assert.Contains(Arg("--user"), call);
            Assert.Contains(Arg("--on-calendar=" + reminder.At.Replace('T', ' ')), call);
            Assert.Contains(call, a => a.StartsWith("[--unit=" + DesktopUserScheduler.UnitPrefix + tag + "-", StringComparison.Ordinal));
            // The same session-bus call the running game makes, the texts as its own arguments.
            int command = call.IndexOf(Arg("--"));
            Assert.Equal(Arg("gdbus"), call[command + 1]);
            Assert.Contains(Arg("org.freedesktop.Notifications.Notify"), call);
            Assert.Contains(Arg(SessionBusNotifier.Quote(title)), call);
            Assert.Contains(Arg(SessionBusNotifier.Quote(reminder.Body)), call);
        }
        Assert.Equal(4, first.Select(r => r.Body).Distinct().Count());
        // Handed over, a reminder that falls due while the game runs comes from the desktop alone, not twice.
        Assert.Equal(4, Device.Notifications.DeliverDue(new DateTime(2027, 3, 9)));
        Assert.Empty(Shown.Shown);

        // The next start: what the first handed is withdrawn before the new reminders go.
        File.Delete(CallLog);
        var second = StartAt("2027-03-01T12:00:00");
        calls = Calls();
        withdraw = calls.FindIndex(c => c[0] == "systemctl" && c.Contains(Arg("stop")));
        Assert.True(withdraw >= 0 && withdraw < calls.FindIndex(c => c[0] == "systemd-run"));
        Assert.Contains(Arg(DesktopUserScheduler.UnitPrefix + tag + "-*.timer"), calls[withdraw]);
        Assert.Equal(second.Count, calls.Count(c => c[0] == "systemd-run"));
        Assert.Contains(calls, c => c.Contains(Arg("--on-calendar=2027-03-01 18:00:00")));
    }

    [Fact]
    public void Without_a_user_timer_an_at_job_takes_the_reminder_and_its_text_never_reaches_the_shell()
    {
        // The stand-in queue holds one job of this data folder (7) and one of another program (9).
        string tag = DesktopUserScheduler.Tag(folder.Persistent);
        StandIn("at", extra: "if [ \"$1\" = \"-c\" ] && [ \"$2\" = \"7\" ]; then printf '#!/bin/sh\\n# trekka reminder " + tag + "\\nxargs\\n'; fi\n"
            + "if [ \"$1\" = \"-c\" ] && [ \"$2\" = \"9\" ]; then printf '#!/bin/sh\\nbackup\\n'; fi\n");
        StandIn("atrm");
        StandIn("atq", "7\tMon Mar  1 16:00:00 2027 a user\n9\tMon Mar  1 16:00:00 2027 a user\n");
        var first = StartAt("2027-03-01T10:00:00");
        Assert.Equal("at", scheduler!.Way);
        // The start's cancel withdrew this folder's job and left the other program's.
        var removed = Calls().Where(c => c[0] == "atrm").ToList();
        Assert.Equal(new[] { Arg("7") }, removed.Single().Skip(1).Where(a => a.Length > 0));
        var jobs = Calls().Where(c => c[0] == "at" && c.Contains(Arg("-t"))).ToList();
        Assert.Equal(4, jobs.Count);
        Assert.Contains(Arg("202703011600.00"), jobs[0]);
        string script = string.Join("\n", jobs[0].Skip(3));
        Assert.DoesNotContain(first[0].Body, script);
        Assert.Contains("xargs -0 -a", script);
        // The job's arguments, one to a NUL, are the session-bus call with the texts as they are.
        var file = Directory.GetFiles(Path.Combine(folder.Persistent, "reminders"), DesktopUserScheduler.UnitPrefix + tag + "-20270301160000-*.args").Single();
        var arguments = File.ReadAllText(file).Split('\0', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("call", arguments[0]);
        Assert.Contains(SessionBusNotifier.Quote(first[0].Body), arguments);
        Assert.All(first, r => Assert.True(r.Handed));
    }

    [Fact]
    public void Without_any_scheduler_the_reminders_stay_with_the_game_and_are_shown_when_due_while_it_runs()
    {
        var first = StartAt("2027-03-01T10:00:00");
        Assert.Equal("none", scheduler!.Way);
        Assert.Equal(4, first.Count);
        Assert.All(first, r => Assert.False(r.Handed));
        Assert.Empty(Calls());
        Assert.Equal(4, Device.Notifications.DeliverDue(new DateTime(2027, 3, 9)));
        Assert.Equal(4, Shown.Shown.Count);
    }
}
