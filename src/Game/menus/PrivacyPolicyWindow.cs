using System.Numerics;
using Trekka;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;
using VantryCore.Utils.InternetConnection;

namespace VantryCore.Utils.PrivacyPolicy;

/// <summary>
/// The core library's consent window: shown when its scene starts until the privacy terms are accepted, its
/// consent kept in the default store and saved the moment it is given. Its links probe the connection: online,
/// the page opens in the browser behind a right answer at the parental gate; offline, the page built into the
/// game shows.
/// </summary>
public sealed class PrivacyPolicyWindow : Behaviour
{
    public const string AcceptedKey = "is_accepted_privacy_policy";

    public UiRect? _content;
    public CanvasGroup? _fade;
    public Entity? _privacyPopup;
    public Entity? _termOfUseView;
    public Entity? _privacyPolicyView;
    public float _durationTween = 0.25f;

    Tween? _fadeTween;
    Tween? _scaleTween;

    public static bool IsAcceptedPrivacyPolicy
    {
        get => Prefs.Get(AcceptedKey, false);
        set => Prefs.Set(AcceptedKey, value);
    }

    protected override void OnStart()
    {
        if (!IsAcceptedPrivacyPolicy) ShowWindow();
        // Once accepted the window stays away, and its see-through backdrop takes no press.
        else _privacyPopup?.SetActive(false);
    }

    public void ShowWindow()
    {
        _privacyPopup?.SetActive(true);
        ToggleWindow(true, null);
    }

    public void HideWindow() => ToggleWindow(false, () => _privacyPopup?.SetActive(false));

    public void ToggleWindow(bool status, Action? onComplete)
    {
        _fadeTween?.Kill();
        _scaleTween?.Kill();
        if (_fade != null)
        {
            var group = _fade;
            _fadeTween = Tweening.To(() => group.Alpha, a => group.Alpha = a, status ? 1f : 0f, _durationTween).SetTarget(this);
        }
        if (_content == null)
        {
            onComplete?.Invoke();
            return;
        }
        var panel = _content.Transform;
        _scaleTween = Tweening.To(() => panel.LocalScale, s => panel.LocalScale = s, status ? Vector3.One : Vector3.Zero, _durationTween)
            .SetTarget(this).OnComplete(() => onComplete?.Invoke());
    }

    /// <summary>The accept button: stored and saved at once, so a crash right after keeps it.</summary>
    public void ApplyPrivacyPolicy()
    {
        IsAcceptedPrivacyPolicy = true;
        Prefs.Save(false);
        HideWindow();
    }

    public void OpenTermOfUse() => OpenPage(WebPages.Address(WebPages.Terms), _termOfUseView);

    public void OpenPrivacyOfPolicy() => OpenPage(WebPages.Address(WebPages.Privacy), _privacyPolicyView);

    static void OpenPage(string link, Entity? builtIn)
    {
        var checker = InternetChecker.Instance;
        if (checker == null)
        {
            builtIn?.SetActive(true);
            return;
        }
        checker.CheckConnection(online =>
        {
            if (online && !string.IsNullOrEmpty(link)) WebPages.BehindGate(() => WebPages.Open(link));
            else builtIn?.SetActive(true);
        });
    }
}
