using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>Plays the object's <see cref="Sound"/> when the car drives into its trigger.</summary>
public sealed class SoundOnCollider : Behaviour, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag(CarLayers.CarTag)) GetComponent<Sound>()?.PlaySound();
    }
}

/// <summary>Plays the object's own sound source when the car drives into its trigger.</summary>
public sealed class SoundOnTrigger : Behaviour, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag(CarLayers.CarTag) && GetComponent<SoundSource>() is { } source) source.Play();
    }
}

/// <summary>Plays the object's own sound source, at a pitch drawn each time, when the car's body or a wheel bumps it.</summary>
public sealed class SoundOnCollision : Behaviour, IContactListener
{
    public float pitchLow = 1;
    public float pitchTop = 1;

    public void OnContactEnter(ContactInfo contact)
    {
        var other = contact.OtherEntity;
        if (!other.CompareTag(CarLayers.CarTag) && !LevelCar.IsWheel(other)) return;
        if (GetComponent<SoundSource>() is not { } source) return;
        source.Pitch = Rng.Range(pitchLow, pitchTop);
        source.Play();
    }
}

/// <summary>A rattle or clonk (one of the object's first two clips) as a wheel hits the rough ground, at most one every <see cref="delay"/> seconds.</summary>
public sealed class OffRoadSound : Behaviour, IContactListener
{
    public float delay = 0.4f;

    float _time = -1;
    int _i;

    public void OnContactEnter(ContactInfo contact)
    {
        if (!LevelCar.IsWheel(contact.OtherEntity)) return;
        if (_time >= 0 && Clock.Time < _time + delay) return;
        _i = Rng.Range(0, 2);
        GetComponent<Sound>()?.PlaySoundClip(_i);
        _time = Clock.Time;
    }
}

/// <summary>A <see cref="Sound"/> whose chosen clips play at its own volume (a random one plays at full volume).</summary>
public sealed class SoundWithVolume : Sound
{
    public float volume = 1;

    public new void PlaySoundClip(int index)
    {
        if (index >= 0 && index < clips.Length) SoundsPlayer.Play(clips[index], volume);
    }

    public void PlayRandomSoundClip()
    {
        if (clips.Length == 0) return;
        SoundsPlayer.Play(clips[Rng.Range(0, clips.Length)]);
    }
}

/// <summary>The owl in a tree: a hoot now and then when asked (one time in two), or one of its calls, never over itself.</summary>
public sealed class OwlTreeSound : Behaviour
{
    public SoundClip? clip;
    public SoundClip[] clips = Array.Empty<SoundClip>();
    public float volume = 1;

    SoundSource? _audioSource;

    protected override void OnStart() => _audioSource = GetComponent<SoundSource>();

    public void PlaySound()
    {
        if (clip == null || _audioSource is not { IsDestroyed: false } source) return;
        if (Rng.Range(0, 2) != 0 || source.IsPlaying) return;
        source.PlayOnce(clip);
    }

    public void PlayRandomSoundClip()
    {
        if (clips.Length == 0 || _audioSource is not { IsDestroyed: false } source || source.IsPlaying) return;
        source.PlayOnce(clips[Rng.Range(0, clips.Length)], volume);
    }
}

/// <summary>
/// The one player of mud and water splashes that scene calls ask for: a splash at a volume and pitch drawn each
/// time, and none within <see cref="delay"/> seconds of the last.
/// </summary>
public sealed class SoundMudWater : Behaviour
{
    static SoundMudWater? _instance;

    public static SoundMudWater? instance => _instance is { IsDestroyed: false } s ? s : null;

    public float minVol;
    public float maxVol = 0.5f;
    public float minPitch = 0.8f;
    public float maxPitch = 1.2f;
    public float delay = 0.2f;

    SoundSource? audioSource;
    float lastPlay = -1;

    protected override void OnWake()
    {
        if (instance == null) _instance = this;
        audioSource = Entity.AddComponent<SoundSource>();
        audioSource.PlayOnWake = false;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void PlaySplash(SoundClip? clip)
    {
        if (clip == null || audioSource is not { IsDestroyed: false } source) return;
        if (Clock.Time < lastPlay + delay) return;
        source.Clip = clip;
        source.Volume = Rng.Range(minVol, maxVol);
        source.Pitch = Rng.Range(minPitch, maxPitch);
        source.Play();
        lastPlay = Clock.Time;
    }

    /// <summary>For scene calls, which name the clip by its resource path: the splash through the scene's player.</summary>
    public void Splash(string clipPath) => instance?.PlaySplash(GameSounds.Get(clipPath));
}

/// <summary>
/// Water thrown up by a wheel going through at speed (6 or more): a splash at the wheel, tinted, with a sploosh at a
/// pitch drawn each time, at most one every <see cref="delay"/> seconds.
/// </summary>
public sealed class WaterParticles : Behaviour, ITriggerListener
{
    public const float SplashSpeed = 6f;

    public float delay = 0.3f;
    public Vector3 offset;
    public ParticleEmitter? splash;
    public SoundSource? soundFX;
    public Color color = new(96 / 255f, 182 / 255f, 1f, 1f);

    float lastSplash = float.NegativeInfinity;

    public void OnTriggerStay(Collider other)
    {
        if (!LevelCar.IsWheel(other.Entity) || splash is not { IsDestroyed: false } drops) return;
        if (MathF.Abs(WheelCarBody(other.Entity)?.Velocity.X ?? 0) < SplashSpeed || Clock.Time < lastSplash + delay) return;
        drops.Main.StartColor = color;
        drops.Transform.Position = other.Transform.Position + offset;
        drops.Play();
        if (soundFX is { IsDestroyed: false } sound)
        {
            sound.Pitch = Rng.Range(0.6f, 1.8f);
            sound.Play();
        }
        lastSplash = Clock.Time;
    }

    /// <summary>The body of the car a wheel belongs to: the body of the wheel object's parent.</summary>
    internal static Body? WheelCarBody(Entity wheel) => wheel.Transform.Parent?.Entity.GetComponentInParent<Body>(true);
}

/// <summary>Leaves shaken down from a tree by a car rushing past (5 or more), at most once every <see cref="delay"/> seconds.</summary>
public sealed class TreeLeafFall : Behaviour, ITriggerListener
{
    public const float ShakeSpeed = 5f;

    public float delay = 2f;
    public ParticleEmitter? leaf;
    public Vector3 offset;

    float lastGen = float.NegativeInfinity;

    public void OnTriggerStay(Collider other)
    {
        if (!LevelCar.IsWheel(other.Entity) || leaf is not { IsDestroyed: false } leaves) return;
        if (MathF.Abs(WaterParticles.WheelCarBody(other.Entity)?.Velocity.X ?? 0) < ShakeSpeed || Clock.Time < lastGen + delay) return;
        leaves.Transform.Position = Transform.Position + offset;
        leaves.Play();
        lastGen = Clock.Time;
    }
}
