using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Input;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Shapes;

namespace Trekka;

/// <summary>Particles whose life, rate and sideways drift follow the car's speed on the track.</summary>
public sealed class ParticleSpeed : CarPart
{
    public ParticleEmitter[] particle = Array.Empty<ParticleEmitter>();
    public float _minEmission, _maxEmission = 1f;
    /// <summary>The speed at which the particles no longer live at all: life = longest - |vx| / this.</summary>
    public float coefficientOfLifetime = 0.05f;
    public float coefficientOfEmission = 2f;
    public float coefficientOfDistance = 5f;
    public float particlesTransitionTime = 0.05f;
    public Vector2 minMaxEmission = new(10, 90);
    public float velocityOverLifeTimeMultiplier;
    public float velocityClampValue = 30f;
    public float clampLifeTimeParticles = 1f;
    public bool _isLifeOnly;
    bool _isSpread;
    float _speed;

    protected override void Woke() => DisableParticles();
    protected override void GarageLoaded() => DisableParticles();
    protected override void TrackLoaded() => EnableParticles();

    public void DisableParticles() => Spread(false);
    public void EnableParticles() => Spread(true);

    void Spread(bool on)
    {
        foreach (var p in particle) if (p != null) p.Entity.SetActive(on);
        _isSpread = on;
    }

    public bool IsSpread => _isSpread;

    protected override void OnFrame()
    {
        if (!_isSpread) return;
        Apply(CarVelocity.X, CarWheel.instance?.isDragging ?? false);
    }

    /// <summary>One frame's step of every system towards the targets for a car speed.</summary>
    public void Apply(float vx, bool dragging)
    {
        if (_isLifeOnly)
        {
            _speed = MathF.Abs(vx);
            foreach (var p in particle)
                if (p != null) p.Main.StartLifetime.Multiplier = Math.Clamp(_speed / 10f, _minEmission, Math.Max(_minEmission, _maxEmission));
            return;
        }
        foreach (var p in particle)
        {
            if (p == null) continue;
            if (dragging)
            {
                p.Main.StartLifetime = ValueRange.Constant(0);
                p.Emission.RateOverTime = ValueRange.Constant(0);
                p.Emission.RateOverDistance = ValueRange.Constant(0);
                continue;
            }
            p.Main.StartLifetime = ValueRange.Constant(Lerp(p.Main.StartLifetime.Multiplier, LifetimeTarget(vx), particlesTransitionTime));
            p.VelocityOverLifetime.X = ValueRange.Constant(Math.Clamp(vx * velocityOverLifeTimeMultiplier, -velocityClampValue, velocityClampValue));
            p.Emission.RateOverTime = ValueRange.Constant(Lerp(p.Emission.RateOverTime.Multiplier, EmissionTarget(vx), particlesTransitionTime));
            p.Emission.RateOverDistance = ValueRange.Constant(coefficientOfDistance);
        }
    }

    /// <summary>The faster the car, the shorter the particles live; a coefficient of 0 means they never live.</summary>
    public float LifetimeTarget(float vx)
    {
        float longest = Math.Max(0, clampLifeTimeParticles);
        if (coefficientOfLifetime == 0) return 0;
        return Math.Clamp(longest - MathF.Abs(vx / coefficientOfLifetime), 0, longest);
    }

    public float EmissionTarget(float vx) =>
        Math.Clamp(MathF.Abs(vx * coefficientOfEmission), minMaxEmission.X, Math.Max(minMaxEmission.X, minMaxEmission.Y));

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);
}

/// <summary>A ghost band: "IsMoving" and "IsFast" follow the car's speed band on the track.</summary>
public sealed class GhostCar : CarPart
{
    public float minVelocity = 2f, middleVelocity = 3f, maxVelocity = 18f;
    StateAnimator? _animator;
    Routine? _animationCoroutine;

    protected override void Started() => _animator = GetComponent<StateAnimator>();
    protected override void TrackLoaded() => EnableAnimator();
    protected override void WasDisabled() => DisableAnimation();
    protected override void WasDestroyed() => DisableAnimation();

    public void EnableAnimator()
    {
        DisableAnimation();
        _animationCoroutine = StartRoutine(UpdateAnimation());
    }

    IEnumerator UpdateAnimation()
    {
        while (true)
        {
            Feed(MathF.Abs(CarVelocity.X));
            yield return Wait.Seconds(0.5f);
        }
    }

    /// <summary>The flags for one speed: moving inside the band, fast above it, both cleared below the middle.</summary>
    public void Feed(float s)
    {
        _animator ??= GetComponent<StateAnimator>();
        if (_animator == null) return;
        if (minVelocity < s && s < maxVelocity) _animator.SetBool("IsMoving", true);
        else if (s > maxVelocity) _animator.SetBool("IsFast", true);
        else if (s < middleVelocity) { _animator.SetBool("IsFast", false); _animator.SetBool("IsMoving", false); }
    }

    public void DisableAnimation()
    {
        if (_animationCoroutine != null) StopRoutine(_animationCoroutine);
        _animationCoroutine = null;
    }

    public void EnableEyeBlink() => _animator?.SetBool("EyeBlink", true);
    public void DisableEyeBlink() => _animator?.SetBool("EyeBlink", false);
}

/// <summary>A body animation fed the car's speed on the track while the track runs: started at each track load,
/// stopped when the part is switched off or goes.</summary>
public abstract class SpeedFedAnimation : CarPart
{
    protected StateAnimator? _animator;
    Body? _rigidbody2D;
    Routine? _animationCoroutine;

    protected override void Started()
    {
        _animator = GetComponent<StateAnimator>();
        _rigidbody2D = GetComponent<Body>();
    }

    protected override void TrackLoaded() => StartFeeding();
    protected override void WasDisabled() => DisableAnimation();
    protected override void WasDestroyed() => DisableAnimation();

    protected void StartFeeding()
    {
        DisableAnimation();
        _animationCoroutine = StartRoutine(UpdateAnimation());
    }

    IEnumerator UpdateAnimation()
    {
        while (true)
        {
            FeedSpeed((_rigidbody2D ?? CarWheel.instance?.rb2d)?.Velocity.X ?? 0);
            yield return Pause();
        }
    }

    protected StateAnimator? Animator => _animator ??= GetComponent<StateAnimator>();

    /// <summary>Hands the animator the car's forward speed.</summary>
    protected abstract void FeedSpeed(float vx);

    /// <summary>How long to wait between two feeds.</summary>
    protected abstract Wait Pause();

    public void DisableAnimation()
    {
        if (_animationCoroutine != null) StopRoutine(_animationCoroutine);
        _animationCoroutine = null;
    }
}

/// <summary>A body animation that moves while its car drives faster than <see cref="minVelocity"/> on the track.</summary>
public sealed class CarAnimationBool : SpeedFedAnimation
{
    public float minVelocity = 22f;

    public void EnableAnimation() => StartFeeding();

    protected override Wait Pause() => Wait.Seconds(0.5f);

    protected override void FeedSpeed(float vx) => Feed(vx);

    public void Feed(float vx) => Animator?.SetBool("IsMoving", MathF.Abs(vx) > minVelocity);
}

/// <summary>A body animation played at the car's speed on the track: 0 at rest, 1 at <see cref="maxVelocity"/> and
/// above (below the offset while rolling backwards).</summary>
public sealed class CarVelocityAnimation : SpeedFedAnimation
{
    public string parameter = "Velocity";
    public float maxVelocity = 30f;
    public float animationOffset;
    float _currentVelocity;

    public void EnableAnimator() => StartFeeding();

    protected override Wait Pause() => Wait.EndOfFrame;

    protected override void FeedSpeed(float vx) => Feed(vx);

    /// <summary>The value fed for a car speed; a top speed of 0 or less feeds the offset alone.</summary>
    public float Feed(float vx)
    {
        float share = maxVelocity > 0 ? vx / maxVelocity : 0;
        _currentVelocity = Math.Clamp(share + animationOffset, 0, 1);
        Animator?.SetFloat(parameter, _currentVelocity);
        return _currentVelocity;
    }
}

/// <summary>A piece of the alien car that turns with its speed: <see cref="delta"/> degrees a frame for every unit
/// a second of forward speed.</summary>
public sealed class AlienCarScript : Behaviour
{
    public Transform? obj;
    public float delta;
    Body? rb;

    protected override void OnStart() => rb = GetComponent<Body>() ?? GetComponentInParent<Body>();

    protected override void OnFrame()
    {
        if (obj == null || rb == null) return;
        Turn(rb.Velocity.X);
    }

    public void Turn(float vx)
    {
        if (obj == null) return;
        var e = obj.EulerAngles;
        obj.EulerAngles = new Vector3(0, 0, e.Z + vx * delta);
    }
}

/// <summary>Rockets whose flame follows the car's speed and that turn about when it rolls backwards.</summary>
public sealed class Rockets : CarPart
{
    public float power;
    public float maxSpeed = 30f;
    public string animatorStateName = "Value";
    public bool shouldRotateOnMove;
    StateAnimator? _animator;
    float _rotateAngle = 180f;
    bool _canSpread;

    protected override void Started() => Init();
    protected override void GarageLoaded() => SetSpreadDisable();
    protected override void TrackLoaded() => SetSpreadEnable();

    public void Init()
    {
        _animator = GetComponent<StateAnimator>();
        if (CarWheel.instance is { } car && car.maxSpeed < 800) maxSpeed = 12f;
    }

    public void SetSpreadEnable() => _canSpread = true;

    public void SetSpreadDisable()
    {
        Init();
        _canSpread = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!_canSpread) return;
        Step(CarVelocity.X);
    }

    /// <summary>One physics step at a car speed.</summary>
    public void Step(float vx)
    {
        power = maxSpeed > 0 ? Math.Clamp(vx / maxSpeed, -1f, 1f) : 0f;
        _animator?.SetFloat(animatorStateName, MathF.Abs(power));
        if (shouldRotateOnMove) RotateAnimationOnMove();
    }

    public void RotateAnimationOnMove()
    {
        float target = power < -0.1f ? _rotateAngle : 0f;
        float current = Transform.LocalEulerAngles.Z;
        Transform.LocalEulerAngles = new Vector3(0, 0, MathX.LerpAngle(current, target, 0.03f));
    }
}

/// <summary>A parachute that opens while the child brakes at speed.</summary>
public sealed class Parachute : CarPart
{
    public StateAnimator? animator;
    bool _isCurrentScene;

    protected override void TrackLoaded() => EnableAnimator();

    public void EnableAnimator() => _isCurrentScene = true;

    protected override void OnFrame()
    {
        if (!_isCurrentScene || animator == null) return;
        var car = CarWheel.instance;
        animator.SetBool("isStop", car != null && CarVelocity.X > 10 && car.breaks);
    }
}

/// <summary>An antenna drawn as a line from its foot to its tip.</summary>
public sealed class AntenaBody : CarPart
{
    public Transform? _top, _mount;
    public Color lineColour = new(0.24f, 0.2f, 0.29f, 1f);
    LineRibbon? _lineRenderer;

    protected override void Started()
    {
        if (_top == null) { Log.Info("Set top of antenna"); return; }
        if (_mount == null) { Log.Info("Set mount of antenna"); return; }
        _lineRenderer = GetComponent<LineRibbon>();
        if (_lineRenderer != null) _lineRenderer.Color = lineColour;
    }

    protected override void OnLateFrame()
    {
        if (_lineRenderer == null || _top == null || _mount == null) return;
        _lineRenderer.SetPositions(new[] { _top.Position, _mount.Position });
    }
}

/// <summary>A crane that swings its hook when tapped (not on the snow track).</summary>
public sealed class RedCraneCar : CarPart, ITapHandler
{
    public string parametr = "Tap";
    StateAnimator? _animator;
    bool _canPlay;

    protected override void Started() => _animator = GetComponent<StateAnimator>();
    protected override void WasEnabled() => _canPlay = SceneName != "City_Xmas";

    public void OnTap(PointerEvent e)
    {
        if (_canPlay) (_animator ??= GetComponent<StateAnimator>())?.SetTrigger(parametr);
    }
}

/// <summary>A concrete mixer that turns its drum when touched, in every scene.</summary>
public sealed class ConcreteMixerCar : CarPart, IPressHandler
{
    public string _trigger = "Tap";
    StateAnimator? _animator;

    protected override void Started() => _animator = GetComponent<StateAnimator>();

    public void OnPress(PointerEvent e) => (_animator ??= GetComponent<StateAnimator>())?.SetTrigger(_trigger);
}
