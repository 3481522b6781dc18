using Trekka.Engine;
using Trekka.Engine.Animation;
using VantryCore.Utils.InternetConnection;

namespace Trekka;

/// <summary>One page of the like-the-game pop-up.</summary>
public sealed class RateView : Behaviour
{
    public void Show() => Entity.SetActive(true);

    public void Hide() => Entity.SetActive(false);
}

/// <summary>
/// The like-the-game pop-up: yes (the rating page, behind the gate when asked), no, close, and a mail to the
/// makers. Its star turns sad when the content asks it to.
/// </summary>
public sealed class RatePopup : BasePopup
{
    public RateView? startView;
    public StateAnimator? _star;
    RateView? _currentRateView;

    public RateView? CurrentView => _currentRateView;

    public new void Show()
    {
        if (startView != null) SwitchView(startView);
        _currentRateView = startView;
        base.Show(null);
    }

    public void SwitchView(RateView view)
    {
        if (_currentRateView != null) _currentRateView.Hide();
        view.Show();
        _currentRateView = view;
    }

    static string TypeRateName => (RateManager.Instance != null ? RateManager.Instance.typeRate : TypeRate.in_the_game).ToString();

    static void SendAnswer(string answer) =>
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("rate_popup_like_app", new Dictionary<string, object?>
        {
            ["answers"] = answer,
            ["type_rate"] = TypeRateName,
        });

    public void Rate(bool showParentalGate) =>
        RateRoad.Walk(showParentalGate, ShowConnectionPopup, () => SendAnswer("yes"), RateAction, null);

    void RateAction()
    {
        RateRoad.OpenRatingPage();
        Hide();
    }

    public void ContactUs(bool showParentalGate)
    {
        void Contact()
        {
            Mail.OpenContactUs();
            Hide();
        }
        if (!showParentalGate)
        {
            Contact();
            return;
        }
        var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
        gate?.ShowParentGate(Contact, onClose, null, false);
    }

    public void No()
    {
        SendAnswer("no");
        Hide();
    }

    public void Close()
    {
        SendAnswer("close");
        Hide();
    }

    public void MakeStarSad()
    {
        if (_star != null) _star.SetBool("Sad", true);
    }

    internal static void ShowConnectionPopup()
    {
        var controller = UIController.instance;
        if (controller != null && controller.connectionPopup != null) controller.connectionPopup.Show();
    }
}

/// <summary>
/// The road to the rating page that the parents' pop-up and the like-the-game pop-up share: the connection
/// check (offline: the caller's connection pop-up), then the parental gate when asked, then the rating page.
/// </summary>
static class RateRoad
{
    public static void Walk(bool showParentalGate, Action offline, Action? whenOnline, Action rate, Action? onGateFailed)
    {
        var checker = InternetChecker.Instance;
        if (checker == null)
        {
            offline();
            return;
        }
        checker.CheckConnection(online =>
        {
            if (!online)
            {
                offline();
                return;
            }
            whenOnline?.Invoke();
            if (!showParentalGate)
            {
                rate();
                return;
            }
            var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
            gate?.ShowParentGate(rate, onGateFailed, null, false);
        });
    }

    /// <summary>The rate button goes for good and the store's rating page opens.</summary>
    public static void OpenRatingPage()
    {
        var rate = RateManager.Instance;
        if (rate == null) return;
        rate.HideRateBtn();
        rate.GoToStore();
    }
}

/// <summary>A pop-up that asks whether to rate: yes leads through the parental gate to the rate gate, whose
/// right answer opens the rating page.</summary>
public sealed class RateAppPopup : BasePopup
{
    public void PressButtonYes()
    {
        var controller = UIController.instance;
        var gate = controller != null ? controller.parentGateNumber : null;
        if (gate == null) return;
        gate.ShowParentGate(() =>
        {
            Hide();
            var rateGate = UIController.instance != null ? UIController.instance.parentGateRate : null;
            // The rate gate is given its own rate action, never the one a past showing left behind.
            rateGate?.ShowRateParentGate(RateRoad.OpenRatingPage, TypeParentGate.ParentGateRate, false);
        }, null, null, false);
    }

    public void PressButtonNoOrClose() => Hide();
}

/// <summary>Shows the mascot logo of the car list exactly while the rate button is hidden.</summary>
public sealed class LumoLogoController : Behaviour
{
    public Entity? lumoLogo;
    public Entity? lumoLogoMask;
    RateBtn? listenedTo;

    protected override void OnEnabled() => Follow();

    // A rate button placed later in the scene wakes after the logo: the logo looks again once the scene started.
    protected override void OnStart()
    {
        if (listenedTo == null) Follow();
    }

    void Follow()
    {
        var rate = RateManager.Instance;
        bool buttonShows = rate != null && RateBtn.instance != null && rate.IsShowRateBtnInAvailable();
        if (buttonShows) HideLogo();
        else ShowLogo();
        var button = RateBtn.instance;
        if (button == null) return;
        button.onShowRate += HideLogo;
        button.onHideRate += ShowLogo;
        listenedTo = button;
    }

    protected override void OnDisabled()
    {
        if (listenedTo == null) return;
        listenedTo.onShowRate -= HideLogo;
        listenedTo.onHideRate -= ShowLogo;
        listenedTo = null;
    }

    void HideLogo() => SetLogo(false);

    void ShowLogo() => SetLogo(true);

    void SetLogo(bool active)
    {
        lumoLogo?.SetActive(active);
        lumoLogoMask?.SetActive(active);
    }
}

/// <summary>Writes a translated rate question into the text on its object, naming the phone's own store.</summary>
public sealed class SwitchTextAppStore : Behaviour
{
    public Engine.UI.UiText? _text;
    public string term = "rate_question_rate_app";
    string _translatedText = "";

    protected override void OnWake() => _text ??= GetComponent<Engine.UI.UiText>();

    protected override void OnStart()
    {
        _translatedText = Engine.Localization.Texts.Translate(term);
        Write();
    }

    protected override void OnEnabled() => Write();

    void Write()
    {
        if (_text == null || string.IsNullOrEmpty(_translatedText)) return;
        _text.Text = _translatedText.Replace("AppStore", "Google Play", StringComparison.Ordinal);
        _text.RightToLeft = Engine.Localization.Texts.IsRightToLeft;
    }
}

/// <summary>A button of the like-the-game pop-up that turns it to another page.</summary>
public sealed class RateViewSwitch : Behaviour
{
    public RatePopup? popup;
    public RateView? view;

    public void Switch()
    {
        if (popup != null && view != null) popup.SwitchView(view);
    }
}

/// <summary>A button that turns some objects on and others off (the pages of a dialog).</summary>
public sealed class SwitchObjects : Behaviour
{
    public Entity[] show = Array.Empty<Entity>();
    public Entity[] hide = Array.Empty<Entity>();

    public void Run()
    {
        foreach (var e in hide) e?.SetActive(false);
        foreach (var e in show) e?.SetActive(true);
    }
}
