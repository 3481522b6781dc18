/*
 * Drives the real car over single level objects on the generated city road and checks what each
 * does to it. A test gets a started RaceRun from Ready, sets an object relative to the car with
 * Place, then either steps the host with the finger held or calls the object's trigger methods by
 * hand. Results are read from the object's own state, the car's velocity, the recorded sounds and
 * the errors kept in the run's Faults. The car is reached through the static CarWheel.instance, so
 * Ready has to come before Place, CarBody or CarCollider, and the run must still be alive when
 * they are used.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The stunts and road features of the tracks, met by the real car on the city road.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class RoadFeatureTests
{
    /// <summary>The city laid and the car standing at its start.</summary>
    static RaceRun Ready()
    {
        var run = new RaceRun();
        run.WaitForTrack();
        // Three seconds are 180 steps, in which the car comes to rest on the road; Place measures
        // from the car's position, so a car still dropping would put objects at the wrong height.
        run.Seconds(3);
        return run;
    }

    /// <summary>
    /// Looked up again at each use, as every run builds a new car; it throws when no car is
    /// present.
    /// </summary>
    static Body CarBody => CarWheel.instance!.rb2d!;

    /// <summary>
    /// The body carries more than one kind of collider, so the one on the Cars layer is picked to
    /// hand to trigger methods; First throws if there is none.
    /// </summary>
    static Collider CarCollider => CarBody.AttachedColliders.First(c => c.Entity.Layer == CarLayers.Cars);

    /// <summary>A level object placed on the road just ahead of the car (raised by its own height over the road).</summary>
    static Entity Place(string template, float ahead, float raised = 0.2f)
    {
        var item = Spawn.Copy(Resources.Load<Entity>("Tracks/Level/" + template)!);
        var car = CarBody.Position;
        // The road is taken to lie 0.9 under the body's position. With the default raise of 0.2
        // the object stands 0.7 below the body, and with a raise of 5, as for the loop, 4.1 above
        // it.
        item.Transform.Position = new Vector3(car.X + ahead, car.Y - 0.9f + raised, 0);
        return item;
    }

    /// <summary>Drives with the finger held, stepping until the condition holds (at most the given seconds).</summary>
    static void DriveUntil(RaceRun run, Func<bool> done, float seconds)
    {
        // Running out of time is no failure here, so callers assert the outcome themselves. The
        // condition is asked before each step and not after the last one: 10 seconds allow 600
        // steps, and a condition that holds at once allows none.
        run.Host.Down(1200, 400);
        for (int i = 0; i < seconds * 60 && !done(); i++) run.Host.Step(1);
        run.Host.Up();
    }

    /// <summary>
    /// Clip names in the order of the output's history. An output that does not record gives an
    /// empty list, so a check for zero sounds would pass on it while a check for a certain sound
    /// would fail.
    /// </summary>
    static List<string> Sounds(RaceRun run) =>
        run.Host.Runtime.Module<Trekka.Engine.Audio.AudioModule>()!.Output is Trekka.Engine.Audio.RecordingSoundOutput r ? r.History.Select(c => c.Clip).ToList() : new();

    [Fact]
    public void A_goo_strand_catches_the_front_wheel_halves_the_speed_once_stretches_and_lets_go()
    {
        using var run = Ready();
        var goo = Place("Goo", 6, 0.1f).GetComponent<GooSegment>()!;
        var car = CarWheel.instance!;
        bool held = false, letGo = false;
        int halvings = 0;
        float lastVx = CarBody.Velocity.X;
        DriveUntil(run, () =>
        {
            float vx = CarBody.Velocity.X;
            // A halving is a loss of more than 40 percent within one step: 10 to 5 counts, as 5 is
            // under 6, while 10 to 7 does not. Speeds of 2 or less are left out, where small bumps
            // would look like large losses.
            if (lastVx > 2 && vx < lastVx * 0.6f) halvings++;
            lastVx = vx;
            // Latched, because the strand stops holding the wheel before the drive ends.
            held |= goo.HoldsWheel;
            // Needs an earlier catch, so a strand that is armed simply because nothing has touched
            // it yet cannot end the drive.
            letGo = held && goo.stickTrigger!.IsActive && goo.isUnstickComplete;
            return letGo;
        }, 10);
        Assert.True(held, "the loose end caught the front wheel");
        Assert.Equal(1, halvings);
        Assert.True(letGo, "stretched past 5 it let go and is armed again");
        Assert.Equal(1, goo.ReturnsOwed);
        Assert.Contains("level-goo-snap", Sounds(run));
        // Entering a loop (or the finish, or leaving) puts the band back together and lets the car go.
        car.onCarInLoop?.Invoke();
        // The strand that let go still owed one return; raising the car's loop call must settle it
        // and bring the end point back under the strand.
        Assert.Equal(0, goo.ReturnsOwed);
        Assert.Equal(goo.Transform, goo.EndPoint!.Parent);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_joined_goo_band_catches_the_front_wheel_stretches_behind_the_car_and_tears_twenty_on()
    {
        using var run = Ready();
        // The connector sits on the band's child, not on its root, hence the search through the
        // children.
        var joint = Place("JoinedGoo", 6, 0.1f).GetComponentInChildren<GooConnector>()!;
        var front = joint._SegmentA!;
        var car = CarWheel.instance!;
        bool held = false;
        float heldFrom = 0, maxSpan = 0;
        DriveUntil(run, () =>
        {
            // The place of the catch is kept only for the failure message below.
            if (!held && front.HoldsWheel) { held = true; heldFrom = CarBody.Position.X; }
            // Measured only while the band is whole, so the stretch at the tear itself does not
            // enter the maximum.
            if (!joint.isBreaked) maxSpan = Math.Max(maxSpan, joint.distance);
            return joint.isBreaked;
        }, 15);
        Assert.True(held, "the band's front end caught the front wheel");
        Assert.True(joint.isBreaked, $"the band tore (car at {CarBody.Position.X:0.0}, caught at {heldFrom:0.0}, span {maxSpan:0.0})");
        // The distance is read after a whole step, so it may have run past 20 by what the car
        // covers in that step; the 1.5 of room is that overshoot.
        Assert.InRange(joint.distance, 20f, 21.5f);
        Assert.True(maxSpan > 5, "held at both ends it stretched well past a single strand's let-go");
        // The front end changes its hold to the rear wheel some steps after the tear, so it is not
        // checked at once.
        run.Host.Step(8);
        Assert.Equal(GooStickTrigger.StickToObjects.RearWheel, front.StickToObject);
        // The finish (or a loop, or leaving) puts the whole band back together across the road.
        car.onCarInLoop?.Invoke();
        Assert.False(joint.isBreaked);
        Assert.True(front.IsConnected && joint._SegmentB!.IsConnected);
        Assert.Equal(front.Transform, front.StartPoint!.Parent);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_strand_that_goes_while_it_holds_the_car_leaves_no_call_behind_on_the_kept_car()
    {
        using var run = Ready();
        var car = CarWheel.instance!;
        // A delegate without handlers is null and counts as 0. The number before the catch is kept
        // because other parts may already listen to the car.
        int before = car.onCarInLoop?.GetInvocationList().Length ?? 0;
        var goo = Place("Goo", 6, 0.1f).GetComponent<GooSegment>()!;
        DriveUntil(run, () => goo.HoldsWheel, 6);
        Assert.True(goo.HoldsWheel);
        Assert.True((car.onCarInLoop?.GetInvocationList().Length ?? 0) > before);
        // The strand is destroyed while it still holds the wheel, the case in which its handler
        // could stay on the car. Two steps pass before the handlers are counted.
        EngineObject.Destroy(goo.Entity);
        run.Host.Step(2);
        Assert.Equal(before, car.onCarInLoop?.GetInvocationList().Length ?? 0);
        // Raised once more, so that a handler left by the destroyed strand would run now and show
        // up in the faults.
        car.onCarInLoop?.Invoke();
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_strand_with_both_ends_armed_says_so_and_never_sticks()
    {
        using var run = Ready();
        var template = Resources.Load<Entity>("Tracks/Level/Goo")!;
        var item = Spawn.Copy(template);
        // The copy is off while its second end is armed and it is moved, so it comes on with both
        // ends already armed and in its place ahead of the car.
        item.SetActive(false);
        item.Transform.Find("Anchor")!.Entity.GetComponent<GooStickTrigger>()!._isActive = true;
        // The same height as the other strands get from Place with a raise of 0.1, since -0.9 +
        // 0.1 is -0.8.
        item.Transform.Position = new Vector3(CarBody.Position.X + 6, CarBody.Position.Y - 0.8f, 0);
        item.SetActive(true);
        var goo = item.GetComponent<GooSegment>()!;
        DriveUntil(run, () => CarBody.Position.X > item.Transform.Position.X + 3, 6);
        Assert.False(goo.HoldsWheel);
        // One logged error is expected here, so the fault list cannot be asked to be empty; the
        // next check only rules out messages that speak of an exception.
        Assert.Contains(run.Faults, f => f.Message.Contains(GooSegment.BothArmed, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Faults, f => f.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_star_chimes_once_when_caught_and_is_gone_three_seconds_later()
    {
        using var run = Ready();
        var star = Place("Star", 6, 1.2f).GetComponent<StarOnRoad>()!;
        var entity = star.Entity;
        DriveUntil(run, () => star.IsCaught, 6);
        Assert.True(star.IsCaught);
        // A second entry by hand after the catch; the count of chimes below must still be 1.
        star.OnTriggerEnter(CarCollider);
        run.Seconds(1);
        Assert.Equal(1, Sounds(run).Count(s => s == "level-star"));
        // Together with the second above this makes 3.2 s after the catch, a little over the three
        // after which the star is removed.
        run.Seconds(2.2f);
        Assert.True(entity.IsDestroyed, "the caught star is removed");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_tap_on_a_balloon_bursts_it_with_a_pop()
    {
        using var run = Ready();
        var balloon = Place("Balloon", 4, 3.2f);
        run.Host.Step(2);
        // The host takes touches in screen coordinates, so the balloon's place is sent through the
        // main camera. The point is 0.15 above the balloon's origin, and two steps have passed
        // since it was placed.
        var p = Trekka.Engine.Rendering.Camera.Main!.WorldToScreen(balloon.Transform.Position + new Vector3(0, 0.15f, 0));
        run.Host.Down(p.X, p.Y);
        // The finger stays down for three steps, so the touch is there while frames run, not only
        // between them.
        run.Host.Step(3);
        run.Host.Up();
        run.Seconds(0.6f);
        Assert.Contains("level-pop", Sounds(run));
        Assert.True(balloon.IsDestroyed, "the burst balloon is gone");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_mole_pops_out_once_for_the_passing_car_with_its_squeak()
    {
        using var run = Ready();
        var mole = Place("Mole", 8, 0).GetComponent<Mole>()!;
        // Drives until the car is 4 past the mole, so the whole car has gone by before the squeaks
        // are counted.
        DriveUntil(run, () => CarBody.Position.X > mole.Transform.Position.X + 4, 8);
        Assert.Equal(1, Sounds(run).Count(s => s == "level-mole"));
        var animator = mole.GetComponent<Trekka.Engine.Animation.StateAnimator>()!;
        Assert.True(animator.CurrentState(0).IsName(Mole.Out), animator.CurrentState(0).Name);
        // Out of its hole it takes no notice of the car.
        mole.OnTriggerEnter(CarCollider);
        run.Host.Step(1);
        Assert.Equal(1, Sounds(run).Count(s => s == "level-mole"));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void The_city_road_hums_under_wheels_that_roll_on_it_at_speed()
    {
        using var run = Ready();
        var road = Entity.FindAll<RollingRoad>().Single();
        // Checked first because Assert.All passes on an empty list, which would make the silence
        // check below say nothing.
        Assert.NotEmpty(road.Added);
        Assert.All(road.Added, hum => Assert.Equal(0, hum.Volume));
        DriveUntil(run, () => road.Added.Any(h => h.Volume > 0.9f), 10);
        Assert.Contains(road.Added, h => h.Volume > 0.9f);
        Assert.Contains("level-rolling-road", Sounds(run));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    /// <summary>The ramp shouts when the last wheel leaves it fast, and never while its clock gate is shut,
    /// the first shout included (a ramp whose last shout is set ahead of the clock stays quiet).</summary>
    [Theory]
    [InlineData(-100f, true)]
    [InlineData(100f, false)]
    public void A_jump_ramp_shouts_for_a_fast_car_only_once_its_clock_gate_is_open(float lastShoutFromNow, bool shouts)
    {
        using var run = Ready();
        var ramp = Place("JumpRamp", 8, 0.1f).GetComponent<JumpingPlatform>()!;
        // The gate is set relative to the clock: -100 makes the last shout 100 seconds old, +100
        // puts it 100 seconds ahead.
        ramp.timePlayed = Clock.Time + lastShoutFromNow;
        float before = ramp.timePlayed;
        run.Host.Step(1);
        var car = CarWheel.instance!;
        // The wheels are bodies of their own joined to the car, so they get the same speed; wheels
        // left standing would drag the body back through the joints.
        CarBody.Velocity = new Vector2(26, 0);
        foreach (var joint in car.wheels) if (joint.ConnectedBody != null) joint.ConnectedBody.Velocity = new Vector2(26, 0);
        float rampX = ramp.Transform.Position.X;
        DriveUntil(run, () => CarBody.Position.X > rampX + 8, 4);
        Assert.True(CarBody.Position.X > rampX + 8, "the car went over the ramp");
        // A shout is recognised by its time stamp having moved, not by its sound.
        Assert.Equal(shouts, ramp.timePlayed != before);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_speed_strip_pushes_once_and_again_only_after_a_second()
    {
        using var run = Ready();
        // Placed 200 ahead, out of the car's reach in this test, so the strip is entered only by
        // the calls below.
        var strip = Place("SpeedStrip", 200).GetComponent<SpeedUps>()!;
        run.Host.Step(1);
        // Gives the change in forward speed over two steps after an entry by hand; near 0 means
        // the strip did not push.
        float Push()
        {
            float before = CarBody.Velocity.X;
            strip.OnTriggerEnter(CarCollider);
            run.Host.Step(2);
            return CarBody.Velocity.X - before;
        }
        Assert.True(Push() > 3, "the first entry pushes the car forward");
        run.Seconds(0.5f);
        // This entry comes 32 steps after the first, about half a second, and must be refused.
        Assert.InRange(Push(), -1f, 1f);
        run.Seconds(0.6f);
        // By now 70 steps have passed since the first push but only 38 since the refused entry, so
        // a strip that is ready again shows that a refused entry does not start the second anew.
        Assert.True(strip.CanSpeed, "re-armed");
        float again = Push();
        Assert.True(again > 3, $"a second after the first push the strip pushes again ({again}, vx {CarBody.Velocity.X})");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_car_reversing_over_a_strip_uses_it_up_without_a_push()
    {
        using var run = Ready();
        var strip = Place("SpeedStrip", 200).GetComponent<SpeedUps>()!;
        CarBody.Velocity = new Vector2(-2, 0);
        strip.OnTriggerEnter(CarCollider);
        run.Host.Step(2);
        Assert.True(CarBody.Velocity.X < 0);
        // The entry spends the strip even though the car, moving backwards, got nothing from it.
        Assert.False(strip.CanSpeed);
    }

    [Fact]
    public void A_trampoline_throws_the_car_up_once_when_it_drives_over_its_middle()
    {
        using var run = Ready();
        var pad = Place("Trampoline", 5).GetComponent<Trampline>()!;
        run.Host.Down(1200, 400);
        int throws = 0;
        float lastVy = CarBody.Velocity.Y;
        // At most 240 steps, four seconds. Two throws already fail the test, so counting further
        // is pointless.
        for (int i = 0; i < 240 && throws < 2; i++)
        {
            run.Host.Step(1);
            float vy = CarBody.Velocity.Y;
            // A gain of more than 4 in upward speed within one step is taken as a throw; what a
            // wheel gets from the road's slope stays below that.
            if (vy - lastVy > 4) throws++;
            lastVy = vy;
            if (CarBody.Position.X > pad.Transform.Position.X + 3) break;
        }
        run.Host.Up();
        Assert.Equal(1, throws);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_fast_car_is_carried_around_the_loop_and_given_back_its_driving()
    {
        using var run = Ready();
        // On the level piece of the road, wherever the generator laid it.
        var flat = run.Generator.TrackPieces.First(p => p != null && p.Name.StartsWith("Flat", StringComparison.Ordinal))!;
        // Place adds the car's position, so it is subtracted here to get a fixed place on the
        // road: with the flat piece at 50 and the car at 10, ahead is 60 and the loop stands at
        // 70.
        var loop = Place("Loop", flat.Transform.Position.X + 20 - CarBody.Position.X, 5f).GetComponent<LoopScript>()!;
        float loopX = loop.Transform.Position.X;
        bool entered = false, wentOver = false;
        float top = float.MinValue;
        DriveUntil(run, () =>
        {
            // From ten units before the loop until the entry the forward speed is kept at 20 or
            // more, so the test does not hang on how fast the car got there. Once it is in, the
            // loop alone moves it.
            if (!entered && CarBody.Position.X > loopX - 10 && CarBody.Velocity.X < 20) CarBody.Velocity = CarBody.Velocity with { X = 20 };
            entered |= loop.InLoop;
            if (loop.InLoop) Assert.False(CarWheel.instance!.Enabled);
            top = MathF.Max(top, CarBody.Position.Y);
            // Height counts only while the loop has the car, and it must be 1.5 above the loop's
            // own position, so a hop before the entry is no pass over the top.
            wentOver |= loop.InLoop && CarBody.Position.Y > loop.Transform.Position.Y + 1.5f;
            return entered && !loop.InLoop;
        }, 30);
        Assert.True(entered, "the car entered the loop");
        Assert.True(wentOver, $"the car went over the top (highest {top:0.0})");
        // Going up the loop's side, tilted on its side, the car makes the children by it cheer.
        Assert.Contains(Sounds(run), s => s is "level-kids-yay" or "level-elf-cheer");
        Assert.False(loop.InLoop);
        Assert.True(CarWheel.instance!.Enabled, "touch drives the car again");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_loop_refuses_a_reversing_car_and_an_exit_without_an_entry_changes_nothing()
    {
        using var run = Ready();
        var loop = Place("Loop", 40, 5f).GetComponent<LoopScript>()!;
        run.Host.Step(1);
        // An exit before any entry must leave the car's controller switched on.
        loop.ExitLoop();
        Assert.True(CarWheel.instance!.Enabled);
        CarBody.Velocity = new Vector2(-3, 0);
        loop.EnterLoop();
        Assert.False(loop.InLoop);
        Assert.True(CarWheel.instance!.Enabled);
    }

    [Fact]
    public void A_slow_car_is_shoved_into_the_loop_and_a_car_that_falls_back_gets_its_driving_back()
    {
        using var run = Ready();
        var loop = Place("Loop", 40, 5f).GetComponent<LoopScript>()!;
        run.Host.Step(1);
        // A speed of 1 is forward but slow: the loop accepts it, and two steps later the car must
        // be faster than 1.5.
        CarBody.Velocity = new Vector2(1, 0);
        loop.EnterLoop();
        Assert.True(loop.InLoop);
        Assert.False(CarWheel.instance!.Enabled);
        run.Host.Step(2);
        Assert.True(CarBody.Velocity.X > 1.5f, $"shoved forward ({CarBody.Velocity})");
        // Far from the loop's ring the car is no longer in it: touch comes back without the exit trigger.
        run.Seconds(6);
        Assert.False(loop.InLoop);
        Assert.True(CarWheel.instance!.Enabled);
    }

    [Fact]
    public void Leaving_the_scene_in_the_middle_of_the_loop_gives_the_kept_car_its_driving_back()
    {
        using var run = Ready();
        var loop = Place("Loop", 40, 5f).GetComponent<LoopScript>()!;
        run.Host.Step(1);
        CarBody.Velocity = new Vector2(6, 0);
        loop.EnterLoop();
        Assert.False(CarWheel.instance!.Enabled);
        // The loop goes while it has the car's controller switched off, so its removal has to
        // switch it back on; no exit trigger will come.
        EngineObject.Destroy(loop.Entity);
        run.Host.Step(1);
        Assert.True(CarWheel.instance!.Enabled);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.48f, true)]
    [InlineData(-0.48f, true)]
    [InlineData(0.52f, false)]
    [InlineData(-0.52f, false)]
    public void The_trampoline_throws_only_within_half_a_unit_of_its_centre(float offset, bool thrown)
    {
        using var run = Ready();
        var pad = Place("Trampoline", 60).GetComponent<Trampline>()!;
        run.Host.Step(1);
        var collider = pad.GetComponent<Collider>()!;
        var centre = collider.Bounds.Center.X;
        var car = CarCollider;
        // The pad's centre moved to the offset from the car collider's centre.
        pad.Transform.Position += new Vector3(car.Bounds.Center.X - centre + offset, 0, 0);
        Assert.Equal(offset, collider.Bounds.Center.X - car.Bounds.Center.X, 2);
        // Called by hand, so only the distance decides. A throw leaves the pad unarmed; 0.48 and
        // 0.52 lie on either side of the limit of half a unit.
        pad.OnTriggerStay(car);
        Assert.Equal(!thrown, pad.Armed);
    }
}
