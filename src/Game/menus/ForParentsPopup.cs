using Trekka.Engine;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using VantryCore.Utils.InternetConnection;

namespace Trekka;

/// <summary>
/// The parents' pop-up behind the gear: the game's version, a mail to the makers, the privacy and terms pages,
/// a button that rates the game, and a second tab for the bonus downloads. It opens only behind a right answer
/// at the parental gate.
/// </summary>
public sealed class ForParentsPopup : BasePopup
{
    /// <summary>Shown when the rate button finds the device offline.</summary>
    public BasePopup? connectionAlertPopup;
    public SettingsMenuTabs? _settingsMenuTabs;
    /// <summary>Shown only on wide screens.</summary>
    public Entity? _decorations;
    /// <summary>The terms page; the web address setting gives it when the content does not.</summary>
    public string _termOfUseLink = "";
    /// <summary>The privacy page; the web address setting gives it when the content does not.</summary>
    public string _privacyOfPolicyLink = "";
    public UiText? _appVersion;

    public SettingsMenuTabs? SettingsMenuTabs => _settingsMenuTabs;

    string TermsLink => string.IsNullOrEmpty(_termOfUseLink) ? WebPages.Address(WebPages.Terms) : _termOfUseLink;
    string PrivacyLink => string.IsNullOrEmpty(_privacyOfPolicyLink) ? WebPages.Address(WebPages.PrivacyAndroid) : _privacyOfPolicyLink;

    protected override void OnStart()
    {
        var camera = Camera.Main;
        if (_decorations != null && camera != null) _decorations.SetActive(camera.Aspect >= 1.7f);
        if (_appVersion == null) return;
        _appVersion.Text = Texts.Translate("version_of_app") + ": " + Device.AppVersion;
        _appVersion.RightToLeft = Texts.IsRightToLeft;
    }

    static AnalyticsManager Analytics => Singleton<AnalyticsManager>.Instance;

    /// <summary>The gear: the gate first, then the pop-up.</summary>
    public void ShowPopup()
    {
        string place = ScenesManager.instance != null ? ScenesManager.instance.currentSceneName : Runtime.Current?.Scenes.Active.Name ?? "";
        Analytics.SendEventAppMetrica("tapon_settings_button", new Dictionary<string, object?> { ["place"] = place });
        var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
        if (gate == null)
        {
            Log.Warning("The parents' pop-up needs the parental gate, and this scene has none");
            return;
        }
        gate.ShowParentGate("settings", () => Show(() => Analytics.SendEventAppMetrica("settings_open")), null, null, false);
    }

    static void TabTap(string button) =>
        Analytics.SendEventAppMetrica("settings_tab_tap", new Dictionary<string, object?> { ["tab"] = "main", ["button"] = button });

    public void ContactUs()
    {
        TabTap("contact_us");
        Analytics.SendEventAppMetrica("forparents_writeletter");
        Mail.OpenContactUs();
        Hide();
    }

    public void OpenPrivacyPolicy()
    {
        TabTap("privacy_policy");
        WebPages.Open(PrivacyLink);
    }

    public void OpenTermsOfUse()
    {
        TabTap("terms_of_use");
        WebPages.Open(TermsLink);
    }

    /// <summary>Rates the game: a connection check, the gate when asked, then the rating page.</summary>
    public void Rate(bool showParentalGate)
    {
        TabTap("rate_us");
        RateRoad.Walk(showParentalGate, Offline, null, RateAction, onClose);
    }

    void Offline()
    {
        // The scene's shared connection pop-up when the content names none of its own.
        var alert = connectionAlertPopup ?? (UIController.instance != null ? UIController.instance.connectionPopup : null);
        if (alert != null) alert.Show();
    }

    void RateAction()
    {
        RateRoad.OpenRatingPage();
        Hide();
    }
}
