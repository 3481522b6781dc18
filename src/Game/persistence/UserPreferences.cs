using Trekka.Engine.Platform;
using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>
/// The user data: typed properties over the store "user-prefs" (sessions and versions, the chosen garage,
/// tutorial progress, A/B lists, user properties, counters and flags), a few over "defaults", and the store
/// itself as <see cref="prefs"/>, where other components keep their own keys. Made on first use of
/// <c>Singleton&lt;UserPreferences&gt;.Instance</c> and kept for the whole run. Setters write the table in
/// memory; the file is written by <see cref="Save"/> and the saving setters, and at disable, pause and quit.
/// </summary>
public sealed partial class UserPreferences : Singleton<UserPreferences>
{
    /// <summary>The version from which a stored last version counts as a current build.</summary>
    public const int AnalyticsAppVersion = 220;

    public event Action? OnLanguageChanged;

    public string currentGameLocation = "";
    public string currentGameLocationKey = "";

    public static IReadOnlyDictionary<string, string> AppIdCheck => InstalledAppChecker.AppIdCheck;

    /// <summary>Set by the scene's pop-up controller when it starts; read by nothing.</summary>
    public static bool IsApplicationActive;

    Prefs.Data? _prefs;

    public Prefs.Data prefs => _prefs != null && !_prefs.IsStale ? _prefs : _prefs = Prefs.Load(StoreIds.UserPrefs, false);

    /// <summary>Saves "user-prefs" when it changed (not "defaults").</summary>
    public void Save() => prefs.Save();

    /// <summary>The engine clock's UTC time as whole seconds since 1970.</summary>
    public int UnixTimeNow() => UnixTime(Clock.UtcNow);

    public static int UnixTime(DateTime date) =>
        (int)(CodecTime.ToUtc(date) - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>The version with its dots removed, read as a number ("2.10.0" gives 2100). Kept for callers
    /// that want that number; it never throws (a text without digits gives 0, a suffix is dropped), but it
    /// does not order versions: compare them with <see cref="AppVersion"/>.</summary>
    public static int ParseVersion(string version)
    {
        long n = 0;
        foreach (char c in version)
        {
            if (c == '.') continue;
            if (c is < '0' or > '9') break;
            n = Math.Min(n * 10 + (c - '0'), int.MaxValue);
        }
        return (int)n;
    }

    bool Flag(string key, bool fallback = false) => prefs.Get(key, fallback);
    int Number(string key, int fallback = 0) => prefs.Get(key, fallback);
    string Text(string key, string fallback = "") => prefs.Get(key, fallback);
    string[] Texts(string key) => prefs.Get(key, Array.Empty<string>());

    void SetAndSave(string key, object? value)
    {
        prefs.Set(key, value);
        Save();
    }

    // Sessions and versions (side effects of the setters are with the start-up steps).

    public string[] appAllVersions { get => Texts("appAllVersions"); set => prefs.Set("appAllVersions", value); }
    public bool launch_first_time_saved { get => Flag("launch_first_time_saved"); set => prefs.Set("launch_first_time_saved", value); }
    public bool isOnVersionUpdated { get => Flag("isOnVersionUpdated"); set => prefs.Set("isOnVersionUpdated", value); }
    public bool IsOldUser { get => Flag("IsOldUser"); set => prefs.Set("IsOldUser", value); }
    public bool CanCheckForOldUserWithOutEntry { get => Flag("can_Check_For_Old_User_WithOut_Entry", true); set => prefs.Set("can_Check_For_Old_User_WithOut_Entry", value); }
    public bool setUserProperties { get => Flag("setUserProperties"); set => prefs.Set("setUserProperties", value); }
    public string UserID { get => Text("user_id"); set => prefs.Set("user_id", value); }
    public string? UserKey { get => prefs.Get<string>("user_key"); set => prefs.Set("user_key", value); }
    public int ServerSyncTime { get => Number("server_time"); set => prefs.Set("server_time", value); }

    public int serverSyncTime
    {
        get => Number("server_time");
        set
        {
            prefs.Set("server_time", value);
            prefs.Set("device_sync_time", UnixTimeNow());
        }
    }

    /// <summary>The session count, plus one while this run's session is not yet stored.</summary>
    public int SessionWithIncrement => _sessionIncrement ? Session : Session + 1;

    /// <summary>"old_version" for an old user whose list holds fewer than two versions; else the first version.</summary>
    public string MinAppVersion
    {
        get
        {
            var versions = appAllVersions;
            if (versions.Length < 2 && IsOldUser) return "old_version";
            return versions.Length > 0 ? versions[0] : Device.AppVersion;
        }
    }

    /// <summary>The operating-system text up to the character before its first "/".</summary>
    public string OperationSystemInfo
    {
        get
        {
            string text = Device.OperatingSystem;
            int n = text.IndexOf('/') - 1;
            return n >= 1 ? text[..n] : text;
        }
    }

    public string Language
    {
        get => Engine.Localization.Texts.Code;
        set
        {
            if (!string.IsNullOrEmpty(value) && Engine.Localization.Texts.Current.Has(value)) Engine.Localization.Texts.SetLanguage(value);
            OnLanguageChanged?.Invoke();
        }
    }

    // Garage and car.

    /// <summary>The garage of the car chosen in this run; the store cannot keep enum values, so it reads
    /// <see cref="GarageNameEnum.None"/> at each start until a car is chosen.</summary>
    public GarageNameEnum GarageName { get => prefs.Get("garage_name", GarageNameEnum.None); set => prefs.Set("garage_name", value); }

    public string useLastBrush { get => Text("use_Last_Brush"); set => prefs.Set("use_Last_Brush", value); }
    public bool EndOfRace { get => Flag("EndOfRace"); set => prefs.Set("EndOfRace", value); }

    public bool isGetCarInOutdoor
    {
        get => Flag("isGetCarInOutdoor");
        set
        {
            if (isGetCarInOutdoor) return;
            SetAndSave("isGetCarInOutdoor", value);
        }
    }

    // Counters.

    public int trackEnterCount { get => Number("track_enter_count"); set => prefs.Set("track_enter_count", value); }
    public int garageExitCount { get => Number("garage_exit_count"); set => prefs.Set("garage_exit_count", value); }
    public int trackFinishCount { get => Number("track_finish_count"); set => prefs.Set("track_finish_count", value); }
    public int rateShowCount { get => Number("rate_show_count"); set => prefs.Set("rate_show_count", value); }

    public void CountTrackEnter()
    {
        trackEnterCount++;
        SignalHub.Get<TrackEnterCountedSignal>().Dispatch();
    }

    public void CountGarageExit()
    {
        garageExitCount++;
        SignalHub.Get<GarageExitCountedSignal>().Dispatch();
    }

    // Flags.

    public bool isRated { get => Prefs.Get("is_rated", false); set => Prefs.Set("is_rated", value); }
    public bool privacyPolicyAccepted { get => Flag("privacy_Policy_Accepted"); set => prefs.Set("privacy_Policy_Accepted", value); }
    public bool scrolledToStandart1 { get => Flag("scrolled_To_Standart1"); set => prefs.Set("scrolled_To_Standart1", value); }
    public bool canShowImitateRate { get => Flag("canShowImitateRate", true); set => SetAndSave("canShowImitateRate", value); }
    public bool IsSendAttributions { get => Flag("IsSendAttributions"); set => SetAndSave("IsSendAttributions", value); }
    public bool IsSendAppsFlyerConversionData { get => Flag("IsSendAppsFlyerConversionData"); set => SetAndSave("IsSendAppsFlyerConversionData", value); }
    public bool isCheckedAppOnInstall { get => Flag("checkedOnInstalled"); set => prefs.Set("checkedOnInstalled", value); }

    /// <summary>Reports once per install that none of the maker's other apps was found at first launch.</summary>
    public void CheckApps()
    {
        if (isCheckedAppOnInstall) return;
        foreach (string name in AppIdCheck.Keys)
            Analytics()?.SendEvent("apps_installed_onfirstlaunch", new Dictionary<string, object?> { ["nameApp"] = name, ["isInstalled"] = "False" });
        isCheckedAppOnInstall = true;
    }

    public bool CheckInstallApp(string idApp) => false;

    public void SetUserProperty_Only_Amplitude(string prop, string value) { }
    public void SetUserProperty_Only_Amplitude(string prop, int value) { }
    public void SetUserProperty_Only_Amplitude(string prop, IDictionary<string, object?> values) { }

    static AnalyticsManager? Analytics() => Singleton<AnalyticsManager>.Instance;
}
