/*
 * Takes an icicle through hanging, falling and broken, a state held in isFalling and isBroken.
 * Trigger entries drive it: the car's tag leads to Fall, an object named IceLoop leads to Break,
 * and each plays its sound first. Break acts only after Fall, and ResetIce only after Break, so
 * the steps run in that order. OnWake must come first, as it finds the body and sprite, notes the
 * hanging place and adds the sound source.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// An icicle hanging over the ice road: the car knocks it and it drops (with a tinkle), and it shatters into
/// glittering pieces on the ice below (with a crash); a scene call hangs it up again. Its clips play on a source of
/// its own, at a pitch drawn each time, never over one still playing.
/// </summary>
public sealed class IceloopIcicleFallAndBreak : Behaviour, ITriggerListener
{
    public const string IceLoop = "IceLoop";

    public float _speed = 2000;
    public ParticleEmitter? _icePiecesParticle;
    public SoundClip[] hitsAudioClips = Array.Empty<SoundClip>();
    public SoundClip[] breaksAudioClips = Array.Empty<SoundClip>();
    public float maxDistance = 50;
    public float minPitch = 0.85f;
    public float maxPitch = 1.1f;

    public bool isBroken;
    public bool isFalling;

    Body? _rigidbody2D;
    SpriteView? _spriteRenderer;
    Vector2 _initialPosIce;
    SoundSource? _source;

    public SoundSource? Source => _source;

    protected override void OnWake()
    {
        _spriteRenderer = GetComponentInChildren<SpriteView>(true);
        _rigidbody2D = GetComponent<Body>();
        var p = Transform.LocalPosition;
        // Kept relative to the parent, so a rehung icicle follows its parent if that has moved.
        _initialPosIce = new Vector2(p.X, p.Y);
        _source = Entity.AddComponent<SoundSource>();
        _source.PlayOnWake = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (isBroken) return;
        if (other.Entity.CompareTag(CarLayers.CarTag))
        {
            PlayHitSound();
            Fall();
        }
        else if (other.Entity.Name == IceLoop)
        {
            PlayBreakSound();
            Break();
        }
    }

    public void PlayHitSound() => PlayFrom(hitsAudioClips);

    public void PlayBreakSound() => PlayFrom(breaksAudioClips);

    void PlayFrom(SoundClip[] clips)
    {
        // A clip still playing wins: if the knock's sound is unfinished when the ice is hit, the
        // crash is skipped, not queued.
        if (_source is not { IsDestroyed: false } source || source.IsPlaying || clips.Length == 0) return;
        var clip = clips[Rng.Range(0, clips.Length)];
        if (clip == null) return;
        source.Clip = clip;
        PlaySound();
    }

    public void PlaySound()
    {
        if (_source is not { IsDestroyed: false } source) return;
        source.Pitch = Rng.Range(minPitch, maxPitch);
        source.MaxDistance = maxDistance;
        source.Play();
    }

    public void Fall()
    {
        // Set before the body check, so that an icicle without a body can still be broken.
        isFalling = true;
        if (_rigidbody2D == null) return;
        // Dynamic comes before the push, because a static or kinematic body does not respond to
        // forces.
        _rigidbody2D.Kind = BodyKind.Dynamic;
        _rigidbody2D.AddForce(new Vector2(0, -_speed));
    }

    public void Break()
    {
        if (!isFalling) return;
        isBroken = true;
        if (_rigidbody2D != null)
        {
            _rigidbody2D.Kind = BodyKind.Kinematic;
            // A kinematic body keeps moving at its set velocity, so both speeds are cleared to
            // stop it where it broke.
            _rigidbody2D.Velocity = Vector2.Zero;
            _rigidbody2D.AngularVelocity = 0;
        }
        _icePiecesParticle?.Play();
        if (_spriteRenderer != null) _spriteRenderer.Enabled = false;
    }

    public void ResetIce()
    {
        // An icicle that is knocked but not yet broken is left as it is.
        if (!isBroken) return;
        if (_spriteRenderer != null) _spriteRenderer.Enabled = true;
        Transform.LocalPosition = new Vector3(_initialPosIce.X, _initialPosIce.Y, 0);
        if (_rigidbody2D != null)
        {
            _rigidbody2D.Kind = BodyKind.Static;
            // Reads the world position that results from the local one set above, so the transform
            // must be moved first.
            _rigidbody2D.Position = new Vector2(Transform.Position.X, Transform.Position.Y);
        }
        isBroken = false;
        isFalling = false;
    }
}
