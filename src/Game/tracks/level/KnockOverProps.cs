using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Physics;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// A prop by the road that the car knocks over: at the first bump it leaves its piece of road (so it tumbles on
/// its own), runs its content calls, clonks once and, when set, flies off with the car's speed. Once it has fallen
/// out of the world it removes itself. When the race ends the car drives through it.
/// </summary>
public sealed class CollisionObject : Behaviour, IContactListener
{
    public const float FallenBelow = -50f;
    public const float FallCheckEvery = 3f;

    public bool disableCollisionCarOnCollide;
    public bool addForceOnCollide;
    public SceneCall[] onCollision = Array.Empty<SceneCall>();

    bool _haveSound, _isPlayedSound, _isCollide, _subscribed;
    Collider? _objectCollider;
    int _targetLayer;
    CarWheel? _carWheel;
    SoundSource? _sound;
    Body? _objectRigidbody;
    readonly UiEvent _onCollision = new();

    public bool IsHit => _isCollide;

    protected override void OnWake() => TriggerEventController.Bind(onCollision, _onCollision);

    protected override void OnEnabled()
    {
        if (_subscribed) return;
        EndOfRace.DisableComponents += DisableCollision;
        _subscribed = true;
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        if (!_subscribed) return;
        EndOfRace.DisableComponents -= DisableCollision;
        _subscribed = false;
    }

    protected override void OnStart() => Init();

    public void Init()
    {
        _objectCollider = GetComponent<Collider>();
        _objectRigidbody = GetComponent<Body>();
        _carWheel = CarWheel.instance;
        _targetLayer = CarLayers.Cars;
        _sound = GetComponent<SoundSource>();
        _haveSound = _sound != null;
    }

    public void OnContactEnter(ContactInfo contact)
    {
        if (_isCollide || contact.OtherEntity.Layer != _targetLayer) return;
        _isCollide = true;
        Transform.SetParent(null, true);
        _onCollision.Invoke();
        if (disableCollisionCarOnCollide) DisableCollision();
        if (_haveSound && !_isPlayedSound && _sound is { IsDestroyed: false })
        {
            _sound.Play();
            _isPlayedSound = true;
        }
        if (addForceOnCollide && _objectRigidbody != null && LevelCar.CarBody is { } car)
            _objectRigidbody.AddForce(car.Velocity, ForceKind.Impulse);
        StartRoutine(DestroyOnFall());
    }

    /// <summary>From now on the car passes through this prop.</summary>
    public void DisableCollision()
    {
        var car = _carWheel is { IsDestroyed: false } c ? c : CarWheel.instance;
        if (car == null || _objectCollider is not { IsDestroyed: false } own) return;
        foreach (var part in car.collider2Ds)
            if (part is { IsDestroyed: false }) WorldPhysics.IgnoreCollision(part, own);
    }

    public IEnumerator DestroyOnFall()
    {
        while (true)
        {
            if (Transform.Position.Y <= FallenBelow)
            {
                EngineObject.Destroy(Entity);
                yield break;
            }
            yield return Wait.Seconds(FallCheckEvery);
        }
    }
}

/// <summary>
/// A ball by the road for the car to push about: it leaves its piece of road when it starts, so it rolls where it
/// is pushed; when the race ends the car's body and wheels pass through it. It removes itself once it has fallen
/// out of the world. While the piece of road it was laid on is switched off (the track's window is elsewhere) it
/// rests where it is, so that it does not drop through the missing road before the car comes.
/// </summary>
public sealed class Basketball : Behaviour
{
    readonly List<Collider> _wheels = new();
    Collider? _ballCollider2D, _carMainCollider;
    bool _subscribed;
    Entity? _home;
    Body? _body;

    protected override void OnEnabled()
    {
        if (_subscribed) return;
        EndOfRace.DisableComponents += IgnoreCollision;
        _subscribed = true;
    }

    protected override void OnStart()
    {
        _home = Transform.Parent?.Entity;
        _body = GetComponent<Body>();
        Transform.SetParent(null, true);
        _ballCollider2D = GetComponent<Collider>();
        _wheels.Clear();
        if (CarWheel.instance is not { } car) return;
        _carMainCollider = car.rb2d?.GetComponent<Collider>();
        foreach (var joint in car.wheels)
            if (joint?.ConnectedBody?.GetComponent<Collider>() is { } wheel) _wheels.Add(wheel);
    }

    public void IgnoreCollision()
    {
        if (_ballCollider2D is not { IsDestroyed: false } ball) return;
        foreach (var wheel in _wheels)
            if (!wheel.IsDestroyed) WorldPhysics.IgnoreCollision(ball, wheel);
        if (_carMainCollider is { IsDestroyed: false } body) WorldPhysics.IgnoreCollision(ball, body);
    }

    protected override void OnPhysicsStep()
    {
        if (_body != null && _home != null) _body.Simulated = !_home.IsDestroyed && _home.ActiveInHierarchy;
    }

    protected override void OnLateFrame()
    {
        if (Transform.Position.Y < CollisionObject.FallenBelow) EngineObject.Destroy(Entity);
    }

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnDestroyed() => Unsubscribe();

    void Unsubscribe()
    {
        if (!_subscribed) return;
        EndOfRace.DisableComponents -= IgnoreCollision;
        _subscribed = false;
    }
}
