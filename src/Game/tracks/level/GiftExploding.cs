using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>A gift box on the road that bursts into confetti when the car or one of its wheels touches it; the
/// confetti blows the way the car was going. Its sound is its own source or, without one, its clip on the
/// effects channel.</summary>
public sealed class GiftExploding : Behaviour, ITriggerListener
{
    public ParticleEmitter? explode;
    public SoundSource? soundFX;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag) && !LevelCar.IsWheel(other.Entity)) return;
        float vx = other.AttachedBody?.Velocity.X ?? 0;
        if (explode != null && !explode.IsDestroyed)
        {
            explode.Transform.SetParent(null, true);
            var force = explode.ForceOverLifetime;
            force.Enabled = true;
            force.X = 0.7f * (vx < 0 ? -1 : 1);
            explode.Play();
        }
        if (soundFX != null && !soundFX.IsDestroyed) soundFX.Play();
        else GetComponent<Sound>()?.PlaySound();
        Entity.SetActive(false);
    }
}
