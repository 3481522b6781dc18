using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>The outdoor menu played from the real content as a child meets it: the opening roll, the arrows,
/// the car list of the middle garage and the tap on a car.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class OutdoorMenuTests
{
    static readonly string[] Ring = { "Standart2", "Special2", "City", "Monstertrucks", "Zoo", "Christmas", "Halloween", "Bonus" };

    /// <summary>From launch to the outdoor menu through the play button.</summary>
    static GameRun ToOutdoor(GameRun run)
    {
        SwipeScroll.ResetRun();
        run.ToMainMenu();
        run.Tap(GameRun.Named("Play"));
        Assert.True(run.StepUntil("OutDoorHD", 200), "the play button opens the car list");
        return run;
    }

    static SwipeScroll Carousel => SwipeScroll.instance ?? throw new InvalidOperationException("no carousel");

    static GarageNameEnum Centre => Carousel.garages[Carousel.SelectedId].GarageName;

    /// <summary>The car keys of the pages a press reaches now.</summary>
    static List<string> CarPages(GameRun run) =>
        run.Runtime.Service<InputModule>()!.PressTargets()
            .Select(t => OutDoorCars.CarOnPage(t.Entity)?.Name).OfType<string>().ToList();

    static IEnumerable<IReadOnlyDictionary<object, object?>> Events(string name) =>
        VantryAnalytics.Instance!.Queue.Store.GetData().Values
            .OfType<OrderedDictionary<object, object?>>()
            .Where(r => (string?)r[AnalyticsEventRecord.Event] == name)
            .Select(r => (IReadOnlyDictionary<object, object?>)r[AnalyticsEventRecord.Params]!);

    static Vector2 ArrowNext => GameRun.CentreOf(GameRun.Named("Next"));

    [Fact]
    public void The_first_start_rolls_in_once_over_two_garages_to_the_first_one_whose_cars_then_take_presses()
    {
        using var run = ToOutdoor(new GameRun());
        Assert.Equal(GarageNameEnum.None, Singleton<UserPreferences>.Instance.GarageName);
        // The roll starts two garages before the first; the index is always one of the ring's.
        Assert.InRange(SwipeScroll.SelectedIdRaw, 0, 7);
        Assert.False(Carousel.IsReady);
        Assert.True(Singleton<UserPreferences>.Instance.scrolledToStandart1, "the roll is marked at once, so it runs once");

        run.Host.Step(400);
        Assert.True(Carousel.IsReady);
        Assert.Equal(GarageNameEnum.Standart2, Centre);
        var pages = CarPages(run);
        Assert.Single(pages);
        Assert.Contains(pages[0], new[] { "19_GreenJeep", "01_RedCar", "07_RoundyCoupe", "12_CamperVan" });
        // Only the middle garage shows its list, and its gate stands open with the driver at the door.
        Assert.Single(Carousel.garages, g => g.outDoor!.Entity.ActiveSelf);
        var building = Carousel.garages[0].garagePrefab!;
        Assert.True(building.isOpenGate);
        Assert.True(building.hero!.ActiveSelf);
        Assert.All(Carousel.garages.Skip(1), g => Assert.False(g.garagePrefab!.hero!.ActiveSelf));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Eight_right_arrows_go_round_the_ring_and_a_tap_during_a_step_changes_nothing_and_sends_nothing()
    {
        using var run = ToOutdoor(new GameRun());
        run.Host.Step(400);
        var firstCars = Carousel.garages[0].outDoor!.Cars.Select(c => c.Name).ToList();
        int before = Events("tapon_arrow_button_outdoor").Count();

        var seen = new List<GarageNameEnum>();
        for (int i = 0; i < 8; i++)
        {
            run.Tap(ArrowNext);
            if (i == 0)
            {
                // A second tap while the door closes and the step runs is dropped.
                run.Host.Step(10);
                run.Tap(ArrowNext);
            }
            run.Host.Step(150);
            seen.Add(Centre);
        }
        Assert.Equal(Ring.Skip(1).Append("Standart2"), seen.Select(g => g.ToString()));
        var arrows = Events("tapon_arrow_button_outdoor").Skip(before).ToList();
        Assert.Equal(8, arrows.Count);
        Assert.Equal("right", arrows[0]["arrow"]);
        Assert.Equal("Special2", arrows[0]["targetGarage"]);
        Assert.Equal("Standart2", arrows[7]["targetGarage"]);
        // Back at the first garage, its own list shows again with the cars it was built with.
        Assert.Equal(firstCars, Carousel.garages[0].outDoor!.Cars.Select(c => c.Name));
        run.Host.Step(120); // the list's own roll to a car
        Assert.Single(CarPages(run));
        // The visible three stand at −56, 0 and 56; the others wait switched off.
        var visible = Carousel._garagesList.Take(3).Select(b => b.Transform.Position.X).ToArray();
        Assert.Equal(new[] { -56f, 0f, 56f }, visible.Select(x => MathF.Round(x, 3)));
        Assert.All(Carousel._garagesList.Skip(3), b => Assert.False(b.Entity.ActiveSelf));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_second_tap_cannot_cut_a_slide_off_half_way()
    {
        using var run = ToOutdoor(new GameRun());
        run.Host.Step(400);
        run.Tap(ArrowNext);
        // The door takes 0.5 s to close, then the 0.6 s slide runs: a tap just before the slide ends is dropped.
        run.Host.Step(60);
        Assert.True(Carousel._isAnimated);
        run.Tap(ArrowNext);
        run.Host.Step(120);
        Assert.Equal(GarageNameEnum.Special2, Centre);
        Assert.Equal(0, Carousel.garages[1].garagePrefab!.Transform.Position.X, 3);
    }

    [Fact]
    public void A_tap_on_a_car_locks_touches_at_once_reports_the_car_and_opens_its_garage_through_the_loading_screen()
    {
        using var run = ToOutdoor(new GameRun());
        run.Host.Step(400);
        var page = run.Runtime.Service<InputModule>()!.PressTargets().Single(t => OutDoorCars.CarOnPage(t.Entity) != null);
        string key = OutDoorCars.CarOnPage(page.Entity)!.Name;
        var car = OutDoorCars.CarOnPage(page.Entity)!;
        float restY = car.Transform.Position.Y;

        run.Tap(page.TapPoint);
        Assert.False(run.InputOn);
        Assert.Empty(run.Runtime.Service<InputModule>()!.PressTargets());
        Assert.Equal(GarageNameEnum.Standart2, Singleton<UserPreferences>.Instance.GarageName);
        Assert.Equal(key, CarManager.instance!.currentCarKey);
        var tap = Assert.Single(Events("outdoor_taponcar"));
        Assert.Equal(key, tap["key"]);
        Assert.Equal("Standart2", tap["garage"]);
        Assert.Equal("taponcar", Assert.Single(Events("garage_painting_afterplace"))["after_scene"]);
        run.Host.Step(10);
        Assert.True(car.Transform.Position.Y > restY + 0.05f, "the picked car hops");

        // A second tap during the wait does nothing.
        run.Tap(page.TapPoint);
        Assert.Single(Events("outdoor_taponcar"));

        bool loadingInTime = false;
        for (int i = 0; i < 102 && !loadingInTime; i++)
        {
            run.Host.Step();
            loadingInTime = ScenesManager.IsLoadingNow && LoadingScreen.instance != null;
        }
        Assert.True(loadingInTime, "the loading screen comes within 1.7 s");
        Assert.True(run.StepUntil("Garage_Standart2", 200));
        run.Host.Step(30);
        Assert.Equal(key, CarView.instance!.carKey);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_same_seed_gives_the_same_menu_run_after_run()
    {
        string Play()
        {
            using var run = ToOutdoor(new GameRun());
            run.Host.Step(400);
            var shown = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                shown.Add(Centre + ":" + string.Join(",", CarPages(run)));
                run.Tap(ArrowNext);
                run.Host.Step(400);
            }
            return string.Join(" ", shown);
        }
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void A_later_start_opens_at_once_on_a_garage_and_a_picked_garage_comes_back_within_the_run()
    {
        using var run = ToOutdoor(new GameRun());
        run.Host.Step(400);
        run.Tap(ArrowNext);
        run.Host.Step(150);
        Assert.Equal(GarageNameEnum.Special2, Centre);
        Singleton<UserPreferences>.Instance.GarageName = GarageNameEnum.Special2;

        // Back to the main menu and in again: no roll, the same garage in the middle, the gate open at once.
        run.Host.Back();
        Assert.True(run.StepUntil("Start", 200));
        run.Host.Step(30);
        run.Tap(GameRun.Named("Play"));
        Assert.True(run.StepUntil("OutDoorHD", 200));
        run.Host.Step(2);
        Assert.True(Carousel.IsReady);
        Assert.Equal(GarageNameEnum.Special2, Centre);
        Assert.True(Carousel.garages[1].garagePrefab!.isOpenGate);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Five_seconds_after_a_step_the_arrows_pulse_and_the_driver_looks_up_and_an_arrow_tap_stops_them()
    {
        using var run = ToOutdoor(new GameRun());
        run.Host.Step(400);
        var next = GameRun.Named("Next").GetComponent<UiRect>()!;
        var rest = new Vector2(128, 136); // the arrow's own size in the scene
        run.Tap(ArrowNext);
        // The door closes (0.5 s), the slide and the rest take 0.6 s each: the pulse begins 5 s after the rest.
        run.Host.Step(60 * 6);
        Assert.Equal(rest, next.SizeDelta);
        run.Host.Step(60 * 1);
        Assert.NotEqual(rest, next.SizeDelta);
        Assert.True(Carousel.garages[1].garagePrefab!.heroTap!._playAnimation is { IsDone: false });

        run.Tap(ArrowNext);
        run.Host.Step(30);
        Assert.Equal(rest, next.SizeDelta);
        Assert.Null(Carousel.garages[1].garagePrefab!.heroTap!._playAnimation);
    }

    [Theory]
    [InlineData(1, 7, 8, SwipeScroll.DirectionMove.Left, 2)]   // 1 → 0 → 7
    [InlineData(5, 3, 8, SwipeScroll.DirectionMove.Left, 2)]
    [InlineData(0, 3, 8, SwipeScroll.DirectionMove.Right, 3)]
    [InlineData(3, 7, 8, SwipeScroll.DirectionMove.Left, 4)]   // half the ring: the other way round
    [InlineData(6, 7, 8, SwipeScroll.DirectionMove.Right, 1)]
    public void The_bonus_garage_is_reached_the_short_way_round(int from, int bonus, int count, SwipeScroll.DirectionMove direction, int steps)
    {
        Assert.Equal((direction, steps), SwipeScroll.StepsToward(from, bonus, count));
    }

    [Theory]
    [InlineData(2, 7, 8, SwipeScroll.DirectionMove.Left, 3)]   // d = 5 is not below 4: 2 → 1 → 0 → 7
    [InlineData(5, 3, 8, SwipeScroll.DirectionMove.Left, 2)]   // behind: back however far
    [InlineData(0, 3, 8, SwipeScroll.DirectionMove.Right, 3)]
    [InlineData(0, 7, 8, SwipeScroll.DirectionMove.Left, 1)]
    [InlineData(7, 3, 8, SwipeScroll.DirectionMove.Left, 4)]   // behind by more than half the ring: still back
    public void The_server_fed_test_s_bonus_request_counts_its_steps_by_how_far_ahead_the_bonus_garage_lies(int from, int bonus, int count,
        SwipeScroll.DirectionMove direction, int steps) =>
        Assert.Equal((direction, steps), SwipeScroll.BonusRequestSteps(from, bonus, count));

    [Fact]
    public void The_carousel_tells_once_that_it_is_ready_and_a_bonus_request_in_the_middle_of_the_bonus_garage_shows_its_list_again()
    {
        var ready = 0;
        void Count() => ready++;
        using var run = new GameRun();
        // The signal hub is the run's own.
        Engine.Signals.SignalHub.Get<SwipeScrollInitializeSignal>().AddListener(Count);
        try
        {
            ToOutdoor(run);
            Assert.Equal(0, ready);
            run.Host.Step(400);
            Assert.Equal(1, ready);
            Engine.Signals.SignalHub.Get<SelectBonusGarageSignal>().Dispatch();
            run.Host.Step(150);
            Assert.Equal(GarageNameEnum.Bonus, Centre);
            var record = new BonusDataContainer { ContainerKey = "RaceCar" };
            Engine.Signals.SignalHub.Get<SelectCarSignal>().Dispatch(record);
            Assert.True(Carousel._needOpenOnABTest);
            Assert.Same(record, Carousel._currentCarData);
            var list = Carousel.garages[Carousel.bonusId].outDoor!;
            Engine.Signals.SignalHub.Get<SelectBonusGarageSignal>().Dispatch();
            Assert.Equal(GarageNameEnum.Bonus, Centre);
            Assert.True(list.Entity.ActiveSelf);
            Assert.Equal(1, ready);
        }
        finally { Engine.Signals.SignalHub.Get<SwipeScrollInitializeSignal>().RemoveListener(Count); }
    }

    [Theory]
    [InlineData(-2, 8, 6)]
    [InlineData(-9, 8, 7)]
    [InlineData(8, 8, 0)]
    [InlineData(3, 8, 3)]
    public void Indices_are_taken_around_the_ring(int value, int count, int wrapped) =>
        Assert.Equal(wrapped, SwipeScroll.Wrap(value, count));

    [Theory]
    [InlineData(9, 10, 1, -1)]  // the last of ten: from page 1 back over page 0 to the last car
    [InlineData(8, 10, 10, 8)]
    [InlineData(2, 3, 4, 2)]    // three cars: from stays past the end
    [InlineData(3, 4, 1, -1)]
    [InlineData(0, 1, 2, 0)]
    public void The_start_scroll_leaves_from_two_pages_on(int to, int count, int from, int arrive) =>
        Assert.Equal((from, arrive), OutDoorCars.StartScrollPages(to, count));
}
