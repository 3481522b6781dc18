/*
 * Hides the star and silences its trail at start, then waits for a collider with the car's tag to
 * enter the trigger. That entry picks a direction from the car's position and starts one move
 * tween on this object. The tween's start and complete callbacks drive the trail, the star's
 * scaling, the sound and the sparkles, so the effects keep time with the flight.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Shapes;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// A shooting star that crosses the sky as the car passes below: it swells out of nothing, streaks along with its
/// trail towards the far side from the car, shrinks away and ends in a puff of sparkles. It flies once.
/// </summary>
public sealed class FallingStar : Behaviour, ITriggerListener
{
    public Entity? _tail;
    public Entity? _star;
    public TrailRibbon? _trail;
    public ParticleEmitter? _explosionParticles;
    public float _starRotation;
    public float _fallDuration = 1.5f;
    public float _xEndPosition = 12;
    public float _yEndPosition = 4;

    float _starScaleDuration;
    BoxCollider? _collider2D;
    Sound? _sound;
    bool _flown;

    public bool Flown => _flown;

    protected override void OnStart()
    {
        if (_star != null) _star.Transform.LocalScale = Vector3.Zero;
        if (_trail != null) _trail.Emitting = false;
        // Growing and shrinking each take a third of the flight time: 1.5 s gives 0.5 s. Shrinking
        // begins only once the move ends, so the star vanishes about 2 s after launch.
        _starScaleDuration = _fallDuration / 3;
        _collider2D = GetComponent<BoxCollider>();
        _sound = GetComponent<Sound>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_flown || !other.Entity.CompareTag(CarLayers.CarTag)) return;
        _flown = true;
        if (_collider2D != null) _collider2D.Enabled = false;
        float endX = _xEndPosition, rotation = _starRotation;
        // With the car to the right, an end X of 12 becomes -12, and tail and star are turned to
        // match. Level with the car, or without a car view, it flies towards positive X.
        if (CarView.instance is { } car && car.Transform.Position.X > Transform.Position.X)
        {
            if (_tail != null)
            {
                var t = _tail.Transform.LocalPosition;
                _tail.Transform.LocalPosition = new Vector3(-t.X, t.Y, 0);
            }
            endX = -_xEndPosition;
            rotation = _starRotation + 180;
        }
        if (_star != null) _star.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        // The target is in the parent's space, not an offset from where this object stands.
        Transform.LocalMoveTo(new Vector3(endX, _yEndPosition, 0), _fallDuration).SetEase(Ease.Linear)
            .OnStart(() =>
            {
                if (_trail != null) _trail.Emitting = true;
                _star?.Transform.ScaleTo(1, _starScaleDuration);
                _sound?.PlaySound();
            })
            .OnComplete(() =>
            {
                if (_trail != null) _trail.Emitting = false;
                _star?.Transform.ScaleTo(0, _starScaleDuration);
                _explosionParticles?.Play();
            });
    }

    protected override void OnDestroyed()
    {
        Transform.KillTweens();
        // The scaling runs on the star's own transform, so it is stopped separately from the move.
        _star?.Transform.KillTweens();
    }
}
