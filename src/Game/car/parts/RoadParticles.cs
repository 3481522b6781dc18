using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>Particles that run faster the faster the car goes (and, if asked, not at all while it stands or rolls
/// back); off in the garage.</summary>
public sealed class ParticlesController : CarPart
{
    public bool stopWhenNegativeValue;
    ParticleEmitter[] _particles = Array.Empty<ParticleEmitter>();
    bool _isSpread;

    /// <summary>The slowest and the fastest run of the particles, and the speed that makes one step of it.</summary>
    public const float SpeedDivisor = 10f, SlowestRun = 1f, FastestRun = 8f;

    protected override void Woke()
    {
        _particles = GetComponentsInChildren<ParticleEmitter>(true);
        DisableParticles();
    }

    protected override void GarageLoad() => DisableParticles();
    protected override void TrackLoaded() => EnableParticles();

    public void DisableParticles() => Spread(false);
    public void EnableParticles() => Spread(true);

    void Spread(bool on)
    {
        foreach (var p in _particles) if (p != null) p.Entity.SetActive(on);
        _isSpread = on;
    }

    public bool IsSpread => _isSpread;

    protected override void OnFrame()
    {
        if (_isSpread) Apply(CarVelocity.X);
    }

    /// <summary>One frame at a car speed.</summary>
    public void Apply(float vx)
    {
        if (stopWhenNegativeValue && vx <= 0)
        {
            foreach (var p in _particles) if (p.Emission.Enabled) p.Emission.Enabled = false;
            return;
        }
        float run = Math.Clamp(MathF.Abs(vx) / SpeedDivisor, SlowestRun, FastestRun);
        foreach (var p in _particles)
        {
            if (!p.Emission.Enabled) p.Emission.Enabled = true;
            p.Main.SimulationSpeed = run;
        }
    }
}

/// <summary>Marks left on the road (or in the snow by skis): they come only while a wheel touches the road, tested
/// ten times a second on the track. Ski marks stay off on the snow track, which draws its own.</summary>
public sealed class OnRoadParticles : CarPart
{
    public ParticleEmitter[] _particles = Array.Empty<ParticleEmitter>();
    /// <summary>These are the marks of a car on skis.</summary>
    public bool _isSkids;
    CarWheel? _carWheel;

    /// <summary>Seconds between two looks at the road.</summary>
    public const float Every = 0.1f;

    protected override void Started()
    {
        _carWheel = GetComponentInParent<CarWheel>() ?? CarWheel.instance;
        if (_carWheel != null) _carWheel.isSkiing = _isSkids;
    }

    protected override void TrackLoaded() => InvokeParticles();
    protected override void GarageLoad() => DisableEmission();

    public void InvokeParticles()
    {
        if (_isSkids && IsChristmasScene)
        {
            DisableEmission();
            return;
        }
        CancelInvoke(nameof(EnableEmission));
        InvokeRepeating(nameof(EnableEmission), Every, Every);
    }

    public void EnableEmission()
    {
        bool on = _carWheel != null && _carWheel.CheckWheelOnRoad();
        foreach (var p in _particles) if (p != null) p.Emission.Enabled = on;
    }

    public void DisableEmission()
    {
        foreach (var p in _particles) if (p != null) p.Emission.Enabled = false;
        CancelInvoke(nameof(EnableEmission));
    }
}

/// <summary>A wheel's own particles: they play while the wheel they sit on rolls faster than 1.5 units a second
/// and stop below it.</summary>
public sealed class SecondaryParticleControl : Behaviour
{
    ParticleEmitter? _secondaryParticleSystem;
    Body? _wheel;

    public const float Threshold = 1.5f;

    protected override void OnStart()
    {
        _secondaryParticleSystem = GetComponent<ParticleEmitter>();
        _wheel = GetComponentInParent<Body>();
    }

    protected override void OnFrame()
    {
        if (_secondaryParticleSystem == null || _wheel == null) return;
        Apply(_wheel.Velocity.X);
    }

    public void Apply(float vx)
    {
        if (_secondaryParticleSystem == null) return;
        float speed = MathF.Abs(vx);
        if (speed > Threshold && !_secondaryParticleSystem.IsPlaying) _secondaryParticleSystem.Play();
        else if (speed < Threshold && !_secondaryParticleSystem.IsStopped) _secondaryParticleSystem.Stop();
    }
}

/// <summary>A box on the car that shakes on the track and sheds particles while the car falls: the faster the
/// fall, the more (up to 20 a second).</summary>
public sealed class BoxShake : CarPart
{
    public StateAnimator? anim;
    public ParticleEmitter? particles;
    public float fallOverTime;
    bool _canPlay;

    public const float MostPerSecond = 20f;

    protected override void WasEnabled()
    {
        if (!SceneName.Contains("City", StringComparison.Ordinal))
        {
            DisableAnimationOnGarage();
            return;
        }
        if (particles != null) particles.Emission.RateOverTime = ValueRange.Constant(0);
        _canPlay = true;
        if (anim != null) anim.Enabled = true;
        particles?.Entity.SetActive(true);
    }

    protected override void GarageLoaded() => DisableAnimationOnGarage();

    public void DisableAnimationOnGarage()
    {
        particles?.Entity.SetActive(false);
        if (anim != null) anim.Enabled = false;
        _canPlay = false;
    }

    public bool CanPlay => _canPlay;

    protected override void OnFrame()
    {
        if (_canPlay) Apply(CarVelocity.Y);
    }

    /// <summary>One frame at the car's vertical speed.</summary>
    public void Apply(float vy)
    {
        if (particles == null) return;
        if (vy > -1)
        {
            particles.Emission.RateOverTime = ValueRange.Constant(0);
            return;
        }
        fallOverTime = Math.Clamp(-0.5f * vy, 0, MostPerSecond);
        particles.Emission.RateOverTime = ValueRange.Constant(fallOverTime);
    }
}

/// <summary>Marks the soda car's particles; they run as their settings say.</summary>
public sealed class SodaCarParticles : Behaviour
{
}
