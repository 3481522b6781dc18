using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// The finish line, in its first, plain form (what the car and the user data need of it until the tracks are
/// built): when the car first enters its trigger the race is finished, the car is let go and put on
/// autopilot, the finish event is raised, and after a moment the driver jumps out.
/// </summary>
public sealed class EndOfRace : Behaviour, ITriggerListener
{
    public delegate void MultiDelegate();

    /// <summary>Raised once per race when the car first crosses the line.</summary>
    public static event MultiDelegate? DisableComponents;

    static EndOfRace? _instance;

    /// <summary>The finish of the current track; a destroyed one reads as none.</summary>
    public static EndOfRace? instance
    {
        get => _instance is { IsDestroyed: false } e ? e : null;
        set => _instance = value;
    }

    public bool isFinished;

    /// <summary>Seconds after the line before the driver's final jump.</summary>
    public float finalDelay = 1.5f;

    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (isFinished || !other.CompareTag(CarLayers.CarTag)) return;
        Finish();
    }

    /// <summary>The car crossed the line.</summary>
    public void Finish()
    {
        if (isFinished) return;
        isFinished = true;
        var car = CarWheel.instance;
        if (car != null)
        {
            car.onCarInLoop?.Invoke();
            car.StopDragCar();
            car.accelerate = false;
            car.breaks = false;
            car.WheelParticleControl(0, 0, CarWheel.DriveUnit.AllWheelDrive);
        }
        EnableAutoPilot();
        DisableComponents?.Invoke();
        Tweening.DelayedCall(finalDelay, FinalHeroAnimation);
    }

    /// <summary>At the line: the driver's flags for the roll-out.</summary>
    public void EnableAutoPilot()
    {
        var hero = CarWheel.instance?.heroAnimation;
        if (hero == null) return;
        hero.StopExitAnim = true;
        hero.SpeedUp = false;
        hero.LookBack = false;
        hero.PlayHighSpeed(false);
    }

    /// <summary>At the end point: the driver's final jump.</summary>
    public void FinalHeroAnimation() => CarWheel.instance?.heroAnimation?.Final();

    /// <summary>Forgets every handler of the finish event (tests start each run clean).</summary>
    public static void ClearHandlers() => DisableComponents = null;
}
