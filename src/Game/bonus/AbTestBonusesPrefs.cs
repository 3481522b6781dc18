namespace Trekka;

/// <summary>
/// The stored flags of the server-fed bonus garage, garage-wide and per record (under the record's container
/// key), in the user store. Every setter saves the store at once.
/// </summary>
public sealed class AbTestBonusesPrefs
{
    /// <summary>The session from which the server-fed garage works; records are evaluated again in it.</summary>
    public const int AbTestWorkSessionValue = 3;

    /// <summary>Where the parents' downloads tab was last opened from.</summary>
    public static string OpenBonusesType = "for parents";

    const string FirstRealize = "_AbTestBonuses_isFirstRealize";
    const string WasActive = "_AbTestBonuses_wasActive";
    const string DownloadedApp = "_AbTestBonuses_isDownloadedApp";
    const string GotBonusCar = "_AbTestBonuses_isGotBonusCar";
    const string GotInGarageBonusCar = "_AbTestBonuses_isGotInGarageBonusCar";
    const string RateOpen = "_AbTestBonuses_isRateOpen";
    const string PlayedBonusCar = "_AbTestBonuses_isPlayedBonusCar";

    static Prefs.Data Store => Singleton<UserPreferences>.Instance.prefs;

    static bool Flag(string key, bool fallback = false) => Store.Get(key, fallback);

    static void Write(string key, object value)
    {
        var store = Store;
        store.Set(key, value);
        if (store.IsDirty) store.Save();
    }

    /// <summary>Records on offer at the last evaluation.</summary>
    public int ActiveAbTestCarsCount
    {
        get => Store.Get("AbTestBonuses_activeAbTestCarsCount", 0);
        set => Write("AbTestBonuses_activeAbTestCarsCount", value);
    }

    /// <summary>Fewer than two records were on offer at the last evaluation.</summary>
    public bool AllCarsInstalledBeforeThirdSession
    {
        get => Flag("AbTestBonuses_allCarsInstalledBeforeThirdSession");
        set => Write("AbTestBonuses_allCarsInstalledBeforeThirdSession", value);
    }

    /// <summary>The cars of every record on offer were taken.</summary>
    public bool IsAllAbTestAppsDownloaded
    {
        get => Flag("AbTestBonuses_isAllAppsDownloaded");
        set => Write("AbTestBonuses_isAllAppsDownloaded", value);
    }

    /// <summary>"show_bonus_garage" was sent for the server-fed garage.</summary>
    public bool IsShowGarageEventSend
    {
        get => Flag("abtest_bonuses_isShowGarageEventSend");
        set => Write("abtest_bonuses_isShowGarageEventSend", value);
    }

    /// <summary>The record was never evaluated on this device.</summary>
    public bool GetIsFirstRealize(string key) => Flag(key + FirstRealize, true);
    public void SetIsFirstRealize(string key) => Write(key + FirstRealize, false);

    /// <summary>The record's last evaluation put it on offer.</summary>
    public bool GetWasActive(string key) => Flag(key + WasActive);
    public void SetWasActive(string key, bool value)
    {
        Store.Set(key + FirstRealize, false);
        Write(key + WasActive, value);
    }

    /// <summary>The record's task counts as done (its app found installed, or the rating shown).</summary>
    public bool GetIsDownloadedApp(string key) => Flag(key + DownloadedApp);
    public void SetIsDownloadedApp(string key) => Write(key + DownloadedApp, true);

    /// <summary>The child took the record's car.</summary>
    public bool GetIsGotBonusCar(string key) => Flag(key + GotBonusCar);
    public void SetIsGotBonusCar(string key) => Write(key + GotBonusCar, true);

    /// <summary>The car was opened from the car list.</summary>
    public bool GetIsGotInGarageBonusCar(string key) => Flag(key + GotInGarageBonusCar);
    public void SetIsGotInGarageBonusCar(string key) => Write(key + GotInGarageBonusCar, true);

    /// <summary>A rate record's car asked for the garage's rate prompt.</summary>
    public bool GetIsRateOpen(string key) => Flag(key + RateOpen);
    public void SetIsRateOpen(string key) => Write(key + RateOpen, true);

    /// <summary>The received car was tapped in the car list once.</summary>
    public bool GetIsPlayedBonusCar(string key) => Flag(key + PlayedBonusCar);
    public void SetIsPlayBonusCar(string key) => Write(key + PlayedBonusCar, true);
}
