using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Audio;
using Trekka.Engine.Tweens;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The base of every pop-up: a dimming backdrop (<see cref="fadeScreen"/>) and a panel (<see cref="content"/>)
/// that slides up from y -2048 while the backdrop fades in, both in 0.3 s, with all input off meanwhile.
/// Showing pushes it on the scene's pop-up stack; hiding takes its entry off at once and slides it out.
/// A pop-up is shown once at a time: a second show while it opens, is open or closes (a double tap, two
/// answers of one connection check) changes nothing, so the stack always holds what is on screen.
/// A pop-up marked <see cref="canShowParentalGateBeforeShow"/> opens only behind a right answer at the
/// parental gate.
/// </summary>
public class BasePopup : Behaviour
{
    public const float Seconds = 0.3f;

    public CanvasGroup? fadeScreen;
    public UiRect? content;
    public bool canShowParentalGateBeforeShow;
    public SoundClip? popupSound;

    /// <summary>Runs once after a hide has completed, then is cleared; also the gate's fail action when the
    /// gate comes first.</summary>
    public Action? onClose;

    readonly Vector3 _hidePosition = new(0, -2048, 0);
    readonly Vector3 _showPosition = Vector3.Zero;
    Tween? _popupFade;
    Tween? _popupMove;
    InputModule? _eventSystem = ScenesManager.currentEvenetSystem;

    /// <summary>True while the pop-up's object is active (opening, open or closing).</summary>
    public bool IsOpen => Entity.ActiveSelf;

    /// <summary>True from a show until its hide has completed: opening, open or closing.</summary>
    public bool IsShowing => _showing && Entity.ActiveSelf;

    bool _showing;

    public void Show() => Show(null);

    public void Hide() => Hide(() => { }, 0);

    public virtual void Show(Action? onComplete)
    {
        if (canShowParentalGateBeforeShow)
        {
            var gate = UIController.instance != null ? UIController.instance.parentGateNumber : null;
            if (gate != null && !ReferenceEquals(gate, this))
            {
                gate.ShowParentGate(() => Open(onComplete), onClose, null, false);
                return;
            }
            // Without a gate in the scene, a pop-up that needs one stays closed.
            Log.Warning($"Pop-up '{Entity.Name}' needs the parental gate, and this scene has none");
            return;
        }
        Open(onComplete);
    }

    void Open(Action? onComplete)
    {
        if (IsShowing) return;
        _showing = true;
        UIController.AddPopup(this);
        ToggleEventSystem(false);
        if (!Entity.ActiveSelf)
        {
            Entity.SetActive(true);
            if (content != null) content.AnchoredPosition = new Vector2(_hidePosition.X, _hidePosition.Y);
            if (fadeScreen != null) fadeScreen.Alpha = 0;
        }
        Transform.SetAsLastSibling();
        SoundsPlayer.Play(popupSound);
        KillTweens();
        if (fadeScreen != null)
        {
            var fade = fadeScreen;
            _popupFade = Tweening.To(() => fade.Alpha, a => fade.Alpha = a, 1f, Seconds).SetTarget(this);
        }
        _popupMove = Slide(_showPosition.Y, 0).OnComplete(() =>
        {
            ToggleEventSystem(true);
            onComplete?.Invoke();
        });
    }

    public virtual void Hide(Action? onComplete, float delayMove)
    {
        if (!Entity.ActiveSelf) return;
        UIController.RemovePopup(this);
        ToggleEventSystem(false);
        SoundsPlayer.Play(popupSound);
        KillTweens();
        if (fadeScreen != null)
        {
            var fade = fadeScreen;
            _popupFade = Tweening.To(() => fade.Alpha, a => fade.Alpha = a, 0f, Seconds).SetTarget(this);
        }
        _popupMove = Slide(_hidePosition.Y, delayMove).OnComplete(() =>
        {
            _showing = false;
            Entity.SetActive(false);
            ToggleEventSystem(true);
            onComplete?.Invoke();
            var close = onClose;
            onClose = null;
            close?.Invoke();
        });
    }

    Tween Slide(float y, float delay)
    {
        var panel = content;
        Tween move = panel != null
            ? Tweening.To(() => panel.AnchoredPosition.Y, v => panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, v), y, Seconds)
            : Tweening.Value(0, 1, Seconds, _ => { });
        return move.SetDelay(delay).SetTarget(this);
    }

    void KillTweens()
    {
        _popupFade?.Kill();
        _popupMove?.Kill();
        _popupFade = _popupMove = null;
    }

    /// <summary>Turns the scene's input on or off; nothing when there is no event system.</summary>
    public void ToggleEventSystem(bool toggle)
    {
        if (_eventSystem == null || !ReferenceEquals(_eventSystem, InputModule.Current)) _eventSystem = InputModule.Current;
        if (_eventSystem != null) _eventSystem.EventsEnabled = toggle;
    }
}
