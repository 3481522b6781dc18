/*
 * Starts the game again and again on one data folder and checks which reminders reach the schedule
 * file, when they fall due, and when the notification permission is asked and reported. Tests go
 * through StartAt, which ends the run before, builds a headless host at a given local time, steps
 * it and reads the file back. Preferences and schedule carry over between the starts of a test
 * because the folder is shared, while host and recorders are replaced, so Analytics, Notifier and
 * Scheduler belong to the latest start.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Platform;

namespace Trekka.Game.Tests.Services;

/// <summary>The reminders of each start, run after run on one data folder, read back from the schedule file as
/// the desktop keeps it.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ReminderTests : IDisposable
{
    sealed class RecordingClient : IAnalyticsClient
    {
        /// <summary>
        /// The frame is noted with each event so that a test can check when it was sent, not only
        /// that it was.
        /// </summary>
        public readonly List<(string Name, int Frame, IDictionary<string, object?>? Table)> Events = new();
        public void SendEvent(string eventName, IDictionary<string, object?> parameters) => Events.Add((eventName, Clock.FrameCount, parameters));
        public void SetEvent(string eventName, IDictionary<string, object?>? eventParams) => Events.Add((eventName, Clock.FrameCount, eventParams));
    }

    static readonly string[] FourTexts = { "reminder_body_1", "reminder_body_2", "reminder_body_3", "reminder_body_4" };

    /// <summary>
    /// One folder serves all starts of a test; a later start finds here what an earlier one left.
    /// </summary>
    readonly DataFolderScope folder = new();
    HeadlessHost? host;

    RecordingClient Analytics { get; set; } = new();
    RecordingNotifier Notifier { get; set; } = new();
    PushNotifications Scheduler { get; set; } = null!;

    /// <summary>
    /// The run must end first, since EndRun still calls Restart on the folder.
    /// </summary>
    public void Dispose()
    {
        EndRun();
        folder.Dispose();
    }

    /// <summary>
    /// Does nothing before the first start. Otherwise the run's objects are destroyed while their
    /// host still exists, and the folder is restarted only after the host is gone.
    /// </summary>
    void EndRun()
    {
        if (host == null) return;
        RunObjects.DestroyAll();
        host.Dispose();
        host = null;
        folder.Restart();
    }

    /// <summary>A start of the game at a local time (the machine's zone <paramref name="utcOffsetHours"/> from
    /// UTC), run for a second and a half; what it scheduled.</summary>
    List<ScheduledNotification> StartAt(string local, string[]? texts = null, double utcOffsetHours = 0, string? permission = null, int frames = 90)
    {
        EndRun();
        var offset = TimeSpan.FromHours(utcOffsetHours);
        var localStart = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        // The host takes UTC, so the offset is subtracted from the local time: 10:00 at three
        // hours ahead starts at 07:00 UTC.
        host = new HeadlessHost(new RuntimeOptions
        {
            StartUtc = DateTime.SpecifyKind(localStart - offset, DateTimeKind.Utc), UtcOffset = offset, Seed = 5,
        });
        // With no answer given the default device profile stays, under which the permission is
        // reported as granted.
        if (permission != null)
            host.Runtime.SetService(new DeviceProfile { Permissions = new Dictionary<string, string> { [AndroidNotification.PostNotifications] = permission } });
        Analytics = new RecordingClient();
        AnalyticsClients.Use(Analytics);
        Notifier = new RecordingNotifier();
        host.Runtime.SetService<IDesktopNotifier>(Notifier);
        host.Runtime.Construct(() =>
        {
            var managers = new Entity("Managers") { Tag = "Managers" };
            managers.AddComponent<AnalyticsManager>().enableAnalytics = true;
            Scheduler = managers.AddComponent<PushNotifications>();
            Scheduler.TitleTerm = "reminder_title";
            Scheduler.BodyTexts = texts ?? FourTexts;
        });
        // Sixty frames make a second, so the default 90 run past the one-second wait before a
        // first start's permission report.
        host.Step(frames);
        return File();
    }

    /// <summary>
    /// Reads through a new DesktopNotifications, so the result is what was written to disk and not
    /// the running game's own list. The method's name hides the system class, which is why that one
    /// is written out in full here.
    /// </summary>
    List<ScheduledNotification> File()
    {
        string path = Path.Combine(folder.Persistent, INotificationService.FileName);
        Assert.True(System.IO.File.Exists(path), "no reminders.json");
        return new DesktopNotifications(folder.Persistent).Scheduled.ToList();
    }

    /// <summary>
    /// Joined in schedule order, so a comparison checks the order of the reminders as well as their
    /// times.
    /// </summary>
    static string Times(IEnumerable<ScheduledNotification> reminders) => string.Join(" ", reminders.Select(r => r.At));

    /// <summary>A first start at each time, with where its four reminders fall (the night rule applied).</summary>
    [Theory]
    [InlineData("2027-03-01T10:00", "2027-03-01T16:00:00 2027-03-02T10:00:00 2027-03-04T10:00:00 2027-03-08T10:00:00")]
    [InlineData("2027-03-01T20:00", "2027-03-02T08:00:00 2027-03-02T20:00:00 2027-03-04T20:00:00 2027-03-08T20:00:00")]
    [InlineData("2027-01-31T17:30", "2027-02-01T08:00:00 2027-02-01T17:30:00 2027-02-03T17:30:00 2027-02-07T17:30:00")]
    [InlineData("2027-12-31T17:30", "2028-01-01T08:00:00 2028-01-01T17:30:00 2028-01-03T17:30:00 2028-01-07T17:30:00")]
    [InlineData("2027-03-01T07:59", "2027-03-01T13:59:00 2027-03-02T08:00:00 2027-03-04T08:00:00 2027-03-08T08:00:00")]
    [InlineData("2027-03-01T16:59", "2027-03-01T22:59:00 2027-03-02T16:59:00 2027-03-04T16:59:00 2027-03-08T16:59:00")]
    [InlineData("2027-03-01T23:30", "2027-03-02T08:00:00 2027-03-03T08:00:00 2027-03-05T08:00:00 2027-03-09T08:00:00")]
    public void A_first_start_schedules_four_reminders_none_at_night(string start, string expected)
    {
        // The four fall six hours, one day, three days and seven days after the start, and one in
        // the night moves to the next 08:00. From 20:00, six hours on is 02:00, so it becomes
        // 08:00; from 16:59 it is 22:59 and stays.
        var reminders = StartAt(start);
        Assert.Equal(expected, Times(reminders));
        Assert.All(reminders, r => Assert.Equal(("reminder", "Trekka misses you!"), (r.Channel, r.Title)));
        Assert.Equal(4, reminders.Select(r => r.Body).Distinct().Count());
        Assert.Equal(4, PushNotificationPrefs.GetInt(PushNotificationPrefs.IdNotifications));
    }

    [Fact]
    public void The_six_hour_reminder_follows_each_start_until_a_start_comes_after_it_and_is_then_gone_for_good()
    {
        // The first six-hour reminder is for 16:00. The start at 12:00 comes before that and moves
        // it to 18:00; the one at 19:00 comes after 18:00, so only the three day reminders remain.
        StartAt("2027-03-01T10:00");
        Assert.Equal("2027-03-01T18:00:00", StartAt("2027-03-01T12:00")[0].At);
        var late = StartAt("2027-03-01T19:00");
        Assert.Equal("2027-03-02T19:00:00 2027-03-04T19:00:00 2027-03-08T19:00:00", Times(late));
        Assert.Equal(3, late.Select(r => r.Body).Distinct().Count());
        Assert.Equal(3, StartAt("2027-03-01T19:30").Count); // and at every later start
        // The counter runs on across starts: 4 + 4 + 3 + 3 reminders.
        Assert.Equal(14, PushNotificationPrefs.GetInt(PushNotificationPrefs.IdNotifications));
    }

    [Fact]
    public void The_moment_of_the_six_hour_reminder_is_kept_in_utc_so_a_zone_away_from_utc_drops_it_at_the_same_instant()
    {
        StartAt("2027-03-01T10:00", utcOffsetHours: 3);
        // 10:00 local is 07:00 UTC, and six hours later is 13:00 UTC.
        Assert.Equal(new DateTime(2027, 3, 1, 13, 0, 0, DateTimeKind.Utc), PushNotificationPrefs.GetDate(PushNotificationPrefs.AfterSixShowed));
        // 15:59 local is 12:59 UTC, a minute before the kept moment, so the reminder stays and
        // moves to 18:59 UTC. The next start, 22:01 local or 19:01 UTC, is past it. Comparing
        // local time with the kept UTC value would drop it at 15:59 already.
        Assert.Equal(4, StartAt("2027-03-01T15:59", utcOffsetHours: 3).Count);
        Assert.Equal(3, StartAt("2027-03-01T22:01", utcOffsetHours: 3).Count);
    }

    [Fact]
    public void With_fewer_texts_than_reminders_the_texts_are_used_again_and_every_reminder_is_scheduled()
    {
        // Two texts for four reminders: the first two must differ before any text is repeated.
        var reminders = StartAt("2027-03-01T10:00", new[] { "reminder_body_1", "reminder_body_2" });
        Assert.Equal(4, reminders.Count);
        Assert.Equal(2, reminders.Take(2).Select(r => r.Body).Distinct().Count());
        Assert.Equal(2, reminders.Select(r => r.Body).Distinct().Count());
    }

    [Fact]
    public void Without_texts_nothing_is_scheduled_and_nothing_fails()
    {
        // StartAt also asserts that the file exists, so an empty schedule must still be written.
        Assert.Empty(StartAt("2027-03-01T10:00", Array.Empty<string>()));
    }

    [Fact]
    public void The_permission_is_asked_and_reported_once_a_second_after_the_first_start()
    {
        StartAt("2027-03-01T10:00");
        var report = Assert.Single(Analytics.Events, e => e.Name == "push_permission");
        // One second at sixty frames, with two frames of leeway.
        Assert.InRange(report.Frame, 60, 62);
        Assert.Equal("granted", report.Table!["status"]);
        Assert.Contains(AndroidNotification.PostNotifications, Device.Permissions.Requested);
        Assert.Equal("reminder", Assert.Single(Device.Notifications.Channels).Id);

        // Ten frames are far less than the first start's wait, so the three reminders prove that
        // scheduling no longer waits for it. Analytics is new here and holds this start's events
        // only.
        StartAt("2027-03-02T10:00", frames: 10);
        Assert.DoesNotContain(Analytics.Events, e => e.Name == "push_permission");
        Assert.Equal(3, File().Count); // no wait on later starts
    }

    /// <summary>
    /// A refusal must be reported as a state of its own, not left out; null keeps the default
    /// profile.
    /// </summary>
    [Theory]
    [InlineData("deny", "not_granted")]
    [InlineData(null, "granted")]
    public void The_permission_report_names_the_state(string? answer, string status)
    {
        StartAt("2027-03-01T10:00", permission: answer);
        Assert.Equal(status, Assert.Single(Analytics.Events, e => e.Name == "push_permission").Table!["status"]);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData("deny", 0)]
    public void A_reminder_that_falls_due_while_the_game_runs_is_shown_once_if_allowed_and_leaves_the_schedule(string? answer, int shown)
    {
        StartAt("2027-03-01T10:00", permission: answer);
        // The first text is the body and the second the title, as the assertion on the shown pair
        // confirms. Due in two seconds, it must not show after 60 frames and must have been
        // handled after 180.
        Scheduler.AddNotificationSchedule(Clock.Now.AddSeconds(2), "Soon", "Now", true);
        host!.Step(60);
        Assert.Empty(Notifier.Shown);
        host.Step(120);
        Assert.Equal(shown, Notifier.Shown.Count);
        if (shown > 0) Assert.Equal(("Now", "Soon"), Notifier.Shown[0]);
        // Even when refused and not shown, the due reminder leaves the file, and the start's own
        // four stay.
        Assert.Equal(4, File().Count);
        Assert.DoesNotContain(File(), r => r.Body == "Soon");
    }

    [Fact]
    public void Reminders_that_fell_due_while_the_game_was_closed_are_not_shown_at_the_next_start()
    {
        StartAt("2027-03-01T10:00");
        // By then the reminders for 16:00 on the first day and 10:00 on the second are past. Three
        // seconds of running would reveal a late showing; the six-hour one is gone, which leaves
        // three.
        Assert.Equal(3, StartAt("2027-03-03T11:00", frames: 180).Count);
        Assert.Empty(Notifier.Shown);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"at\": 1}")]
    [InlineData("")]
    public void A_schedule_file_that_cannot_be_read_counts_as_empty_and_is_written_anew(string text)
    {
        // Written before the first start, so the game meets the bad file as it starts up: text
        // that is no JSON, JSON that is no list, and an empty file.
        System.IO.File.WriteAllText(Path.Combine(folder.Persistent, INotificationService.FileName), text);
        Assert.Equal(4, StartAt("2027-03-01T10:00").Count);
    }
}
