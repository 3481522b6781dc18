using Trekka.Engine;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>
/// The bonus-garage test: once the device has a variant it decides what the server-fed bonus garage shows (app
/// tasks, bonus cars, or nothing), starts the bonus data's load with the matching document, prepares the bonus
/// garage each time the outdoor menu loads, and opens a car that the parents earned in the downloads tab. It
/// lives with the global managers, so it sees every scene. It talks to the rest of the bonus garage only through
/// signals.
/// </summary>
public sealed class ABTestTask : StoredVariantTest
{
    public const string TestName = "v2180_bonusgarage";
    public const string TestEventName = "v2180_bonusgarage_event";
    public const string VariantTasks = "v2180_bonusgarage_maintasks";
    public const string VariantCars = "v2180_bonusgarage_maincars";
    public const string VariantControlCars = "v2180_bonusgarage_controlcars";
    public const string StartScene = "Start";

    protected override string StoredTestName => TestName;
    protected override string? VariantEventName => TestEventName;

    /// <summary>The bonus data; the loader on the same object when the content names none.</summary>
    public AbTestBonusesLoader? _bonusesLoader;

    BonusDataContainerHolder? _bonusDataContainerHolder;
    AbTestBonusesPrefs _abTestBonusesPrefs = new();
    SceneLoader? _sceneLoader;
    string _currentSceneName = "";
    bool _isTaskCompleteInStartScene;
    string _needGetCarName = "";
    bool _listening;
    bool _hearsSwipeScroll;

    /// <summary>Run when data arrives; the outdoor menu's preparation waits here for it.</summary>
    Action? _onReceiveBonusesData;

    /// <summary>The last data received in this run.</summary>
    public BonusDataContainerHolder? Data => _bonusDataContainerHolder;

    AbTestBonusesLoader? Loader => _bonusesLoader != null ? _bonusesLoader : _bonusesLoader = GetComponent<AbTestBonusesLoader>();

    protected override void OnWake()
    {
        _abTestBonusesPrefs = new AbTestBonusesPrefs();
        base.OnWake();
    }

    protected override void OnEnabled()
    {
        if (_listening) return;
        _listening = true;
        if (Runtime.Current is { } runtime) runtime.Scenes.SceneLoaded += OnSceneLoaded;
        AbTestBonusesLoader.OnDownloadedAllApps += SendEventShowBonusGarage;
        SignalHub.Get<GetTaskABTestSignal>().AddListener(AnswerTaskTest);
        SignalHub.Get<ReceiveAbTestBonusesDataSignal>().AddListener(ReceiveData);
        SignalHub.Get<OpenBonusGarageSignal>().AddListener(OnOpenBonusGarage);
        SignalHub.Get<SwipeScrollInitializeSignal>().AddListener(OnSwipeScrollInitialize);
        _hearsSwipeScroll = true;
    }

    protected override void OnDisabled() => StopListening();

    protected override void OnDestroyed()
    {
        StopListening();
        base.OnDestroyed();
    }

    void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        if (Runtime.Current is { } runtime) runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        AbTestBonusesLoader.OnDownloadedAllApps -= SendEventShowBonusGarage;
        SignalHub.Get<GetTaskABTestSignal>().RemoveListener(AnswerTaskTest);
        SignalHub.Get<ReceiveAbTestBonusesDataSignal>().RemoveListener(ReceiveData);
        SignalHub.Get<OpenBonusGarageSignal>().RemoveListener(OnOpenBonusGarage);
        SignalHub.Get<SwipeScrollInitializeSignal>().RemoveListener(OnSwipeScrollInitialize);
        _hearsSwipeScroll = false;
    }

    protected override void OnTestStart()
    {
        // A device that took its variant in an earlier run needs no groups: it shows at once.
        if (!IsInit) return;
        SignalHub.Get<BaseAbTestInitSignal>().RemoveListener(Initialization);
        Show();
    }

    protected override void OnInitialization()
    {
        TakeTestVariant();
        Show();
    }

    void AnswerTaskTest() => SignalHub.Get<SetTaskABTestSignal>().Dispatch(this);

    void ReceiveData(BonusDataContainerHolder data)
    {
        _bonusDataContainerHolder = data;
        _onReceiveBonusesData?.Invoke();
    }

    /// <summary>Chooses the bonus content by the stored variant and starts the matching load.</summary>
    public override void Show()
    {
        var loader = Loader;
        bool stop = !_isTestActive || (_abTestBonusesPrefs.AllCarsInstalledBeforeThirdSession && User.Session > 3);
        if (!stop)
        {
            string variant = TestSaveInfo;
            string postfix = ConstantsTrekka.GetPostfix;
            if (variant == VariantTasks + postfix)
            {
                SetAbTestBonusesType(AbTestBonusesType.AppTasks);
                loader?.StartLoad(AbTestBonusesLoader.DocumentAddress(AbTestBonusesLoader.AppTasksDocumentPath));
            }
            else if (variant == VariantCars + postfix || variant == VariantControlCars + postfix)
            {
                SetAbTestBonusesType(AbTestBonusesType.BonusCars);
                loader?.StartLoad(AbTestBonusesLoader.DocumentAddress(AbTestBonusesLoader.BonusCarsDocumentPath));
            }
            else
            {
                loader?.SetCurrentAbTestBonusesType(AbTestBonusesType.Default);
                SignalHub.Get<TaskTestInitSignal>().Dispatch();
            }
            if (!IsInit) return;
        }
        else loader?.SetCurrentAbTestBonusesType(AbTestBonusesType.Default);
        SignalHub.Get<TaskTestInitSignal>().Dispatch();
    }

    /// <summary>The type the loader answers: nothing server-fed shows before the working session.</summary>
    public void SetAbTestBonusesType(AbTestBonusesType type) =>
        Loader?.SetCurrentAbTestBonusesType(User.Session < AbTestBonusesPrefs.AbTestWorkSessionValue ? AbTestBonusesType.Default : type);

    void OnSceneLoaded(Scene scene, LoadMode mode) => OnLoadScene(scene.Name);

    /// <summary>Records the scene from the working session on and prepares the outdoor menu when data is in.</summary>
    public void OnLoadScene(string scene)
    {
        if (User.Session < AbTestBonusesPrefs.AbTestWorkSessionValue || !_isTestActive) return;
        _currentSceneName = scene;
        if (scene == StartScene && _sceneLoader == null) _sceneLoader = Entity.FindFirst<SceneLoader>();
        _onReceiveBonusesData -= InitGarageInOutDoorScene;
        if (_bonusDataContainerHolder != null) InitGarageInOutDoorScene();
        else _onReceiveBonusesData += InitGarageInOutDoorScene;
    }

    /// <summary>Tells the outdoor menu how many server-fed cars are on offer and sets its bonus pool up.</summary>
    public void InitGarageInOutDoorScene()
    {
        if (!IsInit || (_currentSceneName != "OutDoorSD" && _currentSceneName != "OutDoorHD")) return;
        _onReceiveBonusesData -= InitGarageInOutDoorScene;
        int count = _abTestBonusesPrefs.ActiveAbTestCarsCount;
        if (BonusCars.Instance != null) BonusCars.Instance.countOfHasNotAppsInFifthSession = count;
        SendEventShowBonusGarage();
        SignalHub.Get<GetAbTestBonusesDataSignal>().Dispatch();
        SignalHub.Get<ChangeBonusGarageActiveStatusSignal>().Dispatch(count > 1);
        SignalHub.Get<RemoveFlashCarSignal>().Dispatch();
    }

    /// <summary>"show_bonus_garage", once per device, from the working session on.</summary>
    public void SendEventShowBonusGarage()
    {
        if (_abTestBonusesPrefs.IsShowGarageEventSend || User.Session < AbTestBonusesPrefs.AbTestWorkSessionValue) return;
        int count = _abTestBonusesPrefs.ActiveAbTestCarsCount;
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("show_bonus_garage", new Dictionary<string, object?>
        {
            ["status"] = count > 1 ? "True" : "False",
            ["number_of_cars"] = count,
        });
        _abTestBonusesPrefs.IsShowGarageEventSend = true;
    }

    /// <summary>The first record of the kept data with this container key, or none.</summary>
    public BonusDataContainer? GetDataContainer(string? key) =>
        string.IsNullOrEmpty(key) ? null : _bonusDataContainerHolder?.Records.FirstOrDefault(r => r.ContainerKey == key);

    /// <summary>Whether the last record with this key is on offer.</summary>
    public bool IsCarCanInstantiate(string key) =>
        _bonusDataContainerHolder?.Records.LastOrDefault(r => r.ContainerKey == key)?.IsActive ?? false;

    /// <summary>Sends the carousel to the bonus garage with this record's car to open.</summary>
    public void SetCurrentCarInBonusGarage(BonusDataContainer? record)
    {
        // A key that no kept record carries opens nothing.
        if (record == null) return;
        SignalHub.Get<SelectCarSignal>().Dispatch(record);
        SignalHub.Get<SelectBonusGarageSignal>().Dispatch();
    }

    /// <summary>A car earned in the downloads tab: opened at once, or after the outdoor menu is up when it was
    /// earned on the start screen.</summary>
    public void OnOpenBonusGarage(string key)
    {
        if (_currentSceneName != StartScene)
        {
            SetCurrentCarInBonusGarage(GetDataContainer(key));
            return;
        }
        _needGetCarName = key;
        _isTaskCompleteInStartScene = true;
        if (!_hearsSwipeScroll)
        {
            SignalHub.Get<SwipeScrollInitializeSignal>().AddListener(OnSwipeScrollInitialize);
            _hearsSwipeScroll = true;
        }
        if (_sceneLoader != null) _sceneLoader.LoadScene("OutDoor");
        else ScenesManager.instance?.SwitchScene("OutDoor", 0);
    }

    /// <summary>The carousel of a new outdoor menu is up: the car earned on the start screen is selected.</summary>
    public void OnSwipeScrollInitialize()
    {
        if (_abTestBonusesPrefs.ActiveAbTestCarsCount <= 1 || !_isTaskCompleteInStartScene) return;
        SetCurrentCarInBonusGarage(GetDataContainer(_needGetCarName));
        _isTaskCompleteInStartScene = false;
        SignalHub.Get<SwipeScrollInitializeSignal>().RemoveListener(OnSwipeScrollInitialize);
        _hearsSwipeScroll = false;
    }
}

/// <summary>
/// The base of the components that wait for the server-fed garage's bonus type: when it starts it asks for the
/// type and acts on the first one that is not <see cref="AbTestBonusesType.Disable"/>; to act again it must
/// listen again.
/// </summary>
public abstract class BaseAbTestBonusesInitChecker : Behaviour
{
    bool _hearsType;

    protected sealed override void OnWake() => OnAwake();

    protected sealed override void OnStart()
    {
        ListenForType();
        SignalHub.Get<GetCurrentAbTestBonusesTypeSignal>().Dispatch();
        OnCheckerStart();
    }

    protected override void OnDestroyed() => StopListeningForType();

    protected virtual void OnAwake() { }

    protected virtual void OnCheckerStart() { }

    protected virtual void OnReceiveAbTestBonusesType(AbTestBonusesType type) { }

    protected void ListenForType()
    {
        if (_hearsType) return;
        _hearsType = true;
        SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().AddListener(ReceiveType);
    }

    protected void StopListeningForType()
    {
        if (!_hearsType) return;
        _hearsType = false;
        SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().RemoveListener(ReceiveType);
        SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().RemoveListener(ReceiveUnfiltered);
    }

    /// <summary>Listens again and hands any type straight on (an update of the data asks again this way).</summary>
    protected void ListenForTypeUnfiltered()
    {
        StopListeningForType();
        _hearsType = true;
        SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().AddListener(ReceiveUnfiltered);
    }

    void ReceiveType(AbTestBonusesType type)
    {
        if (type == AbTestBonusesType.Disable) return;
        StopListeningForType();
        OnReceiveAbTestBonusesType(type);
    }

    void ReceiveUnfiltered(AbTestBonusesType type)
    {
        SignalHub.Get<ReceiveCurrentAbTestBonusesTypeSignal>().RemoveListener(ReceiveUnfiltered);
        _hearsType = false;
        OnReceiveAbTestBonusesType(type);
    }
}
