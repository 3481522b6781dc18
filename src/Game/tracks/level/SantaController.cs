using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// Santa in his sleigh, asleep on his piece until the road wakes him (<see cref="EnableSanta"/>). Beside a fast
/// car he flies at the car's follow point for up to 12 s, waves, then glides back to his own height and flies
/// on ahead, climbing away once he is far from where he woke, and is gone high above the sky. A tap on him, or
/// the car bumping into him, plays one of his two tricks: a dash that speeds him up, or a wave.
/// </summary>
public sealed class SantaController : Behaviour, ITriggerListener, ITapHandler
{
    /// <summary>The car must be faster than this for Santa to fly beside it.</summary>
    public const float FollowCarSpeed = 5;
    public const float FollowTime = 12;
    public const float FollowRange = 100;
    public const float ClimbRange = 200;
    public const float GoneHeight = 110;
    public const float GlideTime = 3;
    /// <summary>The least cruising speed: a slower setting would leave Santa hanging by the road for good.</summary>
    public const float LeastSpeed = 2;

    static readonly int TapHash = StateAnimator.Hash("Tap");
    static readonly int IdTapHash = StateAnimator.Hash("IdTap");

    public float speed = 5;
    public float maxSpeed = 20;

    float _multiplier = 1;
    float _minSpeed;
    float _beginHeight;
    int _randomValue;
    bool _isPlayOnTap;
    bool _accelerate;
    public float startXPos;
    Routine? _followPlayer, _switchAnim, _moveSanta;
    bool _followStarted;
    bool _woken;
    StateAnimator? _santaAnimator;
    Vector2 _moveTarget;
    public float yPos;

    public bool IsFollowing => _followPlayer is { IsDone: false };
    public bool IsFlyingOn => _moveSanta is { IsDone: false };
    public bool IsPlayingTrick => _isPlayOnTap;
    public float Multiplier => _multiplier;

    float Cruise => MathF.Max(speed, LeastSpeed);

    static Body? CarBody => LevelCar.CarBody;

    static float CarVx => CarBody?.Velocity.X ?? 0;

    protected override void OnWake() => _santaAnimator = GetComponent<StateAnimator>();

    protected override void OnEnabled()
    {
        yPos = 0;
        EndOfRace.DisableComponents -= StopFollow;
        EndOfRace.DisableComponents += StopFollow;
    }

    protected override void OnDisabled() => EndOfRace.DisableComponents -= StopFollow;

    protected override void OnDestroyed()
    {
        EndOfRace.DisableComponents -= StopFollow;
        Transform.KillTweens();
        if (_followStarted && FollowPoint.Instance is { } point) point.isTaken = false;
    }

    protected override void OnStart()
    {
        _minSpeed = speed;
        _beginHeight = Transform.Position.Y;
    }

    /// <summary>The road reached Santa: he sets off, beside the car when it is fast, else on his own.</summary>
    public void EnableSanta()
    {
        // Every part of the car that crosses the wake gate calls this: only the first counts.
        if (_woken || !IsActiveAndEnabled) return;
        _woken = true;
        var point = FollowPoint.Instance;
        if (point is { isTaken: true })
        {
            Entity.SetActive(false);
            Enabled = false;
            return;
        }
        startXPos = MathF.Abs(Transform.Position.X);
        Transform.SetParent(null, true);
        if (_santaAnimator != null) _santaAnimator.Enabled = true;
        // Without a follow point in the scene there is nothing to fly beside: Santa flies on by himself.
        if (point != null && CarVx > FollowCarSpeed)
        {
            _followStarted = true;
            _followPlayer = StartRoutine(MoveToPlayer());
            _switchAnim = StartRoutine(SwitchAnimation());
        }
        else StartFlyingOn();
    }

    IEnumerator MoveToPlayer()
    {
        if (FollowPoint.Instance is { } taken) taken.isTaken = true;
        while (true)
        {
            yield return Wait.PhysicsStep;
            var point = FollowPoint.Instance;
            bool near = MathF.Abs(MathF.Abs(Transform.Position.X) - startXPos) <= FollowRange;
            if (point == null || CarVx <= FollowCarSpeed || !near) break;
            var target = (point.followPoint ?? point.Transform).Position;
            float fraction = Math.Clamp(Clock.Delta * 1.5f, 0, 1);
            Transform.Position = Vector3.Lerp(Transform.Position, target, fraction);
        }
        StopRoutine(_switchAnim);
        _followPlayer = null;
        StopFollow();
    }

    IEnumerator SwitchAnimation()
    {
        Trick(0);
        yield return Wait.Seconds(FollowTime);
        Trick(0);
        StopFollow();
    }

    void Trick(int id)
    {
        if (_santaAnimator == null) return;
        _santaAnimator.SetInt(IdTapHash, id);
        _santaAnimator.SetTrigger(TapHash);
    }

    /// <summary>Lets go of the follow point; a Santa who was following glides back to his height and flies on.</summary>
    public void StopFollow()
    {
        if (FollowPoint.Instance is { } point) point.isTaken = false;
        if (!_followStarted || IsDestroyed) return;
        _followStarted = false;
        StopRoutine(_followPlayer);
        StopRoutine(_switchAnim);
        _followPlayer = _switchAnim = null;
        var p = Transform.Position;
        var to = new Vector3(p.X + CarVx * 2, _beginHeight, 0);
        Transform.KillTweens();
        Transform.MoveTo(to, GlideTime).SetEase(Ease.OutSine).SetTarget(Transform).OnComplete(() =>
        {
            if (!IsDestroyed && IsActiveAndEnabled) StartFlyingOn();
        });
    }

    void StartFlyingOn()
    {
        StopRoutine(_moveSanta);
        _moveSanta = StartRoutine(MoveSanta());
    }

    IEnumerator MoveSanta()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            if (Transform.Position.Y > GoneHeight)
            {
                Enabled = false;
                EngineObject.Destroy(Entity);
                yield break;
            }
            float step = Clock.Delta;
            if (_isPlayOnTap)
            {
                // Slowing down never goes below the plain cruise, so a slow Santa still leaves.
                _multiplier = _accelerate
                    ? float.Lerp(_multiplier, maxSpeed, Math.Clamp(step, 0, 1))
                    : float.Lerp(_multiplier, MathF.Max(_minSpeed - 1, 1), Math.Clamp(2 * step, 0, 1));
            }
            _moveTarget = new Vector2(Cruise * _multiplier, yPos);
            Transform.Position += new Vector3(_moveTarget * step, 0);
            if (MathF.Abs(MathF.Abs(Transform.Position.X) - startXPos) > ClimbRange) yPos = Cruise * _multiplier * 2;
        }
    }

    public void OnTap(PointerEvent e) => PlayRandomAnim();

    public void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag(CarLayers.CarTag)) PlayRandomAnim();
    }

    /// <summary>One of Santa's two tricks, unless one is running.</summary>
    public void PlayRandomAnim()
    {
        if (_isPlayOnTap) return;
        _randomValue = Rng.Range(0, 2);
        Trick(_randomValue);
        if (_randomValue == 0)
        {
            _multiplier = 1;
            _accelerate = true;
        }
        _isPlayOnTap = true;
    }

    // Called by the tricks' clips.
    public void MoveOnTapFast()
    {
        _multiplier = 1;
        _accelerate = true;
    }

    public void Slow() => _accelerate = false;

    public void DisablePlay() => _isPlayOnTap = false;
}
