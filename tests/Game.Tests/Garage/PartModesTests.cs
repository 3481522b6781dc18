using System.Numerics;
using System.Reflection;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>The car's parts through real races: garage, map, track and back, twice, with the parts switching
/// between their garage look and their track look.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PartModesTests
{
    /// <summary>A part of the upgrade folders put on the car where its stand's drag would put it.</summary>
    static DragableUpgrade Fit(GarageRun run, string type, string key, Vector3 local)
    {
        var template = ResourcesManager.GetUpgradePrefab(type, key)!;
        var holder = run.Car.Transform.Find("Upgrades") ?? MakeHolder(run.Car);
        var part = Engine.Content.Spawn.Copy(template, holder).GetComponent<DragableUpgrade>()!;
        part.Transform.LocalPosition = local;
        run.Car.AddUpgrade(part);
        part.upgradeState = UpgradeState.Attached;
        part.isFromCar = true;
        return part;
    }

    static Transform MakeHolder(CarView car)
    {
        var holder = new Entity("Upgrades");
        holder.Transform.SetParent(car.Transform, false);
        return holder.Transform;
    }

    static void ToTrack(GarageRun run)
    {
        run.Tap("Race button");
        Assert.True(run.Game.StepUntil("Map", 900));
        run.Seconds(2);
        var piece = Engine.Input.InputModule.Current!.PressTargets().First(t => t.Entity.GetComponent<MapPieceButton>() != null);
        run.Game.Tap(piece.TapPoint);
        Assert.True(run.Game.StepUntil("City", 900));
        run.Seconds(3);
    }

    static void FinishAndBack(GarageRun run, string garage = "Garage_Standart2")
    {
        // the finish line tells the parts the race is over; then the way back to the garage. The finish is laid
        // asleep at the end of the road and wakes as the car nears it: these races end early, so it is woken here.
        TracksGenerator.instance!.FinishTrackPiece!.SetActive(true);
        (typeof(EndOfRace).GetField(nameof(EndOfRace.DisableComponents), BindingFlags.Static | BindingFlags.NonPublic)!
            .GetValue(null) as EndOfRace.MultiDelegate)?.Invoke();
        EndOfRace.instance!.LoadScene();
        Assert.True(run.Game.StepUntil(garage, 900));
        run.Seconds(3);
    }

    [Fact]
    public void Lights_a_part_sound_and_a_balloon_switch_with_every_race_and_come_back_whole_to_the_garage()
    {
        using var run = new GarageRun();
        var siren = Fit(run, "Roof", "Siren", new Vector3(-0.5f, 0.8f, 0));
        var horn = Fit(run, "Roof", "Horn", new Vector3(0.4f, 0.8f, 0));
        var balloon = Fit(run, "Balloons", "BalloonRed", new Vector3(1.0f, 0.5f, 0));
        var dragon = Fit(run, "Back", "Dragon", new Vector3(-1.6f, 0.1f, 0)).GetComponent<DragonFlameEnabled>()!;
        run.Host.Step(2);
        var glow = siren.Transform.Find("Glow")!.Entity;
        var sound = horn.GetComponent<UpgradeSound>()!;
        var rope = balloon.GetComponentInChildren<CableComponent>()!;
        Assert.False(glow.ActiveSelf);
        Assert.False(sound.IsRepeating);
        var arrivals = new List<int>();

        for (int race = 1; race <= 2; race++)
        {
            ToTrack(run);
            Assert.True(glow.ActiveInHierarchy, $"race {race}: the lights shine on the track");
            Assert.True(sound.IsRepeating, $"race {race}: the horn toots on the track");
            Assert.True(rope.line!.Enabled);
            run.Seconds(2);
            Assert.True(dragon.Enabled, $"race {race}: the flame waits for the engine again");
            // it looks for the car's sounds above the car's "Upgrades" object and lights with the engine
            Assert.True(dragon.GetComponent<Engine.Animation.StateAnimator>()!.Enabled, $"race {race}: the flame burns");
            FinishAndBack(run);
            Assert.False(dragon.Enabled);
            Assert.False(glow.ActiveSelf, $"race {race}: the lights are off in the garage");
            Assert.False(sound.IsRepeating, $"race {race}: the horn is quiet in the garage");
            Assert.True(rope.line!.Enabled, "the string shows again");
            Assert.Equal(rope.segments + 1, rope.line.Positions.Count);
            Assert.Equal(4, run.Car.upgrades.Count);
            arrivals.Add(run.Game.Runtime.Scenes.AllEntities().Count());
        }
        Assert.Equal(arrivals[0], arrivals[1]); // nothing piles up from race to race
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_bouncing_wheel_hops_the_standing_car_about_every_0_6_s_on_the_track_and_not_in_the_garage()
    {
        using var run = new GarageRun();
        var paw = ResourcesManager.LoadPrefabFromResources("Wheels", "WheelPaw")!;
        var slot = run.Car.Transform.Find("FrontWheel")!.Entity.GetComponent<WheelDropCell>()!;
        run.Car.ChangeWheel("WheelPaw", WheelPosition.Front);
        run.Car.SetWheel(WheelPosition.Front, paw);
        run.Host.Step(2);
        var bounce = slot.GetComponentInChildren<MonkeyWheelAnimation>()!;
        var joint = run.Car.GetComponent<CarWheel>()!.wheels[0];
        Assert.Same(joint, bounce.Wheel);
        float garage = joint.Suspension.Frequency;
        run.Seconds(1);
        Assert.Equal(garage, joint.Suspension.Frequency); // still in the garage

        ToTrack(run);
        var body = run.Car.Body!;
        var ys = new List<float>();
        var frequencies = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            run.Host.Step();
            ys.Add(body.Position.Y);
            frequencies.Add(joint.Suspension.Frequency);
        }
        Assert.InRange(frequencies.Min(), 1.9f, 2.3f);
        Assert.InRange(frequencies.Max(), 5.5f, 6.01f);
        // the body's height rises through its mean once a cycle
        float mean = ys.Average();
        var ups = Enumerable.Range(1, ys.Count - 1).Where(i => ys[i - 1] < mean && ys[i] >= mean).ToList();
        Assert.True(ups.Count >= 3, $"the car bounced {ups.Count} times");
        float period = (ups[^1] - ups[0]) / (float)(ups.Count - 1) / 60f;
        Assert.InRange(period, 0.5f, 0.7f);

        FinishAndBack(run);
        Assert.Equal(6f, joint.Suspension.Frequency);
        Assert.False(bounce.IsPlayingAnimation);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_diggers_tread_spreads_round_a_larger_wheel_and_on_the_track_follows_the_wheels_and_runs_with_the_drive()
    {
        using var run = new GarageRun("Garage_Special2", beforeLoad: () =>
            new Entity("CarManager").AddComponent<CarManager>().currentCarKey = "22_Digger");
        var tread = run.Car.Transform.Find("Tread")!;
        var belt = tread.Entity.GetComponent<LineRibbon>()!;
        var move = run.Car.GetComponent<MoveTrack>()!;
        var front = run.Car.Transform.Find("FrontWheel")!;
        var followers = run.Car.GetComponentsInChildren<FixPositions>(true);
        Assert.Equal(4, followers.Length);
        Assert.All(followers, f => Assert.False(f.Enabled)); // in the garage the tread stands as fitted
        Assert.Same(belt.Material, move.trackMaterial);
        Assert.Equal(tread.Entity.GetComponent<TreadRibbon>()!.points.Length, belt.Positions.Count);
        Vector2 Offset() => move.trackMaterial!.GetTextureOffset(Material.MainTextureName);

        // the garage's drive between rooms runs the belt
        float was = Offset().X;
        run.Car.GetComponent<CarMovementSimulator>()!.DriveTrack(CarSimulationDirection.Front, 2);
        Assert.Equal(6f, Offset().X - was, 4);
        // rolling free, the tread's wheels turn together and run down, and the belt runs with them
        var bodies = move.wheels.Select(j => j.ConnectedBody!).ToArray();
        foreach (var body in bodies) body.AngularVelocity = -400;
        was = Offset().X;
        move.Step(0.02f);
        Assert.Equal(400 * 2.5f / move.MaxSpeed * move.moveOffset, Offset().X - was, 4);
        Assert.All(bodies, b => Assert.Equal(-392f, b.AngularVelocity, 1));

        var nose = tread.Find("F3")!; // the point of the belt straight ahead of the front wheel
        float reach = nose.Position.X - front.Position.X;

        // a sun wheel on the front slot: that end of the belt wraps round it
        var sun = Engine.Content.Spawn.Template("Wheels/WheelSun", null)!;
        float visual = sun.GetComponent<DragableWheel>()!.visualPercentOfScale;
        front.Entity.GetComponent<WheelDropCell>()!.OnDrop(sun.Transform, "WheelSun");
        run.Host.Step(2);
        Assert.InRange((nose.Position.X - tread.Find("FrontPivot")!.Position.X) / reach, 1 + visual - 0.02f, 1 + visual + 0.02f);

        ToTrack(run);
        Assert.All(followers, f => Assert.True(f.Enabled, "the tread follows the wheels' springs on the track"));
        Assert.True(move.IsRunning);
        var wheel = run.Car.GetComponent<CarWheel>()!;
        for (int i = 0; i < 600 && !run.Car.GetComponent<CarSounds>()!._startedEngine; i++) run.Host.Step();
        float offset = Offset().X;
        float gap = (nose.LocalPosition - front.LocalPosition).X;
        run.Host.Down(1200, 600);
        run.Seconds(2);
        Assert.True(wheel.accelerate);
        Assert.True(Offset().X > offset + 0.5f, "the belt runs forward");
        Assert.Equal(gap, (nose.LocalPosition - front.LocalPosition).X, 3);
        Assert.Contains(belt.Positions, p => Vector3.Distance(p, tread.InverseTransformPoint(nose.Position)) < 1e-3f);
        run.Host.Up();

        FinishAndBack(run, "Garage_Special2");
        Assert.False(move.IsRunning);
        Assert.All(followers, f => Assert.False(f.Enabled, "the tread can be fitted again in the garage"));
        Assert.Empty(run.Errors);
    }
}
