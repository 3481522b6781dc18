/*
 * Runs a star from idle motion to pickup. The first enable records the resting scale and height
 * and starts endless looping tweens; disabling kills them, and a later enable restarts them from
 * the recorded pose unless the star is caught. A car's trigger contact ends the idle loops for
 * good and schedules the removal of the entity. The sway and scale act on the separate star entity
 * when one is set, otherwise on this transform, while the bob is always on this transform.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Particles;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A star floating over the road that the car catches: it sways, breathes and (when it may move) bobs until the
/// car touches it, then it chimes once, bursts into sparkles, swells and is gone; its object is removed 3 s later.
/// </summary>
public sealed class StarOnRoad : Behaviour, Engine.Physics.ITriggerListener
{
    public const float RemoveAfter = 3f;

    public ParticleEmitter? particle;
    public Entity? star;
    public bool canMove;

    bool _isCatched;
    float _scaleValue = 1, _time = 1, _rotateDelta = 10, _defaultYPosition;
    Sound? _soundPlayer;
    bool _isAnimate = true;
    bool _isInitStar;
    Tween? _remove;

    public bool IsCaught => _isCatched;

    protected override void OnEnabled()
    {
        // Setup runs once only, because measuring again after a stop in mid-tween would take a
        // swollen scale or raised height as the resting one.
        if (!_isInitStar) StartInitStar();
        else if (!_isAnimate && !_isCatched) RotateAnimation();
    }

    public void StartInitStar()
    {
        _isCatched = false;
        var s = star != null ? star.Transform : Transform;
        _scaleValue = s.LocalScale.X;
        _time = Rng.Range(0.7f, 1f);
        // An even draw picks which side the sway starts from.
        _rotateDelta = Rng.Range(-0.1f, 0.1f) > 0 ? 10 : -10;
        _soundPlayer = GetComponent<Sound>();
        _defaultYPosition = Transform.LocalPosition.Y;
        RotateAnimation();
        _isInitStar = true;
    }

    public void RotateAnimation()
    {
        var s = star != null ? star.Transform : Transform;
        s.LocalEulerAngles = new Vector3(0, 0, _rotateDelta);
        s.LocalScale = new Vector3(_scaleValue);
        if (canMove)
        {
            Transform.LocalPosition = Transform.LocalPosition with { Y = _defaultYPosition };
            Transform.LocalMoveYTo(_defaultYPosition + 1, _time * 3).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        // One way takes _time for the sway, double for the scale and triple for the bob: at 0.8
        // that is 0.8, 1.6 and 2.4 s.
        s.LocalAngleTo(-_rotateDelta, _time).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        s.ScaleTo(new Vector3(_scaleValue + 0.3f, _scaleValue + 0.3f, _scaleValue), _time * 2).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        _isAnimate = true;
    }

    void KillTweens()
    {
        if (star != null) star.Transform.KillTweens();
        Transform.KillTweens();
    }

    public void OnTriggerEnter(Engine.Physics.Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag) || _isCatched) return;
        InteractionAnimation();
    }

    public void InteractionAnimation()
    {
        _soundPlayer?.PlaySound();
        // The endless scale loop must stop first, or it would compete with the swell below.
        KillTweens();
        _isCatched = true;
        particle?.Play();
        var s = star != null ? star.Transform : Transform;
        // Swelling starts from the current size, so a star caught at 1.2 grows to 1.9.
        float x = s.LocalScale.X;
        var shown = star ?? Entity;
        s.ScaleTo(new Vector3(x + 0.7f, x + 0.7f, x), 0.2f).SetEase(Ease.InSine).OnComplete(() =>
        {
            if (star != null && !star.IsDestroyed) star.SetActive(false);
        });
        _remove = Tweening.DelayedCall(RemoveAfter, () => { if (!IsDestroyed) EngineObject.Destroy(Entity); }, unscaled: true);
    }

    protected override void OnDisabled()
    {
        KillTweens();
        _isAnimate = false;
    }

    protected override void OnDestroyed()
    {
        KillTweens();
        _remove?.Kill();
    }
}
