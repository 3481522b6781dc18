using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>A row of firework cones by the road that go off, one after another, every time the car drives in.</summary>
public sealed class ConesFirework : Behaviour, ITriggerListener
{
    public ParticleEmitter? ConeFirework;
    public ParticleEmitter? ConeFirework1;
    public ParticleEmitter? ConeFirework2;
    public ParticleEmitter? ConeFirework3;
    public SoundSource? ConeSound;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag)) return;
        foreach (var cone in new[] { ConeFirework, ConeFirework1, ConeFirework2, ConeFirework3 })
            if (cone is { IsDestroyed: false }) cone.Play();
        if (ConeSound is { IsDestroyed: false }) ConeSound.Play();
    }
}

/// <summary>
/// A dandelion by the road: the car rushing by blows its seeds off the way it goes, and the flower head is bare
/// until it grows back 9.9 s later; it takes no notice of the car for 10 s after a blow.
/// </summary>
public sealed class Dandelion : Behaviour, ITriggerListener
{
    public const float Lock = 10f;
    public const float GrowsBackAfter = 9.9f;
    public const float SeedSpeedDivisor = 5f;

    public ParticleEmitter? dandelionParticle;
    public float delay;

    ValueRange initialVelocity = 0;

    protected override void OnEnabled()
    {
        if (dandelionParticle != null) initialVelocity = dandelionParticle.VelocityOverLifetime.X;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.Entity.CompareTag(CarLayers.CarTag) || Clock.Time < delay) return;
        delay = Clock.Time + Lock;
        Head?.SetActive(false);
        if (dandelionParticle is { IsDestroyed: false } seeds)
        {
            seeds.Restart();
            seeds.VelocityOverLifetime.X = (other.AttachedBody?.Velocity.X ?? 0) / SeedSpeedDivisor;
        }
        Invoke(nameof(Reset), GrowsBackAfter);
    }

    /// <summary>The flower head, its object's second child.</summary>
    Entity? Head => Transform.ChildCount > 1 ? Transform.GetChild(1).Entity : null;

    public bool Blown => Head is { ActiveSelf: false };

    void Reset()
    {
        if (dandelionParticle is { IsDestroyed: false } seeds) seeds.VelocityOverLifetime.X = initialVelocity;
        Head?.SetActive(true);
        delay = 0;
    }
}
