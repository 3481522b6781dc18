using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>An elf by the road: woken by the road (<see cref="Enable"/>), it walks off along it for as long as it
/// is there, and cheers when the car comes by.</summary>
public sealed class ElfController : Behaviour, ITriggerListener
{
    static readonly int HappyHash = StateAnimator.Hash("Happy");

    public float speed = 1.5f;

    StateAnimator? _animator;
    Vector2 _moveTarget;
    Routine? _move;

    public bool IsWalking => _move is { IsDone: false };

    protected override void OnWake() => _animator = GetComponent<StateAnimator>();

    public void Enable()
    {
        if (!IsActiveAndEnabled || IsWalking) return;
        Transform.SetParent(null, true);
        if (_animator != null) _animator.Enabled = true;
        _move = StartRoutine(Move());
    }

    IEnumerator Move()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            _moveTarget = new Vector2(speed * Clock.Delta, 0);
            Transform.Position += new Vector3(_moveTarget, 0);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag(CarLayers.CarTag)) PlayAnim();
    }

    public void PlayAnim() => _animator?.SetTrigger(HappyHash);
}

/// <summary>A creature that waits by the road and, once the car has gone past it, chases the car for a few
/// seconds, then hides where it stopped.</summary>
public sealed class Stalker : Behaviour, ITriggerListener
{
    public float _huntTime = 4;
    public float _maxDistanceDelta = 0.4f;
    public string _hideAnimation = "";

    CarWheel? _carWheel;
    bool _isHunt;
    float _huntTimeDelta;

    public bool IsHunting => _isHunt;

    protected override void OnStart()
    {
        _huntTimeDelta = _huntTime;
        _carWheel = CarWheel.instance;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_isHunt || !other.Entity.CompareTag(CarLayers.CarTag)) return;
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        _carWheel ??= CarWheel.instance;
        _isHunt = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!_isHunt) return;
        _huntTimeDelta -= Clock.Delta;
        if (_huntTimeDelta <= 0)
        {
            _isHunt = false;
            var animator = GetComponent<StateAnimator>();
            if (animator != null && !string.IsNullOrEmpty(_hideAnimation)) animator.Play(_hideAnimation);
        }
        if (_carWheel is not { IsDestroyed: false } car) return;
        var to = car.Transform.Position with { Z = 0 };
        var from = Transform.Position with { Z = 0 };
        var gap = to - from;
        float length = gap.Length();
        Transform.Position = length <= _maxDistanceDelta || length == 0 ? to : from + gap / length * _maxDistanceDelta;
    }
}

/// <summary>Eyes whose pupils keep looking at the car, each within its socket.</summary>
public sealed class StalkingEye : Behaviour
{
    /// <summary>One eye: its socket, its pupil and how far the pupil may move from the socket's centre.</summary>
    public sealed class Eye
    {
        public Transform? eyeParent;
        public Transform? eye;
        public float radiusOfMovement = 0.1f;
    }

    public List<Eye> eyes = new();

    Entity? _car;

    protected override void OnStart() => _car = CarWheel.instance?.car;

    protected override void OnFrame()
    {
        if (_car is not { IsDestroyed: false }) _car = CarWheel.instance?.car;
        if (_car is not { IsDestroyed: false } car) return;
        var target = car.Transform.Position;
        foreach (var e in eyes)
        {
            if (e.eyeParent == null || e.eye == null) continue;
            var look = target - e.eye.Position;
            look.Z = 0;
            float length = look.Length();
            if (length > e.radiusOfMovement && length > 0) look *= e.radiusOfMovement / length;
            e.eye.Position = e.eyeParent.Position + look;
        }
    }
}
