/*
 * Drives small hand-built menu scenes in a headless host and checks them frame by frame: paging a
 * looping list, handing out pooled cars, moving a garage gate, animating the driver and cheering a
 * tilted car. Helpers assemble the list and the garage, mostly with the root switched off until
 * its references are set, then step a frame so the components settle. Tests call a component
 * directly, advance the host by a counted number of frames, at 60 to the second, and read back
 * positions, callbacks or recorded sounds. Reading the recording empties it, so each check covers
 * only what started since the last one.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Menus;

/// <summary>The parts of the outdoor menu on their own: the paging of a list, the pool of cars, the garage's gate
/// and the driver at its door.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarListPartsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees entities or
    /// sounds of another. The fixed seed keeps random choices repeatable.
    /// </summary>
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 5 });

    public void Dispose()
    {
        // The run's objects go first, while the host they live in still exists.
        RunObjects.DestroyAll();
        host.Dispose();
    }

    /// <summary>A list of <paramref name="pages"/> pages 1100 wide in a canvas of its own.</summary>
    CustomInfinityScrollSnap List(int pages, bool endless = true)
    {
        var root = new Entity("List");
        // The root stays off while it is wired, so the scroll view, the animator and the snap
        // first become active with Content and carsListRect already set.
        root.SetActive(false);
        root.AddComponent<UiRect>().SizeDelta = new Vector2(1100, 300);
        root.AddComponent<Canvas>();
        var content = new Entity("Content");
        content.Transform.SetParent(root.Transform, false);
        var contentRect = content.AddComponent<UiRect>();
        var scroll = root.AddComponent<ScrollView>();
        scroll.Content = contentRect;
        scroll.Vertical = false;
        root.AddComponent<LoopingList>();
        root.AddComponent<CarsListAnimator>().carsListRect = scroll;
        var snap = root.AddComponent<CustomInfinityScrollSnap>();
        root.SetActive(true);
        for (int i = 0; i < pages; i++)
        {
            var page = new Entity("Page " + i);
            page.AddComponent<UiRect>();
            // Pages go in through the snap, after it is active and before InitScroll, which needs
            // the full set to lay out the ring.
            snap.AddChild(page);
        }
        // The 1 is the opening page counted from zero, so the list starts on its second page;
        // tests that scroll rely on this.
        snap.InitScroll(1, endless);
        host.Step();
        return snap;
    }

    /// <summary>
    /// The remainder operator in C# keeps the sign: -6 % 5 is -1, which needs 5 added to give 4.
    /// The row of -5 guards the other edge, where the answer must be 0 and not 5.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(-1, 5, 4)]
    [InlineData(-5, 5, 0)]
    [InlineData(-6, 5, 4)]
    [InlineData(12, 5, 2)]
    public void A_page_beyond_the_ends_is_taken_into_the_list(int page, int pages, int relative)
    {
        var snap = List(pages);
        Assert.Equal(relative, snap.GetRelativePage(page));
    }

    [Fact]
    public void A_list_of_one_car_has_nothing_to_page_and_stays_put()
    {
        // The helper asks for an endless list, yet with a single page the endless scroll must stay
        // off.
        var snap = List(1);
        int completed = 0;
        snap.OnCompleteScroll += _ => completed++;
        snap.ShowItems(2, 0);
        snap.MoveScroll(0.5f, null);
        host.Step(150);
        Assert.False(snap.CanPage);
        Assert.False(snap.InfiniteScrollActive);
        Assert.Equal(0, snap.CurrentIdOfObject);
        // With one page there is no distance between pages, and a zero divided by zero would turn
        // up here as NaN.
        Assert.False(float.IsNaN(snap._scrollRect!.Content!.AnchoredPosition.X));
        Assert.Equal(1, completed); // the scroll of one page completes where it stands
    }

    [Fact]
    public void A_scripted_scroll_past_the_first_page_shows_the_last_car_and_the_pages_wrap_round()
    {
        var snap = List(10);
        Assert.True(snap.InfiniteScrollActive);
        // From page 1 to page -1, one before the first; in a ring of ten that is page 9.
        snap.ShowItems(1, -1);
        host.Step(130);
        Assert.Equal(9, snap.CurrentIdOfObject);
        // The last page has come round to the left of the first, under the middle of the view.
        var pages = snap._screensContainer!.Transform.Children.Select(c => c.Entity.GetComponent<UiRect>()!).ToList();
        float contentX = snap._screensContainer.AnchoredPosition.X;
        Assert.Equal(-snap._childSize, pages[9].AnchoredPosition.X);
        // The content has moved right by one page and page 9 stands one page to the left of the
        // first, so the two cancel out and the page is in the middle. Precision 0 compares whole
        // units, since the scroll may end a fraction off.
        Assert.Equal(snap._childSize, contentX, 0);
    }

    /// <summary>The list opens on its second page; a scripted way to a car ends with that car in the middle,
    /// whichever page it is on, and only then is the car opened.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Going_to_a_car_from_the_opening_page_ends_on_that_car(int target)
    {
        var snap = List(5);
        // No page has the index -1, so a callback that never runs fails the last check. Target 1
        // is the page the list already stands on, and the callback must still come there.
        int openedOn = -1;
        snap.GoThroughItems(target, () => openedOn = snap.GetRelativePage());
        host.Step(150);
        Assert.Equal(target, snap.GetRelativePage());
        Assert.Equal(target, snap.CurrentIdOfObject);
        Assert.Equal(target, openedOn);
    }

    /// <summary>A jump of the list's content by more than 1000 units in one frame is undone, wherever it jumped
    /// from, the very middle (x 0) included.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-300f)]
    public void A_sudden_jump_of_the_list_is_put_back(float from)
    {
        // Of the two starting places, 0 is also the default of a float: a guard that took it for
        // "nothing recorded yet" would let that jump through.
        var snap = List(5);
        var rect = snap._screensContainer!;
        var content = rect.Transform;
        // Where the content stands in the world when its world x is the given one.
        float offset = content.Position.X - rect.AnchoredPosition.X;
        // There by small moves, as a swipe goes.
        while (MathF.Abs(content.Position.X - from) > 0.01f)
        {
            // Each move is at most 400, well under the 1000 that counts as a jump, and two frames
            // follow so the new place is taken as the good one. A distance of 1100 goes as 400,
            // 400 and 300.
            float step = Math.Clamp(from - content.Position.X, -400, 400);
            rect.AnchoredPosition = rect.AnchoredPosition with { X = content.Position.X + step - offset };
            host.Step(2);
        }
        Assert.Equal(from, content.Position.X, 0.01f);
        // Adding 1500 in a single assignment is over the limit, so the content must return to the
        // place it had before.
        rect.AnchoredPosition = rect.AnchoredPosition with { X = from - offset + 1500 };
        host.Step(2);
        Assert.Equal(from, content.Position.X, 0.01f);
    }

    [Fact]
    public void The_looping_list_puts_a_page_on_the_turn_nearest_the_middle_of_the_view()
    {
        // Four pages of 100 make a turn of 400, and a page may stand at its own x plus any
        // multiple of that. The last row shows it: 100 + 3 × 400 = 1300 is 50 away from 1350,
        // while two turns give 900, which is 450 away.
        Assert.Equal(0, LoopingList.TurnFor(0, 100, 50, 4));
        Assert.Equal(-1, LoopingList.TurnFor(300, 100, -50, 4));  // the last page before the first
        Assert.Equal(1, LoopingList.TurnFor(0, 100, 450, 4));     // the first page after the last
        Assert.Equal(3, LoopingList.TurnFor(100, 100, 1350, 4));
    }

    [Fact]
    public void The_pool_hands_out_its_cars_in_order_parked_off_and_held_in_x()
    {
        var poolEntity = new Entity("Pool");
        poolEntity.SetActive(false);
        var cars = Enumerable.Range(1, 3).Select(i =>
        {
            var car = new Entity($"0{i}_Car");
            // The body starts kinematic and the simulator disabled, the opposite of what is
            // checked below, so the checks prove that the pool changed them.
            car.AddComponent<Body>().IsKinematic = true;
            car.AddComponent<CarMovementSimulator>().Enabled = false;
            return car;
        }).ToArray();
        var pool = poolEntity.AddComponent<ObjectsPool>();
        // The cars are assigned before the pool is switched on, because it parks them and counts
        // them when it becomes active.
        pool.poolObjects = cars;
        poolEntity.SetActive(true);
        Assert.Equal(3, pool.objectsCount);
        Assert.All(cars, c =>
        {
            Assert.False(c.ActiveSelf);
            Assert.Same(poolEntity.Transform, c.Transform.Parent);
            Assert.False(c.GetComponent<Body>()!.IsKinematic);
            Assert.Equal(BodyFreeze.PositionX, c.GetComponent<Body>()!.Freeze);
            Assert.True(c.GetComponent<CarMovementSimulator>()!.Enabled);
        });
        // Pop takes from the front, switches the car on and detaches it from the pool.
        var first = pool.Pop()!;
        Assert.Same(cars[0], first);
        Assert.True(first.ActiveSelf);
        Assert.Null(first.Transform.Parent);
        Assert.Same(cars[1], pool.Pop());
        Assert.Same(cars[2], pool.Pop());
        // An empty pool answers null instead of throwing, and its count stays at 0.
        Assert.Null(pool.Pop());
        Assert.Equal(0, pool.objectsCount);
    }

    [Theory]
    [InlineData(true, false, 4, 3)]
    [InlineData(true, false, 2, 2)]   // fewer than three cars: none to leave out
    [InlineData(false, false, 4, 4)]  // only a pool of bonus cars loses its third car
    [InlineData(true, true, 4, 4)]    // while the built-in bonus garage is active, the pool keeps its cars
    public void The_flash_car_leaves_only_a_bonus_pool_while_the_built_in_garage_is_off(bool bonus, bool garageActive, int count, int left)
    {
        using var folder = new DataFolderScope();
        Singleton<UserPreferences>.Instance.prefs.Set("bonusGarageIsActive", garageActive);
        var poolEntity = new Entity("Pool");
        poolEntity.SetActive(false);
        var pool = poolEntity.AddComponent<ObjectsPool>();
        pool.isBonusCars = bonus;
        pool.poolObjects = Enumerable.Range(0, count).Select(i => new Entity($"6{i}_Bonus")).ToArray();
        poolEntity.SetActive(true);
        // Kept before the signal, because the pool's array may no longer hold this car afterwards.
        // With two cars there is no third and the membership check is skipped.
        var third = count > 2 ? pool.poolObjects[2] : null;
        Engine.Signals.SignalHub.Get<RemoveFlashCarSignal>().Dispatch();
        Assert.Equal(left, pool.objectsCount);
        if (third != null) Assert.Equal(left < count, !pool.poolObjects.Contains(third));

        // A pool that is switched off no longer hears the signal.
        poolEntity.SetActive(false);
        // In the first row three cars remain, so a pool still listening would drop its new third
        // car and leave two.
        Engine.Signals.SignalHub.Get<RemoveFlashCarSignal>().Dispatch();
        Assert.Equal(left, pool.objectsCount);
    }

    GarageMenuObject Building()
    {
        var root = new Entity("Garage");
        root.SetActive(false);
        var gate = new Entity("Gate");
        gate.Transform.SetParent(root.Transform, false);
        var building = root.AddComponent<GarageMenuObject>();
        building.gate = gate.Transform;
        // A tenth of a second of silence; only the name "gate" matters, as the recording is
        // searched by it.
        building.doorOpeningSound = SoundClip.FromSamples(new float[4410], 44100, 1, "gate");
        root.SetActive(true);
        new Entity("Sounds").AddComponent<SoundsPlayer>();
        host.Step();
        // Empties the recording, so a test sees only the sounds that its own gate calls start.
        host.Runtime.Module<AudioModule>()!.Recording!.TakeStarted();
        return building;
    }

    [Fact]
    public void Closing_the_gate_sounds_at_once_and_opening_waits_half_a_second_then_both_take_half_a_second()
    {
        var building = Building();
        var sounds = host.Runtime.Module<AudioModule>()!.Recording!;
        bool closed = false;
        building.OpenOrCloseGate(false, () => closed = true);
        host.Step();
        Assert.Contains("gate", sounds.TakeStarted());
        // With the frame before, 32 frames or about 0.53 s have passed, just over the half second
        // the closing takes.
        host.Step(31);
        Assert.True(closed);

        bool opened = false;
        building.OpenOrCloseGate(true, () => opened = true);
        // About 0.47 s, so the wait is still running: no sound and no movement yet. Four more
        // frames pass the half second and start the sound; thirty after that end the move at a
        // height of 10.
        host.Step(28);
        Assert.Empty(sounds.TakeStarted());
        Assert.Equal(0, building.gate!.LocalPosition.Y, 3);
        host.Step(4);
        Assert.Contains("gate", sounds.TakeStarted());
        host.Step(30);
        Assert.True(opened);
        Assert.True(building.isOpenGate);
        Assert.Equal(10, building.gate.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_new_gate_call_replaces_the_running_move_and_its_pending_sound()
    {
        var building = Building();
        var sounds = host.Runtime.Module<AudioModule>()!.Recording!;
        building.OpenOrCloseGate(true, null);
        // Still inside the opening's half-second wait, so its sound has been scheduled but not
        // played.
        host.Step(10);
        building.OpenOrCloseGate(false, null);
        // The 80 frames are about 1.3 s, enough for the whole opening to have sounded and finished
        // had it survived the second call.
        host.Step(80);
        Assert.Single(sounds.TakeStarted(), s => s == "gate"); // the closing one only
        Assert.False(building.isOpenGate);
        Assert.Equal(0, building.gate!.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_driver_at_the_door_plays_only_while_idle_and_looks_up_at_once_when_asked_to_wait()
    {
        var hero = new Entity("Driver");
        hero.SetActive(false);
        var animator = hero.AddComponent<StateAnimator>();
        // Only the Idle state carries the Idle tag, and the graph has no transitions, so a state
        // stays until something plays another. That is why the test returns to Idle by hand.
        animator.Graph = AnimationGraph.Parse("""
            { "layers": [ { "defaultState": "Idle", "states": [ { "name": "Idle", "tag": "Idle" }, { "name": "No" },
              { "name": "Laughing" }, { "name": "Jump" }, { "name": "LookUp" }, { "name": "LookUp3" }, { "name": "LookUp4x3" } ] } ] }
            """);
        var tap = hero.AddComponent<HeroTap>();
        hero.SetActive(true);
        host.Step();
        tap.PlayAnimation();
        host.Step();
        Assert.Equal("No", animator.CurrentState(0).Name);
        tap.PlayRandom(); // not idle: nothing
        host.Step();
        Assert.Equal("No", animator.CurrentState(0).Name);

        animator.Play("Idle", 0);
        host.Step();
        tap.SwitchWaiterAnimation(true);
        host.Step();
        // Which of the look-ups comes is left open, so only the start of the name is checked.
        Assert.StartsWith("LookUp", animator.CurrentState(0).Name);
        tap.SwitchWaiterAnimation(false);
        animator.Play("Idle", 0);
        host.Step(60 * 8);
        Assert.Equal("Idle", animator.CurrentState(0).Name); // no look-up once the loop is stopped
    }

    [Theory]
    [InlineData(30f, true)]   // about 23 degrees or more either way cheers
    [InlineData(-30f, true)]
    [InlineData(15f, false)]
    public void A_car_passing_tilted_makes_the_roadside_cheer(float tilt, bool cheers)
    {
        new Entity("Sounds").AddComponent<SoundsPlayer>();
        var joy = new Entity("Joy");
        joy.AddComponent<Sound>().clips = new[]
        {
            SoundClip.FromSamples(new float[441], 44100, 1, "cheer-a"),
            SoundClip.FromSamples(new float[441], 44100, 1, "cheer-b"),
        };
        var trigger = joy.AddComponent<HeroJoySound>();
        var car = new Entity("Car") { Tag = CarLayers.CarTag };
        car.Transform.Angle = tilt;
        car.AddComponent<Body>();
        var collider = car.AddComponent<BoxCollider>();
        // The crate leans by 40 degrees, more than enough to cheer, but has no car tag. It must
        // stay silent, which also makes the single cheer below the car's own.
        var bystander = new Entity("Crate");
        bystander.Transform.Angle = 40;
        var crate = bystander.AddComponent<BoxCollider>();
        host.Step();
        var sounds = host.Runtime.Module<AudioModule>()!.Recording!;
        sounds.TakeStarted();
        // The handler is called directly, so no overlap has to be simulated.
        trigger.OnTriggerEnter(crate);
        trigger.OnTriggerEnter(collider);
        host.Step();
        var started = sounds.TakeStarted().ToList();
        if (cheers) Assert.Single(started, s => s.StartsWith("cheer-", StringComparison.Ordinal));
        else Assert.DoesNotContain(started, s => s.StartsWith("cheer-", StringComparison.Ordinal));
    }
}
