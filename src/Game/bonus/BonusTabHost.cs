using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The pop-up that holds the bonus tab. It loads the tab ("Popups/Bonus") when the built-in bonus garage is
/// active, opens on the bonus list when the child taps a closed bonus car, plays a hint sound 3 s after it opens,
/// and fades the scene's main buttons out while it is open.
/// </summary>
public class BonusTabHost : BasePopup
{
    public const float CaptionSeconds = 0.3f;
    public const float ScrollSeconds = 1;
    public const float ScrollDelay = 0.3f;
    public const float HelpDelay = 3;
    public const float ButtonsFadeSeconds = 0.2f;
    public const string TabFolder = "Popups";
    public const string TabName = "Bonus";

    /// <summary>The loaded bonus tab, when there is one.</summary>
    [NotContent] public BonusTab? BonusTab;
    /// <summary>The host's other content, hidden while the bonus list shows.</summary>
    public Entity? mainContent;
    public SoundClip? helpSound;

    CanvasGroup? _buttonsCanvasGroup;
    Tween? _toggleMainCanvas;
    Routine? _help;

    /// <summary>The built-in garage is active and not complete, from the second session or once a bonus car was seen.</summary>
    public static bool CanShowBonusTab =>
        BonusCars.Instance is { } bonus && bonus.bonusGarageIsActive && !bonus.isAllAppInstallTasksComplete
        && (Singleton<UserPreferences>.Instance.Session > 1 || bonus.isSeeBonusGarage);

    protected override void OnStart() => LoadBonusTab();

    /// <summary>Loads and sets up the bonus tab, once per scene while the garage conditions hold.</summary>
    public void LoadBonusTab()
    {
        if (BonusTab.Instance != null || !CanShowBonusTab) return;
        var parent = content != null ? content.Transform : Transform;
        var template = ResourcesManager.LoadPrefabFromResources(TabFolder, TabName);
        if (template == null) return;
        var tab = Spawn.Copy(template, parent);
        tab.SetActive(true);
        var component = tab.GetComponent<BonusTab>();
        if (component == null)
        {
            Log.Warning($"BonusTabHost: the template {TabFolder}/{TabName} holds no bonus tab");
            EngineObject.Destroy(tab);
            return;
        }
        BonusTab = component;
        component.InitBonusTab();
        component.ToggleTab(false);
    }

    /// <summary>Opens the pop-up on the bonus list.</summary>
    public void ShowBonusList()
    {
        Show();
        if (_help != null) StopRoutine(_help);
        _help = StartRoutine(PlayHelp());
        ToggleUiCanvas(false);
    }

    /// <summary>Closes the pop-up (the bonus code gives the reason "getbonuscar").</summary>
    public void Hide(string reason)
    {
        NDebug.Log("BonusTabHost hides: {0}", reason);
        Hide(null, 0);
    }

    /// <summary>Every close (also the back key's) stops the hint, brings the main buttons back and leaves the list.</summary>
    public override void Hide(Action? onComplete, float delayMove)
    {
        if (!IsOpen) return;
        if (_help != null) StopRoutine(_help);
        _help = null;
        ToggleUiCanvas(true);
        if (BonusTab != null && !BonusTab.IsDestroyed) BonusTab.ToggleTab(false);
        base.Hide(onComplete, delayMove);
    }

    /// <summary>The board's close button.</summary>
    public void OnClosePress() => Hide("close");

    public IEnumerator PlayHelp()
    {
        yield return Wait.Seconds(HelpDelay);
        SoundsPlayer.Play(helpSound);
        _help = null;
    }

    /// <summary>Fades the scene's main buttons in (true) or out.</summary>
    public void ToggleUiCanvas(bool toggle)
    {
        if (_buttonsCanvasGroup == null && UIController.instance?.buttonsCanvas is { } group) _buttonsCanvasGroup = group;
        _toggleMainCanvas?.Kill();
        var buttons = _buttonsCanvasGroup;
        if (buttons == null) return;
        if (toggle) buttons.Entity.SetActive(true);
        _toggleMainCanvas = Tweening.To(() => buttons.Alpha, a => buttons.Alpha = a, toggle ? 1f : 0f, ButtonsFadeSeconds).SetTarget(this)
            .OnComplete(() => buttons.Entity.SetActive(toggle));
    }

    protected override void OnDestroyed() => Tweening.Kill(this);
}
