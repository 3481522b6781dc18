/*
 * Meets road props in two ways: by driving the car into them with a held finger, or by handing the
 * car's or driver's collider straight to a prop's trigger method when the drive itself does not
 * matter. Ready supplies a run whose track is laid, Place and OnFlat put a copied template on the
 * road, and DriveUntil moves the car until a condition holds. Results are read from the prop's
 * state, from the recorded sound history and from the run's faults. Tests that touch shared
 * statics, such as the race-end handlers, compare counts before and after rather than assume zero.
 */
using System.Numerics;
using System.Reflection;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The props along the road that the car knocks, collects or bursts, met by the real car on the city road.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PropTests
{
    internal static RaceRun Ready(string scene = "City", string location = "Japan")
    {
        // The caller owns the run and must dispose it. The three seconds after the track is laid
        // let the car settle, which matters because Place measures from the car's position.
        var run = new RaceRun(scene, location);
        run.WaitForTrack();
        run.Seconds(3);
        return run;
    }

    internal static Body CarBody => CarWheel.instance!.rb2d!;

    /// <summary>
    /// The body can carry several colliders; this takes the first whose entity has the car tag, and
    /// throws if there is none.
    /// </summary>
    internal static Collider CarCollider => CarBody.AttachedColliders.First(c => c.Entity.CompareTag(CarLayers.CarTag));

    /// <summary>A level object placed on the road ahead of the car (raised over the road by the given height).</summary>
    internal static Entity Place(string template, float ahead, float raised = 0)
    {
        var item = Spawn.Copy(Resources.Load<Entity>("Tracks/Level/" + template)!);
        var car = CarBody.Position;
        // Road level is taken as 1.05 below the car body's centre. That is the height at the car,
        // so on a slope a far-off prop may sit above or below the real surface.
        item.Transform.Position = new Vector3(car.X + ahead, car.Y - 1.05f + raised, 0);
        return item;
    }

    internal static void DriveUntil(RaceRun run, Func<bool> done, float seconds)
    {
        run.Host.Down(1200, 400);
        // The condition is tested before each step, so one that already holds costs no steps. At
        // 60 steps a second, 6 seconds allows 360. Running out of time is not reported, so callers
        // assert the condition again afterwards.
        for (int i = 0; i < seconds * 60 && !done(); i++) run.Host.Step(1);
        run.Host.Up();
    }

    /// <summary>
    /// A copy of the history, so a list taken earlier does not grow as the run goes on. Without a
    /// recording output the list is empty and every count is 0.
    /// </summary>
    internal static List<StartedSound> Sounds(RaceRun run) =>
        run.Host.Runtime.Module<AudioModule>()!.Output is RecordingSoundOutput r ? r.History.ToList() : new();

    internal static int Count(RaceRun run, string clip) => Sounds(run).Count(s => s.Clip == clip);

    static int RaceEndHandlers() =>
        (typeof(EndOfRace).GetField(nameof(EndOfRace.DisableComponents), BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as Delegate)
            ?.GetInvocationList().Length ?? 0;

    [Fact]
    public void Every_new_prop_and_emitter_is_built_on_the_road_without_a_fault()
    {
        using var run = Ready();
        var warnings = new List<string>();
        // Catches warnings only; errors are left to the run's own fault list, checked separately
        // at the end.
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); };
        Log.AddListener(listen);
        string[] templates = { "KnockOver", "Ball", "Icicles", "ShootingStar", "Cake", "ConeFireworks", "Dandelion", "Puddle", "Mud",
            "RoughPatch", "Bell", "WindChime", "OwlTree", "BlossomTree", "Ambience", "BridgeRumble", "RoadTree", "RoadPine", "RoadSpookyTree",
            "JumpRamp", "SkyLantern", "TiltSign" };
        // The variants are read from the content folder, so a new template file is covered without
        // editing the test.
        templates = templates.Concat(Directory.GetFiles(Path.Combine(ContentRoot.Locate()!, "resources/Tracks/Level/Variants"), "*.template.json")
            .Select(f => "Variants/" + Path.GetFileName(f).Replace(".template.json", "", StringComparison.Ordinal))).ToArray();
        // Shows the folder was really read: 22 names are listed above, so at least nine variants
        // must have been found.
        Assert.True(templates.Length > 30);
        float at = 400;
        // The distance grows before it is used: the first prop stands at 445, the next at 490, far
        // enough from the car and from each other not to meet.
        foreach (var name in templates) Place(name, at += 45);
        run.Seconds(1);
        Log.RemoveListener(listen);
        Assert.Empty(warnings);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_crate_is_knocked_flying_once_with_one_clonk_and_the_car_drives_through_it_after_the_race()
    {
        using var run = Ready();
        var crate = Place("KnockOver", 5).GetComponent<CollisionObject>()!;
        var piece = new Entity("Piece");
        // Given a parent, with its world position kept, so the later null check proves that the
        // hit itself cut the crate loose from its piece.
        crate.Transform.SetParent(piece.Transform, true);
        run.Host.Step(1);
        DriveUntil(run, () => crate.IsHit, 6);
        Assert.True(crate.IsHit);
        Assert.Null(crate.Transform.Parent);
        // A few steps for the knock to show up in the body's velocity.
        run.Host.Step(3);
        Assert.True(crate.GetComponent<Body>()!.Velocity.X > 1, "it flies off the way the car went");
        run.Seconds(1);
        Assert.Equal(1, Count(run, "level-knock"));
        // Called directly, and after a hit, to show that switching collision off on an already
        // flying crate raises no fault.
        crate.DisableCollision();
        run.Host.Step(2);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_knocked_crate_that_comes_to_rest_in_the_cars_way_never_holds_the_car_up()
    {
        // Crates knocked ahead used to pile at the foot of a climb and wedge under the wheels for good.
        using var run = Ready();
        var crate = Place("KnockOver", 5).GetComponent<CollisionObject>()!;
        DriveUntil(run, () => crate.IsHit, 6);
        Assert.True(crate.IsHit);
        // Still and in the car's way again, just ahead of it.
        var body = crate.GetComponent<Body>()!;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0;
        // Two and a half units ahead and a little below the car body's centre, so a solid crate
        // would be right in the way.
        crate.Transform.Position = new Vector3(CarBody.Position.X + 2.5f, CarBody.Position.Y - 0.6f, 0);
        float start = CarBody.Position.X, at = crate.Transform.Position.X;
        // Eight units of progress takes the car well past a crate 2.5 ahead, so it can succeed
        // only by going over the crate's place. The crate's own shift, under 0.3, then rules out
        // pushing.
        DriveUntil(run, () => CarBody.Position.X > start + 8, 4);
        Assert.True(CarBody.Position.X > start + 8, $"the car drove on (from x {start:0.0} to {CarBody.Position.X:0.0})");
        Assert.True(MathF.Abs(crate.Transform.Position.X - at) < 0.3f, $"the car went through the crate rather than shoving it (it moved {crate.Transform.Position.X - at:0.00})");
        Assert.Equal(1, Count(run, "level-knock"));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_ball_rests_while_its_piece_of_road_is_switched_off_and_rolls_when_pushed_once_it_is_back()
    {
        using var run = Ready();
        // The list of pieces can hold nulls, so they are skipped before the name is read.
        var flat = run.Generator.TrackPieces.First(p => p != null && p.Name.StartsWith("Flat", StringComparison.Ordinal))!;
        // The generator may have had this piece switched off, so its state is noted here and put
        // back at the end.
        bool wasOn = flat.ActiveSelf;
        flat.SetActive(true);
        var ball = Spawn.Copy(Resources.Load<Entity>("Tracks/Level/Ball")!, flat.Transform);
        ball.Transform.Position = flat.Transform.Position + new Vector3(20, 0, 0);
        run.Seconds(1);
        // Spawned under the piece but expected to let go of it; were it still a child, switching
        // the piece off would switch the ball off as well.
        Assert.Null(ball.Transform.Parent);
        float resting = ball.Transform.Position.Y;
        flat.SetActive(false);
        // Three seconds with no ground beneath: a ball that was still simulated would fall, and
        // its height would no longer match to two decimals.
        run.Seconds(3);
        Assert.False(ball.IsDestroyed);
        Assert.Equal(resting, ball.Transform.Position.Y, 2);
        flat.SetActive(true);
        var body = ball.GetComponent<Body>()!;
        run.Host.Step(2);
        // An impulse of mass times 2 gives a speed of 2 whatever the ball weighs, leaving room for
        // it to slow before the check at 0.5.
        body.AddForce(new Vector2(body.Mass * 2, 0), ForceKind.Impulse);
        run.Seconds(0.5f);
        Assert.True(body.Velocity.X > 0.5f, "it rolls once its road is back");
        Assert.InRange(ball.Transform.Position.Y, resting - 0.2f, resting + 0.5f);
        flat.SetActive(wasOn);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void Knocked_props_and_balls_leave_no_race_end_call_behind_when_they_go()
    {
        using var run = Ready();
        // The track may have brought subscribers of its own, so the test looks at the change: two
        // more with the props, then back to this number.
        int before = RaceEndHandlers();
        var crate = Place("KnockOver", 60);
        var ball = Place("Ball", 70);
        run.Host.Step(2);
        Assert.Equal(before + 2, RaceEndHandlers());
        EngineObject.Destroy(crate);
        EngineObject.Destroy(ball);
        // One step for the destruction to be carried through before the handlers are counted
        // again.
        run.Host.Step(1);
        Assert.Equal(before, RaceEndHandlers());
    }

    /// <summary>The first level piece laid on the road, and a template placed on it at x along it.</summary>
    internal static Entity OnFlat(RaceRun run, string template, float x)
    {
        var flat = run.Generator.TrackPieces.First(p => p != null && p.Name.StartsWith("Flat", StringComparison.Ordinal))!;
        var item = Spawn.Copy(Resources.Load<Entity>("Tracks/Level/" + template)!);
        // Measured from the piece's origin, not the car, so the height is right wherever the car
        // happens to be.
        item.Transform.Position = flat.Transform.Position + new Vector3(x, 0, 0);
        return item;
    }

    [Fact]
    public void Icicles_knocked_by_the_car_fall_shatter_on_the_ice_and_hang_again_when_called()
    {
        using var run = Ready("City_Xmas", "Xmas");
        var arch = OnFlat(run, "Icicles", 20);
        var icicles = arch.GetComponentsInChildren<IceloopIcicleFallAndBreak>();
        // An icicle's crash never plays over its own knock, and the knock's length goes with the pitch drawn for
        // it: at the plain pitch the knock (0.3 s) is over before the icicle reaches the ice, whatever was drawn.
        foreach (var icicle in icicles) icicle.minPitch = icicle.maxPitch = 1;
        // Six units beyond the arch, so the car has gone under all of it. The further second gives
        // the knocked icicles time to land.
        DriveUntil(run, () => CarBody.Position.X > arch.Transform.Position.X + 6, 30);
        run.Seconds(1);
        // Not all icicles need to be hit; the checks that follow hold for those that broke, and at
        // least one must have.
        var broken = icicles.Where(i => i.isBroken).ToList();
        Assert.NotEmpty(broken);
        Assert.All(broken, i => Assert.False(i.GetComponentInChildren<Trekka.Engine.Rendering.SpriteView>()!.Enabled));
        var sounds = Sounds(run).Select(s => s.Clip).ToList();
        Assert.Contains(sounds, c => c.StartsWith("level-icicle-hit", StringComparison.Ordinal));
        Assert.Contains(sounds, c => c.StartsWith("level-icicle-break", StringComparison.Ordinal));
        // A broken icicle takes no notice of the car; the scene's call hangs it up where it was.
        var first = broken[0];
        first.OnTriggerEnter(CarCollider);
        Assert.True(first.isBroken);
        // Where the icicle ended after its fall, kept to show that the reset really moves it, back
        // to a local height of 2.75.
        var hung = first.Transform.LocalPosition;
        first.ResetIce();
        Assert.False(first.isBroken || first.isFalling);
        Assert.True(first.GetComponentInChildren<Trekka.Engine.Rendering.SpriteView>()!.Enabled);
        Assert.Equal(2.75f, first.Transform.LocalPosition.Y, 3);
        Assert.NotEqual(hung.Y, first.Transform.LocalPosition.Y);
        // A static body no longer falls, so the icicle stays up until it is knocked again.
        Assert.Equal(BodyKind.Static, first.GetComponent<Body>()!.Kind);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData(6f, 12f)]
    [InlineData(-6f, -12f)]
    public void A_shooting_star_streaks_away_from_the_car_once_with_its_sound(float ahead, float endX)
    {
        using var run = Ready("City_Halloween", "Halloween");
        var root = Place("ShootingStar", ahead);
        var star = root.GetComponentInChildren<FallingStar>()!;
        run.Host.Step(1);
        star.OnTriggerEnter(CarCollider);
        // The second entry must change nothing: one flight, and each of the two sounds heard once.
        star.OnTriggerEnter(CarCollider);
        run.Seconds(2.5f);
        Assert.True(star.Flown);
        Assert.Equal(endX, star.Transform.LocalPosition.X, 2);
        Assert.Equal(star._yEndPosition, star.Transform.LocalPosition.Y, 2);
        Assert.Equal(0, star._star!.Transform.LocalScale.X, 2);
        Assert.Equal(1, Count(run, "level-shooting-star"));
        Assert.Equal(1, Count(run, "level-star-puff"));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void The_car_ploughs_through_a_cake_that_splats_squashes_and_puts_cake_in_the_drivers_face()
    {
        using var run = Ready();
        // Only this cake on the road (the track may have laid one of its own).
        foreach (var other in Entity.FindAll<CakeSplash>(includeInactive: true)) EngineObject.Destroy(other.Entity);
        var cake = OnFlat(run, "Cake", 20);
        var splash = cake.GetComponent<CakeSplash>()!;
        var driver = HeroAnimation.instance!;
        bool faced = false;
        // The driver's state is latched at every test because it may have passed by the time the
        // car is three units beyond the cake. It stands left of the && so that it is evaluated
        // each time, even while the distance is still short.
        DriveUntil(run, () => (faced |= driver.CurrentStateName == "Cake") && CarBody.Position.X > cake.Transform.Position.X + 3, 30);
        Assert.True(faced, "the driver got cake in the face");
        Assert.Equal(1, Count(run, "level-cake-splat"));
        // Either sign will do, since the burst may have stopped emitting while its particles are
        // still in the air.
        Assert.True(splash.splashRight!.IsPlaying || splash.splashRight.ParticleCount > 0, "cream flew out behind a car going right");
        Assert.Equal(0, splash.splashLeft!.ParticleCount);
        Assert.Equal("Tort", cake.GetComponent<Trekka.Engine.Animation.StateAnimator>()!.CurrentState(0).Name);
        // A second cake within three seconds catches the face part-way, not from its start.
        var sensor = driver.GetComponent<Collider>()!;
        // The cake answers to the driver's own collider here, not the car's, since this is the
        // part that plays on his face.
        splash.OnTriggerEnter(sensor);
        run.Host.Step(1);
        Assert.InRange(driver.heroAnimator!.CurrentState(0).NormalizedTime, 0.19f, 0.25f);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_cake_without_a_driver_still_splats_and_leaves_the_drivers_own_head_as_it_was()
    {
        using var run = Ready();
        // Sixty units off, so the car does not reach it and the only entries are those made by
        // hand.
        var cake = Place("Cake", 60);
        run.Host.Step(2);
        var driver = HeroAnimation.instance!;
        // The driver's head is his own (the cake's sensor steps aside for it), a trigger that pushes nothing.
        var sensor = Assert.Single(driver.GetComponents<Collider>());
        Assert.True(sensor.IsTrigger);
        Assert.Null(cake.GetComponent<DriverSensor>()!.Added);
        // With both the shared reference and the animator gone there is no face to play on. The
        // cake must still splat, and only once for the two entries that follow.
        HeroAnimation.instance = null;
        var splash = cake.GetComponent<CakeSplash>()!;
        EngineObject.Destroy(driver.heroAnimator!);
        run.Host.Step(1);
        splash.OnTriggerEnter(sensor);
        splash.OnTriggerEnter(CarCollider);
        run.Host.Step(1);
        Assert.Equal(1, Count(run, "level-cake-splat"));
        EngineObject.Destroy(cake);
        run.Host.Step(1);
        // Destroying the cake must leave the driver with exactly the collider he had, neither
        // removed nor doubled.
        Assert.Same(sensor, Assert.Single(driver.GetComponents<Collider>()));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void Firework_cones_go_off_in_turn_every_time_the_car_drives_in()
    {
        using var run = Ready();
        var cones = Place("ConeFireworks", 60).GetComponent<ConesFirework>()!;
        run.Host.Step(1);
        var fountains = new[] { cones.ConeFirework!, cones.ConeFirework1!, cones.ConeFirework2!, cones.ConeFirework3! };
        cones.OnTriggerEnter(CarCollider);
        run.Seconds(0.5f);
        Assert.All(fountains, f => Assert.True(f.ParticleCount > 0));
        // With the half second before, three seconds pass between entries, and the second must set
        // the cones off afresh.
        run.Seconds(2.5f);
        cones.OnTriggerEnter(CarCollider);
        run.Seconds(0.5f);
        Assert.All(fountains, f => Assert.True(f.ParticleCount > 0));
        Assert.Equal(2, Count(run, "level-cone-whoosh"));
        // Two crackles for each of the two entries make four; the whoosh comes once for each,
        // making two.
        Assert.True(Count(run, "level-cone-crackle") >= 4, "the crackle comes at the first sparks and again as they thicken, each time");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_dandelion_blows_its_seeds_the_way_the_car_goes_and_grows_back_after_ten_seconds()
    {
        using var run = Ready();
        var flower = Place("Dandelion", 60).GetComponent<Dandelion>()!;
        run.Host.Step(1);
        // The drift before any car, kept so the regrown head can be compared with it exactly.
        float calm = flower.dandelionParticle!.VelocityOverLifetime.X.Evaluate(0, 0);
        // The speed is set by hand so the seeds have a known drift: 10 over the divisor, checked
        // to one decimal.
        CarBody.Velocity = new Vector2(10, 0);
        flower.OnTriggerEnter(CarCollider);
        Assert.True(flower.Blown);
        Assert.Equal(CarBody.Velocity.X / Dandelion.SeedSpeedDivisor, flower.dandelionParticle.VelocityOverLifetime.X.Evaluate(0, 0), 1);
        run.Seconds(1);
        Assert.True(flower.dandelionParticle.ParticleCount > 0);
        // An entry while blown must be ignored. If it restarted the clock, only 9.2 seconds would
        // have gone by at the next check and the flower would still be blown; counted from the
        // first entry it is 10.2, past the ten.
        flower.OnTriggerEnter(CarCollider);
        run.Seconds(9.2f);
        Assert.False(flower.Blown, "the head grew back");
        Assert.Equal(calm, flower.dandelionParticle.VelocityOverLifetime.X.Evaluate(0, 0));
        Assert.Equal(1, Count(run, "level-seed-puff"));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void Props_whose_scene_has_gone_neither_fault_nor_sound_when_their_timers_come_due()
    {
        using var run = Ready();
        var star = Place("Star", 60, 1.2f).GetComponent<StarOnRoad>()!;
        var cake = Place("Cake", 70).GetComponent<CakeSplash>()!;
        var flower = Place("Dandelion", 80).GetComponent<Dandelion>()!;
        var crate = Place("KnockOver", 90);
        run.Host.Step(2);
        star.OnTriggerEnter(CarCollider);
        cake.OnTriggerEnter(HeroAnimation.instance!.GetComponent<Collider>()!);
        flower.OnTriggerEnter(CarCollider);
        // Taken after the three triggers, so sounds they started at once are skipped and only
        // those from the timers could fail the test.
        int heard = Sounds(run).Count;
        run.Host.Runtime.Scenes.Load("Map");
        // Eleven seconds outlast the dandelion's ten, so its pending regrowth comes due after the
        // scene has gone.
        run.Seconds(11);
        Assert.DoesNotContain(Sounds(run).Skip(heard), s => s.Clip.StartsWith("level-", StringComparison.Ordinal));
        Assert.True(crate.IsDestroyed);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData("City", "Japan", 2)]
    [InlineData("City_Xmas", "Xmas", 1)]
    [InlineData("City_Halloween", "Halloween", 2)]
    public void Two_races_in_a_row_start_alike_with_nothing_of_the_first_left_on_the_kept_car(string scene, string location, int seed)
    {
        // No track is loaded yet, so both races are loaded the same way through Start, and the car
        // taken here is the one kept across them.
        using var run = new RaceRun(scene, location, load: false);
        var car = CarWheel.instance!;
        (int objects, int raceEnd, int loop, int carColliders) Start()
        {
            // Seeded before the load, so both tracks are drawn alike and a difference in the
            // counts means something was left behind.
            Rng.Seed(seed);
            run.Host.Runtime.Scenes.Load(scene);
            run.WaitForTrack();
            run.Seconds(2);
            // Inactive objects count too, so leftovers that were merely switched off still show.
            // The loop handlers and colliders are counted on the kept car, where a leak would
            // outlive the scene.
            return (Entity.FindAll<Behaviour>(includeInactive: true).Length, RaceEndHandlers(), car.onCarInLoop?.GetInvocationList().Length ?? 0,
                car.GetComponentsInChildren<Collider>(true).Length);
        }
        var first = Start();
        // The first race is driven to its end, so that whatever the finish adds or unhooks is part
        // of what the second start is compared against.
        run.DriveToFinish();
        run.Seconds(1);
        var second = Start();
        Assert.Equal(first, second);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
