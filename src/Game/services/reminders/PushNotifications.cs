using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Localization;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The reminders that bring the child back: at every start it asks for the permission to post
/// notifications, cancels what it scheduled before and schedules up to four reminders 6 hours, 1 day,
/// 3 days and 7 days after the start, each with the same title and a different body drawn at random. No
/// reminder comes between 23:00 and 07:59: such a time moves to 08:00. The 6-hour reminder is dropped for good
/// at the first start after its moment. While the game runs, a reminder that falls due is shown at once.
/// </summary>
public sealed class PushNotifications : Behaviour
{
    public const float DelayForShowNativePopup = 1.0f;

    [ContentField] bool _enableNotification = true;
    [ContentField] bool _hasAnalitycs = true;
    [ContentField] bool _hasABTest = false;
    [ContentField] string _title = "";
    [ContentField] string[] _bodyTexts = Array.Empty<string>();

    NotificationManager? _notificationsManager;
    PushNotificationAnalytics? _pushNotificationAnalytics;
    PushNotificatioinAbTest? _pushNotificationAbTest;
    DateTime[] _dateOfNotificationTimes = Array.Empty<DateTime>();
    DateTime sixHoursUtc;
    bool scheduled;
    float nextDelivery;

    /// <summary>The four reminder times, fixed when the scheduler is made: now + 6 hours, 1 day, 3 days, 7 days.</summary>
    public IReadOnlyList<DateTime> DateOfNotificationTimes => _dateOfNotificationTimes;

    /// <summary>The terms of the body texts (the scene sets them).</summary>
    [NotContent] public string[] BodyTexts { get => _bodyTexts; set => _bodyTexts = value ?? Array.Empty<string>(); }

    /// <summary>The term of the title (the scene sets it).</summary>
    [NotContent] public string TitleTerm { get => _title; set => _title = value ?? ""; }

    protected override void OnWake()
    {
        var now = Clock.Now;
        _dateOfNotificationTimes = new[] { now.AddHours(6), now.AddDays(1), now.AddDays(3), now.AddDays(7) };
        sixHoursUtc = Clock.UtcNow.AddHours(6);
        if (!_enableNotification) return;
        if (_hasAnalitycs)
        {
            _pushNotificationAnalytics = GetComponent<PushNotificationAnalytics>() ?? Entity.AddComponent<PushNotificationAnalytics>();
            _pushNotificationAnalytics.notificationsManager = GetNotificationsManager();
        }
        if (_hasABTest)
        {
            _pushNotificationAbTest = GetComponent<PushNotificatioinAbTest>() ?? Entity.AddComponent<PushNotificatioinAbTest>();
            _pushNotificationAbTest.Init(this);
        }
        Entity.Keep(Entity);
    }

    protected override void OnStart()
    {
        if (!_enableNotification) return;
        var manager = GetNotificationsManager();
        manager.Init();
        manager.RequestAuthorization(this);
        StartRoutine(Scheduling());
    }

    protected override void OnFrame()
    {
        // Only reminders of this start are shown: those that fell due while the game was closed are gone with
        // the new schedule.
        if (!scheduled || _notificationsManager == null || Clock.RealTime < nextDelivery) return;
        nextDelivery = Clock.RealTime + 1;
        _notificationsManager.DeliverDue(Clock.Now);
    }

    public NotificationManager GetNotificationsManager() => _notificationsManager ??= new NotificationManager();

    public PushNotificationAnalytics GetNotificationAnalytics()
    {
        if (_pushNotificationAnalytics == null)
        {
            _pushNotificationAnalytics = GetComponent<PushNotificationAnalytics>() ?? Entity.AddComponent<PushNotificationAnalytics>();
            _pushNotificationAnalytics.notificationsManager = GetNotificationsManager();
        }
        return _pushNotificationAnalytics;
    }

    public PushNotificatioinAbTest GetPushNotificationAbTest()
    {
        if (_pushNotificationAbTest == null)
        {
            _pushNotificationAbTest = GetComponent<PushNotificatioinAbTest>() ?? Entity.AddComponent<PushNotificatioinAbTest>();
            _pushNotificationAbTest.Init(this);
        }
        return _pushNotificationAbTest;
    }

    IEnumerator Scheduling()
    {
        if (!PushNotificationPrefs.GetBool(PushNotificationPrefs.GrantedToInitialize))
        {
            yield return Wait.Seconds(DelayForShowNativePopup);
            PushNotificationPrefs.Set(PushNotificationPrefs.GrantedToInitialize, true);
            if (_hasAnalitycs) GetNotificationAnalytics().SendPushPermissionEvent();
        }
        GetNotificationsManager().CancelAllNotifications();
        ScheduleNotifications();
        scheduled = true;
    }

    /// <summary>The first reminder of this start: the 6-hour one (0) while its moment has not passed at a
    /// start, else the 1-day one (1), for good.</summary>
    public int BeginCount()
    {
        DateTime stored = PushNotificationPrefs.GetDate(PushNotificationPrefs.AfterSixShowed);
        bool passed = PushNotificationPrefs.Prefs[PushNotificationPrefs.AfterSixShowed] is true;
        if (Clock.UtcNow > stored || passed)
        {
            PushNotificationPrefs.Set(PushNotificationPrefs.AfterSixShowed, true);
            return 1;
        }
        PushNotificationPrefs.Set(PushNotificationPrefs.AfterSixShowed, sixHoursUtc);
        return 0;
    }

    public void ScheduleNotifications()
    {
        int first = BeginCount();
        var texts = new List<string>(_bodyTexts);
        string title = Texts.Translate(_title);
        for (int i = first; i < _dateOfNotificationTimes.Length; i++)
        {
            // With fewer texts than reminders, the texts are used again once each has had its turn.
            if (texts.Count == 0) texts.AddRange(_bodyTexts);
            if (texts.Count == 0)
            {
                Log.Warning("The reminders have no body texts: none is scheduled");
                return;
            }
            int pick = Rng.Range(0, texts.Count);
            AddNotificationSchedule(_dateOfNotificationTimes[i], Texts.Translate(texts[pick]), title, false);
            texts.RemoveAt(pick);
        }
    }

    /// <summary>A time from 23:00 to 23:59 moves to 08:00 the next day, one from 00:00 to 07:59 to 08:00 the
    /// same day; other times stay.</summary>
    public static DateTime MoveOutOfTheNight(DateTime time)
    {
        if (time.Hour == 23) return time.Date.AddDays(1).AddHours(8);
        if (time.Hour < 8) return time.Date.AddHours(8);
        return time;
    }

    public void AddNotificationSchedule(DateTime time, string body, string title, bool test)
    {
        if (!test) time = MoveOutOfTheNight(time);
        PushNotificationPrefs.Set(PushNotificationPrefs.IdNotifications, PushNotificationPrefs.GetInt(PushNotificationPrefs.IdNotifications) + 1);
        GetNotificationsManager().ScheduleNotification(time, title, body);
    }

    public void AddNotificationForTestOneMinute(UiText text) => AddTestNotification(1, text);
    public void AddNotificationForTestTwoMinute(UiText text) => AddTestNotification(2, text);
    public void AddNotificationForTestFiveMinute(UiText text) => AddTestNotification(5, text);

    void AddTestNotification(int minutes, UiText? text)
    {
        if (_bodyTexts.Length == 0) return;
        string body = Texts.Translate(_bodyTexts[Rng.Range(0, _bodyTexts.Length)]);
        AddNotificationSchedule(Clock.Now.AddMinutes(minutes), body, "", false);
        if (text != null) text.Text = body;
    }
}

/// <summary>The reminders' analytics: the permission state once per installation, and the count of starts
/// through a reminder for a control that reports it.</summary>
public class PushNotificationAnalytics : Behaviour
{
    [NotContent] public NotificationManager? notificationsManager;

    public void Init(PushNotifications scheduler) => notificationsManager = scheduler.GetNotificationsManager();

    /// <summary>"granted" when notifications are allowed; else "discard" when the user switched them off
    /// before, else "not_granted".</summary>
    public string PermissionStatus()
    {
        if (notificationsManager?.NotificationsAllowed() == true) return "granted";
        return PushNotificationPrefs.GetBool(PushNotificationPrefs.StateAccess) ? "discard" : "not_granted";
    }

    public virtual void EnterByNotificationButton(string term) =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("openapp_bypush", new Dictionary<string, object?>
        {
            ["count"] = PushNotificationPrefs.EnterByNotifications,
            ["term"] = term,
        });

    public virtual void OnSendPushPermissionEvent() =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("push_permission", new Dictionary<string, object?>
        {
            ["status"] = PermissionStatus(),
        });

    public virtual void OnSendPushPermissionEvent(bool accept) { }

    public void SendPushPermissionEvent() => OnSendPushPermissionEvent();

    public void SendPushPermissionEvent(bool accept) => OnSendPushPermissionEvent(accept);
}

/// <summary>The reminders' A/B hook: keeps the scheduler, its manager and its analytics; no behaviour of its own.</summary>
public sealed class PushNotificatioinAbTest : Behaviour
{
    [NotContent] public PushNotifications? scheduler;
    [NotContent] public NotificationManager? notificationsManager;
    [NotContent] public PushNotificationAnalytics? analytics;

    public void Init(PushNotifications owner)
    {
        scheduler = owner;
        notificationsManager = owner.GetNotificationsManager();
        analytics = owner.GetComponent<PushNotificationAnalytics>();
    }
}

/// <summary>The reminders on the other phone platform: one instance that survives scene loads, doing nothing.</summary>
public sealed class iOSPushNotifications : Behaviour
{
    static iOSPushNotifications? instance;

    protected override void OnWake()
    {
        if (instance != null && instance != this)
        {
            Destroy(Entity);
            return;
        }
        instance = this;
        Entity.Keep(Entity);
    }

    protected override void OnStart() => StartRoutine(Idle());

    static IEnumerator Idle()
    {
        yield return null;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>A control that ends the game.</summary>
public sealed class ExitApplicationDemo : Behaviour
{
    public void QuitApp() => Engine.Platform.Device.Quit();
}
