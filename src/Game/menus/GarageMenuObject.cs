using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// One garage building of the outdoor carousel: its gate (which slides up along its local y to open), the
/// driver at its door, the background whose sorting the carousel sets, the sky colours of this garage, the
/// gate's sound and the building's own animation.
/// </summary>
public sealed class GarageMenuObject : Behaviour
{
    public const float GateTime = 0.5f;

    public Transform? gate;
    public Entity? hero;
    public SortingGroup? bg;
    public Color topColor = Color.Hex("#5DBDF5");
    public Color bottomColor = Color.Hex("#D6F1FF");
    public float openedGatePosY = 10;
    public SoundClip? doorOpeningSound;

    [NotContent] public HeroTap? heroTap;
    [NotContent] public Tween? _soundTween;
    StateAnimator? _animator;

    /// <summary>The gate was last told to open.</summary>
    [NotContent] public bool isOpenGate;

    protected override void OnWake()
    {
        heroTap = hero != null ? hero.GetComponent<HeroTap>() ?? hero.GetComponentInChildren<HeroTap>(true) : null;
    }

    /// <summary>The building's animator, taken from its own object on first use.</summary>
    public StateAnimator? animator => _animator ??= GetComponent<StateAnimator>();

    /// <summary>Opens the gate (after 0.5 s, with its sound then) or closes it (at once, with its sound), in 0.5
    /// s; a new call replaces a running move and its pending sound.</summary>
    public void OpenOrCloseGate(bool isOpen, Action? onComplete)
    {
        var gateTransform = gate;
        if (gateTransform != null) Tweening.Kill(gateTransform);
        float target = isOpen ? openedGatePosY : 0;
        isOpenGate = isOpen;
        _soundTween?.Kill();
        float delay = isOpen ? GateTime : 0;
        var sound = doorOpeningSound;
        _soundTween = Tweening.DelayedCall(delay, () => SoundsPlayer.Play(sound), unscaled: true).SetTarget(this);
        if (gateTransform == null)
        {
            onComplete?.Invoke();
            return;
        }
        var move = Tweening.To(() => gateTransform.LocalPosition.Y,
                y => gateTransform.LocalPosition = gateTransform.LocalPosition with { Y = y }, target, GateTime)
            .SetDelay(delay).SetTarget(gateTransform);
        if (onComplete != null) move.OnComplete(onComplete);
    }

    /// <summary>Switches the building's animation on or off; off also puts it back in its first pose.</summary>
    public void EnableAnimator(bool value)
    {
        NDebug.Log(string.Format("*** EnableAnimator {0}: {1}", Entity.Name, value ? "True" : "False"));
        var a = animator;
        if (a == null) return;
        a.Enabled = value;
        if (!value) a.Rebind();
    }

    /// <summary>Shows or hides the driver after <paramref name="time"/> seconds.</summary>
    public void SetHeroActive(bool state, float time)
    {
        CancelInvoke(nameof(ShowHero));
        CancelInvoke(nameof(HideHero));
        Invoke(state ? nameof(ShowHero) : nameof(HideHero), time);
    }

    public void ShowHero() => hero?.SetActive(true);

    public void HideHero() => hero?.SetActive(false);

    protected override void OnDestroyed()
    {
        _soundTween?.Kill();
        if (gate != null) Tweening.Kill(gate);
    }
}
