using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Input;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// The gift icon of the outdoor menu while the built-in bonus garage has tasks to give: it shakes or opens now
/// and then, and a tap turns the carousel to the bonus garage.
/// </summary>
public sealed class PresentButton : Behaviour, ITapHandler
{
    public const float ReplaySeconds = 5;

    /// <summary>The icon's template.</summary>
    public Entity? _loadPrefab;
    /// <summary>Where the icon is made.</summary>
    public Transform? _pullParent;
    public string[] _animationNames = { "PresentButtonShaking", "PresentButtonOpen" };

    StateAnimator? _animator;
    Tween? _delay;
    Entity? _icon;

    /// <summary>The icon made at start, when the garage has tasks to give.</summary>
    public Entity? Icon => _icon is { IsDestroyed: false } icon ? icon : null;

    protected override void OnStart() => TryCreate();

    /// <summary>Makes the icon when the built-in garage is active and not complete (from the second session, or
    /// once a bonus car was seen); nothing when it is made already.</summary>
    public void TryCreate()
    {
        if (Icon != null) return;
        var bonus = BonusCars.Instance;
        if (bonus == null || bonus.isAllAppInstallTasksComplete || !bonus.bonusGarageIsActive) return;
        if (Singleton<UserPreferences>.Instance.Session <= 1 && !bonus.isSeeBonusGarage) return;
        if (_loadPrefab == null) return;
        var parent = _pullParent ?? Transform;
        _icon = Spawn.Copy(_loadPrefab, parent);
        _icon.SetActive(true);
        _animator = _icon.GetComponentInChildren<StateAnimator>();
        if (_animator != null) _animator.KeepStateOnDisable = true;
        PlayRandom();
    }

    void PlayRandom()
    {
        if (_animator == null || _animationNames.Length == 0) return;
        _animator.Play(_animationNames[Rng.Range(0, _animationNames.Length)], 0, 0);
    }

    public void OnTap(PointerEvent e) => OnClick();

    /// <summary>A tap: the animation now and every 5 s from now on, the report, the carousel to the bonus garage.</summary>
    public void OnClick()
    {
        if (Icon == null) return;
        _delay?.Kill();
        Arm();
        PlayRandom();
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica(ConstantsTrekka.tapon_present_icon);
        SwipeScroll.instance?.ScrollToBonusGarage();
        UIController.PlayClickSound();
    }

    void Arm() => _delay = Tweening.DelayedCall(ReplaySeconds, () =>
    {
        PlayRandom();
        Arm();
    }, unscaled: true).SetTarget(this);

    /// <summary>The gift icon goes for good (all tasks are complete).</summary>
    public void Hide()
    {
        _delay?.Kill();
        Entity.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        _delay?.Kill();
        Tweening.Kill(this);
    }
}
