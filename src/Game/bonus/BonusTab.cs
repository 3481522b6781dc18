using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Art;
using Trekka.Engine.Signals;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;
using VantryCore.Utils.InternetConnection;

namespace Trekka;

/// <summary>
/// The bonus tab: one row per built-in task still to do, each with a button that takes the car at once (the
/// rate task, or an app that counts as installed) or, behind the parental gate, opens the other app's store
/// page and starts watching for its install. The child sees it, so its captions are pictures: the row buttons
/// show a download or a take picture, the tab captions a picture each.
/// </summary>
public sealed class BonusTab : Behaviour
{
    /// <summary>One row of the tab.</summary>
    [Serializable]
    public sealed class BonusType
    {
        public CheckAppsName targetApp;
        public Entity? taskView;
        public UiButton? button;
        /// <summary>The button's caption picture.</summary>
        public ArtSprite? buttonText;

        /// <summary>The task of the row.</summary>
        public BonusCars.AppBonus? AppBonus => BonusCars.Instance?.Task(targetApp);

        /// <summary>The car can be taken without a download: the app counts as installed, no download runs, and
        /// the car was not received yet.</summary>
        public bool CanTakeWithOutDownload =>
            BonusCars.Instance is { } bonus && AppBonus is { } task
            && bonus.CheckInstallAppForBonus(task) && !task.TaskIsActive && !task.IsShowedPopupComplete;
    }

    public const string GatePlace = "before downloading bonus car";
    public const float PaddingOffNarrowScreens = 70;
    public const string TokenVariant = "7hbzhrkx";

    static BonusTab? _instance;

    /// <summary>The bonus tab last set up; none once it has gone with its scene.</summary>
    public static BonusTab? Instance
    {
        get => _instance is { IsDestroyed: false } t ? t : null;
        private set => _instance = value;
    }

    public BonusType[] bonusTypes = Array.Empty<BonusType>();
    public ScrollView? scrollRectBonus;
    /// <summary>The caption of the bonus list.</summary>
    public UiGraphic? textUiToBonus;
    /// <summary>The caption of the host's other content.</summary>
    public UiGraphic? textUiToMain;
    /// <summary>The caption pictures of a row button: download (two styles) and take.</summary>
    public string downloadText = "bonus/caption-download";
    public string downloadTextBluePopup = "bonus/caption-download-blue";
    public string getText = "bonus/caption-get";
    public Entity? switchButtons;
    public HorizontalLayout? layoutGroup;
    public bool _isPresentStyle = true;

    readonly string _campaignTokenPattern = "_whsvy_qrhrhw_x4754_";
    readonly Vector3 _upScale = new(1.3f, 1.3f, 1.3f);
    int _activeCountTasks;
    BonusType[] _usingBonusType = Array.Empty<BonusType>();
    BonusCars? _bonusCars;
    BonusTabHost? _host;
    Tween? _scaleMain, _scaleBonus, _fadeMain, _fadeBonus, _moveContent;

    /// <summary>The rows shown.</summary>
    public int ActiveCountTasks => _activeCountTasks;

    /// <summary>Sets the rows up: one per offered task whose car was not received, then (re)starts the task poll.</summary>
    public void InitBonusTab()
    {
        Instance = this;
        _bonusCars = BonusCars.Instance;
        _host = UIController.instance != null ? UIController.instance.bonusTabHost : null;
        _usingBonusType = bonusTypes;
        if (layoutGroup != null && (ScreenController.Instance?.screenType ?? ScreenType.Type16x9) != ScreenType.Type19_5x9)
            layoutGroup.Padding = layoutGroup.Padding with { Left = PaddingOffNarrowScreens, Right = PaddingOffNarrowScreens };
        foreach (var row in _usingBonusType) InitBonusTaskView(row);
        _bonusCars?.StartCheckTasks();
    }

    public void InitBonusTaskView(BonusType row)
    {
        var task = row.AppBonus;
        if (task == null) return;
        if (row.targetApp == CheckAppsName.ForRate)
        {
            if (!task.IsShowedPopupComplete) EnableTask(row, () => BonusCars.Instance?.CanOpenBonusCar(CheckAppsName.ForRate));
        }
        else if (task.CanGetCar && !task.IsShowedPopupComplete) EnableTask(row, () => OnPress(row));
    }

    public void EnableTask(BonusType row, Action action)
    {
        _activeCountTasks++;
        row.taskView?.SetActive(true);
        row.button?.Clicked.AddListener(action);
        // An app that counts as installed already gets its car-received pop-up queued.
        if (row.targetApp != CheckAppsName.ForRate) _bonusCars?.CanOpenBonusCar(row.targetApp);
    }

    /// <summary>Opens the host on the bonus list, scrolled to the task. A closed bonus car calls it.</summary>
    public void ShowBonusTab(CheckAppsName task)
    {
        switchButtons?.SetActive(false);
        _host?.ShowBonusList();
        var bonusCar = _bonusCars?.Task(task).bonusCarName ?? "";
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.task_installapp_show_taponcar,
            new Dictionary<string, object?> { ["carnameopened"] = bonusCar });
        ToggleTab(true);
        ScrollToTask(task);
    }

    /// <summary>Shows the bonus list (true) or the host's other content.</summary>
    public void ToggleTab(bool toBonus)
    {
        if (_host == null || _host.BonusTab != this) return;
        _scaleMain?.Kill();
        _scaleBonus?.Kill();
        _fadeMain?.Kill();
        _fadeBonus?.Kill();
        _host.mainContent?.SetActive(!toBonus);
        scrollRectBonus?.Entity.SetActive(toBonus);
        var (mainScale, mainAlpha, bonusScale, bonusAlpha) = toBonus
            ? (Vector3.One, 0.5f, _upScale, 1f)
            : (_upScale, 1f, Vector3.One, 0.5f);
        (_scaleMain, _fadeMain) = TweenCaption(textUiToMain, mainScale, mainAlpha);
        (_scaleBonus, _fadeBonus) = TweenCaption(textUiToBonus, bonusScale, bonusAlpha);
        if (toBonus) SwitchText();
    }

    (Tween?, Tween?) TweenCaption(UiGraphic? caption, Vector3 scale, float alpha)
    {
        if (caption == null) return (null, null);
        var t = caption.Transform;
        var grow = Tweening.To(() => t.LocalScale, v => t.LocalScale = v, scale, BonusTabHost.CaptionSeconds).SetTarget(this);
        var fade = Tweening.To(() => caption.Color.A, a => caption.Color = caption.Color with { A = a }, alpha, BonusTabHost.CaptionSeconds).SetTarget(this);
        return (grow, fade);
    }

    /// <summary>The row buttons' captions: take where the car can be taken at once, else download.</summary>
    public void SwitchText()
    {
        foreach (var row in _usingBonusType)
        {
            if (row.targetApp == CheckAppsName.ForRate || row.buttonText == null) continue;
            row.buttonText.Art = row.CanTakeWithOutDownload ? getText : _isPresentStyle ? downloadText : downloadTextBluePopup;
            row.buttonText.Refresh();
        }
    }

    /// <summary>Moves the task's row to the middle of the list (not past the list's ends), holding the list
    /// still while it moves.</summary>
    public void ScrollToTask(CheckAppsName task)
    {
        if (_activeCountTasks < 2 || scrollRectBonus?.Content is not { } content) return;
        var viewport = scrollRectBonus.Viewport ?? scrollRectBonus.GetComponent<UiRect>();
        if (viewport == null) return;
        Runtime.Current?.Service<UiModule>()?.UpdateLayout();
        float w = (content.Rect.Width - viewport.Rect.Width) / 2;
        if (w < 0) w = 0;
        var scroll = scrollRectBonus;
        scroll.Enabled = false;
        scroll.StopMovement();
        content.AnchoredPosition = new System.Numerics.Vector2(-w, 0);
        Runtime.Current?.Service<UiModule>()?.UpdateLayout();
        var row = _usingBonusType.FirstOrDefault(r => r.targetApp == task && r.taskView != null);
        if (row?.taskView == null)
        {
            scroll.Enabled = true;
            return;
        }
        var local = scroll.Transform;
        float x = ToLocalX(local, content.Transform) - ToLocalX(local, row.taskView.Transform);
        x = Math.Clamp(x, -w, w);
        _moveContent?.Kill();
        _moveContent = Tweening.To(() => content.AnchoredPosition.X, v => content.AnchoredPosition = content.AnchoredPosition with { X = v }, x, BonusTabHost.ScrollSeconds)
            .SetDelay(BonusTabHost.ScrollDelay).SetEase(Ease.OutBack).SetTarget(this)
            .OnComplete(() => scroll.Enabled = true);
    }

    static float ToLocalX(Transform space, Transform t) => space.InverseTransformPoint(t.Position).X;

    /// <summary>Hides the rows whose car was received; removes the tab for good when every task is complete.</summary>
    public void DisableTask()
    {
        foreach (var row in _usingBonusType)
        {
            if (row.AppBonus is not { IsShowedPopupComplete: true } || row.taskView == null || !row.taskView.ActiveSelf) continue;
            _activeCountTasks--;
            row.taskView.SetActive(false);
            row.button?.Clicked.RemoveAllListeners();
        }
        if (_bonusCars != null && _bonusCars.isAllAppInstallTasksComplete) DisableBonusGarageTab();
    }

    /// <summary>Removes the bonus tab and the gift icon for good.</summary>
    public void DisableBonusGarageTab()
    {
        ToggleTab(false);
        UIController.instance?.presentButton?.Hide();
        var host = _host;
        if (host != null && host.BonusTab == this) host.BonusTab = null;
        EngineObject.Destroy(Entity);
        if (_instance == this) _instance = null;
        if (host != null && host.IsActiveAndEnabled && host.IsOpen) host.Hide("getbonuscar");
    }

    /// <summary>A row's button: the car at once when it can be taken; else, online and behind the gate, the
    /// other app's store page and the watch for its install.</summary>
    public void OnPress(BonusType row)
    {
        var task = row.AppBonus;
        if (task == null) return;
        if (row.CanTakeWithOutDownload)
        {
            task.AppIsWasBeenInstalled = true;
            _bonusCars?.CanOpenBonusCar(row.targetApp);
            return;
        }
        var checker = InternetChecker.Instance;
        if (checker == null) return;
        checker.CheckConnection(online =>
        {
            var ui = UIController.instance;
            if (!online)
            {
                ui?.connectionPopup?.Show();
                return;
            }
            var gate = ui != null ? ui.parentGateNumber : null;
            if (gate == null)
            {
                Log.Warning("The bonus download needs the parental gate, and this scene has none");
                return;
            }
            gate.ShowParentGate(GatePlace, () => StartDownload(task), null, null, false);
        });
    }

    void StartDownload(BonusCars.AppBonus task)
    {
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.task_installapp_tapondownload, new Dictionary<string, object?>
        {
            ["opentype"] = "taponcar",
            ["apptoinstall"] = task.appKey.ToString(),
        });
        task.TaskIsActive = true;
        _bonusCars?.StartCheckTasks();
        OpenStorePage(task);
    }

    /// <summary>The other app's store page through the store opening (the gate is passed already): the page of the
    /// maker's app with that package id in the ad catalogue. Without one, install tracking still watches the app.</summary>
    static void OpenStorePage(BonusCars.AppBonus task)
    {
        string id = task.appUrlScheme;
        var container = FindStoreRecord(id);
        if (container != null)
        {
            SignalHub.Get<OpenStoreWithoutParentGate>().Dispatch(container);
            return;
        }
        Log.Warning($"No store page is known for the bonus task {task.appKey}");
        if (Engine.Platform.AppLauncher.IsPackageId(id)) SignalHub.Get<OpeningStoreSignal>().Dispatch(id);
    }

    static AdContainer? FindStoreRecord(string id)
    {
        if (!Engine.Platform.AppLauncher.IsPackageId(id)) return null;
        var catalogue = Entity.FindFirst<AdController>(true);
        if (catalogue == null) return null;
        foreach (var list in catalogue.Downloaded.Values)
            foreach (var container in list)
                if (container.UrlScheme == id) return container;
        return null;
    }

    /// <summary>The App Store id and campaign token of a task; an error is logged when either is missing.</summary>
    public void GetTokens(CheckAppsName task, out int appId, out string campaignToken)
    {
        var bonus = _bonusCars?.Task(task) ?? BonusCars.Instance?.Task(task);
        appId = int.TryParse(bonus?.appleAppId, out int id) ? id : 0;
        campaignToken = task.ToString().ToLowerInvariant() + _campaignTokenPattern + TokenVariant;
        if (appId == 0 || string.IsNullOrEmpty(campaignToken)) Log.Error("*** No tokens for " + task);
    }

    protected override void OnDestroyed()
    {
        Tweening.Kill(this);
        if (_instance == this) _instance = null;
    }
}
