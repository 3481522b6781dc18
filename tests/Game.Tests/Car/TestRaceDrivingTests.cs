/*
 * Plays the development track from finger press to physics and checks how the car drives, brakes,
 * rolls out and hangs from a finger. TestRaceRun loads the scene and turns seconds into frames at
 * 60 a second, so the waits are simulated time. The driving tests call WaitForEngine first, since
 * touches are ignored before that, then press, step and read the state of the wheels and body. A
 * touch needs a few frames to take effect, so steps stand between an input and its check.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Car;

/// <summary>The car on the development track, driven by a scripted finger.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TestRaceDrivingTests : IDisposable
{
    readonly TestRaceRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>A point on the driving half of the screen (right of the middle, near the edge).</summary>
    static readonly Vector2 Drive = new(1200, 600), Brake = new(80, 600);

    /// <summary>
    /// The run has stepped a single frame after loading the scene, so the car must be complete by
    /// then.
    /// </summary>
    [Fact]
    public void The_track_builds_the_car_from_its_key_without_a_fault()
    {
        Assert.Empty(run.Faults);
        var view = CarView.instance!;
        Assert.Equal("19_GreenJeep", view.carKey);
        Assert.Equal("19_GreenJeep", CarManager.instance!.currentCarKey);
        Assert.Same(view.Entity, CarManager.instance!.CarInMemory);
        Assert.True(view.Entity.IsKept, "the built car survives scene loads");
        Assert.NotNull(CarView.mainTexture);
        Assert.Equal(2, run.Wheel.wheels.Length);
        Assert.All(run.Wheel.wheels, j => Assert.NotNull(j.ConnectedBody));
        Assert.Equal(CarLayers.Cars, view.Entity.Layer);
    }

    [Fact]
    public void Touches_do_nothing_until_the_engine_has_started()
    {
        run.Host.Down(Drive.X, Drive.Y);
        // Two seconds are 120 frames, well short of the roughly four seconds the engine takes to
        // start.
        run.Seconds(2);
        Assert.False(run.Wheel.accelerate);
        // The small allowance leaves room for the car settling on its springs.
        Assert.InRange(MathF.Abs(run.Velocity.X), 0, 0.2f);
        run.Host.Up();
        run.Seconds(0.1f);
    }

    [Fact]
    public void A_finger_on_the_driving_half_rolls_the_car_over_the_hills_and_up_the_steep_climb_without_tipping()
    {
        run.WaitForEngine();
        float startX = run.Position.X;
        run.Host.Down(Drive.X, Drive.Y);
        run.HoldFor(1);
        Assert.True(run.Wheel.accelerate);
        Assert.True(run.Velocity.X > 2, $"the car rolls towards +x ({run.Velocity.X})");
        Assert.True(run.Wheel.curSpeed < 0, "a negative motor speed rolls the car forward");

        // Over both hills, up the climb to the plateau (x 106 to 122 at height 5) and on.
        float maxTilt = run.HoldFor(14, () => run.Position.X > 130);
        // HoldFor stops as soon as x passes 130, or after 14 × 60 = 840 frames; this check tells
        // the two endings apart.
        Assert.True(run.Position.X > 130, $"the car passed the steep climb (x {run.Position.X})");
        Assert.True(maxTilt < 45, $"the car never tipped (largest tilt {maxTilt:0.0} degrees)");
        Assert.True(run.Position.X > startX + 120);
        Assert.Empty(run.Faults);
    }

    [Fact]
    public void Lifting_the_finger_lets_the_car_roll_out_and_slow_down()
    {
        run.WaitForEngine();
        run.Host.Down(Drive.X, Drive.Y);
        run.HoldFor(2.5f);
        float driving = run.Velocity.X;
        Assert.True(driving > 8, $"up to speed on the flat ({driving})");
        run.Host.Up();
        run.Seconds(0.1f);
        Assert.False(run.Wheel.accelerate);
        // Rolling out switches the motors off, so the wheels turn freely and the drag below helps
        // slow the car. Braking instead keeps them on at speed zero.
        Assert.All(run.Wheel.wheels, j => Assert.False(j.UseMotor));
        Assert.Equal(0.5f, run.Body.LinearDrag);
        run.Seconds(1.5f);
        Assert.True(run.Velocity.X < driving * 0.9f, $"the car slows ({driving} then {run.Velocity.X})");
        Assert.True(run.Velocity.X > 0, "it rolls out rather than stopping dead");
    }

    [Fact]
    public void A_finger_on_the_other_half_brakes_every_wheel_and_stops_the_car_sooner_than_rolling_out()
    {
        run.WaitForEngine();
        run.Host.Down(Drive.X, Drive.Y);
        run.HoldFor(1.5f);
        float driving = run.Velocity.X;
        run.Host.Up();
        // Two frames between lifting and pressing let the game see the finger gone, so the next
        // press counts as a new touch.
        run.Host.Step(2);
        run.Host.Down(Brake.X, Brake.Y);
        run.Seconds(0.2f);
        Assert.True(run.Wheel.breaks, "the other half brakes");
        Assert.False(run.Wheel.accelerate);
        // The brake is a motor told to hold speed zero with breakTorque as its limit.
        Assert.All(run.Wheel.wheels, j => Assert.True(j.UseMotor && j.MotorSpeed == 0 && j.MaxMotorTorque == run.Wheel.breakTorque));
        run.Seconds(0.5f);
        float braked = run.Velocity.X;
        Assert.True(braked < driving * 0.5f, $"braking takes the speed off ({driving} then {braked})");

        // Sliding the finger to the driving half without lifting it keeps braking.
        run.Host.Move(Drive.X, Drive.Y);
        run.Seconds(0.3f);
        // The half is chosen when the finger goes down, not where it slides to. The 0.5 allows for
        // small changes in speed, such as those from the road.
        Assert.True(run.Wheel.accelerate == false && run.Velocity.X <= braked + 0.5f);
        run.Host.Up();
    }

    [Fact]
    public void A_finger_on_the_car_body_lifts_it_on_the_spring_and_lets_it_fall_back_on_its_wheels()
    {
        run.WaitForEngine();
        // The car settles first, so that restY is its true resting height; the later checks
        // measure from it.
        run.Seconds(0.5f);
        float restY = run.Position.Y;
        var onScreen = Touch.WorldToScreen(new Vector3(run.Position.X, run.Position.Y + 0.2f, 0));
        run.Host.Down(onScreen.X, onScreen.Y);
        run.Host.Step(3);
        Assert.True(run.Wheel.IsDragging(), "a press on the body picks the car up");
        // The suspension is stiffened to 25 while the car is held, and is back at 4 once it has
        // landed.
        Assert.All(run.Wheel.wheels, j => Assert.Equal(25, j.Suspension.Frequency));
        // Pull the finger up: the car follows on the spring.
        for (int i = 1; i <= 30; i++) { run.Host.Move(onScreen.X, onScreen.Y - i * 6); run.Host.Step(); }
        // The finger has climbed 30 × 6 = 180 pixels, with screen y growing downwards; this wait
        // gives the spring time to pull the car after it.
        run.Seconds(0.8f);
        Assert.True(run.Position.Y > restY + 0.5f, $"the car hangs from the finger (y {run.Position.Y}, at rest {restY})");
        Assert.True(run.Wheel.isDragging, $"off the road while hanging: wheels at {string.Join(",", run.Wheel.wheels.Select(w => w.ConnectedBody!.Position))} on road {run.Wheel.CheckWheelOnRoad()} car {run.Position} rot {run.Body.Rotation} tr {string.Join(",", run.Wheel.wheels.Select(w => w.JointTranslation + "/" + w.Suspension))}");
        // Normalised brings the angle into -180 to 180, so a body at 355 degrees counts as -5 and
        // passes.
        Assert.InRange(TestRaceRun.Normalised(run.Body.Rotation), -10, 10);

        run.Host.Up();
        run.Seconds(2.5f);
        Assert.False(run.Wheel.IsDragging());
        Assert.True(run.Wheel.CheckWheelOnRoad(), "back on its wheels");
        Assert.InRange(run.Position.Y, restY - 0.3f, restY + 0.3f);
        Assert.InRange(TestRaceRun.Normalised(run.Body.Rotation), -8, 8);
        Assert.Equal(4f, run.Wheel.wheels[0].Suspension.Frequency);
        Assert.Empty(run.Faults);
    }
}
