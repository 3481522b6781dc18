using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// Puts the player's car into the garage when the scene starts: the car kept from the map or a track, with
/// all its paint, stickers, wheels and parts, or a new car built from the key that the car list chose (an
/// empty key gives <see cref="localCarKey"/>) with its driver and its two body textures. Either way the
/// painter continues on the car's paintable texture and its quad rides on the car. It also hides the painting
/// surface while a pop-up covers the garage, and puts the car away just before the map.
/// </summary>
public sealed class GarageController : Behaviour
{
    public Transform? carSpawnPoint;

    /// <summary>The painter's quad; it is hung under the car so that it moves with it.</summary>
    public Transform? paintCarMesh;

    /// <summary>The painting surface that pop-ups hide; may be unset.</summary>
    public Entity? pigmoPrefab;

    /// <summary>The car built when the keeper holds no key.</summary>
    public string localCarKey = "19_GreenJeep";

    static GarageController? _instance;

    /// <summary>The controller of the loaded garage; a destroyed one reads as none.</summary>
    public static GarageController? instance
    {
        get => _instance is { IsDestroyed: false } g ? g : null;
        set => _instance = value;
    }

    CarView? _currentCarView;

    /// <summary>The car in this garage, or none when none could be built.</summary>
    public CarView? CurrentCarView => _currentCarView is { IsDestroyed: false } v ? v : null;

    /// <summary>Seconds after which a new car's wheels are held in x.</summary>
    public const float NewCarFreezeDelay = 1f;

    /// <summary>Seconds after which a kept car's wheels are held in x.</summary>
    public const float KeptCarFreezeDelay = 2f;

    /// <summary>How much longer a car still rocking on its springs may take to come to rest before its wheels are
    /// held anyway, how often it is looked at meanwhile, and for how long it must have stood still (a rocking car
    /// stands still for a moment at each end of its swing).</summary>
    public const float SettleBound = 5f, SettleLook = 0.1f, StillFor = 0.5f;

    /// <summary>Holds the car's wheels in x once the car stands still. Wheels held while the body still pitches
    /// pin it at the lean of that moment: a heavy, softly sprung car (the digger) then stood differently on its
    /// first visit than on every later one.</summary>
    void FreezeWheelsOnceStill(float waited, float still = 0)
    {
        if (IsDestroyed || CurrentCarView is not { } view) return;
        still = view.IsRocking() ? 0 : still + SettleLook;
        if (waited < SettleBound && still < StillFor)
        {
            Tweening.DelayedCall(SettleLook, () => FreezeWheelsOnceStill(waited + SettleLook, still), unscaled: true);
            return;
        }
        view.FreezeWheelsByX();
    }

    protected override void OnWake()
    {
        instance = this;
        DragableSticker.stickersStack = 0;
        NameGarageFromScene();
        UIController.togglePaintSurface = TogglePigmo;
    }

    protected override void OnDestroyed()
    {
        if (UIController.togglePaintSurface == TogglePigmo) UIController.togglePaintSurface = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart() => SetupCar();

    /// <summary>A garage opened without the car list (no garage chosen) takes its name from the scene.</summary>
    static void NameGarageFromScene()
    {
        var user = Singleton<UserPreferences>.Instance;
        if (user.GarageName != GarageNameEnum.None) return;
        string scene = CarScene.Name;
        const string prefix = "Garage_";
        if (!scene.StartsWith(prefix, StringComparison.Ordinal)) return;
        if (Enum.TryParse<GarageNameEnum>(scene[prefix.Length..], out var garage) && garage != GarageNameEnum.None)
            user.GarageName = garage;
    }

    /// <summary>Puts the car into the garage, once per visit.</summary>
    public void SetupCar()
    {
        if (CarView.instance is { } kept) SetupKeptCar(kept);
        else SetupNewCar();
    }

    void SetupKeptCar(CarView view)
    {
        _currentCarView = view;
        foreach (var part in view.dragableUpgrades.ToArray())
            if (part != null) MethodCalls.TryCall(part, "Start");
        Keeper().SetupCarComponents(view.Entity, false, true);
        Tweening.DelayedCall(KeptCarFreezeDelay, () => FreezeWheelsOnceStill(0), unscaled: true);
        if (Sponge.instance != null) Sponge.instance.resetTexture = true;
        HangPainter(view);
        HandTexture();
    }

    void SetupNewCar()
    {
        var keeper = Keeper();
        string key = string.IsNullOrEmpty(keeper.currentCarKey) ? DefaultCarKey() : keeper.currentCarKey!;
        var template = ResourcesManager.GetCarPrefab(key);
        if (template == null) return; // the loader has said which car is missing; the garage stands empty
        var heroTemplate = ResourcesManager.GetHeroPrefab();

        var car = CopyWithoutDriving(template);
        if (car.GetComponent<CarView>() is not { } view)
        {
            Log.Error($"The car template {key} has no car view; the garage stands empty");
            EngineObject.Destroy(car);
            return;
        }
        var seat = car.Transform.Find("Hero");
        if (heroTemplate != null && seat != null)
        {
            var hero = Spawn.Copy(heroTemplate, seat);
            hero.Transform.LocalPosition = Vector3.Zero;
            if (car.GetComponent<CarWheel>() is { } wheel) wheel.heroAnimation = hero.GetComponent<HeroAnimation>();
        }
        _currentCarView = view;
        HangPainter(view);
        view.SetMainTexture();
        if (Sponge.instance != null) Sponge.instance.resetTexture = false;
        HandTexture();
        view.carColliderPoints = car.GetComponent<PolygonCollider>()?.Points;
        view.EnablePhysics();
        view.HoldMass();
        // The garage's load has gone by before its first car is built: the body takes the outline of its
        // picture here, as it does on every later visit, so the car stands on the same springs each time (with
        // the template's outline a digger leant on its nose on the first visit only).
        view.ResetCollider();
        Tweening.DelayedCall(NewCarFreezeDelay, () => FreezeWheelsOnceStill(0), unscaled: true);
        var simulator = car.GetComponent<CarMovementSimulator>() ?? AddSimulator(car);
        simulator.Initialize();
        car.Transform.SetParent(null, true);
        keeper.SetCarInMemory(car);
        keeper.currentCarView = view;
        Entity.Keep(car);
    }

    /// <summary>The car of a garage opened without a chosen car: <see cref="localCarKey"/>, or, in a garage that
    /// has no such car, the garage's first car.</summary>
    string DefaultCarKey()
    {
        string folder = ResourcesManager.CarsFolder + "/" + QualitySetter.quality + "/" + Singleton<UserPreferences>.Instance.GarageName;
        if (Resources.Load<Entity>(folder + "/" + localCarKey) != null) return localCarKey;
        var first = Resources.LoadAll<Entity>(folder).FirstOrDefault();
        return first?.Name ?? localCarKey;
    }

    /// <summary>A copy of the car template with its driving controller and its showcase simulator off from
    /// its first moment. The template itself is left as it was: the copy is made under a switched-off holder,
    /// changed there, and then set free.</summary>
    static Entity CopyWithoutDriving(Entity template)
    {
        var holder = new Entity("Car holder");
        holder.SetActive(false);
        var car = Spawn.Copy(template, holder.Transform);
        car.Name = template.Name;
        car.SetActive(true);
        if (car.GetComponent<CarWheel>() is { } wheel) wheel.Enabled = false;
        if (car.GetComponent<CarMovementSimulator>() is { } simulator) simulator.Enabled = false;
        var t = template.Transform;
        car.Transform.SetParent(null, false);
        car.Transform.LocalPosition = t.LocalPosition;
        car.Transform.LocalRotation = t.LocalRotation;
        EngineObject.Destroy(holder);
        return car;
    }

    /// <summary>A car without its own simulator rocks by a torque in proportion to its weight.</summary>
    static CarMovementSimulator AddSimulator(Entity car)
    {
        var simulator = car.AddComponent<CarMovementSimulator>();
        float mass = car.GetComponent<Body>()?.Mass ?? 1;
        simulator.garageForwardTorque = (int)MathF.Round(GarageTorquePerMass * mass);
        simulator.garageBackTorque = -simulator.garageForwardTorque;
        simulator.Enabled = false;
        return simulator;
    }

    /// <summary>The lean of a drive, per unit of the car's mass.</summary>
    const float GarageTorquePerMass = 6f;

    static CarManager Keeper() => CarManager.instance ?? new Entity("CarManager").AddComponent<CarManager>();

    /// <summary>The painter's quad under the car, over its body picture.</summary>
    void HangPainter(CarView view)
    {
        if (paintCarMesh == null) return;
        paintCarMesh.SetParent(view.Transform, false);
    }

    /// <summary>The car's paintable texture to the painter, its quad fitted over the body picture.</summary>
    void HandTexture()
    {
        var texture = CarView.mainTexture;
        if (texture == null || PaintDepartment.instance == null) return;
        PaintDepartment.instance.SetPaintTexture(texture);
        FitQuad();
    }

    /// <summary>Scales the painter's quad (100 texture pixels a unit) to the drawn size of the body picture.</summary>
    void FitQuad()
    {
        var view = CurrentCarView;
        var texture = CarView.mainTexture;
        if (paintCarMesh == null || view == null || texture == null) return;
        float width = view.GetComponent<SpriteView>()?.Sprite?.Size.X ?? 0;
        if (width <= 0) return;
        float scale = width / (texture.Width / Painting.Pigmo.PixelsPerUnit);
        paintCarMesh.LocalPosition = new Vector3(0, 0, -0.01f);
        paintCarMesh.LocalRotation = Quaternion.Identity;
        paintCarMesh.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>Shows or hides the painting surface (pop-ups hide it); nothing without one.</summary>
    public void TogglePigmo(bool toggle)
    {
        if (pigmoPrefab != null) pigmoPrefab.SetActive(toggle);
    }

    /// <summary>Puts the car away just before the map loads.</summary>
    public void SaveCurrentCar()
    {
        var view = CarView.instance;
        if (view != null) view.Entity.SetActive(false);
    }
}
