/*
 * Brings the stored user state up to date on wake: it compares the stored last version with the
 * running one, settles old-user and first-launch data, and only then stores the running version
 * and counts a session. The order matters, because the version checks read the stored values that
 * the later steps overwrite. Setters carry much of the work, sending events and saving as they
 * store. Afterwards two signals keep the player's place current, disabling stamps the time that
 * enabling compares, and pause and quit report the place and save.
 */
using Trekka.Engine.Platform;
using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka;

// Start-up bookkeeping (versions, old users, first launch, sessions and their events) and the app's life:
// a new session after 60 s away, pause, resume and quit.
public sealed partial class UserPreferences
{
    /// <summary>The first version whose stored last version counts as a current build (220 in number form).</summary>
    public const string AnalyticsAppVersionText = "2.2.0";

    /// <summary>Below this stored last version an update copies the stored A/B variants into the user properties.</summary>
    public const string PropsCopyBelowVersion = "2.8.0";

    /// <summary>From this running version on, tutorial steps are reported (decided once per install).</summary>
    public const string TutorialReportFromVersion = "1.3.0";

    int timeStamp;
    /// <summary>
    /// False until the Session setter first runs. With 4 stored, SessionWithIncrement gives 5
    /// before the wake counts the session and still 5 after it.
    /// </summary>
    bool _sessionIncrement;

    // Where the child is, as the scene flow and the garage last told it (for the pause and quit reports).
    string placeScene = "";
    bool placeIsTrack;
    /// <summary>
    /// Stays -1 until a department is first shown, and keeps the last one shown after that.
    /// </summary>
    int placeDepartment = -1;

    static string RunningVersion => Device.AppVersion;

    public string lastAppVersion
    {
        // An absent key reads as the running version, so a fresh install does not look like an
        // update.
        get => Text("last_version", RunningVersion);
        set
        {
            string old = lastAppVersion;
            prefs.Set("last_version", value);
            if (old != value)
            {
                SetUserProperty("Current_Version", new Dictionary<string, object?> { ["version"] = RunningVersion });
                Analytics()?.SendEvent("Current_Version", new Dictionary<string, object?> { ["Min_version"] = MinAppVersion, ["version"] = value });
                // During the wake the count is still that of earlier runs, so 1 or more means the
                // app was used before this version.
                if (Session >= 1) IsOldUser = true;
            }
            // IsCanTutorialMetrica records that the decision was made, CanTutorialMetrica its
            // result. The check reads the version stored just above, and later versions don't
            // reopen it.
            if (!IsCanTutorialMetrica)
            {
                if (AppVersion.AtLeast(lastAppVersion, TutorialReportFromVersion)) CanTutorialMetrica = true;
                IsCanTutorialMetrica = true;
            }
        }
    }

    public int Session
    {
        get => Number("app-session");
        set
        {
            prefs.Set("app-session", value);
            _sessionIncrement = true;
            // A stored count of 1 marks the first session, so the install, cohort and
            // start-version events go out before the ordinary session event.
            if (Session == 1)
            {
                var analytics = Analytics();
                analytics?.SendEventAppMetrica("app_install", new Dictionary<string, object?>
                {
                    ["Screen.width"] = Device.ScreenWidth,
                    ["Screen.height"] = Device.ScreenHeight,
                    ["systemMemorySize"] = Device.MemoryMb,
                    ["graphicsDeviceName"] = Device.Profile.GraphicsDeviceName,
                    ["graphicsMemorySize"] = Device.Profile.GraphicsMemoryMb,
                    ["deviceModel"] = Device.Model,
                    ["operatingSystem"] = Device.OperatingSystem,
                });
                var today = Clock.Now;
                int firstWeekday = (int)new DateTime(today.Year, 1, 1).DayOfWeek;
                analytics?.SendEventAppMetrica("cohort", new Dictionary<string, object?>
                {
                    ["cohort_day"] = today.DayOfYear,
                    ["cohort_month"] = today.Month,
                    ["cohort_week"] = (firstWeekday + today.DayOfYear) / 7 + 1,
                });
                analytics?.SendEventAppMetrica("Start_Version", new Dictionary<string, object?> { ["version"] = RunningVersion });
                launch_first_time = UnixTimeNow();
            }
            Analytics()?.SendEventAppMetrica("start_session", new Dictionary<string, object?> { ["session"] = value });
            Save();
        }
    }

    /// <summary>Unix seconds of the first launch; stored once per install, which sends "launch_first_time".</summary>
    public int launch_first_time
    {
        // Until a value is stored, each read gives the current time.
        get => Number("launch_first_time", UnixTimeNow());
        set
        {
            // Later writes are ignored without an error, so callers may assign freely.
            if (launch_first_time_saved) return;
            launch_first_time_saved = true;
            prefs.Set("launch_first_time", value);
            Save();
            Analytics()?.SendEvent("launch_first_time");
        }
    }

    public bool CanTutorialMetrica { get => Flag("can_tutorial_metrica"); set => prefs.Set("can_tutorial_metrica", value); }
    public bool IsCanTutorialMetrica { get => Flag("is_can_tutorial_metrica"); set => prefs.Set("is_can_tutorial_metrica", value); }

    protected override void OnWake()
    {
        Entity.Keep(Entity);
        placeScene = Runtime.Current?.Scenes.Active.Name ?? "";
        SignalHub.Get<SceneReachedSignal>().AddListener(SceneReached);
        SignalHub.Get<DepartmentShownSignal>().AddListener(DepartmentShown);
        timeStamp = UnixTimeNow();
        // Taken before anything is stored; the branches below and InitUserProps need the version
        // of the previous run.
        string lastVersion = lastAppVersion;
        // No session yet means a new install, so the old-user check is switched off for later
        // launches too.
        if (Session <= 0) CanCheckForOldUserWithOutEntry = false;
        else
        {
            OnVersionUpdatedForSession();
            if (lastVersion != RunningVersion && AppVersion.AtLeast(lastVersion, AnalyticsAppVersionText))
            {
                // Looks at the store directly, because the property's fallback to the current time
                // would hide a missing value.
                if (!prefs.HasKey("launch_first_time") || prefs["launch_first_time"] is not int)
                {
                    SaveAppsVersions();
                    launch_first_time = UnixTimeNow();
                }
                CanCheckForOldUserWithOutEntry = false;
            }
            else if (CanCheckForOldUserWithOutEntry)
            {
                CanCheckForOldUserWithOutEntry = false;
                WriteDownOldVersionEvents();
            }
        }
        // Must come before lastAppVersion is assigned, or the stored version would equal the
        // running one and the step would be skipped.
        if (RunningVersion != lastAppVersion) OnVersionUpdated();
        // Precedes the lastAppVersion setter, whose event reports the minimum version from this
        // list.
        SaveAppsVersions();
        isOnVersionUpdated = true;
        lastAppVersion = RunningVersion;
        if (!setUserProperties) InitUserProps(lastVersion);
        // The setter saves, which also writes out the changes made above that did not save
        // themselves.
        Session = Session + 1;
        NDebug.Log("Current Session: {0}", Session);
    }

    /// <summary>
    /// Runs its body once per install, as the flag it checks is stored.
    /// </summary>
    public void OnVersionUpdatedForSession()
    {
        if (isOnVersionUpdated) return;
        OnVersionUpdated();
        IsOldUser = true;
        isOnVersionUpdated = true;
    }

    public void OnVersionUpdated()
    {
        // Reads the stored version, so 2.7.0 goes on and 2.8.0 returns. A second call in the same
        // wake only overwrites the same properties.
        if (!AppVersion.Below(lastAppVersion, PropsCopyBelowVersion)) return;
        var versions = appAllVersions;
        InitUserProps(versions.Length > 0 ? versions[0] : "old_version");
        SetUserPropAfterUpdate();
    }

    /// <summary>Appends the running version to "appAllVersions" when missing, and saves.</summary>
    public void SaveAppsVersions()
    {
        var versions = appAllVersions;
        if (versions.Contains(RunningVersion, StringComparer.Ordinal)) return;
        // Appending keeps the first version at index 0, where MinAppVersion reads it.
        appAllVersions = versions.Append(RunningVersion).ToArray();
        Save();
    }

    /// <summary>
    /// Replaces the list instead of appending, so MinAppVersion gives "old_version" from index 0.
    /// </summary>
    public void WriteDownOldVersionEvents()
    {
        appAllVersions = new[] { "old_version", RunningVersion };
        launch_first_time = UnixTimeNow();
        Save();
    }

    public void InitUserProps(string lastVersion)
    {
        var analytics = Analytics();
        // With analytics off the flag stays false, and the next wake tries again.
        if (analytics != null && analytics.enableAnalytics) setUserProperties = true;
    }

    protected override void OnEnabled()
    {
        // Exactly 60 seconds does not count as a new session, 61 does. The absolute value lets a
        // clock set back by more than a minute count too, and the long keeps the subtraction from
        // overflowing.
        if (Math.Abs((long)UnixTimeNow() - timeStamp) <= 60) return;
        Session = Session + 1;
        Log.Info($"Current Session: {Session}");
    }

    protected override void OnDisabled()
    {
        Save();
        Prefs.Save(false);
        timeStamp = UnixTimeNow();
    }

    void SceneReached(string scene, bool isTrack) => (placeScene, placeIsTrack) = (scene, isTrack);

    void DepartmentShown(int department) => placeDepartment = department;

    protected override void OnDestroyed()
    {
        // Pairs with the listeners added on wake, so the signals no longer call a destroyed
        // object.
        SignalHub.Get<SceneReachedSignal>().RemoveListener(SceneReached);
        SignalHub.Get<DepartmentShownSignal>().RemoveListener(DepartmentShown);
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            SendEventQuitOrPause("app_pause");
            Save();
            Prefs.Save(false);
            return;
        }
        Analytics()?.SendEventAppMetrica("app_resume");
    }

    protected override void OnQuit()
    {
        SendEventQuitOrPause("quit_app");
        Save();
        Prefs.Save(false);
        if (AppFilesManager.instance != null) AppFilesManager.instance.DeleteSavedCars();
    }

    public void SendEventQuitOrPause(string eventName)
    {
        string scene = placeScene;
        if (placeScene.Contains("Garage", StringComparison.Ordinal))
        {
            // In a garage the department names the place: 1 gives "Garage_sticker", while -1 or an
            // unlisted number gives an empty text.
            scene = placeDepartment switch
            {
                0 => "Garage_painting",
                1 => "Garage_sticker",
                2 => "Garage_wheel",
                3 => "Garage_upgrade",
                _ => "",
            };
        }
        // Checked last, so a finished race on a track overrides the name chosen above.
        if (placeIsTrack && EndOfRace) scene = placeScene + "_final";
        Analytics()?.SendEventAppMetrica(eventName, new Dictionary<string, object?> { ["Scene"] = scene, ["garage"] = GarageName.ToString() });
        Save();
        Prefs.Save(false);
    }
}
