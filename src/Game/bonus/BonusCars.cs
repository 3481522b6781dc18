using System.Collections;
using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The built-in bonus tasks: install one of four other apps of the maker, or rate the game, and get a bonus
/// car for it. It keeps the tasks' state in the user store, decides once per device whether the built-in bonus
/// garage is active (from the session and the stored variant of its A/B test), watches the tasks whose download
/// was started, and shows one car-received pop-up per completed task, one after the other.
/// <para>
/// The garage-wide keys are written without a save; the user data's own saves keep them.
/// </para>
/// </summary>
public sealed class BonusCars : Behaviour
{
    /// <summary>One built-in task: its app's package id (none for the rate task) and its bonus car.</summary>
    public sealed class AppBonus
    {
        public CheckAppsName appKey;
        public string appUrlScheme = "";
        public string bonusCarName = "";
        public string appleAppId = "";

        static Prefs.Data Store => Singleton<UserPreferences>.Instance.prefs;
        string Name => appKey.ToString();

        /// <summary>A download was started; the task poll watches the task.</summary>
        public bool TaskIsActive { get => Store.Get(Name + "taskIsActive", false); set => Store.Set(Name + "taskIsActive", value); }
        /// <summary>The task's app counts as installed.</summary>
        public bool AppIsWasBeenInstalled { get => Store.Get(Name + "_installed", false); set => Store.Set(Name + "_installed", value); }
        /// <summary>The task was offered when the garage was activated.</summary>
        public bool CanGetCar { get => Store.Get(Name + "_opened", false); set => Store.Set(Name + "_opened", value); }
        /// <summary>The task's car was received; writing it runs the completion check.</summary>
        public bool IsShowedPopupComplete
        {
            get => Store.Get(Name + "_showedComplete", false);
            set
            {
                Store.Set(Name + "_showedComplete", value);
                Instance?.CheckAllPopupsComplete();
            }
        }
        /// <summary>The task's car may still sparkle in the car list.</summary>
        public bool IsCanShowSparks { get => Store.Get(bonusCarName + "_sparks", true); set => Store.Set(bonusCarName + "_sparks", value); }
    }

    public const string OldAbTestVariant = "v240_bonusGarage_ThereIsGarage_ios";
    /// <summary>The same variant as this platform's A/B server names it.</summary>
    public static string OldAbTestVariantOfPlatform => "v240_bonusGarage_ThereIsGarage" + ConstantsTrekka.GetPostfix;

    public const float PollSecondsPerTask = 1;

    static BonusCars? _instance;

    /// <summary>The bonus-task state of the scene; none when it has gone.</summary>
    public static BonusCars? Instance
    {
        get => _instance is { IsDestroyed: false } b ? b : null;
        private set => _instance = value;
    }

    /// <summary>Raised when a task's car has been received.</summary>
    public static event Action<CheckAppsName>? OnOpenCar;

    /// <summary>The pop-up queue: the first entry is the pop-up on screen or about to be.</summary>
    public readonly List<Action> carsShowActions = new();

    /// <summary>Set when the task poll completes a task; cleared when a car-received pop-up closes.</summary>
    public bool canScrollAfterCheck;

    /// <summary>The tasks in the order of every pass.</summary>
    public readonly OrderedDictionary<CheckAppsName, AppBonus> appsForBonus = new();

    /// <summary>Earlier task names whose flags are carried over.</summary>
    public readonly Dictionary<string, CheckAppsName> _carsOldAppKeys = new() { ["Pavo7"] = CheckAppsName.Fennet };

    UserPreferences? _userPreferences;
    Routine? _poll;
    Action? _rateAction;

    static Prefs.Data Store => Singleton<UserPreferences>.Instance.prefs;

    public bool bonusGarageIsActive { get => GarageIsActive; set => Store.Set("bonusGarageIsActive", value); }

    /// <summary>The built-in bonus garage is active (the stored flag; no bonus-task state needed).</summary>
    public static bool GarageIsActive => Store.Get("bonusGarageIsActive", false);
    public bool isCheckedAppsForBonusGarage { get => Store.Get("checkedOnFiveSession", false); set => Store.Set("checkedOnFiveSession", value); }
    public bool isSeeBonusGarage { get => Store.Get("isSeeBonusGarage", false); set => Store.Set("isSeeBonusGarage", value); }
    public int countOfHasNotAppsInFifthSession { get => Store.Get("CountOfHasNotAppsInFifthSession", 0); set => Store.Set("CountOfHasNotAppsInFifthSession", value); }
    public bool isAllAppInstallTasksComplete { get => Store.Get("isAllAppInstallTasksComplete", false); set => Store.Set("isAllAppInstallTasksComplete", value); }
    public bool isShowedGarageInFifthSession { get => Store.Get("isShowGarageInFifthSession", false); set => Store.Set("isShowGarageInFifthSession", value); }

    /// <summary>The stored variant of the built-in garage's test names the garage.</summary>
    public static bool OldAbTestIsActive
    {
        get
        {
            string variant = Store.Get(ConstantsTrekka.GetABTestName(ConstantsTrekka.v240_bonusGarage), AbTestGroups.NotActive);
            return variant == OldAbTestVariant || variant == OldAbTestVariantOfPlatform;
        }
    }

    /// <summary>From the fifth session on, with the variant that names the garage.</summary>
    public static bool AbTestForBonusIsActive => Singleton<UserPreferences>.Instance.Session > 4 && OldAbTestIsActive;

    public BonusCars()
    {
        // The package ids of the maker's apps come from the desktop's settings; the rate task has none.
        var ids = InstalledAppChecker.AppIdCheck;
        void Add(CheckAppsName task, string car) => appsForBonus[task] = new AppBonus
        {
            appKey = task,
            appUrlScheme = task == CheckAppsName.ForRate ? "" : ids.GetValueOrDefault(task.ToString(), ""),
            bonusCarName = car,
        };
        Add(CheckAppsName.Pavo6, "29_RedAndWhiteCar");
        Add(CheckAppsName.Trekka1, "27_FlashCar");
        Add(CheckAppsName.Harbel, "30_BoatBonus");
        Add(CheckAppsName.Fennet, "25_YellowCar");
        Add(CheckAppsName.ForRate, "26_ConstructionCar");
        _rateAction = CompleteForRateCar;
    }

    public IEnumerable<AppBonus> Tasks => appsForBonus.Values;

    public AppBonus Task(CheckAppsName task) => appsForBonus[task];

    protected override void OnStart()
    {
        Instance = this;
        _userPreferences = Singleton<UserPreferences>.Instance;
        CheckOldKeys();
        CheckAllPopupsComplete();
        CheckBonusAbtest();
        // The scene's bonus tab host waits closed (its object off): it is set up once the garage is decided.
        UIController.instance?.bonusTabHost?.LoadBonusTab();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Carries over the flags of earlier versions (left in place; repeating it is harmless).</summary>
    public void CheckOldKeys()
    {
        foreach (var task in Tasks)
            if (Store.Get(task.bonusCarName + "_showedComplete", false)) task.IsShowedPopupComplete = true;
        foreach (var (oldName, name) in _carsOldAppKeys)
        {
            var task = Task(name);
            if (Store.Get(oldName + "_opened", false)) task.CanGetCar = true;
            if (Store.Get(oldName + "_installed", false)) task.AppIsWasBeenInstalled = true;
        }
    }

    /// <summary>Decides once per device whether the built-in garage is active, and reports it.</summary>
    public void CheckBonusAbtest()
    {
        if (!AbTestForBonusIsActive || bonusGarageIsActive || isCheckedAppsForBonusGarage) return;
        int done = 0;
        var analytics = Singleton<AnalyticsManager>.Instance;
        foreach (var task in Tasks)
        {
            bool installed = CheckInstallAppForBonus(task);
            if (installed)
            {
                done++;
                task.AppIsWasBeenInstalled = true;
            }
            else
            {
                countOfHasNotAppsInFifthSession = countOfHasNotAppsInFifthSession + 1;
                task.CanGetCar = true;
            }
            if (task.appKey != CheckAppsName.ForRate)
                analytics.SendEventAppMetrica(ConstantsTrekka.isInstalled_App_beforegarageshow, new Dictionary<string, object?>
                {
                    ["nameApp"] = task.appKey.ToString(),
                    ["isInstalled"] = installed ? "True" : "False",
                });
        }
        isCheckedAppsForBonusGarage = true;
        bonusGarageIsActive = done < appsForBonus.Count - 1;
        analytics.SendEventAppMetrica(ConstantsTrekka.show_bonus_garage, new Dictionary<string, object?>
        {
            ["status"] = bonusGarageIsActive ? "True" : "False",
            ["number_of_cars"] = countOfHasNotAppsInFifthSession,
        });
    }

    /// <summary>Whether the task's app counts as installed (the stored flag; the rate task never does).</summary>
    public bool CheckInstallAppForBonus(AppBonus task) =>
        task.appKey != CheckAppsName.ForRate && task.AppIsWasBeenInstalled;

    /// <summary>Starts the task poll again from the first task.</summary>
    public void StartCheckTasks()
    {
        if (_poll != null) StopRoutine(_poll);
        _poll = StartRoutine(CheckTasks());
    }

    IEnumerator CheckTasks()
    {
        bool active;
        do
        {
            active = false;
            foreach (var task in Tasks.ToArray())
            {
                yield return Wait.Seconds(PollSecondsPerTask);
                if (!task.TaskIsActive) continue;
                active = true;
                if (task.appKey != CheckAppsName.ForRate && !task.AppIsWasBeenInstalled && IsInstalledOnDevice(task))
                    task.AppIsWasBeenInstalled = true;
                if (!CheckInstallAppForBonus(task)) continue;
                task.AppIsWasBeenInstalled = true;
                task.TaskIsActive = false;
                CanOpenBonusCar(task.appKey);
                canScrollAfterCheck = true;
            }
        }
        while (active);
        _poll = null;
    }

    /// <summary>The desktop check of a task's app: install tracking's stored flag, or its desktop entry now.</summary>
    static bool IsInstalledOnDevice(AppBonus task)
    {
        string id = task.appUrlScheme;
        if (!Engine.Platform.AppLauncher.IsPackageId(id)) return false;
        return AdvertisingInstallApps.GetAppIsWasBeenInstalled(id) || InstalledAppChecker.CheckInstallApp(id);
    }

    /// <summary>This task may have a car waiting: queues its car-received pop-up when it has.</summary>
    public void CanOpenBonusCar(CheckAppsName name)
    {
        string scene = ScenesManager.instance?.currentSceneName ?? Runtime.Current?.Scenes.Active.Name ?? "";
        if (scene == "Start" || scene.Contains("City", StringComparison.Ordinal)) return;
        var task = Task(name);
        if (name == CheckAppsName.ForRate)
        {
            if (!task.IsShowedPopupComplete) QueueAction(_rateAction!);
            return;
        }
        if (task.AppIsWasBeenInstalled && !task.IsShowedPopupComplete && task.CanGetCar)
            QueueAction(() => ShowPresentPopup(name));
    }

    /// <summary>Appends an action to the pop-up queue (once for an equal action); runs it when it is the only one.</summary>
    public void QueueAction(Action action)
    {
        if (carsShowActions.Contains(action)) return;
        carsShowActions.Add(action);
        if (carsShowActions.Count == 1) Run(action);
    }

    static void Run(Action action)
    {
        try { action(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    static void HideGate()
    {
        var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
        if (gate != null && gate.IsActiveAndEnabled) gate.HideParentGate();
    }

    /// <summary>The car-received pop-up of an app task.</summary>
    public void ShowPresentPopup(CheckAppsName name)
    {
        HideGate();
        if (!ShowPopup(name, () =>
        {
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.task_completed, new Dictionary<string, object?> { ["nameApp"] = name.ToString() });
            RaiseOpenCar(name);
            Task(name).IsShowedPopupComplete = true;
        })) RemoveFromListAndShowNext();
    }

    /// <summary>The car-received pop-up of the rate task.</summary>
    public void CompleteForRateCar()
    {
        SendEventTapOnBonusCar(CheckAppsName.ForRate);
        HideGate();
        if (!ShowPopup(CheckAppsName.ForRate, () =>
        {
            RaiseOpenCar(CheckAppsName.ForRate);
            Task(CheckAppsName.ForRate).IsShowedPopupComplete = true;
            var host = UIController.instance != null ? UIController.instance.bonusTabHost : null;
            if (host != null && host.IsActiveAndEnabled) host.Hide("getbonuscar");
        })) RemoveFromListAndShowNext();
    }

    /// <summary>Shows the scene's car-received pop-up; false when the scene has none (the queue then goes on).</summary>
    static bool ShowPopup(CheckAppsName name, Action onComplete)
    {
        var ui = UIController.instance;
        var popup = ui != null ? ui.presentPopupBlueComplete : null;
        if (popup == null)
        {
            Log.Warning($"BonusCars: the car of {name} is waiting, and this scene has no car-received pop-up");
            return false;
        }
        ui!.ShowPresentPopupComplete((int)name, onComplete);
        return true;
    }

    static void RaiseOpenCar(CheckAppsName name)
    {
        try { OnOpenCar?.Invoke(name); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    /// <summary>The pop-up on screen has closed: the next queued one opens and the carousel turns to the bonus garage.</summary>
    public void RemoveFromListAndShowNext()
    {
        if (carsShowActions.Count > 0) carsShowActions.RemoveAt(0);
        canScrollAfterCheck = false;
        if (carsShowActions.Count > 0) Run(carsShowActions[0]);
        SwipeScroll.instance?.ScrollToBonusGarage();
    }

    /// <summary>Marks the garage complete once every offered task's car was received, and tidies the bonus tab.</summary>
    public void CheckAllPopupsComplete()
    {
        if (!bonusGarageIsActive || isAllAppInstallTasksComplete) return;
        int received = Tasks.Count(t => t.IsShowedPopupComplete);
        if (received >= countOfHasNotAppsInFifthSession) isAllAppInstallTasksComplete = true;
        BonusTab.Instance?.DisableTask();
    }

    /// <summary>Reports a tap on a closed bonus car (and the rate task's pop-up).</summary>
    public void SendEventTapOnBonusCar(CheckAppsName name) =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.tapon_closedgift_car, new Dictionary<string, object?>
        {
            ["car"] = Task(name).bonusCarName,
            ["task"] = name.ToString(),
        });
}
