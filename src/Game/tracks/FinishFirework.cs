using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>One firework of the finish: once the car has driven into its trigger, each of its bursts that has
/// died out goes up again, every physics step, with a bang picked from its clips.</summary>
public sealed class FinishFirework : Behaviour, ITriggerListener
{
    public ParticleEmitter?[] particles = Array.Empty<ParticleEmitter?>();
    public SoundClip?[] clips = Array.Empty<SoundClip?>();
    public bool isStarted;

    [NotContent] public SoundSource? audioSource;

    protected override void OnStart()
    {
        audioSource = Entity.AddComponent<SoundSource>();
        audioSource.PlayOnWake = false;
        // A car that already stands in the trigger when the fireworks switch on (it has stopped and gone to
        // sleep, so no contact begins) starts them too.
        if (CarWheel.instance?.rb2d is { IsDestroyed: false } car && GetComponent<Collider>() is { } area && area.OverlapPoint(car.Position))
            isStarted = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag(CarLayers.CarTag)) isStarted = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!isStarted) return;
        foreach (var particle in particles)
        {
            if (particle == null || particle.IsPlaying) continue;
            particle.Play();
            if (clips.Length == 0) continue;
            var clip = clips[Rng.Range(0, clips.Length)];
            if (clip != null && audioSource != null) audioSource.PlayOnce(clip, Rng.Range(0.6f, 1f));
        }
    }
}
