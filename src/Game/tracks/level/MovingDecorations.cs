using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using Trekka.Engine.Animation;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>A paper lantern that bobs on its string, each at its own phase.</summary>
public sealed class AnimationChinaLightern : Behaviour
{
    public float speed;

    protected override void OnStart() => speed = Rng.Range(1f, 10f);

    protected override void OnFrame()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = p.Y + MathF.Sin(Clock.Time + speed) / 50f };
    }
}

/// <summary>A sign that tips away from a passing car with a springy wobble and settles back when it has gone.</summary>
public sealed class AnimationObjectOnDetect : Behaviour, ITriggerListener
{
    public const float TiltDegrees = 10f;

    public bool isAnimation;
    public float _time = 2f;

    public void OnTriggerEnter(Collider other)
    {
        if (isAnimation || !other.Entity.CompareTag(CarLayers.CarTag)) return;
        float vx = LevelCar.CarBody?.Velocity.X ?? 0;
        isAnimation = true;
        if (vx > 0) AnimateObject(TiltDegrees, _time);
        else if (vx < 0) AnimateObject(-TiltDegrees, _time);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag)) return;
        Transform.KillTweens();
        Transform.LocalAngleTo(0, 0.5f).SetEase(Ease.OutBack);
        isAnimation = false;
    }

    public void AnimateObject(float angle, float time)
    {
        Transform.KillTweens();
        Transform.LocalAngleTo(angle, time).SetEase(Ease.OutElastic);
    }

    protected override void OnDestroyed() => Transform.KillTweens();
}

/// <summary>Flags that flutter the way the car passes them (a float of their animator runs from the middle to
/// one end, then flutters back), with their own sound.</summary>
public sealed class CurveFlags : Behaviour, ITriggerListener
{
    public const float Still = 0.5f;

    public float amplitude = 15;
    public string parametrName = "value";
    public StateAnimator? _animator;

    Tween? _tween;

    protected override void OnWake() => _animator ??= GetComponent<StateAnimator>();

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag)) return;
        float vx = LevelCar.CarBody?.Velocity.X ?? 0;
        if (vx > 0.01f) AnimateObject(1);
        else if (vx < -0.01f) AnimateObject(0);
        GetComponent<Sound>()?.PlaySound();
    }

    public void AnimateObject(float value)
    {
        _tween?.Kill();
        _tween = Tweening.Value(Still, value, 0.3f, Write).SetEase(Ease.Linear).OnComplete(() =>
            _tween = Tweening.Value(value, Still, Rng.Range(2f, 3f), Write).SetEase(Ease.InOutFlash, amplitude, 1));
    }

    void Write(float v) { if (_animator != null && !_animator.IsDestroyed) _animator.SetFloat(parametrName, v); }

    protected override void OnDestroyed() => _tween?.Kill();
}
