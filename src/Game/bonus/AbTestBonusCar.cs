using Scripts.Trekka;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>
/// A car of the bonus garage: it knows the task that gives it, shows its gift bow and its sparks in the car list,
/// and decides what opening it does: the garage with it, the parents' downloads tab behind the gate, the bonus
/// tab, or the bow coming undone when the child takes it. A car follows the built-in tasks unless the bonus pool
/// marked it for the server-fed garage. Its key is its name without the number ("27_FlashCar" is "FlashCar").
/// </summary>
public sealed class AbTestBonusCar : Behaviour
{
    public const string PresentSparksState = "Present_Sparks";
    public const string DefaultSparksState = "DefaultSparks";

    public CheckAppsName checkApp;
    public Entity? sparks;
    public int idCar;
    public CarBow? _carBow;

    [NotContent] public CustomInfinityScrollSnap? currentScrollSnap;
    [NotContent] public BonusDataContainer? CurrentCarData;

    StateAnimator? _animator;
    bool _canSendEventOnTap = true;
    bool _isTaskABTestActive;
    bool _isSetUp;
    AbTestBonusesPrefs _abTestBonusesPrefs = new();
    readonly BonusCars? _bonusCars = BonusCars.Instance;

    /// <summary>The car follows the server-fed garage's rules.</summary>
    public bool IsTaskABTestActive => _isTaskABTestActive;

    /// <summary>The car was placed in a list as a bonus car (its bow, sparks and openings are live).</summary>
    public bool IsSetUp => _isSetUp;

    BonusCars? Bonus => _bonusCars ?? BonusCars.Instance;

    public bool IsRateCar => checkApp == CheckAppsName.ForRate;

    BonusCars.AppBonus? AppBonus => Bonus?.Task(checkApp);

    /// <summary>The car's built-in task as the user store keeps it, also in a scene without the built-in garage
    /// (where only its stored flags are read, as for the sparks).</summary>
    BonusCars.AppBonus StoredTask => AppBonus ?? (_storedTask ??= new BonusCars.AppBonus { appKey = checkApp, bonusCarName = Entity.Name });
    BonusCars.AppBonus? _storedTask;

    bool CanTakeWithOutDownload => AppBonus is { } task && Bonus!.CheckInstallAppForBonus(task) && !task.TaskIsActive;

    /// <summary>The car's key: its name without the number and underscore.</summary>
    public string Key => GetCarName(Entity.Name);

    public static string GetCarName(string name) => name.Length > 3 ? name[3..] : "";

    static AnalyticsManager Analytics => Singleton<AnalyticsManager>.Instance;

    protected override void OnEnabled()
    {
        if (sparks == null) return;
        bool inCarList = CarScene.Name.Contains("OutDoor", StringComparison.Ordinal);
        if (!inCarList || !StoredTask.IsCanShowSparks)
        {
            EngineObject.Destroy(sparks);
            sparks = null;
        }
    }

    protected override void OnDestroyed()
    {
        if (currentScrollSnap != null) currentScrollSnap.OnCompleteScroll -= ToggleSparks;
        BonusCars.OnOpenCar -= RemoveBow;
    }

    /// <summary>Marks the car for the server-fed garage.</summary>
    public void SetTaskABTestStatus() => _isTaskABTestActive = true;

    /// <summary>Hides the bow when the received car is this car's.</summary>
    public void RemoveBow(CheckAppsName task)
    {
        if (task == checkApp) _carBow?.Hide();
    }

    /// <summary>The sparks twinkle big while the car is the page in the middle.</summary>
    public void ToggleSparks(int page)
    {
        if (_animator == null || !StoredTask.IsCanShowSparks) return;
        _animator.Play(page == idCar ? PresentSparksState : DefaultSparksState, 0, 0);
    }

    /// <summary>
    /// The car is placed in a list. True when it is a bonus car with a task: its bow and sparks show and its
    /// openings follow its task. False for a car whose task was not offered (or, for the server-fed garage, whose
    /// record is not on offer): it is a plain car of the list, and its bow and sparks go.
    /// </summary>
    public void OnInstantiate(CustomInfinityScrollSnap? scrollSnap, out bool canInstantiate)
    {
        canInstantiate = false;
        currentScrollSnap = scrollSnap;
        if (_isTaskABTestActive)
        {
            // A car whose record is not on offer here has no task: a plain car of the list.
            if (CurrentCarData is not { IsActive: true })
            {
                _carBow?.Hide();
                RemoveSparks();
                return;
            }
            Init();
            canInstantiate = true;
            return;
        }
        var task = AppBonus;
        var bonus = Bonus;
        if (task == null || bonus == null || !bonus.bonusGarageIsActive || (!task.CanGetCar && !IsRateCar))
        {
            _carBow?.Hide();
            RemoveSparks();
            return;
        }
        Init();
        bool received = IsRateCar ? task.IsShowedPopupComplete || task.AppIsWasBeenInstalled : bonus.CheckInstallAppForBonus(task);
        if (received)
        {
            _carBow?.Hide();
            _canSendEventOnTap = false;
        }
        canInstantiate = true;
    }

    void RemoveSparks()
    {
        if (sparks == null) return;
        EngineObject.Destroy(sparks);
        sparks = null;
    }

    void Init()
    {
        _isSetUp = true;
        _abTestBonusesPrefs = new AbTestBonusesPrefs();
        if (_abTestBonusesPrefs.GetIsGotInGarageBonusCar(Key)) _carBow?.Hide();
        var bonus = Bonus;
        if (bonus != null) bonus.isSeeBonusGarage = true;
        _animator = sparks != null ? sparks.GetComponent<StateAnimator>() : null;
        if (currentScrollSnap != null)
        {
            currentScrollSnap.OnCompleteScroll -= ToggleSparks;
            currentScrollSnap.OnCompleteScroll += ToggleSparks;
        }
        BonusCars.OnOpenCar -= RemoveBow;
        BonusCars.OnOpenCar += RemoveBow;
        if (bonus != null && !bonus.isAllAppInstallTasksComplete)
            UIController.instance?.bonusTabHost?.LoadBonusTab();
    }

    /// <summary>Whether the server-fed task of this car is done: counted by the bonus data, found installed, or a
    /// rate record of the bonus cars.</summary>
    public bool GetIsInstalled()
    {
        var record = CurrentCarData;
        if (record == null) return false;
        return _abTestBonusesPrefs.GetIsDownloadedApp(Key)
            || (record.PackageId != null && AdvertisingInstallApps.GetAppIsWasBeenInstalled(record.PackageId))
            || (record.IsRate && record.BonusesType == AbTestBonusesType.BonusCars);
    }

    /// <summary>The opening decision: true when the car's garage may open with it now.</summary>
    public void OnOpenCar(out bool canOpenCar)
    {
        canOpenCar = false;
        if (_isTaskABTestActive) OpenTaskTestCar(out canOpenCar);
        else OpenBuiltInCar(out canOpenCar);
    }

    void OpenTaskTestCar(out bool canOpenCar)
    {
        canOpenCar = false;
        var record = CurrentCarData;
        if (record == null) return;
        string key = Key;
        var prefs = _abTestBonusesPrefs;
        bool done = GetIsInstalled(), got = prefs.GetIsGotBonusCar(key);
        if (!done && !got)
        {
            Analytics.SendEventAppMetrica("tapon_closedgift_car", new Dictionary<string, object?>
            {
                ["car"] = record.ContainerKey,
                ["task"] = record.AppName,
            });
            var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
            gate?.ShowParentGate("settings", () =>
            {
                AbTestBonusesPrefs.OpenBonusesType = "bonuscar";
                AbTestBonusesPresentButton.OpenDownloads();
            }, null, null, false);
            return;
        }
        if (prefs.GetIsGotInGarageBonusCar(key))
        {
            if (!record.IsRate || record.BonusesType != AbTestBonusesType.BonusCars || prefs.GetIsRateOpen(key))
            {
                SendOpeningEvent(key, prefs);
                canOpenCar = true;
            }
            else
            {
                if (RateManager.Instance != null) RateManager.Instance.ShouldShowInGarageRate = true;
                prefs.SetIsRateOpen(key);
            }
            return;
        }
        if (!done)
        {
            canOpenCar = true;
            return;
        }
        if (got)
        {
            _carBow?.Open();
            prefs.SetIsGotInGarageBonusCar(key);
            return;
        }
        Analytics.SendEventAppMetrica("task_completed_show", new Dictionary<string, object?>
        {
            ["tap"] = "car",
            ["caropened"] = key,
        });
        _carBow?.Open();
        prefs.SetIsGotBonusCar(key);
        prefs.SetIsGotInGarageBonusCar(key);
    }

    static void SendOpeningEvent(string key, AbTestBonusesPrefs prefs)
    {
        if (!prefs.GetIsPlayedBonusCar(key))
        {
            Analytics.SendEventAppMetrica("tapon_received_bonus_car", new Dictionary<string, object?> { ["car"] = key });
            prefs.SetIsPlayBonusCar(key);
        }
        else
            Analytics.SendEventAppMetrica("outdoor_taponcar", new Dictionary<string, object?> { ["key"] = key, ["garage"] = "Bonus" });
    }

    void OpenBuiltInCar(out bool canOpenCar)
    {
        canOpenCar = false;
        var bonus = Bonus;
        var task = AppBonus;
        if (bonus == null || task == null) return;
        if ((IsRateCar || CanTakeWithOutDownload) && !task.IsShowedPopupComplete)
        {
            if (!IsRateCar) task.AppIsWasBeenInstalled = true;
            bonus.CanOpenBonusCar(checkApp);
            return;
        }
        if (!IsRateCar && !bonus.CheckInstallAppForBonus(task))
        {
            bonus.SendEventTapOnBonusCar(checkApp);
            var host = UIController.instance != null ? UIController.instance.bonusTabHost : null;
            host?.BonusTab?.ShowBonusTab(checkApp);
            return;
        }
        if (task.IsCanShowSparks)
            Analytics.SendEventAppMetrica("tapon_received_bonus_car", new Dictionary<string, object?> { ["car"] = task.bonusCarName });
        else
            Analytics.SendEventAppMetrica("outdoor_taponcar", new Dictionary<string, object?> { ["key"] = task.bonusCarName, ["garage"] = "Bonus" });
        if (IsRateCar && _canSendEventOnTap)
        {
            _canSendEventOnTap = false;
            Analytics.SendEventAppMetrica("tapon_gift_car", new Dictionary<string, object?>
            {
                ["car"] = Entity.Name,
                ["garage"] = Singleton<UserPreferences>.Instance.GarageName.ToString(),
            });
        }
        task.IsCanShowSparks = false;
        canOpenCar = true;
    }
}

/// <summary>Places one object while the server-fed bonus garage has cars to earn (the gift button of the outdoor
/// menu), and takes it away when the last car is taken or too few are on offer.</summary>
public sealed class AbTestBonusesObjectCreator : BaseAbTestBonusesInitChecker
{
    public Entity? _loadPrefab;
    public Transform? _pullParent;

    Entity? _createdObject;
    bool _hearsAllApps;

    public Entity? CreatedObject => _createdObject is { IsDestroyed: false } made ? made : null;

    protected override void OnReceiveAbTestBonusesType(AbTestBonusesType type)
    {
        if (type != AbTestBonusesType.Default) InitBonusesMethod();
    }

    void InitBonusesMethod()
    {
        if (new AbTestBonusesPrefs().IsAllAbTestAppsDownloaded || _loadPrefab == null || CreatedObject != null) return;
        _hearsAllApps = true;
        AbTestBonusesLoader.OnDownloadedAllApps += DestroyObject;
        _createdObject = Spawn.Copy(_loadPrefab, _pullParent ?? Transform);
        _createdObject.SetActive(true);
    }

    public void DestroyObject()
    {
        if (_hearsAllApps) AbTestBonusesLoader.OnDownloadedAllApps -= DestroyObject;
        _hearsAllApps = false;
        if (_createdObject != null) EngineObject.Destroy(_createdObject);
        _createdObject = null;
        Enabled = false;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DestroyObject();
    }
}

/// <summary>Holds one object for the server-fed garage's bonus type across scenes, and replaces it when the type
/// changes with an update of the bonus data.</summary>
public sealed class AbTestAdvertisingVariantsLoader : BaseAbTestBonusesInitChecker
{
    /// <summary>One object template for one bonus type.</summary>
    [Serializable]
    public sealed class AbTestBonusesPrefabProperty
    {
        public AbTestBonusesType TestBonusesType;
        public Entity? AbTestPrefab;
    }

    public AbTestBonusesPrefabProperty[] _advertisingPrefabContainer = Array.Empty<AbTestBonusesPrefabProperty>();

    AbTestBonusesType _loadedType = AbTestBonusesType.Disable;
    Entity? _loadedPrefab;
    bool _hearsUpdate;

    public Entity? LoadedObject => _loadedPrefab is { IsDestroyed: false } made ? made : null;

    protected override void OnAwake() => Entity.Keep(Entity);

    protected override void OnReceiveAbTestBonusesType(AbTestBonusesType type)
    {
        if (type != _loadedType && _loadedPrefab != null)
        {
            EngineObject.Destroy(_loadedPrefab);
            _loadedPrefab = null;
        }
        _loadedType = type;
        var entry = _advertisingPrefabContainer.FirstOrDefault(e => e != null && e.TestBonusesType == type);
        if (entry?.AbTestPrefab != null && _loadedPrefab == null)
        {
            _loadedPrefab = Spawn.Copy(entry.AbTestPrefab, Transform);
            _loadedPrefab.SetActive(true);
        }
        if (_hearsUpdate) SignalHub.Get<UpdateAbTestBonusesDataSignal>().RemoveListener(OnUpdate);
        _hearsUpdate = true;
        SignalHub.Get<UpdateAbTestBonusesDataSignal>().AddListener(OnUpdate);
        StopListeningForType();
    }

    void OnUpdate(BonusDataContainerHolder data)
    {
        ListenForTypeUnfiltered();
        SignalHub.Get<GetCurrentAbTestBonusesTypeSignal>().Dispatch();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_hearsUpdate) SignalHub.Get<UpdateAbTestBonusesDataSignal>().RemoveListener(OnUpdate);
        _hearsUpdate = false;
    }
}
