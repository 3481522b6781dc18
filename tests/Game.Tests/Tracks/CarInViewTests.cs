/*
 * Drives a real race frame by frame and checks that the car, and in two of the tests the road
 * below it, stay within the screen. World points are projected through the main camera by OnScreen
 * and judged by Inside, while RoadUnder finds the surface with a ray. Tests gather bad frames and
 * assert at the end, so a failure tells how many there were, and they also assert that the lift,
 * throw or finish really happened.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using static Trekka.Game.Tests.Tracks.PropTests;

namespace Trekka.Game.Tests.Tracks;

/// <summary>A child must always see the car and the road: a finger that carries the car, and a trampoline's throw.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarInViewTests
{
    /// <summary>
    /// The screen size in pixels that projected points are measured against.
    /// </summary>
    const int Width = 1280, Height = 720;

    static Vector2 OnScreen(Vector2 world)
    {
        var s = Camera.Main!.WorldToScreen(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Points on the edge count as inside. Callers pass the car's position, so a single point is
    /// judged and not the car's outline.
    /// </summary>
    static bool Inside(Vector2 screen) => screen.X >= 0 && screen.X <= Width && screen.Y >= 0 && screen.Y <= Height;

    /// <summary>The road's surface straight under a world point (none over a gap).</summary>
    static Vector2? RoadUnder(Vector2 world)
    {
        // Cars are masked out, or the ray would stop at the car itself. It starts one unit above
        // the point, so a surface slightly higher than the point is still found, and triggers are
        // ignored.
        int notCars = ~(1 << CarLayers.Cars);
        var hit = PhysicsWorld.Require().Raycast(world + new Vector2(0, 1), new Vector2(0, -1), 200, notCars, triggers: false);
        return hit?.Point;
    }

    static void WaitForEngine(RaceRun run)
    {
        // Waits at most ten seconds for the engine and then goes on without failing; the extra
        // second lets the car settle.
        for (int i = 0; i < 600 && !CarWheel.instance!.GetComponent<CarSounds>()!._startedEngine; i++) run.Host.Step();
        run.Seconds(1);
    }

    [Theory]
    [InlineData(250f, 0f)] // straight up, and held
    [InlineData(340f, 0f)] // to the top edge
    [InlineData(250f, 300f)] // up and ahead, where the camera follows on
    public void A_finger_that_lifts_the_car_and_holds_keeps_the_car_and_the_road_under_it_on_the_screen(float up, float ahead)
    {
        using var run = new RaceRun();
        run.WaitForTrack();
        WaitForEngine(run);
        // The finger must land on the car to take hold of it, so it goes down where the centre of
        // mass is drawn.
        var from = OnScreen(CarBody.WorldCenterOfMass);
        run.Host.Down(from.X, from.Y);
        run.Host.Step(2);
        // The finger moves in twenty equal steps, one a frame: for a lift of 250, step 10 is 125
        // pixels up. Screen Y grows downwards, and the limit of 2 keeps the finger just below the
        // top edge.
        for (int k = 1; k <= 20; k++)
        {
            run.Host.Move(from.X + ahead * k / 20, MathF.Max(2, from.Y - up * k / 20));
            run.Host.Step();
        }
        Assert.True(CarWheel.instance!.IsDragging(), "the finger holds the car");
        var faults = new List<string>();
        float highest = float.MinValue;
        // Held for six seconds, so the camera's following is judged as well as the lift. Over a
        // gap only the car is checked.
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            run.Host.Step();
            var car = CarBody.Position;
            var road = RoadUnder(car);
            highest = MathF.Max(highest, car.Y - (road?.Y ?? car.Y));
            if (!Inside(OnScreen(car))) faults.Add($"frame {frame}: the car at {car} is off the screen at {OnScreen(car)}");
            else if (road is { } r && !Inside(OnScreen(r))) faults.Add($"frame {frame}: the road under the car at {r} is off the screen at {OnScreen(r)}");
        }
        run.Host.Up();
        run.Host.Step();
        Assert.True(faults.Count == 0, $"{faults.Count} frames, the first: {faults.FirstOrDefault()}; the car rose to {highest:0.0} over the road");
        // Without a real lift the checks above would pass while proving nothing.
        Assert.True(highest > 1f, $"the car was lifted ({highest:0.00} over the road)");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_car_thrown_by_a_trampoline_stays_on_the_screen_all_through_its_flight()
    {
        using var run = Ready();
        var pad = Place("Trampoline", 5).GetComponent<Trampline>()!;
        pad.force = 40000; // a throw high over the camera's top limit, as a pad throws the lightest cars
        run.Host.Down(1200, 400);
        bool thrown = false;
        int off = 0, flight = 0;
        float top = float.MinValue;
        float lastVy = CarBody.Velocity.Y;
        for (int i = 0; i < 8 * 60; i++)
        {
            run.Host.Step();
            float vy = CarBody.Velocity.Y;
            // A gain of more than 4 in upward speed within one frame marks the throw; from 0.5 to
            // 6, for instance. The flag then stays set, so the frames up to the end of the eight
            // seconds are judged.
            if (vy - lastVy > 4) thrown = true;
            lastVy = vy;
            if (!thrown) continue;
            flight++;
            top = MathF.Max(top, CarBody.Position.Y);
            if (!Inside(OnScreen(CarBody.Position))) off++;
        }
        run.Host.Up();
        Assert.True(thrown, "the trampoline threw the car");
        // Makes sure the throw was high enough to put the camera to the test.
        Assert.True(top > 60, $"the throw is a big one (up to y {top:0.0})");
        Assert.True(off == 0, $"the car was off the screen {off} of {flight} frames of its flight (up to y {top:0.0})");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void Driving_the_whole_road_over_its_crests_and_jumps_keeps_the_road_under_the_car_on_the_screen(string scene, string location)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        WaitForEngine(run);
        var faults = new List<string>();
        int frames = 0;
        float highest = 0;
        run.Host.Down(1200, 400);
        // Stops at the finish, or after 150 seconds so that a stuck car cannot hang the test. A
        // missing EndOfRace counts as not finished.
        for (int frame = 0; frame < 150 * 60 && !(EndOfRace.instance?.isFinished ?? false); frame++)
        {
            run.Host.Step();
            // The loop frames its whole ring on purpose; the finish frames its photo.
            if (Entity.FindAll<LoopScript>().Any(l => l.InLoop)) continue;
            var car = CarBody.Position;
            // Frames over a gap are left out altogether, so the count in the failure message
            // covers judged frames only.
            if (RoadUnder(car) is not { } road) continue;
            frames++;
            highest = MathF.Max(highest, car.Y - road.Y);
            if (!Inside(OnScreen(car))) faults.Add($"x {car.X:0.0}: the car {car.Y - road.Y:0.0} over the road is off the screen");
            else if (!Inside(OnScreen(road))) faults.Add($"x {car.X:0.0}: the road {car.Y - road.Y:0.0} under the car is off the screen at {OnScreen(road).Y:0}");
        }
        run.Host.Up();
        // A car stuck early would show few faults, so reaching the finish is asserted first; a
        // missing EndOfRace fails here too.
        Assert.True(EndOfRace.instance?.isFinished, $"the car reached the finish (x {CarBody.Position.X:0})");
        Assert.True(faults.Count == 0, $"{faults.Count} of {frames} frames, the first: {string.Join("; ", faults.Take(3))}; the car rose to {highest:0.0} over the road");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
