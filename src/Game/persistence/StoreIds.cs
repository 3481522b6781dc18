namespace Trekka;

/// <summary>Every store the game opens, by id. Each has one owner, which opens it on first use.</summary>
public static class StoreIds
{
    /// <summary>The store behind the static shortcuts of <see cref="Prefs"/>: "is_rated", "is_accepted_privacy_policy".</summary>
    public const string Defaults = "defaults";

    /// <summary>The user data; other components keep their own keys in it too.</summary>
    public const string UserPrefs = "user-prefs";

    /// <summary>Flags per advertised app.</summary>
    public const string Advertising = "user-prefs-advertising";

    /// <summary>The analytics queue: record id to record table.</summary>
    public const string Sync = "user-prefs-sync";

    /// <summary>The batch of analytics records being sent; in the temporary folder and never saved.</summary>
    public const string Tmp = "user-prefs-tmp";

    /// <summary>The reminder state.</summary>
    public const string Notification = "user-prefs-notification";

    /// <summary>The attribution flag; nothing in the game opens it.</summary>
    public const string AppsFlyer = "user-apps-flyer";

    /// <summary>True for the stores that live in the temporary folder.</summary>
    public static bool IsTemporary(string id) => id == Tmp;
}
