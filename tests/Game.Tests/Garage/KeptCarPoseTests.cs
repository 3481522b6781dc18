using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>The kept car across many trips out of the garage and back: it must stand on its wheels as it was built.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class KeptCarPoseTests
{
    /// <summary>Each wheel body's place in the car body's own space, slot by slot.</summary>
    static Vector2[] WheelOffsets(CarView car)
    {
        var wheel = car.GetComponent<CarWheel>()!;
        return wheel.wheels.Select(j =>
        {
            var local = car.Transform.InverseTransformPoint(j.ConnectedBody!.Transform.Position);
            return new Vector2(local.X, local.Y);
        }).ToArray();
    }

    /// <summary>The race button's way to the map, then the back key's way home, waiting for the car to settle.</summary>
    static void TripToTheMapAndBack(GarageRun run)
    {
        run.Buttons.GoMap();
        Assert.True(run.Game.StepUntil("Map"), $"the race button went to {run.Game.Active}");
        run.Seconds(1);
        run.Host.Back();
        Assert.True(run.Game.StepUntil("Garage_Standart2"), $"the back key went to {run.Game.Active}");
        run.Seconds(3.5f); // the car drops onto its wheels and is held in x
    }

    [Fact]
    public void Twelve_trips_to_the_map_leave_the_car_on_its_wheels_as_it_first_stood()
    {
        using var run = new GarageRun();
        run.Seconds(3);
        var car = run.Car;
        var first = WheelOffsets(car);
        string paint = run.Paint;
        // Objects at every return (the first visit's count differs: there the managers' bootstrap made them and went).
        var counts = new List<int>();
        var drift = new List<string>();
        for (int trip = 1; trip <= 12; trip++)
        {
            TripToTheMapAndBack(run);
            Assert.Same(car, run.Car);
            var now = WheelOffsets(car);
            for (int i = 0; i < now.Length; i++)
                if (Vector2.Distance(now[i], first[i]) > 0.01f)
                    drift.Add($"trip {trip}, wheel {i}: {first[i]} -> {now[i]}");
            Assert.Equal(paint, run.Paint);
            counts.Add(run.Game.Runtime.Scenes.AllEntities().Count());
        }
        Assert.True(drift.Count == 0, string.Join("\n", drift));
        Assert.All(counts, n => Assert.Equal(counts[0], n));
        Assert.Empty(run.Errors);
    }

    /// <summary>A car with its nose low over the floor (the digger, its weight far forward of its wheels) once stood
    /// differently on its first visit: there its body still had the template's outline and leant on its nose,
    /// where every later visit shapes the body to its picture.</summary>
    [Theory]
    [InlineData("Garage_Special2", "22_Digger")]
    [InlineData("Garage_Monstertrucks", "01_RedMonster")]
    [InlineData("Garage_Standart2", "19_GreenJeep")]
    public void The_first_visit_stands_the_car_as_every_later_visit_does(string garage, string key)
    {
        using var run = new GarageRun(garage, beforeLoad: () => new Entity("CarManager").AddComponent<CarManager>().currentCarKey = key);
        Assert.Equal(key, run.Car.carKey);
        run.Seconds(3.5f);
        var first = WheelOffsets(run.Car);
        run.Buttons.GoMap();
        Assert.True(run.Game.StepUntil("Map"), $"the race button went to {run.Game.Active}");
        run.Seconds(1);
        run.Host.Back();
        Assert.True(run.Game.StepUntil(garage), $"the back key went to {run.Game.Active}");
        run.Seconds(3.5f);
        var now = WheelOffsets(run.Car);
        for (int i = 0; i < now.Length; i++)
        {
            float off = MathF.Max(MathF.Abs(now[i].X - first[i].X), MathF.Abs(now[i].Y - first[i].Y));
            Assert.True(off <= 0.005f, $"{key}, wheel {i}: {first[i]} on the first visit, {now[i]} after a trip ({off:0.000} off)");
        }
        Assert.Empty(run.Errors);
    }

    /// <summary>The whole play of one race: the map, a location, the road driven to the finish, and the way home.</summary>
    static void RaceAndBack(GarageRun run, string location)
    {
        run.Buttons.GoMap();
        Assert.True(run.Game.StepUntil("Map"), $"the race button went to {run.Game.Active}");
        run.Seconds(0.5f);
        var piece = GameRun.Named("MapPiece " + location);
        var p = Camera.Main!.WorldToScreen(piece.Transform.Position);
        run.Game.Tap(new Vector2(p.X, p.Y));
        Assert.True(run.Game.StepUntil("City", 900), $"the map went to {run.Game.Active}");
        for (int i = 0; i < 600 && !(TracksGenerator.instance?.IsTrackGenerated ?? false); i++) run.Host.Step();
        run.Seconds(4.5f); // the engine starts
        run.Host.Down(1200, 400);
        for (int i = 0; i < 7200 && !(EndOfRace.instance?.isFinished ?? false); i++) run.Host.Step();
        run.Host.Up();
        Assert.True(EndOfRace.instance?.isFinished, $"the car reached the finish (x {CarWheel.instance?.rb2d?.Position.X:0.0})");
        Assert.True(run.Game.StepUntil("Garage_Standart2", 1800), $"the finish went to {run.Game.Active}");
        run.Seconds(3.5f);
    }

    [Fact]
    public void Races_leave_the_car_on_its_wheels_with_its_paint_and_nothing_left_behind()
    {
        using var run = new GarageRun();
        run.Seconds(3);
        var car = run.Car;
        var first = WheelOffsets(car);
        string paint = run.Paint;
        var counts = new List<int>();
        for (int race = 1; race <= 2; race++)
        {
            RaceAndBack(run, "Japan");
            Assert.Same(car, run.Car);
            var now = WheelOffsets(car);
            for (int i = 0; i < now.Length; i++)
                Assert.True(Vector2.Distance(now[i], first[i]) <= 0.01f, $"race {race}, wheel {i}: {first[i]} -> {now[i]}");
            Assert.Equal(paint, run.Paint);
            counts.Add(run.Game.Runtime.Scenes.AllEntities().Count());
        }
        Assert.Equal(counts[0], counts[1]);
        Assert.Empty(run.Errors);
    }
}
