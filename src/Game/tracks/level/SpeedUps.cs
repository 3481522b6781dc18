using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Tweens;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// The speed strip: a car entering it going forward gets a push over one physics step, a whoosh and a happy
/// driver. The strip then rests for a second, whichever way the car was going.
/// </summary>
public sealed class SpeedUps : Behaviour, ITriggerListener
{
    public const float RearmSeconds = 1f;

    public float force = 30000;

    Sound? _sound;
    bool _canSpeeding = true;
    Tween? _rearm;

    public bool CanSpeed => _canSpeeding;

    protected override void OnWake() => _sound = GetComponent<Sound>();

    public void OnTriggerEnter(Collider other)
    {
        if (!LevelCar.InCarsLayer(other) || !_canSpeeding) return;
        _canSpeeding = false;
        Delay();
        var body = LevelCar.CarBody;
        if (body == null || body.Velocity.X < 0) return;
        body.AddForce(new Vector2(force, 0));
        _sound?.PlaySound();
        LevelCar.Car?.heroAnimation?.PlayOnSpeedUp();
    }

    /// <summary>Arms the strip again after a second.</summary>
    public void Delay()
    {
        _rearm?.Kill();
        _rearm = Tweening.DelayedCall(RearmSeconds, () => _canSpeeding = true, unscaled: true);
    }

    protected override void OnDestroyed() => _rearm?.Kill();
}
