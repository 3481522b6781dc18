using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>What a platform's local notifications offer the reminder scheduler, in this order.</summary>
public interface INotification
{
    void Init();
    void RequestAuthorization(Engine.Behaviour runner);
    void CancelAllNotification();
    bool NotificationAllowed();
    void CreateNotification(DateTime time, string title, string body);
}

/// <summary>
/// The Android way, over the device's notification service: one channel, "reminder", and the runtime
/// permission to post notifications. Only granted notifications are shown; the schedule is kept either way.
/// </summary>
public sealed class AndroidNotification : INotification
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";

    public static readonly NotificationChannel _androidChannel = new("reminder", "Reminder", "Reminder notifications", 3);

    public void Init() => Device.Notifications.RegisterChannel(_androidChannel);

    public void RequestAuthorization(Engine.Behaviour runner) => Device.Permissions.Request(PostNotifications);

    public void CancelAllNotification() => Device.Notifications.CancelAll();

    public bool NotificationAllowed() => Device.Permissions.IsGranted(PostNotifications);

    public void CreateNotification(DateTime time, string title, string body) =>
        Device.Notifications.Schedule(time, _androidChannel.Id, title, body);

    /// <summary>Shows what has fallen due while the game runs.</summary>
    public int DeliverDue(DateTime localNow) => Device.Notifications.DeliverDue(localNow, NotificationAllowed());
}

/// <summary>The scheduler's way to the platform's notifications: each call goes to the implementation made by
/// <see cref="Init"/>.</summary>
public sealed class NotificationManager
{
    INotification? notification;

    public INotification? Implementation => notification;

    public void Init()
    {
        notification ??= new AndroidNotification();
        notification.Init();
    }

    /// <summary>Uses another implementation (tests).</summary>
    public void Init(INotification implementation)
    {
        notification = implementation;
        notification.Init();
    }

    public void RequestAuthorization(Engine.Behaviour runner) => notification?.RequestAuthorization(runner);
    public void CancelAllNotifications() => notification?.CancelAllNotification();
    public bool NotificationsAllowed() => notification?.NotificationAllowed() ?? false;
    public void ScheduleNotification(DateTime time, string titleText, string bodyText) => notification?.CreateNotification(time, titleText, bodyText);

    public int DeliverDue(DateTime localNow) => notification is AndroidNotification android ? android.DeliverDue(localNow) : 0;
}
