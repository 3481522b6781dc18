using Trekka.Engine;

namespace Trekka;

/// <summary>The scene events a part of the car listens to.</summary>
[Flags]
public enum PartEvents
{
    None = 0,
    /// <summary>A switch to a garage begins (the track or the map is still the scene).</summary>
    GarageLoad = 1,
    /// <summary>A garage has loaded.</summary>
    GarageLoaded = 2,
    /// <summary>A track has loaded.</summary>
    TrackLoaded = 4,
    /// <summary>A switch through the loading screen has finished.</summary>
    LoadingDone = 8,
    /// <summary>The car crossed the finish.</summary>
    RaceEnd = 16,
}

/// <summary>When a part subscribes to its events.</summary>
public enum PartSubscribe { Wake, Start, Enabled }

/// <summary>When a part lets go of its events again.</summary>
[Flags]
public enum PartUnsubscribe { Destroyed = 1, Disabled = 2, DisabledOrDestroyed = 3 }

/// <summary>How one kind of car part follows the scenes: which events it hears and when it subscribes.</summary>
public sealed record PartMode(PartEvents Events, PartSubscribe Subscribe, PartUnsubscribe Unsubscribe);

/// <summary>
/// The one table of how the car's parts switch between their garage look and their track look. The car
/// outlives the scenes, so its parts do not start and stop with them: each kind listens to the scene events
/// written here, and its handlers do the switching.
/// </summary>
public static class CarPartModes
{
    static PartMode Enabled(PartEvents e) => new(e, PartSubscribe.Enabled, PartUnsubscribe.DisabledOrDestroyed);
    static PartMode Started(PartEvents e) => new(e, PartSubscribe.Start, PartUnsubscribe.Destroyed);

    public static readonly IReadOnlyDictionary<Type, PartMode> Table = new Dictionary<Type, PartMode>
    {
        // lights, loose bodies and animators of the car and its parts
        [typeof(DeactivatingLight)] = new(PartEvents.GarageLoaded | PartEvents.TrackLoaded, PartSubscribe.Wake, PartUnsubscribe.Destroyed),
        [typeof(Rigidbody2dChangeSimulated)] = new(PartEvents.GarageLoaded | PartEvents.TrackLoaded, PartSubscribe.Enabled, PartUnsubscribe.Disabled),
        [typeof(AnimatorEnable)] = new(PartEvents.None, PartSubscribe.Start, PartUnsubscribe.Destroyed),
        [typeof(DrillAnimation)] = new(PartEvents.None, PartSubscribe.Start, PartUnsubscribe.Destroyed),
        // adjusters that ride with the car and restore themselves
        [typeof(CityWashCar)] = Enabled(PartEvents.GarageLoad),
        [typeof(TrolleyReset)] = Started(PartEvents.GarageLoad),
        [typeof(DisableObjectsInScene)] = Enabled(PartEvents.LoadingDone),
        // the upgrade parts' own behaviours
        [typeof(UpgradeEnabledPhysics)] = Enabled(PartEvents.GarageLoad | PartEvents.TrackLoaded),
        [typeof(UpgradesEnabledAnimation)] = Enabled(PartEvents.GarageLoad | PartEvents.TrackLoaded | PartEvents.RaceEnd),
        [typeof(UpgradeSound)] = Enabled(PartEvents.GarageLoad | PartEvents.RaceEnd),
        // these two switch themselves off at the finish and back on with the next track, so they keep listening
        // while switched off
        [typeof(UpgradeAnimation)] = Started(PartEvents.RaceEnd | PartEvents.TrackLoaded),
        [typeof(DragonFlameEnabled)] = Started(PartEvents.RaceEnd | PartEvents.TrackLoaded),
        [typeof(WaterCarScript)] = new(PartEvents.GarageLoaded | PartEvents.TrackLoaded | PartEvents.RaceEnd, PartSubscribe.Enabled, PartUnsubscribe.Disabled),
        // particles
        [typeof(ParticleSpeed)] = Started(PartEvents.GarageLoaded | PartEvents.TrackLoaded),
        [typeof(ParticlesController)] = Started(PartEvents.GarageLoad | PartEvents.TrackLoaded),
        [typeof(OnRoadParticles)] = Started(PartEvents.GarageLoad | PartEvents.TrackLoaded),
        [typeof(BoxShake)] = Enabled(PartEvents.GarageLoaded),
        // speed-driven accessories
        [typeof(GhostCar)] = Enabled(PartEvents.TrackLoaded),
        [typeof(CarAnimationBool)] = Enabled(PartEvents.TrackLoaded),
        [typeof(CarVelocityAnimation)] = Enabled(PartEvents.TrackLoaded),
        [typeof(Rockets)] = Started(PartEvents.GarageLoaded | PartEvents.TrackLoaded),
        [typeof(Parachute)] = Enabled(PartEvents.TrackLoaded),
        [typeof(AntenaBody)] = new(PartEvents.None, PartSubscribe.Start, PartUnsubscribe.Destroyed),
        [typeof(RedCraneCar)] = new(PartEvents.None, PartSubscribe.Start, PartUnsubscribe.Destroyed),
        [typeof(ConcreteMixerCar)] = new(PartEvents.None, PartSubscribe.Start, PartUnsubscribe.Destroyed),
        // wheels
        [typeof(MonkeyWheelAnimation)] = Enabled(PartEvents.GarageLoaded),
        [typeof(MoveTrack)] = Started(PartEvents.GarageLoaded | PartEvents.TrackLoaded),
        // the balloon and its string
        [typeof(BalloonScript)] = Enabled(PartEvents.GarageLoaded),
        [typeof(CableComponent)] = Enabled(PartEvents.GarageLoad),
    };

    /// <summary>The mode of a kind of part; a kind missing from the table hears nothing.</summary>
    public static PartMode For(Type type) =>
        Table.TryGetValue(type, out var mode) ? mode : new PartMode(PartEvents.None, PartSubscribe.Start, PartUnsubscribe.Destroyed);
}

/// <summary>
/// A behaviour of the car or of one of its parts that switches with the scenes, as <see cref="CarPartModes"/>
/// says. Kinds override the handlers of the events they hear.
/// </summary>
public abstract class CarPart : Behaviour
{
    Action? garageLoad, garageLoaded, trackLoaded, loadingDone;
    EndOfRace.MultiDelegate? raceEnd;
    bool subscribed;

    PartMode Mode => CarPartModes.For(GetType());

    protected virtual void GarageLoad() { }
    protected virtual void GarageLoaded() { }
    protected virtual void TrackLoaded() { }
    protected virtual void LoadingDone() { }
    protected virtual void RaceEnd() { }

    /// <summary>Whether the part subscribes when it wakes (a part without what it switches does not).</summary>
    protected virtual bool ListensAtWake => true;

    protected virtual void Woke() { }
    protected virtual void Started() { }
    protected virtual void WasEnabled() { }
    protected virtual void WasDisabled() { }
    protected virtual void WasDestroyed() { }

    protected sealed override void OnWake()
    {
        Woke();
        if (Mode.Subscribe == PartSubscribe.Wake && ListensAtWake) Subscribe();
    }

    protected sealed override void OnEnabled()
    {
        if (Mode.Subscribe == PartSubscribe.Enabled) Subscribe();
        WasEnabled();
    }

    protected sealed override void OnStart()
    {
        Started();
        if (Mode.Subscribe == PartSubscribe.Start) Subscribe();
    }

    protected sealed override void OnDisabled()
    {
        if (Mode.Unsubscribe.HasFlag(PartUnsubscribe.Disabled)) Unsubscribe();
        WasDisabled();
    }

    protected sealed override void OnDestroyed()
    {
        if (Mode.Unsubscribe.HasFlag(PartUnsubscribe.Destroyed)) Unsubscribe();
        WasDestroyed();
    }

    /// <summary>Adds the handlers of the part's events, never twice.</summary>
    void Subscribe()
    {
        Unsubscribe();
        var events = Mode.Events;
        if (events.HasFlag(PartEvents.GarageLoad)) ScenesManager.onGarageLoad += garageLoad = GarageLoad;
        if (events.HasFlag(PartEvents.GarageLoaded)) ScenesManager.onGarageLoaded += garageLoaded = GarageLoaded;
        if (events.HasFlag(PartEvents.TrackLoaded)) ScenesManager.onTrackLoaded += trackLoaded = TrackLoaded;
        if (events.HasFlag(PartEvents.LoadingDone)) ScenesManager.onloadingDone += loadingDone = LoadingDone;
        if (events.HasFlag(PartEvents.RaceEnd)) EndOfRace.DisableComponents += raceEnd = RaceEnd;
        subscribed = true;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        if (garageLoad != null) ScenesManager.onGarageLoad -= garageLoad;
        if (garageLoaded != null) ScenesManager.onGarageLoaded -= garageLoaded;
        if (trackLoaded != null) ScenesManager.onTrackLoaded -= trackLoaded;
        if (loadingDone != null) ScenesManager.onloadingDone -= loadingDone;
        if (raceEnd != null) EndOfRace.DisableComponents -= raceEnd;
        garageLoad = garageLoaded = trackLoaded = loadingDone = null;
        raceEnd = null;
        subscribed = false;
    }

    /// <summary>Whether a part is subscribed now (for tools and tests).</summary>
    public bool IsListening => subscribed;

    protected static string SceneName =>
        ScenesManager.instance?.currentSceneName ?? Runtime.Current?.Scenes.Active.Name ?? "";

    protected static bool IsTrack => SceneName.StartsWith("City", StringComparison.Ordinal);

    protected static bool IsChristmasScene => SceneName == "City_Xmas";

    /// <summary>The car body's velocity, or zero without a car.</summary>
    protected static System.Numerics.Vector2 CarVelocity => CarWheel.instance?.rb2d?.Velocity ?? System.Numerics.Vector2.Zero;
}
