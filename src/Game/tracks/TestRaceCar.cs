using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;

namespace Trekka;

/// <summary>
/// The development track's car maker: when no car is kept (the track was opened straight away, not through a
/// garage and the map), it builds the car of <see cref="carKey"/> from the garage <see cref="garage"/> the way
/// the garage does (its paintable texture, its driver, kept across scene loads by the car keeper), so the race
/// start finds a car to drive. A kept car is left as it is.
/// </summary>
public sealed class TestRaceCar : Behaviour
{
    public string carKey = "01_RedCar";
    public GarageNameEnum garage = GarageNameEnum.Standart2;

    /// <summary>The car this maker built, or none when a kept car was used.</summary>
    public Entity? Built { get; private set; }

    protected override void OnWake()
    {
        var keeper = CarManager.instance ?? new Entity("CarManager").AddComponent<CarManager>();
        if (keeper.CarInMemory != null) return;
        Built = Build(carKey, garage, keeper);
    }

    /// <summary>Builds a car from its key and hands it to the keeper; none (logged) when the key is unknown.</summary>
    public static Entity? Build(string key, GarageNameEnum garage, CarManager keeper)
    {
        var template = Resources.Load<Entity>(ResourcesManager.CarsFolder + "/" + QualitySetter.quality + "/" + garage + "/" + key);
        if (template == null) { Log.Error($"No car template {key} in the garage {garage}"); return null; }
        var car = Spawn.Copy(template);
        car.Name = key;
        var view = car.GetComponent<CarView>();
        if (view == null) { Log.Error($"The car template {key} has no car view"); EngineObject.Destroy(car); return null; }
        view.carKey = key;
        view.carColliderPoints = car.GetComponent<PolygonCollider>()?.Points;
        view.SetMainTexture();
        var heroTemplate = Resources.Load<Entity>(ResourcesManager.HeroFolder + "/" + garage + "/HeroCar");
        var seat = car.Transform.Find("Hero");
        if (heroTemplate != null && seat != null)
        {
            var hero = Spawn.Copy(heroTemplate, seat);
            car.GetComponent<CarWheel>()!.heroAnimation = hero.GetComponent<HeroAnimation>();
        }
        Entity.Keep(car);
        keeper.SetCarInMemory(car);
        keeper.currentCarView = view;
        keeper.currentCarKey = key;
        return car;
    }
}
