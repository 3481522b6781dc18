using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Particles;

namespace Trekka.Painting;

// The stroke's particles and looped sound.
public sealed partial class Pigmo
{
    /// <summary>The resource folder of the painter's particles and sounds.</summary>
    public const string ResourceFolder = "Pigmo";

    Entity? m_ParticleGO;
    Transform? m_ParticleTra;
    ParticleEmitter? m_ParticlePS;
    float m_ParticleStartRate;
    Routine? m_RateRoutine;
    Entity? m_AudioGO;
    SoundSource? m_AudioSource;

    /// <summary>The stroke's particle object, or null when the mode has none.</summary>
    public ParticleEmitter? StrokeParticles => m_ParticlePS;

    /// <summary>The source of the looped stroke sound (on the child object "Audio").</summary>
    public SoundSource? StrokeSound => m_AudioSource;

    /// <summary>The default particle template of a mode, by resource path; null when it has none.</summary>
    public static string? DefaultParticle(DrawMode mode) => mode switch
    {
        DrawMode.Pencil => "Pigmo/PencilParticle",
        DrawMode.Brush or DrawMode.Sand or DrawMode.Rainbow => "Pigmo/BrushParticle",
        DrawMode.Spray => "Pigmo/SprayParticle",
        DrawMode.Scatter or DrawMode.ScatterPro => "Pigmo/ScatterParticle",
        DrawMode.Rail => "Pigmo/WipeParticle",
        _ => null,
    };

    /// <summary>The default looped sound of a mode, by resource path; null when it has none.</summary>
    public static string? DefaultSound(DrawMode mode) => mode switch
    {
        DrawMode.Pencil => "Pigmo/pencil",
        DrawMode.Brush or DrawMode.Sand or DrawMode.Rainbow => "Pigmo/brush",
        DrawMode.Spray or DrawMode.Scatter or DrawMode.ScatterPro or DrawMode.Rail => "Pigmo/spray",
        _ => null,
    };

    /// <summary>Replaces the stroke's particles with a copy of the template (or the mode's default from the
    /// resource folders), under the painter, stopped, in the paint colour, with no emission until a stroke.</summary>
    public void SetParticle(Entity? particlePrefab = null)
    {
        if (m_ParticleGO != null) Destroy(m_ParticleGO);
        m_ParticleGO = null;
        m_ParticleTra = null;
        m_ParticlePS = null;
        if (m_RateRoutine != null) { StopRoutine(m_RateRoutine); m_RateRoutine = null; }

        var template = particlePrefab;
        if (template == null)
        {
            var path = DefaultParticle(_DrawMode);
            if (path == null) return;
            template = Resources.Load<Entity>(path);
            if (template == null) return;
        }
        var copy = Spawn.Copy(template, Transform);
        var emitter = copy.GetComponentInChildren<ParticleEmitter>(true);
        if (emitter == null)
        {
            Log.Warning($"Pigmo: the particle template '{template.Name}' has no particle emitter");
            Destroy(copy);
            return;
        }
        m_ParticleGO = copy;
        m_ParticleTra = copy.Transform;
        m_ParticlePS = emitter;
        emitter.Stop(true, true);
        emitter.Main.StartColor = new ColorRange(_PaintColor);
        m_ParticleStartRate = emitter.Emission.RateOverTime.Multiplier;
        SetParticleRate(0);
    }

    /// <summary>Gives the stroke's sound source a clip (or the mode's default from the resource folders),
    /// looping; the child object "Audio" with its source is made on first use.</summary>
    public void SetAudio(SoundClip? audioClip = null)
    {
        if (m_AudioGO == null || m_AudioSource == null)
        {
            m_AudioGO = new Entity("Audio");
            m_AudioGO.Transform.SetParent(Transform, false);
            m_AudioSource = m_AudioGO.AddComponent<SoundSource>();
            m_AudioSource.PlayOnWake = false;
        }
        var clip = audioClip;
        if (clip == null && DefaultSound(_DrawMode) is { } path) clip = PigmoSounds.Load(path);
        bool wasPlaying = m_AudioSource.IsPlaying;
        m_AudioSource.Clip = clip;
        m_AudioSource.Loop = true;
        if (wasPlaying && clip == null) m_AudioSource.Stop();
    }

    void SetParticleColor(Color32 color)
    {
        if (m_ParticlePS != null) m_ParticlePS.Main.StartColor = new ColorRange(color);
    }

    bool ParticleIsPlaying() => m_ParticlePS != null && m_ParticlePS.IsPlaying;

    void ParticlePlay() => m_ParticlePS?.Play();

    void ParticleStop() => m_ParticlePS?.Stop();

    void SetParticleRate(float rate)
    {
        if (m_ParticlePS != null) m_ParticlePS.Emission.RateOverTime = rate;
    }
}
