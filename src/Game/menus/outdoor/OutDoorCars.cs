using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The car list in front of the middle garage: it takes the garage's showcase cars from its pool, one page
/// each, scrolls by itself to a car chosen at random, and a tap on a car picks it: the garage and the car are
/// stored, the car hops, touches are locked at once, and 1.7 s later the garage opens through the loading screen.
/// One pick per visit.
/// </summary>
public sealed class OutDoorCars : Behaviour
{
    /// <summary>How far in front of its page a car stands, in the page's units.</summary>
    public const float CarDepth = -1;

    public const float SwitchDelay = 1.7f;

    /// <summary>One list page: a button that will carry one car.</summary>
    public Entity? carListItem;
    public Entity? _bowSparks;

    [NotContent] public CustomInfinityScrollSnap? _customInfinityScrollSnap;
    [NotContent] public int _totalCarsCount;
    [NotContent] public bool _isSelected;
    [NotContent] public GarageNameEnum _garageName = GarageNameEnum.None;
    [NotContent] public List<Entity>? _cars;
    [NotContent] public Entity? _carSelected;

    Routine? _show, _startScroll;

    protected override void OnWake() => _customInfinityScrollSnap = GetComponent<CustomInfinityScrollSnap>();

    protected override void OnDisabled() => _bowSparks?.SetActive(false);

    /// <summary>The cars in list order (none before the first show).</summary>
    public IReadOnlyList<Entity> Cars => _cars ?? (IReadOnlyList<Entity>)Array.Empty<Entity>();

    public void ShowCars(ObjectsPool? carsPool, GarageNameEnum garageName)
    {
        if (_show != null) StopRoutine(_show);
        _show = StartRoutine(Show(carsPool, garageName));
    }

    IEnumerator Show(ObjectsPool? carsPool, GarageNameEnum garageName)
    {
        while (Singleton<UserPreferences>.Existing == null) yield return Wait.NextFrame;
        AppFilesManager.instance?.DeleteSavedCars();
        CreateCarList(carsPool, garageName);
        if (_startScroll != null) StopRoutine(_startScroll);
        _startScroll = StartRoutine(AnimateScrollOnStart(0.5f));
    }

    /// <summary>Builds a page for every car still waiting in the pool, in queue order.</summary>
    public void CreateCarList(ObjectsPool? carsPool, GarageNameEnum garageName)
    {
        int n = carsPool != null ? carsPool.objectsCount : 0;
        _cars ??= new List<Entity>();
        if (n == 0 || carsPool == null) return;
        _totalCarsCount = n;
        for (int i = 0; i < n; i++)
        {
            var car = carsPool.Pop();
            if (car == null) break;
            _cars.Add(car);
            if (!car.Name.Contains('_')) Log.Error("Invalid car name!");
            InstantiateCarListItem(car, garageName, carsPool.isBonusCars);
        }
        GetComponent<CarsListAnimator>()?.Initialize();
        _customInfinityScrollSnap?.InitScroll(1, !carsPool.isBonusCars);
    }

    /// <summary>Makes the page of one car and puts the car on it.</summary>
    public Entity? InstantiateCarListItem(Entity car, GarageNameEnum garageName, bool isBonusCar)
    {
        if (carListItem == null) return null;
        var page = Spawn.Copy(carListItem);
        page.Name = "Page " + car.Name;
        _customInfinityScrollSnap?.AddChild(page);
        page.SetActive(true);
        var view = car.GetComponent<CarView>();
        if (!isBonusCar) view?.ChangeEnableAnimator(false);
        view?.ChangeParticleEnable(false, true);
        // The car keeps its own size on the page, whatever the page's scale.
        car.Transform.SetParent(page.Transform, true);
        car.Transform.LocalPosition = new Vector3(view?.anchorX ?? 0, view?.anchorY ?? 0, CarDepth);
        var button = page.GetComponent<UiButton>();
        button?.Clicked.AddListener(() => OnTapCar(car, garageName, isBonusCar));
        view?.EnablePhysics();
        car.GetComponent<CarMovementSimulator>()?.Initialize();
        return page;
    }

    /// <summary>The car that a list page carries, if it is one.</summary>
    public static Entity? CarOnPage(Entity page)
    {
        if (page.GetComponentInParent<CustomInfinityScrollSnap>() == null || page.GetComponent<UiButton>() == null) return null;
        foreach (var child in page.Transform.Children)
            if (child.Entity.GetComponent<CarView>() != null) return child.Entity;
        return null;
    }

    void OnTapCar(Entity car, GarageNameEnum garageName, bool isBonusCar)
    {
        if (_isSelected) return;
        _carSelected = car;
        _garageName = garageName;
        SelectCar(!isBonusCar);
    }

    /// <summary>The pick: stores the garage and the car, hops the car, reports it, and opens the garage.</summary>
    void SelectCar(bool withEvents)
    {
        var car = _carSelected;
        if (car == null) return;
        _isSelected = true;
        var prefs = Singleton<UserPreferences>.Instance;
        prefs.GarageName = _garageName;
        GetComponent<Sound>()?.PlaySound();
        // The keeper of the player's car lives across scenes; the first pick of a run makes it.
        var keeper = CarManager.instance ?? new Entity("CarManager").AddComponent<CarManager>();
        keeper.currentCarKey = car.Name;
        car.GetComponent<CarMovementSimulator>()?.SimulateSelection();
        var analytics = Singleton<AnalyticsManager>.Instance;
        if (withEvents)
            analytics.SendEventAppMetrica("outdoor_taponcar", new Dictionary<string, object?>
            {
                ["key"] = car.Name,
                ["garage"] = _garageName.ToString(),
            });
        prefs.tut_Outdoor_taponopenedcar = true;
        analytics.SendEvent_GaragePaintingAfterPlace("taponcar");
        ScenesManager.instance?.SwitchScene("Garage_" + prefs.GarageName, SwitchDelay);
        // No touch works from now until the garage has loaded.
        LockTouches.Lock();
        SwipeScroll.instance?.DelayToPlayButtonsAnimation(false);
    }

    /// <summary>After a short wait, scrolls to a car chosen at random; the list's sound follows.</summary>
    IEnumerator AnimateScrollOnStart(float delay)
    {
        yield return Wait.Seconds(delay);
        var (from, to) = StartScrollPages(Rng.Range(0, Math.Max(1, _totalCarsCount)), _totalCarsCount);
        _customInfinityScrollSnap?.ShowItems(from, to);
        yield return Wait.Seconds(0.4f);
        GetComponent<Sound>()?.PlaySound();
    }

    /// <summary>Where the start scroll leaves from and arrives for a chosen car: from two pages further on;
    /// for the last of four or more cars, from page 1 back over page 0 to page −1 (the last car).</summary>
    public static (int From, int To) StartScrollPages(int to, int count)
    {
        int from = to + 2;
        if (from > count && count >= 4) return (1, -1);
        return (from, to);
    }
}
