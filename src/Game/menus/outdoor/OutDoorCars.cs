using System.Collections;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Signals;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// The car list in front of the middle garage: it takes the garage's showcase cars from its pool, one page
/// each, scrolls by itself to a car chosen at random, and a tap on a car picks it: the garage and the car are
/// stored, the car hops, touches are locked at once, and 1.7 s later the garage opens through the loading screen.
/// One pick per visit. In the bonus garage a car with a task carries its gift bow and sparks, and a tap on it
/// asks the car first (<see cref="AbTestBonusCar.OnOpenCar"/>): a car still to be earned opens its task rather
/// than the garage. The bonus garage can also ask the list to scroll to an earned car and open it.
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
    /// <summary>The bonus-garage test that made itself known, if it runs.</summary>
    [NotContent] public ABTestTask? _taskTest;

    Routine? _show, _startScroll;

    protected override void OnWake()
    {
        _customInfinityScrollSnap = GetComponent<CustomInfinityScrollSnap>();
        SignalHub.Get<SetTaskABTestSignal>().AddListener(SetTaskTest);
        SignalHub.Get<GetTaskABTestSignal>().Dispatch();
    }

    protected override void OnDestroyed() => SignalHub.Get<SetTaskABTestSignal>().RemoveListener(SetTaskTest);

    void SetTaskTest(ABTestTask test)
    {
        _taskTest = test;
        SignalHub.Get<SetTaskABTestSignal>().RemoveListener(SetTaskTest);
    }

    protected override void OnDisabled() => _bowSparks?.SetActive(false);

    /// <summary>The cars in list order (none before the first show).</summary>
    public IReadOnlyList<Entity> Cars => _cars ?? (IReadOnlyList<Entity>)Array.Empty<Entity>();

    public void ShowCars(ObjectsPool? carsPool, GarageNameEnum garageName) => ShowCars(carsPool, garageName, null, false);

    /// <summary>Shows the garage's cars; with <paramref name="isNeedOpenABTest"/> the start scroll goes to the
    /// bonus car of <paramref name="carData"/> and opens it.</summary>
    public void ShowCars(ObjectsPool? carsPool, GarageNameEnum garageName, BonusDataContainer? carData, bool isNeedOpenABTest)
    {
        if (_show != null) StopRoutine(_show);
        _show = StartRoutine(Show(carsPool, garageName, carData, isNeedOpenABTest));
    }

    IEnumerator Show(ObjectsPool? carsPool, GarageNameEnum garageName, BonusDataContainer? carData, bool isNeedOpenABTest)
    {
        while (Singleton<UserPreferences>.Existing == null) yield return Wait.NextFrame;
        AppFilesManager.instance?.DeleteSavedCars();
        CreateCarList(carsPool, garageName);
        // The list shows first where its start scroll leaves from, so the scroll glides on from the first frame
        // rather than the list standing on one car and then jumping to another.
        (int From, int To)? start = null;
        if (!isNeedOpenABTest || carData == null)
        {
            start = StartScrollPages(Rng.Range(0, Math.Max(1, _totalCarsCount)), _totalCarsCount);
            _customInfinityScrollSnap?.StandAt(start.Value.From);
        }
        if (_startScroll != null) StopRoutine(_startScroll);
        _startScroll = StartRoutine(AnimateScrollOnStart(0.5f, carData, isNeedOpenABTest, start));
    }

    /// <summary>A car's name without its number and underscore: the key of a bonus car's record.</summary>
    public static string GetCarName(string nameWithNumbers) => AbTestBonusCar.GetCarName(nameWithNumbers);

    /// <summary>A list of bonus cars is endless only while more than three of its cars are still to be earned.</summary>
    public static bool IsEndless(ObjectsPool pool) =>
        !pool.isBonusCars || (BonusCars.Instance != null && BonusCars.Instance.countOfHasNotAppsInFifthSession > 3);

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
        _customInfinityScrollSnap?.InitScroll(1, IsEndless(carsPool));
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
        // A bonus car learns its page and sets its bow and sparks up; every car of the list stays open.
        if (isBonusCar && car.GetComponent<AbTestBonusCar>() is { } bonusCar)
        {
            bonusCar.idCar = (_cars?.Count ?? 1) - 1;
            GiveRecord(bonusCar);
            bonusCar.OnInstantiate(_customInfinityScrollSnap, out _);
        }
        return page;
    }

    /// <summary>A car of the server-fed garage gets its record from the running test.</summary>
    void GiveRecord(AbTestBonusCar bonusCar)
    {
        if (bonusCar.IsTaskABTestActive && bonusCar.CurrentCarData == null && _taskTest != null)
            bonusCar.CurrentCarData = _taskTest.GetDataContainer(bonusCar.Key);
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
        var bonusCar = isBonusCar ? car.GetComponent<AbTestBonusCar>() : null;
        if (bonusCar != null && bonusCar.IsSetUp)
        {
            // A car with a task decides: it may open its task, or its bow, in place of the garage.
            GiveRecord(bonusCar);
            bonusCar.OnOpenCar(out bool canOpen);
            if (!canOpen)
            {
                car.GetComponent<CarMovementSimulator>()?.SimulateSelection();
                return;
            }
            _carSelected = car;
            _garageName = garageName;
            SelectCar(false);
            return;
        }
        _carSelected = car;
        _garageName = garageName;
        SelectCar(bonusCar == null || !isBonusCar);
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

    /// <summary>After a short wait, scrolls to the car chosen at random when the list was built (from where the
    /// list stands), or to the bonus car to open; the list's sound follows.</summary>
    IEnumerator AnimateScrollOnStart(float delay, BonusDataContainer? carData, bool isNeedOpenABTest, (int From, int To)? start)
    {
        yield return Wait.Seconds(delay);
        if (isNeedOpenABTest && carData != null) OpenABTestCar(carData);
        else
        {
            var (from, to) = start ?? StartScrollPages(Rng.Range(0, Math.Max(1, _totalCarsCount)), _totalCarsCount);
            _customInfinityScrollSnap?.ShowItems(from, to);
        }
        yield return Wait.Seconds(0.4f);
        GetComponent<Sound>()?.PlaySound();
    }

    /// <summary>Scrolls to the first car whose key is the record's and opens it there (page 0, and nothing
    /// opened, when no car carries the key).</summary>
    public void OpenABTestCar(BonusDataContainer carData)
    {
        AbTestBonusCar? found = null;
        int target = 0;
        foreach (var car in Cars)
        {
            if (GetCarName(car.Name) != carData.ContainerKey) continue;
            found = car.GetComponent<AbTestBonusCar>();
            if (found == null) continue;
            found.CurrentCarData = carData;
            target = found.idCar;
            break;
        }
        var snap = _customInfinityScrollSnap;
        void Open()
        {
            if (found != null && !found.IsDestroyed) found.OnOpenCar(out _);
        }
        if (snap == null || !snap.CanPage || target == snap.CurrentIdOfObject)
        {
            Open();
            return;
        }
        snap._currentPage = target;
        snap.CurrentIdOfObject = target;
        snap.MoveScroll(snap._step * target, Open);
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
