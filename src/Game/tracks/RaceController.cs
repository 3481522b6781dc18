using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// The race start: it takes the kept car, switches it into track mode, places it at
/// <see cref="carSpawnPoint"/>, frees its wheels after 2 s, starts its driving, has the track generator lay the
/// road (a hand-made track without one is ready at once) and, once the track is ready, has the driver greet.
/// </summary>
public sealed class RaceController : Behaviour
{
    static RaceController? _instance;

    /// <summary>The race controller of the current scene; a destroyed one reads as none.</summary>
    public static RaceController? instance
    {
        get => _instance is { IsDestroyed: false } r ? r : null;
        set => _instance = value;
    }

    public Transform? carSpawnPoint;
    public TracksGenerator? trackGenerator;

    /// <summary>Seconds before the wheels are let go.</summary>
    public float wheelsOnDelay = 2f;

    /// <summary>True once the car has been placed and the driver greeted.</summary>
    public bool IsReady { get; private set; }

    protected override void OnWake() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart() => StartRoutine(StartRace());

    IEnumerator StartRace()
    {
        SetupCar();
        yield return Wait.NextFrame;
        if (trackGenerator != null) trackGenerator.Initialize(LookAtCar);
        else LookAtCar();
    }

    /// <summary>Prepares the kept car for driving and puts it on the spawn point.</summary>
    public void SetupCar()
    {
        var view = CarView.instance;
        var wheel = CarWheel.instance;
        if (view == null || wheel == null || CarManager.instance == null) { Log.Warning("The race has no car to drive"); return; }
        var car = view.Entity;
        CarManager.instance.SetupCarComponents(car, true, false);
        // The track look (animator on, body free in x): the switch's track-loaded event gives it too, but a
        // track opened straight away, or one whose name does not start with "City", hears no such event.
        view.EnableCarAnimator();
        view.SetCollider();
        if (carSpawnPoint != null) Place(car, carSpawnPoint.Position);
        CancelInvoke(nameof(SetWheelsOn));
        Invoke(nameof(SetWheelsOn), wheelsOnDelay);
        wheel.Start();
        wheel.heroAnimation?.heroAnimator?.Rebind();
    }

    static void Place(Entity car, Vector3 spawn)
    {
        var body = car.GetComponent<Body>();
        var offsets = car.GetComponentsInChildren<Body>().Where(b => b != body).Select(b => (b, b.Position - (body?.Position ?? Vector2.Zero))).ToList();
        if (body != null) { body.Position = new Vector2(spawn.X, spawn.Y); body.Rotation = 0; body.Velocity = Vector2.Zero; body.AngularVelocity = 0; }
        else car.Transform.Position = spawn;
        foreach (var (wheel, offset) in offsets) { wheel.Position = new Vector2(spawn.X, spawn.Y) + offset; wheel.Velocity = Vector2.Zero; wheel.AngularVelocity = 0; }
    }

    /// <summary>Lets the wheels go: no constraints on any wheel body.</summary>
    public void SetWheelsOn()
    {
        var view = CarView.instance;
        view?.delay?.Kill();
        if (view != null) view.delay = null;
        var wheel = CarWheel.instance;
        if (wheel == null) return;
        foreach (var joint in wheel.wheels)
            if (joint?.ConnectedBody is { } body) body.Freeze = BodyFreeze.None;
    }

    /// <summary>The home button's first call on a track: whatever of the finish has begun stops there.</summary>
    public void TapExit() => EndOfRace.instance?.TapExit();

    /// <summary>The track is ready: the driver greets.</summary>
    public void LookAtCar()
    {
        IsReady = true;
        CarWheel.instance?.heroAnimation?.PlayHello();
        Singleton<UserPreferences>.Instance.EndOfRace = false;
    }
}
