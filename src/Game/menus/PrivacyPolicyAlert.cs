using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The game's consent alert: until a parent accepts the privacy terms it opens over its scene at every start,
/// offers the terms and privacy pages, and closes for good once accepted. A page opens in the browser only
/// behind a right answer at the parental gate; without a network the page built into the game shows instead,
/// with no gate.
/// </summary>
public sealed class PrivacyPolicyAlert : Behaviour
{
    const float Seconds = 0.25f;

    public UiRect? content;
    public CanvasGroup? fade;
    public Entity? termOfUseView;
    public Entity? privacyPolicyView;
    /// <summary>The terms page; the web address setting gives it when the content does not.</summary>
    public string _termOfUseLink = "";
    /// <summary>The privacy page; the web address setting gives it when the content does not.</summary>
    public string _privacyOfPolicyLink = "";

    string TermsLink => string.IsNullOrEmpty(_termOfUseLink) ? WebPages.Address(WebPages.Terms) : _termOfUseLink;
    string PrivacyLink => string.IsNullOrEmpty(_privacyOfPolicyLink) ? WebPages.Address(WebPages.PrivacyAndroid) : _privacyOfPolicyLink;

    protected override void OnStart()
    {
        if (Singleton<UserPreferences>.Instance.privacyPolicyAccepted)
        {
            Entity.SetActive(false);
            return;
        }
        if (fade != null)
        {
            var group = fade;
            Tweening.To(() => group.Alpha, a => group.Alpha = a, 1f, Seconds).SetTarget(this);
        }
        if (content != null)
        {
            var panel = content.Transform;
            Tweening.To(() => panel.LocalScale, s => panel.LocalScale = s, Vector3.One, Seconds).SetTarget(this);
        }
    }

    /// <summary>The accept button: the consent is kept with the user data's next save.</summary>
    public void SavePrefs()
    {
        Singleton<UserPreferences>.Instance.privacyPolicyAccepted = true;
        Tweening.Kill(this);
        if (fade != null)
        {
            var group = fade;
            Tweening.To(() => group.Alpha, a => group.Alpha = a, 0f, Seconds).SetTarget(this);
        }
        if (content == null)
        {
            Entity.SetActive(false);
            return;
        }
        var panel = content.Transform;
        Tweening.To(() => panel.LocalScale, s => panel.LocalScale = s, Vector3.Zero, Seconds).SetTarget(this)
            .OnComplete(() => Entity.SetActive(false));
    }

    public void OpenTermOfUse() => OpenPage(TermsLink, termOfUseView);

    public void OpenPrivacyOfPolicy() => OpenPage(PrivacyLink, privacyPolicyView);

    static void OpenPage(string link, Entity? builtIn)
    {
        if (Misc.InternetAvailable() && !string.IsNullOrEmpty(link)) WebPages.BehindGate(() => WebPages.Open(link));
        else builtIn?.SetActive(true);
    }
}
