using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Localization;
using Trekka.Engine.Rendering;
using Trekka.Engine.Signals;
using Trekka.Engine.UI;
using VantryCore.Utils.InternetConnection;

namespace Trekka;

/// <summary>The content that the downloads tab loads for one bonus type, with the term of the tab's title.</summary>
[Serializable]
public sealed class AbTestBonusTabProperty
{
    public AbTestBonusesType AbTestBonusesType;
    public Entity? TabPrefab;
    public string LocalizeString = "";
}

/// <summary>
/// The downloads tab of the parents' pop-up: it loads the content that fits the server-fed garage's bonus type
/// (the list of bonus tasks for app tasks and bonus cars, a plain note otherwise) and loads it again for another
/// type when the bonus data is updated.
/// </summary>
public sealed class AbTestBonusTabs : BaseAbTestBonusesInitChecker
{
    public Transform? _parent;
    public SettingsMenuTabs? _settingsMenuTabs;
    public UiText? _titleTabText;
    public Entity? _loadingText;
    public AbTestBonusTabProperty[] _tabProperties = Array.Empty<AbTestBonusTabProperty>();
    /// <summary>Load the default content at start without waiting for the type.</summary>
    public bool _initSelf;

    AbTestBonusesType _loadedType = AbTestBonusesType.Disable;
    Entity? _loadedTab;
    bool _hearsUpdate;

    public AbTestBonusesType LoadedType => _loadedType;
    public Entity? LoadedTab => _loadedTab;

    protected override void OnAwake() => _loadingText?.SetActive(true);

    protected override void OnCheckerStart()
    {
        if (_initSelf && _loadedType == AbTestBonusesType.Disable) OnReceiveAbTestBonusesType(AbTestBonusesType.Default);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        StopHearingUpdate();
    }

    protected override void OnReceiveAbTestBonusesType(AbTestBonusesType type)
    {
        if (type != _loadedType && _loadedTab != null)
        {
            EngineObject.Destroy(_loadedTab);
            _loadedTab = null;
            _loadingText?.SetActive(true);
        }
        var property = _tabProperties.FirstOrDefault(p => p != null && p.AbTestBonusesType == type) ?? _tabProperties.FirstOrDefault();
        if (property?.TabPrefab != null && _loadedTab == null)
        {
            _loadedTab = Spawn.Copy(property.TabPrefab, _parent);
            _loadedTab.SetActive(true);
            if (_titleTabText != null && property.LocalizeString.Length > 0)
            {
                _titleTabText.Text = Texts.Translate(property.LocalizeString, true);
                _titleTabText.RightToLeft = Texts.IsRightToLeft;
            }
            var scroll = _loadedTab.GetComponentInChildren<ScrollView>(true);
            if (scroll != null) _settingsMenuTabs?.SetScrollRect(scroll);
            _settingsMenuTabs?.SetupAdLabel(property.AbTestBonusesType == AbTestBonusesType.Default);
        }
        _loadingText?.SetActive(false);
        _loadedType = type;
        StopHearingUpdate();
        _hearsUpdate = true;
        SignalHub.Get<UpdateAbTestBonusesDataSignal>().AddListener(OnUpdateData);
        StopListeningForType();
    }

    void StopHearingUpdate()
    {
        if (!_hearsUpdate) return;
        _hearsUpdate = false;
        SignalHub.Get<UpdateAbTestBonusesDataSignal>().RemoveListener(OnUpdateData);
    }

    void OnUpdateData(BonusDataContainerHolder data)
    {
        ListenForTypeUnfiltered();
        SignalHub.Get<GetCurrentAbTestBonusesTypeSignal>().Dispatch();
    }
}

/// <summary>
/// The list of the downloads tab: one row for each bonus record on offer, built from the first data that comes
/// and built once more on the first update.
/// </summary>
public sealed class AbTestTabConfigurator : Behaviour
{
    public ScrollView? _scrollRect;
    /// <summary>The list's content; rows are made under it.</summary>
    public UiRect? _pullingPlaceContent;
    public Entity? _AbTestPanelPrefab;
    public Entity? _loadingText;

    bool _received;
    bool _hearsData, _hearsUpdate;
    readonly List<AbTestPanel> _rows = new();

    public IReadOnlyList<AbTestPanel> Rows => _rows;

    protected override void OnWake()
    {
        if (_scrollRect == null)
        {
            Log.Error(string.Format("The component was not specified {0}", nameof(ScrollView)));
            return;
        }
        _scrollRect.Enabled = false;
        _hearsData = _hearsUpdate = true;
        SignalHub.Get<ReceiveAbTestBonusesDataSignal>().AddListener(InitializeDownloadedContainers);
        SignalHub.Get<UpdateAbTestBonusesDataSignal>().AddListener(UpdateDataHolder);
        SignalHub.Get<GetAbTestBonusesDataSignal>().Dispatch();
    }

    protected override void OnEnabled() =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("task_installapp_show", new Dictionary<string, object?>
        {
            ["placeopened"] = AbTestBonusesPrefs.OpenBonusesType,
        });

    protected override void OnDisabled() => AbTestBonusesPrefs.OpenBonusesType = "for parents";

    protected override void OnDestroyed()
    {
        StopHearingData();
        StopHearingUpdate();
    }

    void StopHearingData()
    {
        if (!_hearsData) return;
        _hearsData = false;
        SignalHub.Get<ReceiveAbTestBonusesDataSignal>().RemoveListener(InitializeDownloadedContainers);
    }

    void StopHearingUpdate()
    {
        if (!_hearsUpdate) return;
        _hearsUpdate = false;
        SignalHub.Get<UpdateAbTestBonusesDataSignal>().RemoveListener(UpdateDataHolder);
    }

    /// <summary>Builds a row for every record on offer, in the document's order.</summary>
    public void InitializeDownloadedContainers(BonusDataContainerHolder data)
    {
        if (_received) return;
        AdvertisingInstallApps.CheckInstalledAppsWithoutTasks();
        StopHearingData();
        Transform? parent = _pullingPlaceContent != null ? _pullingPlaceContent.Transform : null;
        if (_AbTestPanelPrefab != null && parent != null)
            foreach (var record in data.Records)
            {
                if (!record.IsActive) continue;
                var row = Spawn.Copy(_AbTestPanelPrefab, parent);
                row.SetActive(true);
                var panel = row.GetComponent<AbTestPanel>();
                if (panel == null) continue;
                panel.InitAbTestPanel(record);
                _rows.Add(panel);
            }
        _loadingText?.SetActive(false);
        // The list starts at its top row.
        if (_pullingPlaceContent != null) _pullingPlaceContent.AnchoredPosition = new System.Numerics.Vector2(_pullingPlaceContent.AnchoredPosition.X, 0);
        if (_scrollRect != null) _scrollRect.Enabled = true;
        _received = true;
    }

    /// <summary>The first update of the data builds the list again; later ones leave it.</summary>
    public void UpdateDataHolder(BonusDataContainerHolder data)
    {
        StopHearingUpdate();
        if (_pullingPlaceContent != null)
            foreach (var child in _pullingPlaceContent.Transform.Children.ToList()) EngineObject.Destroy(child.Entity);
        _rows.Clear();
        _loadingText?.SetActive(true);
        if (_scrollRect != null) _scrollRect.Enabled = false;
        _received = false;
        InitializeDownloadedContainers(data);
    }
}

/// <summary>The three buttons of a downloads row and what each does.</summary>
[Serializable]
public sealed class AbTestPanelButtonsProperty
{
    public UiRect? _buttonsGroup;
    public Entity? _downloadButtonObject;
    public Entity? _getButtonObject;
    public Entity? _doneButtonObject;

    [NonSerialized] Action? _downloadHandler, _getHandler, _doneHandler;

    public Entity? DownloadButtonObject => _downloadButtonObject;
    public Entity? GetButtonObject => _getButtonObject;
    public Entity? DoneButtonObject => _doneButtonObject;

    public Action? DownloadHandler { set => _downloadHandler = value; }
    public Action? GetHandler { set => _getHandler = value; }
    public Action? DoneHandler { set => _doneHandler = value; }

    public void SetAnchoredPositionToButtonsGroup(float x, float y)
    {
        if (_buttonsGroup != null) _buttonsGroup.AnchoredPosition = new System.Numerics.Vector2(x, y);
    }

    public void SetAnchoredPositionXToButtonsGroup(float x)
    {
        if (_buttonsGroup != null) _buttonsGroup.AnchoredPosition = new System.Numerics.Vector2(x, _buttonsGroup.AnchoredPosition.Y);
    }

    public void SetAnchoredPositionYToButtonsGroup(float y)
    {
        if (_buttonsGroup != null) _buttonsGroup.AnchoredPosition = new System.Numerics.Vector2(_buttonsGroup.AnchoredPosition.X, y);
    }

    /// <summary>Runs the handler of the first button shown: download, get, done.</summary>
    public void OnClick()
    {
        if (_downloadButtonObject != null && _downloadButtonObject.ActiveSelf) _downloadHandler?.Invoke();
        else if (_getButtonObject != null && _getButtonObject.ActiveSelf) _getHandler?.Invoke();
        else if (_doneButtonObject != null && _doneButtonObject.ActiveSelf) _doneHandler?.Invoke();
    }

    internal void Show(bool download, bool get, bool done)
    {
        _downloadButtonObject?.SetActive(download);
        _getButtonObject?.SetActive(get);
        _doneButtonObject?.SetActive(done);
    }
}

/// <summary>
/// One row of the downloads tab: the task's icon, its title, the car it gives, and one button: download (or
/// rate) while the task is open, get once it is done, done once the car was taken. The get button is where a
/// server-fed car is earned.
/// </summary>
public sealed class AbTestPanel : Behaviour
{
    /// <summary>The only templates a record may show as its car: the bonus cars' pictures.</summary>
    public const string CarPicturesFolder = "BonusGarage/Cars/";

    public UiText? _titleText;
    public UiRawImage? _iconImage;
    public Transform? _pullingImagePlace;
    public AbTestPanelButtonsProperty _buttonsProperty = new();
    public SoundClip[] _rightAnswerSounds = Array.Empty<SoundClip>();

    [NotContent] public BonusDataContainer? DataContainer;

    Texture? _loadedTexture;
    bool _isInit;
    bool _hearsInstalls;
    readonly AbTestBonusesPrefs _prefs = new();

    public bool IsInit => _isInit;
    public Entity? CarPicture { get; private set; }

    string Key => DataContainer?.ContainerKey ?? "";

    /// <summary>True for a resource path that names a bonus car's picture and nothing else: the folder and a
    /// plain name of letters, digits and underscores.</summary>
    public static bool IsCarPicturePath(string? path)
    {
        if (path == null || !path.StartsWith(CarPicturesFolder, StringComparison.Ordinal)) return false;
        string name = path[CarPicturesFolder.Length..];
        return name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
    }

    protected override void OnEnabled()
    {
        if (_isInit) UpdateButtonState();
    }

    protected override void OnDestroyed()
    {
        if (_loadedTexture != null) EngineObject.Destroy(_loadedTexture);
        _loadedTexture = null;
        StopHearingInstalls();
    }

    /// <summary>Sets the row up for its record.</summary>
    public void InitAbTestPanel(BonusDataContainer record)
    {
        DataContainer = record;
        var other = record.OtherProperty;
        SetTitle(record, other);
        var path = other?.ImageResourcePath;
        if (IsCarPicturePath(path)) CarPicture = Spawn.Template(path!, _pullingImagePlace);
        else if (!string.IsNullOrEmpty(path)) Log.Warning($"A bonus record's car picture \"{path}\" is not a bonus car's picture and is not shown");
        if (other != null && other.LocalPathImage.Length > 0 && _iconImage != null)
        {
            _loadedTexture = VantryCore.Utils.LocalLoad.LoadTextureFromCache.GetTextureByPath(other.LocalPathImage);
            _iconImage.Texture = _loadedTexture;
            _iconImage.Entity.SetActive(_loadedTexture != null);
        }
        else _iconImage?.Entity.SetActive(false);
        _buttonsProperty.DownloadHandler = OnDownloadButtonClicked;
        _buttonsProperty.GetHandler = OnGetButtonClicked;
        _buttonsProperty.DoneHandler = null;
        if (record.IsRate && record.BonusesType == AbTestBonusesType.BonusCars) _buttonsProperty.SetAnchoredPositionYToButtonsGroup(0);
        _hearsInstalls = true;
        SignalHub.Get<AppInstalledSignal>().AddListener(CheckStatusOfApp);
        CheckStatusOfApp(record.UrlScheme ?? "");
        UpdateButtonState();
        foreach (var changer in GetComponentsInChildren<AbTestPanelButtonTextChanger>(true)) changer.Choose();
        _isInit = true;
    }

    void SetTitle(BonusDataContainer record, BonusDataOtherProperty? other)
    {
        if (_titleText == null) return;
        string title = other?.TitleText ?? "", appName = other?.AppNameText ?? "";
        string text = "";
        if (title.Length > 0 || appName.Length > 0)
        {
            text = Texts.Translate(title);
            if (!record.IsRate) text = BonusDataOtherProperty.FillTitle(text, appName.Length > 0 ? Texts.Translate(appName) : "");
        }
        // A title that still holds a placeholder is not the parents' text: the row goes without it.
        if (text.Contains('{') || text.Contains('}')) text = "";
        _titleText.Text = text;
        _titleText.RightToLeft = Texts.IsRightToLeft;
        if (other?.TextColor is { Length: > 0 } hex && Color.TryParseHex("#" + hex, out var colour)) _titleText.Color = colour;
    }

    void StopHearingInstalls()
    {
        if (!_hearsInstalls) return;
        _hearsInstalls = false;
        SignalHub.Get<AppInstalledSignal>().RemoveListener(CheckStatusOfApp);
    }

    /// <summary>The row's task is done: counted by the bonus data, found installed, or a rate record of the
    /// bonus cars.</summary>
    public bool IsTaskDone
    {
        get
        {
            var record = DataContainer;
            if (record == null) return false;
            return _prefs.GetIsDownloadedApp(Key)
                || (record.PackageId != null && AdvertisingInstallApps.GetAppIsWasBeenInstalled(record.PackageId))
                || (record.IsRate && record.BonusesType == AbTestBonusesType.BonusCars);
        }
    }

    /// <summary>Shows the one button that fits the row's flags.</summary>
    public void UpdateButtonState()
    {
        if (DataContainer == null) return;
        bool done = IsTaskDone, got = _prefs.GetIsGotBonusCar(Key);
        _buttonsProperty.Show(!done && !got, done && !got, done && got);
    }

    /// <summary>An app's install flag may have changed.</summary>
    public void CheckStatusOfApp(string id)
    {
        var record = DataContainer;
        if (record == null || id != (record.UrlScheme ?? "")) return;
        UpdateButtonState();
        if (_prefs.GetIsDownloadedApp(Key) || (record.PackageId != null && AdvertisingInstallApps.GetAppIsWasBeenInstalled(record.PackageId)))
            StopHearingInstalls();
    }

    /// <summary>The row's click: the handler of the button shown.</summary>
    public void OnClick() => _buttonsProperty.OnClick();

    /// <summary>Rate: the rate prompt, which counts the task once shown. App: its store page after a connection
    /// check, and install tracking.</summary>
    public void OnDownloadButtonClicked()
    {
        var record = DataContainer;
        if (record == null) return;
        if (record.IsRate)
        {
            var rate = RateManager.Instance;
            if (rate == null) return;
            rate.typeRate = TypeRate.bonus_garage_freeCar;
            rate.ShowNativeRatePopup(() =>
            {
                Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("task_completed", new Dictionary<string, object?> { ["nameApp"] = record.AppName });
                _prefs.SetIsDownloadedApp(Key);
                UpdateButtonState();
            });
            return;
        }
        string? id = record.PackageId;
        if (IsTaskDone)
        {
            SignalHub.Get<AppInstalledSignal>().Dispatch(id ?? record.UrlScheme ?? "");
            return;
        }
        var checker = InternetChecker.Instance;
        if (checker == null) return;
        checker.CheckConnection(online =>
        {
            if (!online)
            {
                var alert = UIController.instance != null ? UIController.instance.connectionPopup : null;
                alert?.Show();
                return;
            }
            OpenStorePage(record, id);
            Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("task_installapp_tapondownload", new Dictionary<string, object?>
            {
                ["opentype"] = AbTestBonusesPrefs.OpenBonusesType,
                ["apptoinstall"] = record.AppName,
            });
        });
    }

    /// <summary>The record's store page through the game's store opening (the parents' pop-up stands behind the
    /// gate already), which also starts the install tracking; a record without a web store page is only tracked.</summary>
    static void OpenStorePage(BonusDataContainer record, string? id)
    {
        if (GoToStore.IsStorePage(record.URLGoogleStore))
        {
            SignalHub.Get<AdTypeSendSignal>().Dispatch("settings");
            SignalHub.Get<OpenStoreWithoutParentGate>().Dispatch(new AdContainer
            {
                IsActive = true,
                AppName = record.AppName,
                UrlScheme = id,
                URLGoogleStore = record.URLGoogleStore,
                URLAppsStore = record.URLAppsStore,
            });
        }
        else if (id != null) SignalHub.Get<OpeningStoreSignal>().Dispatch(id);
    }

    /// <summary>The get button: the car is taken and the bonus garage opens on it.</summary>
    public void OnGetButtonClicked()
    {
        string key = Key;
        if (key.Length == 0) return;
        _prefs.SetIsGotBonusCar(key);
        UpdateButtonState();
        if (_rightAnswerSounds.Length > 0) SoundsPlayer.Play(_rightAnswerSounds[Rng.Range(0, _rightAnswerSounds.Length)]);
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("task_completed_show", new Dictionary<string, object?>
        {
            ["tap"] = "get_button",
            ["caropened"] = key,
        });
        SignalHub.Get<HaveGottenAbTestCarSignal>().Dispatch();
        SignalHub.Get<OpenBonusGarageSignal>().Dispatch(key);
        var parents = UIController.instance != null ? UIController.instance.forParentsPopup : null;
        parents?.Hide();
    }
}

/// <summary>Shows the download label or, for a rate record, the rate label of a row's button.</summary>
public sealed class AbTestPanelButtonTextChanger : Behaviour
{
    public AbTestPanel? _abTestPanel;
    public Entity? _downloadTextObject;
    public Entity? _rateTextObject;

    protected override void OnWake() => Choose();

    internal void Choose()
    {
        var record = _abTestPanel?.DataContainer;
        if (record == null) return;
        _rateTextObject?.SetActive(record.IsRate);
        _downloadTextObject?.SetActive(!record.IsRate);
    }
}

/// <summary>The gift button of the server-fed bonus garage: behind the parental gate it opens the parents'
/// pop-up on its downloads tab.</summary>
public sealed class AbTestBonusesPresentButton : Behaviour
{
    public void OnClick()
    {
        var ui = UIController.instance;
        var gate = ui != null ? ui.parentGateNumber : null;
        if (gate == null) return;
        gate.ShowParentGate("settings", () =>
        {
            AbTestBonusesPrefs.OpenBonusesType = "giftbutton";
            OpenDownloads();
        }, null, null, false);
    }

    /// <summary>The parents' pop-up of the scene, opened on its downloads tab.</summary>
    public static void OpenDownloads()
    {
        var parents = UIController.instance != null ? UIController.instance.forParentsPopup : null;
        if (parents == null) return;
        parents.SettingsMenuTabs?.SetTabType(SettingsMenuTabs.TabType.Downloads);
        parents.Show();
    }
}
