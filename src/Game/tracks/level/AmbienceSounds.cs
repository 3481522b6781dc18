using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A looped sound of a place (birds in a grove, frogs by a pond, wind in the pines) that fades in while the car is
/// in the area and fades out and stops once all of the car has left it: a wheel leaving while the body is still
/// inside keeps the sound going.
/// </summary>
public sealed class SoundLoopInTrigger : Behaviour, ITriggerListener
{
    public string targetObjectTag = CarLayers.CarTag;
    public float transitionDuration = 1f;
    public float _minVolume;
    public float _maxVolume = 1f;

    SoundSource? _audioSource;
    Tween? _volumeTween;
    bool _isVolumeIncreasing;
    readonly HashSet<Collider> _inside = new();

    public SoundSource? Source => _audioSource;

    protected override void OnStart()
    {
        _audioSource = GetComponent<SoundSource>();
        if (_audioSource == null) return;
        _audioSource.Enabled = false;
        _audioSource.Loop = false;
    }

    bool OfTheCar(Collider other) => other.Entity.CompareTag(targetObjectTag) || LevelCar.IsCar(other);

    public void OnTriggerEnter(Collider other)
    {
        if (OfTheCar(other)) _inside.Add(other);
        if (_audioSource is not { IsDestroyed: false } source) return;
        source.Enabled = true;
        source.Loop = true;
    }

    public void OnTriggerStay(Collider other)
    {
        if (!_isVolumeIncreasing && other.Entity.CompareTag(targetObjectTag)) IncreaseSoundVolume();
    }

    public void OnTriggerExit(Collider other)
    {
        _inside.Remove(other);
        _inside.RemoveWhere(c => c.IsDestroyed || !c.IsActiveAndEnabled);
        if (_inside.Count == 0) DecreaseSoundVolume();
    }

    public void IncreaseSoundVolume()
    {
        if (_audioSource is not { IsDestroyed: false } source) return;
        _isVolumeIncreasing = true;
        _volumeTween?.Kill();
        _volumeTween = Tweening.To(() => source.Volume, v => source.Volume = v, _maxVolume, transitionDuration).SetEase(Ease.InOutSine);
    }

    public void DecreaseSoundVolume()
    {
        if (_audioSource is not { IsDestroyed: false } source) return;
        _volumeTween?.Kill();
        _volumeTween = Tweening.To(() => source.Volume, v => source.Volume = v, _minVolume, transitionDuration).SetEase(Ease.InOutSine)
            .OnComplete(() =>
            {
                _isVolumeIncreasing = false;
                if (!source.IsDestroyed) source.Enabled = false;
            });
    }

    protected override void OnDisabled() => _inside.Clear();

    protected override void OnDestroyed() => _volumeTween?.Kill();
}

/// <summary>
/// A bridge that rumbles and throws up a spray while the car is on it: the rumble swells a little every physics
/// step up to its loudest and, once the car is off, dies away in steps of 0.05 every 0.1 s; a car coming back during
/// the fade picks the rumble up from where it had got to.
/// </summary>
public sealed class BridgeParticlesController : Behaviour, ITriggerListener
{
    public ParticleEmitter[] _particles = Array.Empty<ParticleEmitter>();
    public SoundClip? _audioClip;
    public float _soundIncreaseDeltaTime = 0.01f;
    public float _soundDecreaseDeltaTime = 0.05f;
    public float _soundMax = 0.8f;

    EmissionSettings[] _emissions = Array.Empty<EmissionSettings>();
    Routine? _routine;
    SoundSource? _source;

    public SoundSource? Source => _source;

    protected override void OnStart()
    {
        _emissions = _particles.Where(p => p != null).Select(p => p.Emission).ToArray();
        foreach (var e in _emissions) e.Enabled = false;
        _source = Entity.AddComponent<SoundSource>();
        _source.PlayOnWake = false;
        _source.Clip = _audioClip;
        _source.Loop = true;
        _source.Volume = 0;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag)) return;
        if (_source is { IsDestroyed: false } source && !source.IsPlaying) source.Play();
        StopRoutine(_routine);
        _routine = null;
        foreach (var e in _emissions) e.Enabled = true;
        foreach (var p in _particles) if (p is { IsDestroyed: false, IsPlaying: false }) p.Play();
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag) || _source is not { IsDestroyed: false } source) return;
        if (source.Volume <= _soundMax) source.Volume += _soundIncreaseDeltaTime;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag)) return;
        StopRoutine(_routine);
        _routine = StartRoutine(DisableSound());
        foreach (var e in _emissions) e.Enabled = false;
    }

    public IEnumerator DisableSound()
    {
        while (_source is { IsDestroyed: false } source && source.Volume > 0)
        {
            source.Volume = Math.Max(0, source.Volume - _soundDecreaseDeltaTime);
            yield return Wait.Seconds(0.1f);
        }
        _routine = null;
    }

    protected override void OnDisabled()
    {
        StopAllRoutines();
        _routine = null;
    }
}

/// <summary>
/// Birdsong as the car rolls onto a bridge, and the thump of each post going by while it crosses fast (at most
/// one every <see cref="delay"/> seconds).
/// </summary>
public sealed class BridgeSounds : Behaviour, ITriggerListener
{
    public SoundClip? birds;
    public float birdsVol = 0.7f;
    public SoundClip? columnPass;
    public float columnsVol = 0.8f;
    public float minCarSpeed = 25;
    public float delay = 0.25f;

    SoundSource? audioSourceBirds, audioSourceColumnPass;
    float lastTime = float.NegativeInfinity;
    Body? car;

    protected override void OnWake()
    {
        audioSourceBirds = Source(birds, birdsVol);
        audioSourceColumnPass = Source(columnPass, columnsVol);
    }

    SoundSource Source(SoundClip? clip, float volume)
    {
        var source = Entity.AddComponent<SoundSource>();
        source.PlayOnWake = false;
        source.Loop = false;
        source.Clip = clip;
        source.Volume = volume;
        return source;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag)) return;
        if (audioSourceBirds is { IsDestroyed: false } b) b.Play();
        car ??= other.Entity.GetComponent<Body>() ?? other.AttachedBody;
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag) || car is not { IsDestroyed: false } body) return;
        if (MathF.Abs(body.Velocity.X) < minCarSpeed || Clock.Time <= lastTime + delay) return;
        if (audioSourceColumnPass is { IsDestroyed: false } c) c.Play();
        lastTime = Clock.Time;
    }
}
