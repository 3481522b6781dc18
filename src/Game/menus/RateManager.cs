using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;

namespace Trekka;

/// <summary>What opened the current rate flow; the rate windows report its name as "type_rate".</summary>
public enum TypeRate
{
    in_the_game,
    tap_star,
    bonus_garage_freeCar,
}

/// <summary>
/// Decides when the car list shows its rate button and when a staged rate prompt opens, and sends the parent
/// to the rating page. One manager serves the whole run from the kept managers: it counts the tracks entered in
/// this run, and on every car-list load considers the button and then a prompt, on every garage load a prompt.
/// The button is allowed from the second session once a track was finished, and never again once the parent
/// rated from it. The three stages of the prompt (after two finished tracks, after session 7, after session
/// 15) each close the first time their prompt shows; only one prompt a load, only online, and only after a
/// track was entered in this run.
/// </summary>
public sealed class RateManager : Behaviour
{
    public const string ShowRateButtonKey = "show_rate_button";
    public const string FirstStageKey = "show_native_first_rate";
    public const string SecondStageKey = "show_native_second_rate";
    public const string ThirdStageKey = "show_native_third_rate";

    public static RateManager? Instance;

    UserPreferences? _userPreferences;

    /// <summary>Tracks entered since the run began.</summary>
    public int countEnterTrackInSession;

    /// <summary>Garage exits since the run began (a record; no decision reads it).</summary>
    public int countExitGarageInSession;

    public TypeRate typeRate = TypeRate.in_the_game;

    /// <summary>The rate prompt test; it picks the system's prompt or the game's imitation.</summary>
    public ABTestNativeRate? _abTest;

    /// <summary>Set by the bonus car's rate task.</summary>
    public bool ShouldShowInGarageRate { get; set; }

    bool subscribed;

    protected override void OnWake()
    {
        Instance = this;
        SignalHub.Get<TrackEnterCountedSignal>().AddListener(TrackEntered);
        SignalHub.Get<GarageExitCountedSignal>().AddListener(GarageExited);
    }

    void TrackEntered()
    {
        if (Instance != this) return;
        trackEnterCountRate++;
        countEnterTrackInSession++;
    }

    void GarageExited()
    {
        if (Instance != this) return;
        garageExitCountRate++;
        countExitGarageInSession++;
    }

    protected override void OnStart()
    {
        _userPreferences = Singleton<UserPreferences>.Instance;
        _abTest ??= GetComponent<ABTestNativeRate>();
        int session = _userPreferences.Session;
        if (session == 5 || session == 10)
        {
            trackEnterCountRate = 0;
            garageExitCountRate = 0;
        }
        if (subscribed) return;
        subscribed = true;
        // Kept for the whole run: the button first, then the prompt.
        ScenesManager.onCarsListLoaded += ShowRateBtnInAvailable;
        ScenesManager.onCarsListLoaded += ShowRateInAvailable;
        ScenesManager.onGarageLoaded += ShowRateInAvailable;
    }

    protected override void OnDestroyed()
    {
        SignalHub.Get<TrackEnterCountedSignal>().RemoveListener(TrackEntered);
        SignalHub.Get<GarageExitCountedSignal>().RemoveListener(GarageExited);
        if (Instance == this) Instance = null;
        if (!subscribed) return;
        // A manager that goes (a test's run ending) leaves no handler behind on the static events.
        ScenesManager.onCarsListLoaded -= ShowRateBtnInAvailable;
        ScenesManager.onCarsListLoaded -= ShowRateInAvailable;
        ScenesManager.onGarageLoaded -= ShowRateInAvailable;
    }

    UserPreferences User => _userPreferences ??= Singleton<UserPreferences>.Instance;

    Prefs.Data Store => User.prefs;

    public int trackEnterCountRate
    {
        get => Store.Get("track_enter_count_rate", 0);
        set => Store.Set("track_enter_count_rate", value);
    }

    public int garageExitCountRate
    {
        get => Store.Get("garage_exit_count_rate", 0);
        set => Store.Set("garage_exit_count_rate", value);
    }

    public bool IsEnteredToRoad => countEnterTrackInSession > 0;

    bool canShowRateBtn
    {
        get
        {
            if (Store.HasKey(ShowRateButtonKey)) return Store.Get(ShowRateButtonKey, false);
            if (User.Session >= 2 && User.trackFinishCount >= 1)
            {
                Store.Set(ShowRateButtonKey, true);
                User.Save();
                return true;
            }
            return false;
        }
    }

    bool _canShowFirstRate => Store.Get(FirstStageKey, true) && User.trackFinishCount > 1 && User.Session > 1;
    bool _canShowSecondRate => Store.Get(SecondStageKey, true) && User.Session > 7;
    bool _canShowThirdRate => Store.Get(ThirdStageKey, true) && User.Session > 15;

    /// <summary>True when the rate button may show now (online, not rated, allowed).</summary>
    public bool IsShowRateBtnInAvailable()
    {
        if (!Misc.InternetAvailable() || User.isRated) return false;
        return canShowRateBtn;
    }

    public void ShowRateBtnInAvailable()
    {
        if (!Misc.InternetAvailable() || User.isRated) return;
        var button = RateBtn.instance;
        if (button == null || !canShowRateBtn) return;
        button.Show();
    }

    /// <summary>Opens the staged prompt when a stage is due, closing that stage.</summary>
    public void ShowRateInAvailable()
    {
        if (!Misc.InternetAvailable() || countEnterTrackInSession == 0) return;
        if (!_canShowFirstRate && !_canShowSecondRate && !_canShowThirdRate) return;
        // A scene without a rate gate shows nothing and keeps its stages for a scene that has one.
        var gate = UIController.instance != null ? UIController.instance.parentGateRate : null;
        if (gate == null) return;
        gate.ShowRateParentGate(() =>
        {
            GoToStore();
            HideRateBtn();
        }, TypeParentGate.ParentGateRate, false);
        typeRate = TypeRate.in_the_game;
        CountRate();
    }

    void CountRate()
    {
        string? stage = _canShowFirstRate ? FirstStageKey : _canShowSecondRate ? SecondStageKey : _canShowThirdRate ? ThirdStageKey : null;
        if (stage != null)
        {
            Store.Set(stage, false);
            User.Save();
        }
        User.rateShowCount++;
    }

    /// <summary>The rate button's flow: the rate gate, and a right answer rates for good.</summary>
    public void OnRateBtnPress()
    {
        typeRate = TypeRate.tap_star;
        var gate = UIController.instance != null ? UIController.instance.parentGateRate : null;
        if (gate == null) return;
        gate.ShowRateParentGate(() =>
        {
            // Rated for good only once the page really went to the desktop.
            if (GoToStore()) User.isRated = true;
            HideRateBtn();
        }, TypeParentGate.ParentGateRate, false);
    }

    /// <summary>Opens the rating page with the parent's language. True when the page was handed to the
    /// desktop; false (nothing opened) without a rating address or when the desktop could not take it.</summary>
    public bool GoToStore()
    {
        string? address = RateAddress(Settings.Current.RateUrl, User.Language);
        if (address == null)
        {
            Log.Warning($"No rating page address ({Settings.RateVariable}): nothing is opened");
            return false;
        }
        return Device.OpenUrl(address);
    }

    /// <summary>The rating page's address with the language as its "lang" parameter: an address that ends in
    /// "lang=" takes the code as it is; any other gets the parameter added after "?" or "&amp;". The code is
    /// escaped. Null when there is no address.</summary>
    public static string? RateAddress(string? rateUrl, string? language)
    {
        if (string.IsNullOrWhiteSpace(rateUrl)) return null;
        string code = Uri.EscapeDataString(language ?? "");
        string address = rateUrl.Trim();
        string fragment = "";
        int hash = address.IndexOf('#');
        if (hash >= 0)
        {
            fragment = address[hash..];
            address = address[..hash];
        }
        if (address.EndsWith("?lang=", StringComparison.Ordinal) || address.EndsWith("&lang=", StringComparison.Ordinal))
            return address + code + fragment;
        string separator = !address.Contains('?') ? "?" : address.EndsWith('?') || address.EndsWith('&') ? "" : "&";
        return address + separator + "lang=" + code + fragment;
    }

    public void HideRateBtn()
    {
        var button = RateBtn.instance;
        if (button != null) button.Hide();
    }

    /// <summary>The rate entry of the parents' downloads: the prompt the rate test names, online only.
    /// <paramref name="onShow"/> runs once that prompt really reached the parent (see the two prompts).</summary>
    public void ShowNativeRatePopup(Action? onShow)
    {
        if (!Misc.InternetAvailable())
        {
            var controller = UIController.instance;
            if (controller != null && controller.connectionPopup != null) controller.connectionPopup.Show();
            return;
        }
        if (_abTest != null) _abTest.Show(onShow);
        else ShowNativePopup(onShow);
    }

    /// <summary>The desktop's own rating prompt is the store's rating page: it counts (rated, the button
    /// gone, <paramref name="onShow"/>) only once the page was handed to the desktop.</summary>
    public void ShowNativePopup(Action? onShow)
    {
        if (!GoToStore()) return;
        User.isRated = true;
        HideRateBtn();
        onShow?.Invoke();
    }

    /// <summary>The game's imitation of a rating prompt, where the scene has one and it may still open;
    /// elsewhere (or once the parent sent a rating through it) the desktop's prompt.</summary>
    public void ShowImitatePopup(Action? onShow)
    {
        var dialog = NativeRateImitate.instance;
        if (dialog == null || dialog.IsDestroyed || !User.canShowImitateRate)
        {
            ShowNativePopup(onShow);
            return;
        }
        dialog.ShowPopup();
        User.isRated = true;
        HideRateBtn();
        onShow?.Invoke();
    }
}
