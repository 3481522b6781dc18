using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Signals;
using Trekka.Engine.Tweens;

namespace Trekka;

/// <summary>
/// The outdoor menu's carousel of garage buildings: one in the middle with its gate open, its driver at the door
/// and its car list in front, one on each side. The arrows move it one garage left or right (a ring: past the
/// last garage comes the first), the sky takes the middle garage's colours, and after a while without a touch
/// the arrows and the driver ask to be played with. On the very first start it rolls in over two garages.
/// </summary>
public sealed class SwipeScroll : Behaviour
{
    /// <summary>Which way a step goes: <see cref="Right"/> brings the next garage in from the right.</summary>
    public enum DirectionMove
    {
        Right = 0,
        Left = 1,
    }

    /// <summary>One garage of the ring: its name, its building, its showcase cars and its car list.</summary>
    public sealed class GarageItem
    {
        public GarageNameEnum GarageName = GarageNameEnum.None;
        public GarageMenuObject? garagePrefab;
        public ObjectsPool? carsPool;
        public OutDoorCars? outDoor;
    }

    public const float IdleSeconds = 5;

    static int selectedId;

    /// <summary>The garage in the middle, kept from one visit of the menu to the next within a run.</summary>
    public static int SelectedIdRaw => selectedId;

    public float scrollSpeed = 0.6f;
    public float startScrollShiftTime = 2;
    public SkyView? sky;
    public List<GarageItem> garages = new();
    public ButtonAnimation[] buttons = Array.Empty<ButtonAnimation>();
    public int bonusId = 7;
    public float _offsetBlockSet = 56;

    [NotContent] public bool _isAnimated;
    [NotContent] public readonly List<GarageMenuObject> _garagesList = new();
    [NotContent] public Tween? _delay;
    [NotContent] public bool _isInitGaragesPosition;
    public bool canShowHero = true;

    /// <summary>The next car list shown opens <see cref="_currentCarData"/>'s car.</summary>
    [NotContent] public bool _needOpenOnABTest;
    /// <summary>The bonus car record that the next car list opens.</summary>
    [NotContent] public BonusDataContainer? _currentCarData;

    static SwipeScroll? _instance;

    /// <summary>The carousel of the menu on screen; none elsewhere.</summary>
    public static SwipeScroll? instance
    {
        get => _instance is { IsDestroyed: false } s ? s : null;
        private set => _instance = value;
    }

    /// <summary>True once the carousel has opened on its garage and takes arrows.</summary>
    [NotContent] public bool IsReady { get; private set; }

    public int SelectedId
    {
        get => selectedId;
        set => selectedId = Wrap(value, garages.Count);
    }

    /// <summary>An index taken around a ring of <paramref name="count"/>.</summary>
    public static int Wrap(int value, int count) => count <= 0 ? 0 : ((value % count) + count) % count;

    /// <summary>Forgets the garage of the run (a new run starts at the first one).</summary>
    internal static void ResetRun() => selectedId = 0;

    GarageItem Centre => garages[selectedId];

    protected override void OnEnabled()
    {
        SignalHub.Get<SelectCarSignal>().AddListener(OnSelectCar);
        SignalHub.Get<SelectBonusGarageSignal>().AddListener(ScrollToBonusGarageABTest);
        SignalHub.Get<ChangeBonusGarageActiveStatusSignal>().AddListener(OnChangeBonusGarageActiveStatus);
    }

    protected override void OnDisabled() => StopHearing();

    void StopHearing()
    {
        SignalHub.Get<SelectCarSignal>().RemoveListener(OnSelectCar);
        SignalHub.Get<SelectBonusGarageSignal>().RemoveListener(ScrollToBonusGarageABTest);
        SignalHub.Get<ChangeBonusGarageActiveStatusSignal>().RemoveListener(OnChangeBonusGarageActiveStatus);
    }

    /// <summary>The server-fed bonus test earned a car: the next car list opens it.</summary>
    void OnSelectCar(BonusDataContainer? record)
    {
        _currentCarData = record;
        _needOpenOnABTest = true;
    }

    /// <summary>The server-fed test's count of cars on offer changes nothing here.</summary>
    void OnChangeBonusGarageActiveStatus(bool active) { }

    /// <summary>The carousel has opened on its garage and takes arrows; the bonus test hears of it once a start.</summary>
    void Ready()
    {
        IsReady = true;
        SignalHub.Get<SwipeScrollInitializeSignal>().Dispatch();
    }

    /// <summary>Whether the built-in bonus garage asks to open the carousel on the first garage.</summary>
    static bool OpensForBonus()
    {
        var bonus = BonusCars.Instance;
        if (bonus == null) return false;
        return bonus.canScrollAfterCheck
            || (bonus.bonusGarageIsActive && !bonus.isShowedGarageInFifthSession
                && Singleton<UserPreferences>.Instance.Session > 1 && !bonus.isSeeBonusGarage);
    }

    protected override void OnStart()
    {
        instance = this;
        if (garages.Count < 3)
        {
            Log.Error($"SwipeScroll: the carousel needs at least three garages, it has {garages.Count}");
            return;
        }
        if (bonusId < 0 || bonusId >= garages.Count || garages[bonusId].GarageName != GarageNameEnum.Bonus)
            Log.Error($"SwipeScroll: the garage at the bonus index {bonusId} is not the bonus garage");
        SelectedId = selectedId;
        var prefs = Singleton<UserPreferences>.Instance;
        bool picked = prefs.GarageName != GarageNameEnum.None;
        if (!picked)
        {
            // The first start opens two garages before the first one and rolls in to it; a later start opens on
            // a garage chosen at random.
            SelectedId = prefs.scrolledToStandart1 ? Rng.Range(0, garages.Count) : -2;
        }
        if (OpensForBonus()) SelectedId = 0;
        PlaceGarages();
        if (picked || prefs.scrolledToStandart1) FirstTimeGarageOpen();
        else
        {
            Scroll(DirectionMove.Right, 2, startScrollShiftTime, Ready);
            prefs.scrolledToStandart1 = true;
        }
        DelayToPlayButtonsAnimation(true);
    }

    /// <summary>Puts the buildings in display order around the middle garage: the visible three at −56, 0 and
    /// 56, the others switched off and waiting in ring order.</summary>
    void PlaceGarages()
    {
        _garagesList.Clear();
        int n = garages.Count;
        for (int i = 0; i < n; i++)
        {
            var building = garages[Wrap(selectedId - 1 + i, n)].garagePrefab;
            if (building != null) _garagesList.Add(building);
        }
        for (int entry = 0; entry < _garagesList.Count; entry++)
        {
            var building = _garagesList[entry];
            if (entry < 3)
            {
                building.Entity.SetActive(true);
                var p = building.Transform.LocalPosition;
                building.Transform.LocalPosition = new System.Numerics.Vector3(_offsetBlockSet * entry - _offsetBlockSet, p.Y, 0);
                if (building.bg != null) building.bg.SortingOrder = entry - 2;
            }
            else building.Entity.SetActive(false);
        }
        foreach (var building in _garagesList) building.EnableAnimator(false);
        _isInitGaragesPosition = true;
    }

    void FirstTimeGarageOpen()
    {
        var centre = Centre.garagePrefab;
        if (centre != null)
        {
            centre.EnableAnimator(true);
            centre.OpenOrCloseGate(true, null);
            sky?.ColorTo(centre.topColor, centre.bottomColor, 0);
        }
        ShowHero(0);
        ShowCurrentCars();
        Ready();
    }

    /// <summary>An arrow: one garage on (<paramref name="onNext"/>) or back. Ignored while a step runs.</summary>
    public void OnTapButton(bool onNext)
    {
        if (_isAnimated || garages.Count < 3) return;
        DelayToPlayButtonsAnimation(false);
        var direction = onNext ? DirectionMove.Right : DirectionMove.Left;
        var centre = Centre.garagePrefab;
        var target = garages[Wrap(selectedId + (onNext ? 1 : -1), garages.Count)].GarageName;
        if (centre != null && centre.isOpenGate)
        {
            _isAnimated = true;
            centre.OpenOrCloseGate(false, () =>
            {
                TweenTranslate(direction, scrollSpeed);
                DisableAnimatorInGarage();
                // The rest starts with the slide, so that no tap can cut the slide off half-way.
                SetDelay();
            });
        }
        else
        {
            TweenTranslate(direction, scrollSpeed);
            SetDelay();
        }
        var parameters = new Dictionary<string, object?>
        {
            ["arrow"] = onNext ? "right" : "left",
            ["targetGarage"] = target.ToString(),
        };
        Singleton<AnalyticsManager>.Instance.SendEventAppMetrica("tapon_arrow_button_outdoor", parameters);
        Singleton<UserPreferences>.Instance.SendTutorialArrow("tut_tapon_arrow_button_outdoor", parameters);
    }

    /// <summary>Moves the ring by one garage and takes the buildings to their new places.</summary>
    void TweenTranslate(DirectionMove direction, float time) => Step(direction, time, time / 2.5f, Ease.InSine, true);

    /// <summary>One step: the leaving building goes to the back of the waiting line (switched off after
    /// <paramref name="leaveAfter"/>), the newcomer comes in from two places out, and the three visible ones slide
    /// to −56, 0 and 56.</summary>
    void Step(DirectionMove direction, float time, float leaveAfter, Ease ease, bool arrowStep)
    {
        foreach (var building in _garagesList) Tweening.Kill(building.Transform);
        int n = _garagesList.Count;
        GarageMenuObject leaving, coming;
        if (direction == DirectionMove.Right)
        {
            SelectedId = selectedId + 1;
            leaving = _garagesList[0];
            _garagesList.RemoveAt(0);
            _garagesList.Add(leaving);
            coming = _garagesList[2];
            Place(coming, 2 * _offsetBlockSet);
        }
        else
        {
            SelectedId = selectedId - 1;
            leaving = _garagesList[2];
            _garagesList.RemoveAt(2);
            coming = _garagesList[n - 2];
            _garagesList.RemoveAt(n - 2);
            _garagesList.Insert(0, coming);
            _garagesList.Insert(3, leaving);
            Place(coming, -2 * _offsetBlockSet);
        }
        if (leaving.bg != null) leaving.bg.SortingOrder = -3;
        var left = leaving;
        Tweening.DelayedCall(leaveAfter, () =>
        {
            // A building that came back to the front meanwhile stays on.
            if (_garagesList.IndexOf(left) >= 3) left.Entity.SetActive(false);
        }).SetTarget(this);

        if (arrowStep) ShowCurrentCars();
        for (int entry = 0; entry < 3; entry++)
        {
            var building = _garagesList[entry];
            var t = building.Transform;
            float x = _offsetBlockSet * (entry - 1);
            var move = Tweening.To(() => t.Position.X, v => t.Position = t.Position with { X = v }, x, time).SetEase(ease).SetTarget(t);
            if (arrowStep) move.OnComplete(OpenCentre);
            if (building.bg != null) building.bg.SortingOrder = entry - 2;
        }
        var centre = _garagesList[1];
        sky?.ColorTo(centre.topColor, centre.bottomColor, time);
        if (arrowStep) ShowHero(time);
    }

    void Place(GarageMenuObject building, float x)
    {
        building.Entity.SetActive(true);
        var p = building.Transform.LocalPosition;
        building.Transform.LocalPosition = new System.Numerics.Vector3(x, p.Y, 0);
    }

    void OpenCentre()
    {
        var centre = Centre.garagePrefab;
        if (centre == null) return;
        centre.EnableAnimator(true);
        centre.OpenOrCloseGate(true, null);
    }

    /// <summary>The rest after a step: no arrow is taken for one step's time.</summary>
    void SetDelay()
    {
        _isAnimated = true;
        Tweening.DelayedCall(scrollSpeed, () =>
        {
            _isAnimated = false;
            DelayToPlayButtonsAnimation(true);
        }, unscaled: true).SetTarget(this);
    }

    /// <summary>Several steps in a row in <paramref name="time"/> seconds in all; dropped while a step runs.</summary>
    public void Scroll(DirectionMove direction, int ntimes, float time, Action? onComplete)
    {
        if (_isAnimated || ntimes == 0) return;
        _isAnimated = true;
        var centre = Centre.garagePrefab;
        void Run()
        {
            StartRoutine(ScrollRoutine(direction, Math.Abs(ntimes), time, onComplete));
            DisableAnimatorInGarage();
        }
        if (centre != null) centre.OpenOrCloseGate(false, Run);
        else Run();
    }

    IEnumerator ScrollRoutine(DirectionMove direction, int n, float time, Action? onComplete)
    {
        float each = time / n;
        for (int i = 0; i < n; i++)
        {
            Step(direction, each, each / 5, Ease.Linear, false);
            if (i == n - 1)
            {
                ShowHero(time);
                yield return Wait.NextFrame;
            }
            yield return Wait.Seconds(each);
        }
        _isAnimated = false;
        ShowCurrentCars();
        OpenCentre();
        onComplete?.Invoke();
    }

    /// <summary>Only the middle garage's car list is on, and it is shown.</summary>
    void ShowCurrentCars()
    {
        for (int i = 0; i < garages.Count; i++)
            if (i != selectedId) garages[i].outDoor?.Entity.SetActive(false);
        var centre = Centre;
        if (centre.outDoor == null) return;
        centre.outDoor.Entity.SetActive(true);
        // A bonus car earned by the server-fed test is opened by the next list shown, once.
        centre.outDoor.ShowCars(centre.carsPool, centre.GarageName, _currentCarData, _needOpenOnABTest);
        _needOpenOnABTest = false;
    }

    /// <summary>The middle garage's driver stands at once at his door; the others go after <paramref name="time"/>.</summary>
    void ShowHero(float time)
    {
        if (!canShowHero) return;
        for (int i = 0; i < garages.Count; i++)
        {
            var building = garages[i].garagePrefab;
            if (building == null) continue;
            if (i == selectedId) building.SetHeroActive(true, 0);
            else building.SetHeroActive(false, time);
        }
    }

    /// <summary>True restarts the wait after which the arrows pulse and the driver looks up; false stops them.</summary>
    public void DelayToPlayButtonsAnimation(bool isPlay)
    {
        _delay?.Kill();
        _delay = null;
        if (!isPlay)
        {
            foreach (var button in buttons) button?.StopAnimation();
            if (garages.Count > 0) garages[Wrap(selectedId, garages.Count)].garagePrefab?.heroTap?.SwitchWaiterAnimation(false);
            return;
        }
        _delay = Tweening.DelayedCall(IdleSeconds, () =>
        {
            foreach (var button in buttons) button?.ScaleAnimation();
            if (garages.Count > 0) garages[Wrap(selectedId, garages.Count)].garagePrefab?.heroTap?.SwitchWaiterAnimation(true);
        }, unscaled: true).SetTarget(this);
    }

    /// <summary>A second later, the side buildings' animations stop and go back to their first pose.</summary>
    void DisableAnimatorInGarage()
    {
        Tweening.DelayedCall(1, () =>
        {
            if (_garagesList.Count < 3) return;
            _garagesList[0].EnableAnimator(false);
            _garagesList[2].EnableAnimator(false);
        }, unscaled: true).SetTarget(this);
    }

    /// <summary>Rolls the short way round to the bonus garage in 1 s.</summary>
    public void ScrollToBonusGarage()
    {
        if (_isAnimated || garages.Count < 3 || Centre.GarageName == GarageNameEnum.Bonus) return;
        var (direction, steps) = StepsToward(selectedId, bonusId, garages.Count);
        Scroll(direction, steps, 1, null);
    }

    /// <summary>The server-fed bonus test asks for the bonus garage: when it is in the middle its car list shows
    /// again (so that a selected car opens); else, unless the carousel moves, it rolls there in 1 s.</summary>
    public void ScrollToBonusGarageABTest()
    {
        if (garages.Count < 3) return;
        if (Centre.GarageName == GarageNameEnum.Bonus)
        {
            ShowCurrentCars();
            return;
        }
        if (_isAnimated) return;
        var (direction, steps) = BonusRequestSteps(selectedId, bonusId, garages.Count);
        Scroll(direction, steps, 1, null);
    }

    /// <summary>The steps of the bonus request: ahead while the bonus garage lies less than half the ring on,
    /// back the other way round from there, and back however far when it lies behind.</summary>
    public static (DirectionMove Direction, int Steps) BonusRequestSteps(int from, int bonus, int count)
    {
        int d = bonus - from;
        if (d < 0) return (DirectionMove.Left, -d);
        if (d < count * 0.5f) return (DirectionMove.Right, d);
        return (DirectionMove.Left, count - d);
    }

    /// <summary>The direction and number of steps of the short way round from one garage to another.</summary>
    public static (DirectionMove Direction, int Steps) StepsToward(int from, int to, int count)
    {
        int d = to - from;
        if (Math.Abs(d) < count * 0.5f) return (d > 0 ? DirectionMove.Right : DirectionMove.Left, Math.Abs(d));
        return (d > 0 ? DirectionMove.Left : DirectionMove.Right, count - Math.Abs(d));
    }

    /// <summary>Chooses the middle garage at random, without moving the buildings.</summary>
    public void InitGarageSelect() => SelectedId = garages.Count > 0 ? Rng.Range(0, garages.Count) : 0;

    /// <summary>Moves the middle garage one on, unless it is the first.</summary>
    public void CorrectedBonusGarageId()
    {
        if (selectedId != 0) SelectedId = selectedId + 1;
    }

    protected override void OnDestroyed()
    {
        StopHearing();
        _delay?.Kill();
        Tweening.Kill(this);
    }
}
