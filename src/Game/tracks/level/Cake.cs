using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A big cream cake on the road: the car ploughs through it with a splat, cream flying out behind the way it goes,
/// and the cake squashes; the driver, going through it, gets cake in the face. A second cake within 3 s catches
/// the driver's cake face part-way through rather than from its start.
/// </summary>
public sealed class CakeSplash : Behaviour, ITriggerListener
{
    public const float FaceClearsAfter = 3f;
    public const float RestartAt = 0.2f;

    public ParticleEmitter? splashRight;
    public ParticleEmitter? splashLeft;
    public SoundClip? cakeSound;
    public float splashVol = 0.8f;
    public bool canPlayAnimation = true;
    public string cake = "Tort";

    bool _isAnimationEnded = true;
    HeroAnimation? _heroAnimator;
    StateAnimator? _cakeAnimator;
    Tween? _delay;

    protected override void OnWake()
    {
        _cakeAnimator = GetComponent<StateAnimator>();
        if (canPlayAnimation && _cakeAnimator != null) _cakeAnimator.Enabled = false;
    }

    protected override void OnStart() => _heroAnimator = HeroAnimation.instance;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag(CarLayers.HeroTag)) SplashDriver();
        if (other.Entity.CompareTag(CarLayers.CarTag)) SplashCar();
    }

    void SplashDriver()
    {
        _delay?.Kill();
        float from = _isAnimationEnded ? 0 : RestartAt;
        _isAnimationEnded = false;
        _delay = Tweening.DelayedCall(FaceClearsAfter, () => _isAnimationEnded = true, unscaled: true);
        var driver = _heroAnimator is { IsDestroyed: false } h ? h : HeroAnimation.instance;
        driver?.PlayCakeAnim(from);
    }

    void SplashCar()
    {
        float vx = LevelCar.CarBody?.Velocity.X ?? 0;
        if (vx < -0.01f) splashLeft?.Play();
        else if (vx > 0.01f) splashRight?.Play();
        if (canPlayAnimation && _cakeAnimator != null)
        {
            _cakeAnimator.Enabled = true;
            if (_cakeAnimator.HasState(0, cake)) _cakeAnimator.Play(cake, 0, 0);
        }
        SoundsPlayer.Play(cakeSound, splashVol);
    }

    protected override void OnDisabled()
    {
        _delay?.Kill();
        _delay = null;
        _isAnimationEnded = true;
        if (canPlayAnimation && _cakeAnimator != null) _cakeAnimator.Enabled = false;
    }

    protected override void OnDestroyed() => _delay?.Kill();
}

/// <summary>Cake in the driver's face on a scene or animation call, with the splat.</summary>
public sealed class PlayCakeAnimation : Behaviour
{
    public SoundClip? cakeSound;
    public float splashVol = 0.8f;

    public void PlayCakeAnimationHero()
    {
        SoundsPlayer.Play(cakeSound, splashVol);
        HeroAnimation.instance?.PlayCakeAnim(0);
    }
}

/// <summary>
/// Gives the driver a small touch sensor for the length of this track, so that what stands over the road (a cake)
/// can tell the driver's head going through it; a driver that already has one is left as it is. The sensor weighs
/// nothing and is taken off again when this object goes (the car is kept from scene to scene).
/// </summary>
public sealed class DriverSensor : Behaviour
{
    public float radius = 0.3f;
    public float height = 0.55f;

    CircleCollider? _added;

    public CircleCollider? Added => _added;

    protected override void OnFrame()
    {
        if (_added != null || HeroAnimation.instance is not { } driver || !driver.Entity.ActiveInHierarchy) return;
        if (driver.GetComponent<Collider>() != null) { Enabled = false; return; }
        _added = driver.Entity.AddComponent<CircleCollider>();
        _added.IsTrigger = true;
        _added.Density = 0;
        _added.Radius = radius;
        _added.Offset = new System.Numerics.Vector2(0, height);
        Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_added is { IsDestroyed: false }) EngineObject.Destroy(_added);
        _added = null;
    }
}
