using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// The keeper of the player's car across scene loads: it holds the car built in the garage, snapshots its
/// placement and the driver's seat when the map loads, puts both back when a garage is about to load, switches
/// the car between garage mode and track mode, and destroys the car when the car list opens.
/// </summary>
public sealed class CarManager : Behaviour
{
    /// <summary>The key of the car chosen in the car list.</summary>
    public string? currentCarKey;
    [NotContent] public CarSounds? carSound;
    [NotContent] public ConstantForce? carConstantForce2D;

    static CarManager? _instance;

    /// <summary>The keeper that woke last; a destroyed one reads as none.</summary>
    public static CarManager? instance
    {
        get => _instance is { IsDestroyed: false } m ? m : null;
        set => _instance = value;
    }

    [NotContent] public CarView? currentCarView;
    CloneTransform? _carTransform;
    CloneTransform? _heroTransform;
    readonly List<CloneTransform?> _wheelsTransform = new();
    HeroAnimation? _heroAnimation;
    int _initialHeroSortingOrder;
    Entity? _carInMemory;
    DrillAnimation? _drillAnimation;
    bool subscribed;

    /// <summary>The kept car object, or none.</summary>
    public Entity? CarInMemory => _carInMemory is { IsDestroyed: false } c ? c : null;

    /// <summary>How many wheel snapshots the last map load took.</summary>
    public int WheelSnapshotCount => _wheelsTransform.Count;

    public CloneTransform? CarSnapshot => _carTransform;

    protected override void OnWake()
    {
        instance = this;
        Entity.Keep(Entity);
        ScenesManager.onMapLoaded += SaveCar;
        ScenesManager.onGarageLoad += ResetCar;
        subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (subscribed)
        {
            ScenesManager.onMapLoaded -= SaveCar;
            ScenesManager.onGarageLoad -= ResetCar;
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Keeps a newly built car, destroying the one held before.</summary>
    public void SetCarInMemory(Entity car)
    {
        if (_carInMemory != null && !_carInMemory.IsDestroyed && !ReferenceEquals(_carInMemory, car)) EngineObject.Destroy(_carInMemory);
        _carInMemory = car;
    }

    /// <summary>On the map: snapshots of the car, the driver's seat and one per wheel joint.</summary>
    public void SaveCar()
    {
        var wheel = CarWheel.instance;
        _drillAnimation = wheel?.GetComponent<DrillAnimation>();
        var hero = HeroAnimation.instance;
        _heroAnimation = hero;
        if (wheel != null) wheel.heroAnimation = hero;
        if (hero?.sortingGroup != null) _initialHeroSortingOrder = hero.sortingGroup.SortingOrder;
        if (currentCarView != null) _carTransform = new CloneTransform(currentCarView.Transform);
        if (hero?.Transform.Parent is { } seat) _heroTransform = new CloneTransform(seat);
        _wheelsTransform.Clear();
        if (wheel != null)
            foreach (var joint in wheel.wheels)
                _wheelsTransform.Add(joint != null ? new CloneTransform(joint.Transform) : null);
        if (currentCarView != null)
        {
            carSound = currentCarView.GetComponent<CarSounds>();
            carConstantForce2D = currentCarView.GetComponent<ConstantForce>();
        }
    }

    /// <summary>Prepares the kept car for a track (enabled, not garage) or a garage (disabled, garage).</summary>
    public void SetupCarComponents(Entity car, bool enabled, bool isGarage)
    {
        var wheel = CarWheel.instance;
        var view = CarView.instance;
        if (wheel?.rb2d != null) wheel.rb2d.Kind = BodyKind.Dynamic;
        if (!car.ActiveInHierarchy) car.SetActive(true);
        if (wheel != null)
            for (int i = 0; i < _wheelsTransform.Count && i < wheel.wheels.Length; i++)
            {
                var body = wheel.wheels[i]?.ConnectedBody;
                if (body == null) continue;
                body.Kind = BodyKind.Dynamic;
                body.Freeze = BodyFreeze.None;
            }
        var painter = car.GetComponentInChildren<Trekka.Painting.Pigmo>();
        if (painter != null)
        {
            // The wash's sponge trigger hangs under the painter's quad in the garage.
            var sponge = car.GetComponentsInChildren<Component>().FirstOrDefault(c => c.GetType().Name == "SpongeTrigger");
            if (sponge != null) EngineObject.Destroy(sponge);
            EngineObject.Destroy(painter.Entity);
        }
        if (wheel != null) wheel.Enabled = enabled;
        if (carConstantForce2D != null) carConstantForce2D.Enabled = !enabled;
        view?.WheelParticleEnable(enabled);
        view?.SetEnabledUpgradesColliders(!enabled);
        if (isGarage)
        {
            if (carSound != null) carSound._startedEngine = false;
            wheel?.WheelParticleControl(0, 0, CarWheel.DriveUnit.AllWheelDrive);
        }
    }

    /// <summary>When a switch to a garage begins: the car stands as on the map, still, with its driver back.</summary>
    public void ResetCar()
    {
        var wheel = CarWheel.instance;
        var view = CarView.instance;
        if (wheel == null || view == null) return;
        if (wheel.rb2d != null) wheel.rb2d.Kind = BodyKind.Static;
        carSound?.DisableAudio();
        view.carAnimator?.Rebind();
        if (_carTransform != null && CarInMemory != null) _carTransform.Reset(CarInMemory.Transform);
        for (int i = 0; i < _wheelsTransform.Count && i < wheel.wheels.Length; i++)
        {
            var body = wheel.wheels[i]?.ConnectedBody;
            if (body == null) continue;
            if (body.Kind == BodyKind.Static) return;
            body.Velocity = Vector2.Zero;
            body.AngularVelocity = 0;
            body.Kind = BodyKind.Static;
        }
        if (wheel.heroAnimation != null) ResetHero();
        if (_drillAnimation != null) _drillAnimation.DisableOffset();
        if (wheel.rb2d != null) wheel.rb2d.LinearDrag = 0;
    }

    /// <summary>The driver back in the seat, where and as large as it was on the map, its finish moves stopped.</summary>
    public void ResetHero()
    {
        var seat = CarWheel.instance?.heroAnimation?.Transform.Parent;
        if (seat != null) Tweening.Kill(seat);
        for (int id = 14; id <= 17; id++) Tweening.KillById(id);
        var hero = _heroAnimation;
        if (hero == null) return;
        if (hero.sortingGroup != null) hero.sortingGroup.SortingOrder = _initialHeroSortingOrder;
        var heroSeat = hero.Transform.Parent;
        if (heroSeat != null && CarInMemory != null)
        {
            heroSeat.SetParent(CarInMemory.Transform, true);
            _heroTransform?.Reset(heroSeat);
        }
        hero.heroAnimator?.Rebind();
    }

    /// <summary>When the car list has loaded: the kept car and everything known of it are dropped.</summary>
    public void DestroyCarInMemory()
    {
        if (CarInMemory == null) return;
        currentCarView = null;
        _carTransform = null;
        _heroTransform = null;
        currentCarKey = null;
        carSound = null;
        if (carConstantForce2D != null) EngineObject.Destroy(carConstantForce2D);
        carConstantForce2D = null;
        for (int i = 0; i < _wheelsTransform.Count; i++) _wheelsTransform[i] = null;
        EngineObject.Destroy(_carInMemory);
        _carInMemory = null;
    }
}
