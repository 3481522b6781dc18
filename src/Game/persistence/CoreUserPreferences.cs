using Trekka.Engine.Localization;
using Trekka;

namespace VantryCore.Utils.UserPrefs;

/// <summary>
/// The core library's static view of the store "user-prefs": old-user flag, version list, session count and
/// device id, each setter saving at once. It works on the same in-memory store as the game's user data (the
/// store service gives every owner of an id one object), so a save here never writes back an older table.
/// </summary>
public static class UserPreferences
{
    static Prefs.Data? _userPrefs;

    public static Prefs.Data UserPrefs =>
        _userPrefs != null && !_userPrefs.IsStale ? _userPrefs : _userPrefs = Prefs.Load(StoreIds.UserPrefs, false);

    static void SetAndSave(string key, object? value)
    {
        UserPrefs.Set(key, value);
        UserPrefs.Save();
    }

    public static bool IsOldUser { get => UserPrefs.Get("IsOldUser", false); set => SetAndSave("IsOldUser", value); }

    public static string[] AppAllVersions { get => UserPrefs.Get("appAllVersions", Array.Empty<string>()); set => SetAndSave("appAllVersions", value); }

    public static int Session { get => UserPrefs.Get("app-session", 0); set => SetAndSave("app-session", value); }

    public static string DeviceId { get => UserPrefs.Get("device-id", ""); set => SetAndSave("device-id", value); }

    /// <summary>The current language code; setting a code switches to it and saves the store.</summary>
    public static string Language
    {
        get => Texts.Code;
        set
        {
            if (string.IsNullOrEmpty(value) || !Texts.Current.Has(value)) return;
            Texts.SetLanguage(value);
            UserPrefs.Save();
        }
    }

    /// <summary>The versions joined by ", ", as they are now.</summary>
    public static string AppAllVersionsString => string.Join(", ", AppAllVersions);

    /// <summary>The first version of the list, or "" when it is empty.</summary>
    public static string MinAppVersion => AppAllVersions is { Length: > 0 } v ? v[0] : "";

    /// <summary>The last version of the list, or "" when it is empty.</summary>
    public static string LastAppVersion => AppAllVersions is { Length: > 0 } v ? v[^1] : "";
}
