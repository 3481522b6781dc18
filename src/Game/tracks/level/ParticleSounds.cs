using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;

namespace Trekka;

/// <summary>
/// A sound that goes with a particle burst on the same object (the crackle of fireworks, the fizz of a fountain):
/// either once a run of the particles has played for <see cref="startSoundTime"/>, or (with
/// <see cref="particlesNeedForPlaySound"/> above 0) once that many particles are alive, and again each time the
/// count passes the next mark, <see cref="particlesCountForNextStep"/> further on. A looping system is kept looping by replaying
/// it, each run sounding afresh; a burst that is fired again sounds again.
/// </summary>
public sealed class ParticlesSound : Behaviour
{
    public const string NoParticles = "NO PARTICLE SYSTEM ON GAME OBJECT!";

    public ParticleEmitter? particleSystem;
    public SoundClip[] audioClip = Array.Empty<SoundClip>();
    public float volume = 1;
    public float startSoundTime = 0.1f;
    public int particlesNeedForPlaySound;
    public int particlesCountForNextStep;

    SoundSource? _audioSource;
    bool _isLooped, _isPlayedSound;
    int curParticlesCountForSound;

    protected override void OnWake()
    {
        particleSystem = GetComponent<ParticleEmitter>();
        if (particleSystem == null) Log.Warning($"{Entity.Name}: {NoParticles}");
        else
        {
            _isLooped = particleSystem.Main.Loop;
            particleSystem.Main.Loop = false;
        }
        _audioSource = Entity.AddComponent<SoundSource>();
        _audioSource.PlayOnWake = false;
        _audioSource.Volume = volume;
        curParticlesCountForSound = particlesNeedForPlaySound;
    }

    protected override void OnFrame()
    {
        if (particleSystem is not { IsDestroyed: false } || _audioSource is not { IsDestroyed: false }) return;
        if (particlesNeedForPlaySound <= 0) CheckByTime();
        else CheckByCount();
    }

    public void CheckByTime()
    {
        var ps = particleSystem!;
        if (ps.IsPlaying && ps.Time < startSoundTime) _isPlayedSound = false;
        if (ps.IsPlaying && ps.Time >= startSoundTime && !_isPlayedSound)
        {
            PlayOne();
            _isPlayedSound = true;
        }
        if (_isLooped && !ps.IsPlaying)
        {
            ps.Play();
            _isPlayedSound = false;
        }
    }

    public void CheckByCount()
    {
        var ps = particleSystem!;
        int alive = ps.ParticleCount;
        if (_isPlayedSound && alive > curParticlesCountForSound && particlesCountForNextStep > 0)
        {
            _isPlayedSound = false;
            curParticlesCountForSound += particlesCountForNextStep;
        }
        if (alive >= particlesNeedForPlaySound && !_isPlayedSound)
        {
            PlayOne();
            _isPlayedSound = true;
        }
        if (!ps.IsPlaying && (ps.IsStopped || _isLooped))
        {
            if (_isLooped) ps.Play();
            _isPlayedSound = false;
            curParticlesCountForSound = particlesNeedForPlaySound;
        }
    }

    void PlayOne()
    {
        if (audioClip.Length == 0) return;
        var clip = audioClip[Rng.Range(0, audioClip.Length)];
        if (clip != null) _audioSource!.PlayOnce(clip);
    }
}

/// <summary>A little sound as the particles on the same object die (bubbles popping, shards tinkling): at most one a frame.</summary>
public sealed class ParticlesPlaySoundOnDie : Behaviour
{
    public SoundClip? clip;
    public ParticleEmitter? particleSystem;

    int _numberOfParticles = 1;

    protected override void OnStart()
    {
        particleSystem ??= GetComponent<ParticleEmitter>();
        if (particleSystem != null) _numberOfParticles = particleSystem.ParticleCount;
    }

    protected override void OnFrame()
    {
        if (particleSystem is not { IsDestroyed: false } ps) return;
        int alive = ps.ParticleCount;
        if (alive < _numberOfParticles) SoundsPlayer.Play(clip);
        _numberOfParticles = alive;
    }
}
