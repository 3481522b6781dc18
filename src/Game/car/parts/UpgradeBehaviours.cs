using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Particles;
using Trekka.Engine.Shapes;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>A part's effects (particles, an animation, a trail, objects) that show only while racing, and the
/// animation's sounds, which stop at the finish.</summary>
public sealed class UpgradesEnabledAnimation : CarPart
{
    public ParticleEmitter[] particles = Array.Empty<ParticleEmitter>();
    public StateAnimator? anim;
    public TrailRibbon? trail;
    public Entity[] gameObjects = Array.Empty<Entity>();
    public bool _disableAnim;
    Sound? _soundComponent;
    bool _canPlay;

    protected override void Started()
    {
        SetEnabledObjects(false);
        _soundComponent = GetComponent<Sound>();
        _canPlay = _soundComponent != null;
    }

    protected override void GarageLoad() => SetDisable();

    // Every race, not only the first, brings the effects and their sounds back.
    protected override void TrackLoaded()
    {
        SetEnable();
        _canPlay = _soundComponent != null;
    }

    protected override void RaceEnd() => DisableSound();

    public void SetEnabledObjects(bool enable)
    {
        foreach (var p in particles) if (p != null) p.Entity.SetActive(enable);
        if (anim != null) { anim.Rebind(); anim.Enabled = enable; }
        if (trail != null) trail.Enabled = enable;
        foreach (var o in gameObjects) if (o != null) o.SetActive(enable);
    }

    public void SetEnable() => SetEnabledObjects(true);
    public void SetDisable() => SetEnabledObjects(false);

    public void DisableSound()
    {
        _canPlay = false;
        if (_disableAnim && anim != null) { anim.Rebind(); anim.Enabled = false; }
    }

    /// <summary>Called by the part's animation events.</summary>
    public void PlayAnimationSound(int idSound)
    {
        if (_canPlay) _soundComponent?.PlaySoundClip(idSound);
    }

    public bool CanPlay => _canPlay;
}

/// <summary>A part's sound that repeats every <see cref="delay"/> seconds on a track.</summary>
public sealed class UpgradeSound : CarPart
{
    /// <summary>Seconds between repeats, in real time.</summary>
    public float delay = 3f;
    Sound? _sound;
    Routine? _playSound;

    protected override void Started() => _sound = GetComponent<Sound>();

    protected override void WasEnabled()
    {
        if (SceneName.StartsWith("City", StringComparison.Ordinal)) RepeatingSound();
    }

    protected override void WasDisabled() => DisableSound();
    protected override void GarageLoad() => DisableSound();
    protected override void RaceEnd() => DisableSound();

    public void RepeatingSound()
    {
        DisableSound();
        _sound ??= GetComponent<Sound>();
        _playSound = StartRoutine(Every(delay, () => _sound?.PlaySoundClip(0)));
    }

    public void DisableSound()
    {
        if (_playSound != null) StopRoutine(_playSound);
        _playSound = null;
    }

    public bool IsRepeating => _playSound != null;

    /// <summary>Runs <paramref name="action"/> every <paramref name="seconds"/> of real time, the first after one wait.</summary>
    internal static IEnumerator Every(float seconds, Action action)
    {
        float every = Math.Max(0.05f, seconds);
        while (true)
        {
            yield return Wait.RealSeconds(every);
            action();
        }
    }
}

/// <summary>A part's animation replayed every <see cref="delay"/> seconds on a track, until the finish.</summary>
public sealed class UpgradeAnimation : CarPart
{
    public float delay = 10f;
    StateAnimator? _animator;
    Routine? _tweenAnimation;

    protected override void Started() => _animator = GetComponent<StateAnimator>();

    protected override void WasEnabled()
    {
        if (!SceneName.Contains("City", StringComparison.Ordinal)) return;
        _animator ??= GetComponent<StateAnimator>();
        if (_animator != null && !_animator.Enabled) _animator.Enabled = true;
        PlayAnimation();
    }

    protected override void WasDisabled() => StopRepeat();

    void StopRepeat()
    {
        if (_tweenAnimation != null) StopRoutine(_tweenAnimation);
        _tweenAnimation = null;
    }

    // Switched off at the finish, it comes back with the next track.
    protected override void TrackLoaded()
    {
        if (!Enabled) Enabled = true;
    }

    protected override void RaceEnd() => DisableAnimation();

    public void PlayAnimation()
    {
        StopRepeat();
        // Each time, the first layer's current state plays again from its start.
        _tweenAnimation = StartRoutine(UpgradeSound.Every(delay, () => _animator?.Play(0, 0, 0f)));
    }

    public void DisableAnimation()
    {
        if (_animator == null) return;
        StopRepeat();
        _animator.Enabled = false;
        Enabled = false;
    }
}

/// <summary>A flame that lights when the car's engine starts on the track and goes out at the finish.</summary>
public sealed class DragonFlameEnabled : CarPart
{
    StateAnimator? _animator;
    CarSounds? _carSound;

    protected override void Started()
    {
        _animator = GetComponent<StateAnimator>();
        // The part hangs under the car's "Upgrades" object: the car's sounds are further up.
        _carSound = GetComponentInParent<CarSounds>();
    }

    protected override void OnFrame()
    {
        if (_animator == null || _animator.Enabled) return;
        _carSound ??= GetComponentInParent<CarSounds>();
        _animator.Enabled = _carSound != null && _carSound._startedEngine;
    }

    protected override void TrackLoaded()
    {
        if (!Enabled) Enabled = true;
    }

    protected override void RaceEnd() => DisableAnimator();

    public void DisableAnimator()
    {
        if (_animator != null) _animator.Enabled = false;
        Enabled = false;
    }
}

/// <summary>Fish in a tank that swim while the car moves on the track.</summary>
public sealed class WaterCarScript : CarPart
{
    public StateAnimator? _animator;
    Routine? _animateFish;
    static readonly string IsMoving = "IsMoving";

    protected override void TrackLoaded() => EnableAnimator();
    protected override void GarageLoaded() => DisableAnimator();
    protected override void RaceEnd() => DisableAnimator();

    public void EnableAnimator()
    {
        DisableAnimator();
        _animateFish = StartRoutine(Watch());
    }

    IEnumerator Watch()
    {
        yield return Wait.Seconds(2);
        while (true)
        {
            var car = CarWheel.instance;
            bool moving = car != null && (MathF.Abs(CarVelocity.X) > 2 || car.isDragging);
            _animator?.SetBool(IsMoving, moving);
            yield return Wait.Seconds(0.5f);
        }
    }

    public void DisableAnimator()
    {
        if (_animateFish != null) StopRoutine(_animateFish);
        _animateFish = null;
    }
}

/// <summary>
/// The loose pieces of a part (a swinging hook, a dangling toy): free on the track, and whenever the car heads
/// back to the garage they snap to the pose they had when the part was made, stand still for a frame and hang free
/// again.
/// </summary>
public sealed class UpgradeEnabledPhysics : CarPart
{
    readonly List<Engine.Physics.Body> _rigidbody2Ds = new();
    System.Numerics.Vector3[] _physicPartLocalPosition = Array.Empty<System.Numerics.Vector3>();
    System.Numerics.Quaternion[] _physicPartLocalRotation = Array.Empty<System.Numerics.Quaternion>();
    int _partsCount;
    bool _isDie;

    protected override void Woke()
    {
        _rigidbody2Ds.Clear();
        foreach (var body in GetComponentsInChildren<Engine.Physics.Body>())
            if (body.Kind == Engine.Physics.BodyKind.Dynamic) _rigidbody2Ds.Add(body);
        _partsCount = _rigidbody2Ds.Count;
        _physicPartLocalPosition = _rigidbody2Ds.Select(b => b.Transform.LocalPosition).ToArray();
        _physicPartLocalRotation = _rigidbody2Ds.Select(b => b.Transform.LocalRotation).ToArray();
    }

    protected override void WasEnabled() => _isDie = false;
    protected override void WasDisabled() => _isDie = true;
    protected override void WasDestroyed() => _isDie = true;

    protected override void TrackLoaded() => EnablePhysic();
    protected override void GarageLoad() => DisablePhysic();

    public int PartsCount => _partsCount;

    public void EnablePhysic() => SetBodyDynamic();

    /// <summary>Every piece back in its first pose, at rest and held; free again a frame later.</summary>
    public void DisablePhysic()
    {
        for (int i = 0; i < _rigidbody2Ds.Count; i++)
        {
            var body = _rigidbody2Ds[i];
            if (body == null || body.IsDestroyed) continue;
            body.Transform.LocalPosition = _physicPartLocalPosition[i];
            body.Transform.LocalRotation = _physicPartLocalRotation[i];
            body.Velocity = System.Numerics.Vector2.Zero;
            body.AngularVelocity = 0;
            body.Kind = Engine.Physics.BodyKind.Static;
        }
        if (!_isDie) Invoke(nameof(SetBodyDynamic), Clock.Delta);
    }

    public void SetBodyDynamic()
    {
        foreach (var body in _rigidbody2Ds)
            if (body != null && !body.IsDestroyed) body.Kind = Engine.Physics.BodyKind.Dynamic;
    }
}
