using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// A penguin standing on the snowy road. The car bumps it and it flies off, spinning, the way the car goes, with
/// a cheer; where it comes down in the snow it lands with a flump and a puff and stays, behind the road's edge.
/// One that falls out of the world is gone.
/// </summary>
public sealed class Penguin : Behaviour, IContactListener, ITriggerListener
{
    public const float LostBelow = -100;
    public const int BehindRoadOrder = -15;

    static readonly int IsFlyHash = StateAnimator.Hash("isFly");

    public Vector2 forceOnCollision = new(30, 15);
    public ParticleEmitter? particle;
    public int soundIndexPadenieVsneg;
    public int soundIndexOnFly = 4;
    public float rotateAngle = 40;

    Body? _rigidbody2D;
    PolygonCollider? _polygonCollider2D;
    StateAnimator? _animator;
    bool _isAnimate;
    bool _isFlying;

    public bool IsFlying => _isFlying;
    public bool HasLanded => _isAnimate && !_isFlying;

    protected override void OnWake()
    {
        _rigidbody2D = GetComponent<Body>();
        _polygonCollider2D = GetComponent<PolygonCollider>();
        _animator = GetComponent<StateAnimator>();
    }

    protected override void OnStart()
    {
        if (_rigidbody2D != null) _rigidbody2D.FreezeRotation = true;
    }

    public void OnContactEnter(ContactInfo contact)
    {
        if (!_isAnimate && contact.OtherEntity.Layer == CarLayers.Cars) PenguinFly();
    }

    /// <summary>Sends the penguin flying the way the car goes.</summary>
    public void PenguinFly()
    {
        if (_isAnimate) return;
        _animator?.SetBool(IsFlyHash, true);
        GetComponent<PenguinSounds>()?.PlaySoundClip(soundIndexOnFly);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0.2f);
        float carVx = LevelCar.CarBody?.Velocity.X ?? 0;
        float way = carVx > 0 ? 1 : -1;
        if (_rigidbody2D is { IsDestroyed: false } body)
        {
            body.FreezeRotation = false;
            body.AngularVelocity = carVx > 0 ? -rotateAngle : rotateAngle;
            body.Velocity = Vector2.Zero;
            float h = MathF.Abs(carVx) + Rng.Range(0, 10);
            body.AddForce(new Vector2(way * h, forceOnCollision.Y), ForceKind.Impulse);
        }
        // The solid shape goes once the push is given, so the push moves the whole penguin.
        if (_polygonCollider2D != null && !_polygonCollider2D.IsDestroyed) EngineObject.Destroy(_polygonCollider2D);
        _polygonCollider2D = null;
        var group = GetComponent<SortingGroup>();
        if (group != null) group.SortingOrder = BehindRoadOrder;
        _isAnimate = true;
        _isFlying = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!_isFlying || !other.Entity.CompareTag("Road")) return;
        _isFlying = false;
        if (_rigidbody2D is { IsDestroyed: false } body)
        {
            body.Velocity = Vector2.Zero;
            body.FreezeRotation = true;
        }
        _animator?.SetBool(IsFlyHash, false);
        GetComponent<PenguinSounds>()?.PlaySoundClip(soundIndexPadenieVsneg);
        if (particle is { IsDestroyed: false }) particle.Play();
        // Its body goes, and with it its hold on the road: it stays where it came down.
        if (_rigidbody2D is { IsDestroyed: false }) EngineObject.Destroy(_rigidbody2D);
        _rigidbody2D = null;
        foreach (var c in GetComponents<Collider>()) EngineObject.Destroy(c);
    }

    protected override void OnFrame()
    {
        if (_isAnimate && Transform.Position.Y < LostBelow) EngineObject.Destroy(Entity);
    }
}

/// <summary>The penguin's own voice: silent until <see cref="EnableSound"/> has run, then each clip once on call.</summary>
public sealed class PenguinSounds : Behaviour
{
    public SoundClip[] clips = Array.Empty<SoundClip>();
    public bool isSoundEnabled;

    SoundSource? _source;

    public SoundSource? Source => _source;

    protected override void OnWake()
    {
        _source = Entity.AddComponent<SoundSource>();
        _source.PlayOnWake = false;
        _source.MaxDistance = 50;
        _source.Enabled = false;
    }

    public void EnableSound()
    {
        if (isSoundEnabled) return;
        isSoundEnabled = true;
        if (_source != null) _source.Enabled = true;
    }

    public void PlaySoundClip(int index)
    {
        if (_source is not { Enabled: true } source || !isSoundEnabled) return;
        if (index < 0 || index >= clips.Length || clips[index] == null) return;
        source.PlayOnce(clips[index]);
    }
}
