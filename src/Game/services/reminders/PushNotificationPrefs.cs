namespace Trekka;

/// <summary>
/// The reminder store "user-prefs-notification", loaded on first use and saved at each write.
/// "notification_After_Six_Showed" holds the UTC moment of the last scheduled 6-hour reminder while that
/// reminder is live, and true once a start came after it; the typed reads give the default for a value of
/// the other kind.
/// </summary>
public static class PushNotificationPrefs
{
    public const string AfterSixShowed = "notification_After_Six_Showed";
    public const string GrantedToInitialize = "NotificationGrandedToInitialize";
    public const string StateAccess = "notification_state_access";
    public const string IdNotifications = "id_notifications";
    public const string EnterByNotifications = "enter_by_notifications";

    static Prefs.Data? store;

    public static Prefs.Data Prefs => store != null && !store.IsStale ? store : store = Trekka.Prefs.Load(StoreIds.Notification, false);

    /// <summary>The stored moment as UTC; <see cref="DateTime.MaxValue"/> when the key holds none.</summary>
    public static DateTime GetDate(string key) =>
        Prefs[key] is DateTime stored ? CodecTime.ToUtc(stored) : DateTime.MaxValue;

    public static bool GetBool(string key, bool defaultValue = false) => Prefs.Get(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Prefs.Get(key, defaultValue);

    public static void Set(string key, object value)
    {
        Prefs.Set(key, value);
        Prefs.Save();
    }
}
