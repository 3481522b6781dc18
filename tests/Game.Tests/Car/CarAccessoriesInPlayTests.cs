/*
 * Races shipped cars on real tracks and checks what their accessories do there and back in the
 * garage. Race goes through the map to a laid track, Drive holds the driving half and samples each
 * frame, and GoHome presses the home button and waits for the garage. The car is one entity that
 * CarManager keeps across these scene changes, so the state a track leaves on it is still there
 * for the garage to put right. Most tests end with NoFaults, which fails on anything the run has
 * recorded as a fault.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Particles;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;
using Trekka.Game.Tests.Tracks;

namespace Trekka.Game.Tests.Car;

/// <summary>
/// The shipped cars whose own accessories act on the tracks, each raced on a real track as a child comes to it
/// (built from its key, the garage and the location chosen): what the child sees and hears the accessory do.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarAccessoriesInPlayTests
{
    /// <summary>
    /// Looked up at each use, because the car belongs to CarManager and changes with the run.
    /// </summary>
    static Entity Car => CarManager.instance!.CarInMemory!;

    /// <summary>
    /// Finds parts that are switched off too, which the tests on hidden accessories rely on. A
    /// missing part throws with its path instead of failing later on a null.
    /// </summary>
    static Entity Child(string path) => Car.Transform.Find(path)?.Entity ?? throw new InvalidOperationException($"the car has no {path}");

    /// <summary>The car kept from its garage, the map, the location tapped, and the track it leads to laid.</summary>
    static RaceRun Race(string car, GarageNameEnum garage, string scene = "City", string location = "Japan", string? part = null)
    {
        // With load set to false the run does not go to the track itself: the map tap below does.
        // The scene must therefore be the one the location leads to, as City is for Japan and
        // City_Xmas for Xmas.
        var run = new RaceRun(scene, location, load: false, car: car, garage: garage);
        // A part stuck on the roof in the garage rides along.
        if (part != null) Spawn.Copy(Resources.Load<Entity>(part)!, Car.Transform).Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        ScenesManager.instance!.LoadScene("Map");
        run.Host.Step(30);
        var piece = Entity.Find("MapPiece " + location)!;
        // The piece is tapped where the camera draws it, so the tap follows the map's layout.
        var p = Camera.Main!.WorldToScreen(piece.Transform.Position);
        run.Host.Down(p.X, p.Y);
        run.Host.Step(3);
        run.Host.Up();
        // Waits at most 600 frames. The name alone is not enough, since loading may still be going
        // on under the new name. If the limit is reached, the assertion below reports the scene
        // that is active.
        for (int i = 0; i < 600 && (CarScene.Name != scene || ScenesManager.IsLoadingNow); i++) run.Host.Step();
        Assert.Equal(scene, CarScene.Name);
        run.WaitForTrack();
        Assert.True(Car.ActiveInHierarchy, "the race switched the car on");
        return run;
    }

    /// <summary>Holds the driving half for a while, stepping; calls back every frame.</summary>
    static void Drive(RaceRun run, float seconds, Action? everyFrame = null)
    {
        // The pointer stays down for the whole drive and is lifted at the end. The callback runs
        // after each step, so it sees the finished frame: 6 seconds give 360 calls.
        run.Host.Down(1200, 400);
        for (int i = 0; i < (int)(seconds * 60); i++) { run.Host.Step(); everyFrame?.Invoke(); }
        run.Host.Up();
    }

    /// <summary>The home button of the track, and the garage that comes after it.</summary>
    static void GoHome(RaceRun run, GarageNameEnum garage)
    {
        var input = run.Host.Runtime.Module<Trekka.Engine.Input.InputModule>()!;
        // Single makes the test fail if the button is missing or if two targets carry the name.
        var home = input.PressTargets().Single(t => t.Entity.Name == "Home");
        run.Host.Down(home.TapPoint.X, home.TapPoint.Y);
        run.Host.Step(2);
        run.Host.Up();
        // The scene name is built from the enum member, so the garage passed in must be the one
        // this car goes home to. Otherwise the loop runs out and the assertion fails.
        for (int i = 0; i < 900 && (CarScene.Name != "Garage_" + garage || ScenesManager.IsLoadingNow); i++) run.Host.Step();
        Assert.Equal("Garage_" + garage, CarScene.Name);
        run.Host.Step(5);
    }

    /// <summary>
    /// Puts the fault messages into the failure text, so a failed run says what went wrong.
    /// </summary>
    static void NoFaults(RaceRun run) => Assert.True(run.Faults.Count == 0, string.Join(" | ", run.Faults.Select(f => f.Message)));

    [Fact]
    public void The_patrol_car_sounds_its_siren_five_seconds_into_the_race_and_every_fifteen_seconds_after()
    {
        using var run = Race("32_PatrolCar", GarageNameEnum.City);
        var siren = Car.GetComponent<CarSounds>()!.SpecSource;
        Assert.True(siren != null, "the car has a siren of its own");
        var starts = new List<int>();
        bool was = false;
        // 22 seconds hold exactly two starts: one by about second 5 and one 15 seconds later. A
        // third would come at about second 35.
        for (int frame = 0; frame < 60 * 22; frame++)
        {
            run.Host.Step();
            // Counts the change from silent to playing, so a siren that sounds for many frames is
            // one start.
            if (siren!.IsPlaying && !was) starts.Add(frame);
            was = siren.IsPlaying;
        }
        // The car was switched on as the road was laid: about 5 s later, then 15 s after that.
        Assert.Equal(2, starts.Count);
        // Counting begins after the track is laid, when part of the siren's 5 seconds may be over,
        // so the first start may come from frame 180 on. The gap between the starts does not
        // depend on that and is held to 3 frames around 900.
        Assert.InRange(starts[0], 3 * 60, 6 * 60);
        Assert.InRange(starts[1] - starts[0], 15 * 60 - 3, 15 * 60 + 3);
        NoFaults(run);
    }

    [Fact]
    public void The_ice_cream_van_plays_its_jingle_on_the_track_louder_as_it_goes_and_is_quiet_in_the_garage()
    {
        using var run = Race("33_IceCreamVan", GarageNameEnum.City);
        var jingle = Child("Jingle").GetComponent<SoundSource>()!;
        // The car stands for 4.5 seconds without a touch, so this reads the jingle's resting
        // volume.
        run.Seconds(4.5f);
        Assert.True(jingle.IsPlaying, "the jingle plays on the track");
        Assert.Equal(0.05f, jingle.Volume, 3);
        float loudest = 0;
        // Keeps the highest volume of the drive, because the volume at the last frame depends on
        // the speed the car has just then.
        Drive(run, 6, () => loudest = MathF.Max(loudest, jingle.Volume));
        Assert.True(loudest > 0.25f, $"driving turns it up ({loudest:0.00})");
        Assert.True(Child("Sunshade").ActiveSelf, "the sunshade comes along on a summer track");

        GoHome(run, GarageNameEnum.City);
        Assert.False(jingle.IsPlaying, "the garage is quiet");
        NoFaults(run);
    }

    [Fact]
    public void The_ice_cream_van_leaves_its_sunshade_at_home_on_the_snowy_track()
    {
        using var run = Race("33_IceCreamVan", GarageNameEnum.City, "City_Xmas", "Xmas");
        // Read straight after Race, so the sunshade must be off by the time the track is laid.
        Assert.False(Child("Sunshade").ActiveSelf);
        GoHome(run, GarageNameEnum.City);
        Assert.True(Child("Sunshade").ActiveSelf, "back in the garage it shows again");
        NoFaults(run);
    }

    /// <summary>Accessories that move while the car drives and keep still while it stands.</summary>
    public static TheoryData<string, GarageNameEnum, string> Movers => new()
    {
        { "52_FrogCar", GarageNameEnum.Zoo, "Throat" },               // the throat pouch puffs (its scale)
        { "53_TigerCar", GarageNameEnum.Zoo, "Tail" },                // the tail wags (its angle)
        { "07_RoundyCoupe", GarageNameEnum.Standart2, "FrontWheel/Spinner" }, // the hubcap spins on its wheel
        { "21_FireTruck", GarageNameEnum.Special2, "Bell" },         // the bell swings on its ring
        { "26_ConstructionCar", GarageNameEnum.Bonus, "Tail hook/Bucket" }, // the bucket swings on its chain
    };

    /// <summary>Its size (both ways) and its turn on the car: a loose piece by its body, the rest by its transform.</summary>
    static Vector2 Pose(Entity part) =>
        part.GetComponent<Body>() is { } body
            ? new Vector2(0, body.Rotation - CarWheel.instance!.rb2d!.Rotation)
            : new Vector2(part.Transform.LocalScale.X + part.Transform.LocalScale.Y, part.Transform.LocalAngle);

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_car_accessory_moves_as_the_car_races(string key, GarageNameEnum garage, string part)
    {
        using var run = Race(key, garage);
        var piece = Child(part);
        run.Seconds(4.5f);
        // One pose per frame. For a part with a body the turn is taken relative to the car, so the
        // tilt of the car on a hill does not count as movement of the part.
        var poses = new List<Vector2>();
        Drive(run, 6, () => poses.Add(Pose(piece)));
        // Leaves out the first 120 frames, so the jolt of pulling away cannot pass for movement.
        // What remains is the distance between the largest and the smallest value.
        float spread(Func<Vector2, float> f) => poses.Skip(120).Max(f) - poses.Skip(120).Min(f);
        // Either the size or the turn may move, and the larger spread counts. A part with a body
        // has size 0 throughout, so its turn alone decides.
        float moved = MathF.Max(spread(p => p.X), spread(p => p.Y));
        Assert.True(moved > 0.1f, $"{part} moves while {key} races ({moved:0.000})");
        NoFaults(run);
    }

    [Fact]
    public void The_frog_and_the_tiger_feed_their_animators_the_speed_they_race_at()
    {
        // The block ends the frog's race before the tiger's begins, as both runs use the same
        // CarManager.
        using (var frog = Race("52_FrogCar", GarageNameEnum.Zoo))
        {
            var animator = Car.GetComponent<StateAnimator>()!;
            frog.Seconds(4.5f);
            Assert.False(animator.GetBool("IsMoving"));
            bool puffed = false;
            // Remembers whether the flag was set in any frame, since it may drop again before the
            // drive ends.
            Drive(frog, 6, () => puffed |= animator.GetBool("IsMoving"));
            Assert.True(puffed, "racing fast puffs the throat");
        }
        using var tiger = Race("53_TigerCar", GarageNameEnum.Zoo);
        var tail = Car.GetComponent<StateAnimator>()!;
        tiger.Seconds(4.5f);
        Assert.Equal(0f, tail.GetFloat("Velocity"), 2);
        float fastest = 0;
        Drive(tiger, 6, () => fastest = MathF.Max(fastest, tail.GetFloat("Velocity")));
        // The highest value of the drive is checked, so the upper bound of 1 holds for each frame,
        // while the lower one needs just one fast moment.
        Assert.InRange(fastest, 0.5f, 1f);
    }

    [Fact]
    public void A_horn_on_the_roof_puffs_a_toot_out_of_its_bell_every_three_seconds_of_the_race()
    {
        // Race fixes the horn to the roof before the map is loaded, so it goes to the track with
        // the car.
        using var run = Race("19_GreenJeep", GarageNameEnum.Standart2, part: "Upgrades/Roof/Horn");
        var horn = Car.GetComponentInChildren<UpgradeAnimation>()!.Entity;
        var animator = horn.GetComponent<StateAnimator>()!;
        var toots = new List<int>();
        float last = animator.CurrentState().NormalizedTime;
        for (int frame = 0; frame < 60 * 10; frame++)
        {
            run.Host.Step();
            float now = animator.CurrentState().NormalizedTime;
            // The normalized time rises while the state plays, so a fall means that the animation
            // has started again.
            if (now < last) toots.Add(frame);
            last = now;
        }
        // 600 frames hold three starts 180 frames apart if the first comes at frame 60 or later:
        // 60, 240 and 420, with the next at 600 just outside. An earlier first toot would give
        // four.
        Assert.True(toots.Count == 3, $"three toots in ten seconds (at frames {string.Join(", ", toots)})");
        Assert.InRange(toots[1] - toots[0], 178, 182);
        Assert.True(horn.Transform.Find("Toot")!.LocalScale.X < 0.01f, "between toots the puff is gone");
        NoFaults(run);
    }

    [Fact]
    public void The_fire_truck_bell_hangs_still_in_the_garage_swings_on_the_track_and_comes_home_in_its_first_pose()
    {
        using var run = Race("21_FireTruck", GarageNameEnum.Special2);
        var bell = Child("Bell");
        var body = bell.GetComponent<Body>()!;
        Assert.True(body.Simulated, "the bell takes part in the physics on the track");
        run.Seconds(4.5f);
        Drive(run, 5);
        // It stays on its ring: its middle as far from the ring as the picture has it.
        var onTruck = Car.Transform.InverseTransformPoint(bell.Transform.Position);
        // Measured in the truck's own space, so its place and tilt drop out. The ring is at (0.42,
        // 0.2) and the bell was made at (0.42, 0.02), 0.18 below it. That distance stays the same
        // at any angle of swing, so the check holds while the bell is moving.
        float fromRing = Vector2.Distance(new Vector2(onTruck.X, onTruck.Y), new Vector2(0.42f, 0.2f));
        Assert.True(MathF.Abs(fromRing - 0.18f) < 0.05f, $"the bell hangs on its ring ({onTruck}, {fromRing:0.000} from it)");

        GoHome(run, GarageNameEnum.Special2);
        // Put back on its ring as the switch began, it swung a little more while the garage loaded.
        Assert.False(body.Simulated, "in the garage it hangs still");
        var home = bell.Transform.LocalPosition;
        // The tolerance is wide because the bell need not be back exactly at its first pose.
        Assert.True(Vector2.Distance(new Vector2(home.X, home.Y), new Vector2(0.42f, 0.02f)) < 0.25f, $"near its first pose ({home})");
        NoFaults(run);
    }

    [Fact]
    public void The_building_site_bucket_swings_on_the_track_and_is_back_on_its_hook_in_the_garage_hanging_free()
    {
        using var run = Race("26_ConstructionCar", GarageNameEnum.Bonus);
        var bucket = Child("Tail hook/Bucket");
        var body = bucket.GetComponent<Body>()!;
        var rest = new Vector3(0, -0.28f, 0);   // where the truck was made with it
        run.Seconds(4.5f);
        float swung = 0;
        // Keeps the greatest distance from the rest pose, as the bucket may pass through that pose
        // at the last frame.
        Drive(run, 5, () => swung = MathF.Max(swung, Vector3.Distance(bucket.Transform.LocalPosition, rest)));
        Assert.True(swung > 0.01f, $"it swings ({swung:0.000})");

        // Back at the start of the switch to the garage it hangs where it was made, still; a frame later it is free.
        var input = run.Host.Runtime.Module<Trekka.Engine.Input.InputModule>()!;
        var home = input.PressTargets().Single(t => t.Entity.Name == "Home");
        run.Host.Down(home.TapPoint.X, home.TapPoint.Y);
        run.Host.Step(2);
        run.Host.Up();
        // Stays null if the garage event never comes, so the check for Static then fails instead
        // of passing on a default value.
        BodyKind? heldAt = null;
        Vector3 heldPose = default;
        // Hooked up before the garage loads, to catch the bucket at the moment of the event.
        // Handlers run in the order they were added, so this one sees what earlier ones have done.
        // The event is static, so the handler has to come off again even if a step throws.
        ScenesManager.onGarageLoad += Held;
        void Held() { heldAt = body.Kind; heldPose = bucket.Transform.LocalPosition; }
        try
        {
            for (int i = 0; i < 900 && (CarScene.Name != "Garage_Bonus" || ScenesManager.IsLoadingNow); i++) run.Host.Step();
        }
        finally { ScenesManager.onGarageLoad -= Held; }
        Assert.Equal("Garage_Bonus", CarScene.Name);
        // The held pose is compared without a tolerance: the bucket must be put back exactly, and
        // be static, before the physics gets it again.
        Assert.Equal(BodyKind.Static, heldAt);
        Assert.Equal(rest, heldPose);
        Assert.Equal(BodyKind.Dynamic, body.Kind);
        NoFaults(run);
    }

    [Fact]
    public void The_soda_car_fizzes_from_its_roof_on_the_track()
    {
        using var run = Race("29_RedAndWhiteCar", GarageNameEnum.Bonus);
        var fizz = Child("Fizz");
        Assert.NotNull(fizz.GetComponent<SodaCarParticles>());
        // The car is not driven here, so the bubbles must come without any speed.
        run.Seconds(2);
        Assert.True(fizz.ActiveInHierarchy);
        Assert.True(fizz.GetComponent<ParticleEmitter>()!.ParticleCount > 0, "bubbles rise");
        NoFaults(run);
    }

    [Theory]
    [InlineData("City", "Japan", false)]
    [InlineData("City_Xmas", "Xmas", true)]
    public void The_bathtub_foam_wobbles_except_on_the_snowy_track_where_it_freezes(string scene, string location, bool frozen)
    {
        using var run = Race("63_Bathtub", GarageNameEnum.Bonus, scene, location);
        var wash = Child("Wash");
        // Foam and frozen foam are exact opposites, and the animator runs only with the soft foam,
        // so what is frozen also stays still.
        Assert.Equal(!frozen, Child("Wash/Foam").ActiveSelf);
        Assert.Equal(frozen, Child("Wash/Frozen foam").ActiveSelf);
        Assert.Equal(!frozen, wash.GetComponent<StateAnimator>()!.Enabled);
        // Both rows go home. After the snowy track this proves that the swap is undone, after the
        // other that the garage leaves the foam alone.
        GoHome(run, GarageNameEnum.Bonus);
        Assert.True(Child("Wash/Foam").ActiveSelf, "the garage shows the foam again");
        Assert.False(Child("Wash/Frozen foam").ActiveSelf);
        NoFaults(run);
    }

    [Theory]
    [InlineData("City", "Japan", false)]
    [InlineData("City_Xmas", "Xmas", true)]
    public void The_snow_plough_drill_comes_out_and_turns_on_the_snowy_track_only(string scene, string location, bool drills)
    {
        using var run = Race("73_SnowPlow", GarageNameEnum.Christmas, scene, location);
        var drill = Child("Drill");
        Assert.Equal(drills, drill.ActiveSelf);
        Assert.Equal(!drills, Child("Drill cover").ActiveSelf);
        // The argument true includes inactive entities, without which the screw would not be found
        // on the track where the drill is put away.
        var screw = drill.GetComponentInChildren<LineRibbon>(true)!;
        Assert.NotNull(screw.Material);
        // The screw turns by shifting its texture, so the offset is read twice, ten frames apart.
        // It must change on the snowy track and stay the same on the other.
        var before = screw.Material!.GetTextureOffset(Material.MainTextureName);
        run.Host.Step(10);
        var after = screw.Material.GetTextureOffset(Material.MainTextureName);
        Assert.Equal(drills, before != after);
        if (drills) Assert.True(drill.GetComponent<StateAnimator>()!.Enabled, "the drill judders as it bites");

        GoHome(run, GarageNameEnum.Christmas);
        // Expected in both rows: the garage shows the cover whether or not the drill was out on
        // the track.
        Assert.False(drill.ActiveSelf, "the garage puts the cap back on");
        Assert.True(Child("Drill cover").ActiveSelf);
        NoFaults(run);
    }
}
