using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using VantryCore.Utils.Downloading;
using VantryCore.Utils.InternetConnection;
using VantryCore.Utils.LocalLoaders;

namespace Trekka;

/// <summary>
/// The bonus data of the server-fed bonus garage. It fetches one bonus document (the task test says which),
/// keeps the last good copy in "AbTestBonuses/bonuses_data.bor" for starts without the server, decides which
/// records are on offer on this device, fetches their icons and hands data and bonus type out through signals.
/// <para>
/// A record is evaluated the first time it is seen and again at every load while the session is 3: a rate
/// record is always on offer, an app record while its app is not installed. Between those loads the stored
/// result holds. An icon that cannot be fetched counts as done, and its record is shown without one. A
/// document keeps its first <see cref="MaxRecords"/> records (cut with one warning).
/// </para>
/// </summary>
public sealed class AbTestBonusesLoader : Behaviour
{
    public const string CacheFolder = "AbTestBonuses";
    public const string CacheKey = "bonuses";
    /// <summary>The most records a bonus document gives: the bonus garage shows a handful of cars.</summary>
    public const int MaxRecords = 50;
    /// <summary>The app-task document under the bonus server's base (TREKKA_BONUS_URL).</summary>
    public const string AppTasksDocumentPath = "/adv/rovan/rovan_bonusgarage_2180/bonus_garage/TestJsonTasks.txt";
    /// <summary>The bonus-car document under the bonus server's base.</summary>
    public const string BonusCarsDocumentPath = "/adv/rovan/rovan_bonusgarage_2180/bonus_garage/TestJsonBonuses.txt";

    /// <summary>The document of a load that the loader starts by itself; the default is no address.</summary>
    public string _downloadUrl = "none";
    /// <summary>Start a load of <see cref="_downloadUrl"/> when the component starts (for content tests).</summary>
    public bool _isInitBySelf;

    /// <summary>Raised when fewer than two records were on offer, or when every offered car was taken.</summary>
    public static event Action OnDownloadedAllApps = () => { };

    AbTestBonusesType _abTestBonusesType = AbTestBonusesType.Default;
    GetJsonData? _getJsonData;
    TextureDownloader? _textureDownloader;
    CacheJsonLoader? _cacheJsonLoader;
    BonusDataContainerHolder? _bonusDataContainerHolder;
    AbTestBonusesPrefs _abTestBonusesPrefs = new();
    bool _isUpdated;
    bool _isBaseInit;
    bool _startedDownloadData;
    bool _isCompletedDownload;
    bool _hearsInstalls;
    int _evaluation;

    /// <summary>The current bonus type.</summary>
    public AbTestBonusesType CurrentType => _abTestBonusesType;

    /// <summary>The data in force; null until the first evaluation has delivered.</summary>
    public BonusDataContainerHolder? Data => _bonusDataContainerHolder;

    /// <summary>Data has been delivered in this run.</summary>
    public bool IsCompletedDownload => _isCompletedDownload;

    /// <summary>The address of a bonus document: the bonus server's base setting joined with the path; null
    /// (and a load logs "Url is empty") without a base.</summary>
    public static string? DocumentAddress(string path)
    {
        string? root = Settings.Current.BonusUrl;
        if (string.IsNullOrEmpty(root) || string.IsNullOrWhiteSpace(path)) return null;
        string joined = root.TrimEnd('/') + "/" + path.Trim().TrimStart('/');
        return WebRequest.IsWebAddress(joined) ? joined : null;
    }

    /// <summary>Raises <see cref="OnDownloadedAllApps"/> (the event of this class may be raised only here).</summary>
    static void RaiseDownloadedAllApps()
    {
        try { OnDownloadedAllApps(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    protected override void OnWake()
    {
        Entity.Keep(Entity);
        _getJsonData = GetComponent<GetJsonData>() ?? Entity.AddComponent<GetJsonData>();
        _textureDownloader = GetComponent<TextureDownloader>() ?? Entity.AddComponent<TextureDownloader>();
        _cacheJsonLoader = new CacheJsonLoader(CacheFolder);
        _abTestBonusesPrefs = new AbTestBonusesPrefs();
    }

    protected override void OnEnabled()
    {
        SignalHub.Get<GetAbTestBonusesDataSignal>().AddListener(GetAbTestBonusesIcon);
        SignalHub.Get<GetCurrentAbTestBonusesTypeSignal>().AddListener(GetCurrentAbTestBonusesType);
        SignalHub.Get<HaveGottenAbTestCarSignal>().AddListener(CheckAllCarsGotten);
        if (!_abTestBonusesPrefs.IsAllAbTestAppsDownloaded) HearInstalls(true);
    }

    protected override void OnDisabled() => StopHearing();

    protected override void OnDestroyed() => StopHearing();

    void StopHearing()
    {
        SignalHub.Get<GetAbTestBonusesDataSignal>().RemoveListener(GetAbTestBonusesIcon);
        SignalHub.Get<GetCurrentAbTestBonusesTypeSignal>().RemoveListener(GetCurrentAbTestBonusesType);
        SignalHub.Get<HaveGottenAbTestCarSignal>().RemoveListener(CheckAllCarsGotten);
        HearInstalls(false);
    }

    void HearInstalls(bool on)
    {
        _hearsInstalls = on;
        if (on) SignalHub.Get<AppInstalledSignal>().AddListener(OnAppInstalled);
        else SignalHub.Get<AppInstalledSignal>().RemoveListener(OnAppInstalled);
    }

    protected override void OnStart()
    {
        if (_isInitBySelf && _abTestBonusesType is AbTestBonusesType.BonusCars or AbTestBonusesType.AppTasks) StartLoad(_downloadUrl);
    }

    /// <summary>Loads the document at the address: the cached copy at once when the device is offline (or the
    /// probe fails), and the server's once a probe succeeds.</summary>
    public void StartLoad(string? url)
    {
        _startedDownloadData = true;
        var checker = InternetChecker.Instance;
        if (checker == null)
        {
            LoadCache();
            return;
        }
        if (!checker.IsInternetAvailable()) LoadCache();
        else
        {
            // A desktop nearly always has a route; when the probe then fails, the cached copy stands in until
            // the document itself comes.
            checker.CheckConnection(online => { if (!online) LoadCache(); });
        }
        checker.InvokeOnConnection(() => _getJsonData!.DownloadJson<BonusDataContainerHolder>(url, ReceiveData));
    }

    void LoadCache()
    {
        // Data in force (a download of this run, or the cache already read) wins over the cached copy.
        if (_bonusDataContainerHolder != null || _evaluation > 0) return;
        _cacheJsonLoader!.LoadLocalData<BonusDataContainerHolder>(CacheKey, document =>
        {
            if (document == null || !document.Records.Any() || _bonusDataContainerHolder != null || _evaluation > 0) return;
            InitDownloadTextures(document, offline: true);
        });
    }

    /// <summary>A downloaded document: an update when data is in force and its version differs.</summary>
    public void ReceiveData(BonusDataContainerHolder data)
    {
        if (data.BonusDataContainer is { Count: > MaxRecords } all)
        {
            Log.Warning($"Bonus data holds {all.Count} records: only the first {MaxRecords} are used");
            data.BonusDataContainer = all.GetRange(0, MaxRecords);
        }
        _isUpdated = _bonusDataContainerHolder != null && _bonusDataContainerHolder.Version != data.Version;
        InitDownloadTextures(data, offline: false);
    }

    /// <summary>Sets the bonus type, then answers it.</summary>
    public void SetCurrentAbTestBonusesType(AbTestBonusesType type)
    {
        _abTestBonusesType = type;
        GetCurrentAbTestBonusesType();
    }

    /// <summary>Answers the bonus type, unless a load runs whose evaluation has not finished (the answer then
    /// follows the evaluation).</summary>
    public void GetCurrentAbTestBonusesType()
    {
        if (_isBaseInit || !_startedDownloadData || _bonusDataContainerHolder != null)
            SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().Dispatch(_abTestBonusesType);
    }

    /// <summary>Answers the data when there is some.</summary>
    public void GetAbTestBonusesIcon()
    {
        if ((_isCompletedDownload || _bonusDataContainerHolder != null) && _bonusDataContainerHolder is { } data)
            SignalHub.Get<ReceiveAbTestBonusesDataSignal>().Dispatch(data);
    }

    void InitDownloadTextures(BonusDataContainerHolder data, bool offline)
    {
        int evaluation = ++_evaluation;
        var prefs = _abTestBonusesPrefs;
        int session = Singleton<UserPreferences>.Instance.Session;
        int active = 0;
        var icons = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var record in data.Records)
        {
            string key = record.ContainerKey ?? "";
            record.OtherProperty ??= new BonusDataOtherProperty();
            record.OtherProperty.LocalPathImage = "";
            if (prefs.GetIsFirstRealize(key) || session == AbTestBonusesPrefs.AbTestWorkSessionValue)
            {
                bool onOffer = record.IsRate || !IsInstalledNow(record);
                prefs.SetWasActive(key, onOffer);
                Analytics.SendEventAppMetrica("isInstalled_App_beforegarageshow", new Dictionary<string, object?>
                {
                    ["nameApp"] = record.AppName,
                    ["isInstalled"] = onOffer ? "no" : "yes",
                });
            }
            record.isActive = prefs.GetWasActive(key);
            if (!record.IsActive) continue;
            active++;
            record.BonusesType = _abTestBonusesType;
            string? iconPath = record.OtherProperty.IconPath;
            if (!string.IsNullOrEmpty(iconPath))
            {
                string? local = IconFile(record, data.Version);
                if (local != null)
                {
                    record.OtherProperty.LocalPathImage = local;
                    icons.TryAdd(local, iconPath);
                }
            }
            CountInstall(record);
        }
        prefs.ActiveAbTestCarsCount = active;
        _isBaseInit = true;
        _startedDownloadData = false;
        prefs.AllCarsInstalledBeforeThirdSession = active < 2;
        if (active < 2)
        {
            _abTestBonusesType = AbTestBonusesType.Default;
            GetCurrentAbTestBonusesType();
            SaveAndDeliver(data);
            RaiseDownloadedAllApps();
            return;
        }
        GetCurrentAbTestBonusesType();
        if (offline || icons.Count == 0)
        {
            SaveAndDeliver(data);
            return;
        }
        // Each icon counts once it is on disk or has failed; a failed one leaves its records without an icon.
        int left = icons.Count;
        foreach (var (local, address) in icons)
        {
            void Done(bool fetched)
            {
                if (evaluation != _evaluation) return;
                if (!fetched)
                    foreach (var record in data.Records)
                        if (record.OtherProperty?.LocalPathImage == local) record.OtherProperty.LocalPathImage = "";
                if (--left == 0) SaveAndDeliver(data);
            }
            _textureDownloader!.StartLoadPack(new Dictionary<string, string> { [local] = address }, () => Done(true), () => Done(false));
        }
    }

    /// <summary>The icon file of a record, or null (with a warning) when the address is not http(s) or the app
    /// name or version cannot name a file in the data folder.</summary>
    static string? IconFile(BonusDataContainer record, int version)
    {
        if (!WebRequest.IsWebAddress(record.OtherProperty?.IconPath))
        {
            Log.Warning($"Bonus data: the icon of \"{record.AppName}\" is not an http(s) address and is not fetched");
            return null;
        }
        if (string.IsNullOrEmpty(record.AppName))
        {
            Log.Warning("Bonus data: a record without an app name gets no icon");
            return null;
        }
        return SafeDataPath.PersistentFile("Bonus icon", "{0}_Version_{1}.png", record.AppName, version);
    }

    /// <summary>The live install check of a record's app; an id that is not a package id is never looked up and
    /// counts as not installed.</summary>
    static bool IsInstalledNow(BonusDataContainer record)
    {
        if (record.PackageId is not { } id)
        {
            if (!string.IsNullOrEmpty(record.UrlScheme)) Log.Warning($"Bonus data: the id of \"{record.AppName}\" is not a package id and is not looked up");
            return false;
        }
        return InstalledAppChecker.CheckInstallApp(id);
    }

    void SaveAndDeliver(BonusDataContainerHolder data)
    {
        if (_bonusDataContainerHolder == null || _isUpdated) _cacheJsonLoader!.SaveDataInCacheFile(CacheKey, data);
        _bonusDataContainerHolder = data;
        _isCompletedDownload = true;
        if (_isUpdated)
        {
            _isUpdated = false;
            SignalHub.Get<UpdateAbTestBonusesDataSignal>().Dispatch(data);
        }
        else SignalHub.Get<ReceiveAbTestBonusesDataSignal>().Dispatch(data);
    }

    /// <summary>Counts the record's task as done once install tracking has stored its app as installed.</summary>
    void CountInstall(BonusDataContainer record)
    {
        string key = record.ContainerKey ?? "";
        if (_abTestBonusesPrefs.GetIsDownloadedApp(key)) return;
        if (record.PackageId is not { } id || !AdvertisingInstallApps.GetAppIsWasBeenInstalled(id)) return;
        Analytics.SendEventAppMetrica("task_completed", new Dictionary<string, object?> { ["nameApp"] = record.AppName });
        _abTestBonusesPrefs.SetIsDownloadedApp(key);
    }

    void OnAppInstalled(string id)
    {
        if (_bonusDataContainerHolder == null || string.IsNullOrEmpty(id)) return;
        var record = _bonusDataContainerHolder.Records.FirstOrDefault(r => r.UrlScheme == id && r.IsActive);
        if (record != null) CountInstall(record);
    }

    void CheckAllCarsGotten()
    {
        if (_bonusDataContainerHolder == null) return;
        int gotten = _bonusDataContainerHolder.Records.Count(r => _abTestBonusesPrefs.GetIsGotBonusCar(r.ContainerKey ?? ""));
        _abTestBonusesPrefs.IsAllAbTestAppsDownloaded = gotten == _abTestBonusesPrefs.ActiveAbTestCarsCount;
        if (!_abTestBonusesPrefs.IsAllAbTestAppsDownloaded) return;
        RaiseDownloadedAllApps();
        if (_hearsInstalls) HearInstalls(false);
    }

    static AnalyticsManager Analytics => Singleton<AnalyticsManager>.Instance;
}
