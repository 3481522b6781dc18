using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using Trekka.Engine.Animation;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// What the trampoline and the jelly share: a pad that throws the car upwards once, then rests (its collider
/// off) until its own animation calls <see cref="SwitchOnCollider"/> and <see cref="ResetParametr"/>.
/// </summary>
public abstract class ThrowPad : Behaviour
{
    public float force = 20000;
    public bool isRebindAnimation = true;
    public string? parametr;

    protected StateAnimator? _animator;
    protected Collider? _boxCollider2D;

    protected override void OnStart()
    {
        _animator = GetComponent<StateAnimator>();
        _boxCollider2D ??= GetComponent<Collider>();
    }

    /// <summary>Stops the car's fall, pushes it up, restarts the pad's bounce and rests the pad.</summary>
    protected void Throw(Body body, ForceKind kind)
    {
        body.Velocity = new Vector2(body.Velocity.X, 0);
        body.AddForce(new Vector2(0, force), kind);
        if (isRebindAnimation) _animator?.Rebind();
        if (_boxCollider2D != null) _boxCollider2D.Enabled = false;
        GetComponent<Sound>()?.PlaySound();
        if (!string.IsNullOrEmpty(parametr)) _animator?.SetBool(parametr, true);
    }

    public void ResetParametr()
    {
        if (!string.IsNullOrEmpty(parametr)) _animator?.SetBool(parametr, false);
    }

    public void SwitchOnCollider()
    {
        _boxCollider2D ??= GetComponent<Collider>();
        if (_boxCollider2D != null) _boxCollider2D.Enabled = true;
    }

    /// <summary>The pad's own collider, whether it is armed.</summary>
    public bool Armed => _boxCollider2D is { Enabled: true };
}

/// <summary>
/// The trampoline: a car whose collider stays over the middle of the pad (strictly within 0.5 of its centre) is
/// thrown up with a force over one physics step; it may also keep the car from being dragged for half a second.
/// </summary>
public sealed class Trampline : ThrowPad, ITriggerListener
{
    public bool shouldDisableCarDrag;

    Tween? _delay;

    public void OnTriggerStay(Collider other)
    {
        if (!LevelCar.InCarsLayer(other) || _boxCollider2D == null || !_boxCollider2D.Enabled) return;
        if (MathF.Abs(other.Bounds.Center.X - _boxCollider2D.Bounds.Center.X) >= 0.5f) return;
        var car = LevelCar.Car;
        var body = LevelCar.CarBody;
        if (car == null || body == null) return;
        if (shouldDisableCarDrag)
        {
            car.StopDragCar();
            car.canDragCar = false;
            _delay?.Kill();
            _delay = Tweening.DelayedCall(0.5f, () => { if (!car.IsDestroyed) car.canDragCar = true; }, unscaled: true);
        }
        Throw(body, ForceKind.Force);
    }

    protected override void OnDestroyed() => _delay?.Kill();
}

/// <summary>The jelly: the trampoline's soft twin. It throws on entry with an impulse, anywhere on it, and lets a
/// car that the child is dragging pass.</summary>
public sealed class Jelly : ThrowPad, ITriggerListener
{
    public void OnTriggerEnter(Collider other)
    {
        if (!LevelCar.IsCar(other) || _boxCollider2D is { Enabled: false }) return;
        var car = LevelCar.Car;
        var body = LevelCar.CarBody;
        if (car == null || body == null) return;
        if (car.isDragging && car.isPressedInCamera) return;
        Throw(body, ForceKind.Impulse);
    }
}
