/*
 * Drives the car rig over the hilly road and checks where it ends up, how it sits on the road and
 * what ray and circle casts find beneath it. DriveTenSeconds does a complete run on a host of its
 * own and returns the final position with the extremes seen on the way; the other tests set up the
 * rig themselves. Motor speed below zero drives towards plus X.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;

namespace Trekka.Engine.Tests.Physics;

public class CarOnRoadTests
{
    /// <summary>
    /// The default of 600 frames is ten seconds; callers may ask for fewer.
    /// </summary>
    static (Vector2 Position, float LowestGap, float HighestGap, float WorstTilt) DriveTenSeconds(float motorSpeed, float startX = 0, int frames = 600)
    {
        using var host = CarRig.NewHost();
        var rig = CarRig.Build(startX: startX);
        // Half a second for the car to settle on its springs, left out of the measurements.
        host.Step(30);
        rig.Drive(motorSpeed);
        float lowest = float.MaxValue, highest = float.MinValue, tilt = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            host.Step();
            var p = rig.Car.Position;
            // Height of the body's centre straight above the road at the same x, not the shortest
            // distance to a slope.
            float gap = p.Y - CarRig.RoadHeight(p.X);
            lowest = Math.Min(lowest, gap);
            highest = Math.Max(highest, gap);
            tilt = Math.Max(tilt, Math.Abs(rig.Car.Rotation));
        }
        return (rig.Car.Position, lowest, highest, tilt);
    }

    [Fact]
    public void A_negative_motor_speed_drives_the_car_along_the_hilly_road_towards_plus_x_for_ten_seconds()
    {
        var run = DriveTenSeconds(-900f);
        Assert.True(run.Position.X > 20f, $"the car reached only x = {run.Position.X}");
        // Never below the road surface, never thrown off it, never on its roof.
        Assert.True(run.LowestGap > 0.3f, $"the body sank to {run.LowestGap} above the road");
        Assert.True(run.HighestGap < 4f, $"the body flew {run.HighestGap} above the road");
        Assert.True(run.WorstTilt < 80f, $"the car tipped to {run.WorstTilt} degrees");
    }

    [Fact]
    public void A_positive_motor_speed_drives_it_the_other_way()
    {
        var run = DriveTenSeconds(600f, startX: 60, frames: 180);
        // From x = 60 this means more than 5 units back within three seconds.
        Assert.True(run.Position.X < 55f, $"the car is at x = {run.Position.X}");
        Assert.True(run.LowestGap > 0.3f);
    }

    [Fact]
    public void The_same_run_twice_ends_at_exactly_the_same_place()
    {
        var first = DriveTenSeconds(-900f);
        var second = DriveTenSeconds(-900f);
        // Compared without a tolerance: anything carried over from the first host, or any random
        // order in the solver, would show.
        Assert.Equal(first.Position, second.Position);
    }

    [Fact]
    public void A_ray_and_a_circle_cast_down_from_the_car_find_the_road_below_it()
    {
        using var host = CarRig.NewHost();
        var rig = CarRig.Build();
        host.Step(60);
        var p = rig.Car.Position;
        // All layer bits set except the car's, so the casts pass through the body they start in.
        int notCars = ~(1 << CarRig.CarLayer);

        var ray = WorldPhysics.Raycast(p, new Vector2(0, -1), 10f, notCars);
        Assert.NotNull(ray);
        Assert.Same(rig.Road, ray.Value.Collider);
        Assert.Equal(CarRig.RoadHeight(p.X), ray.Value.Point.Y, 1);
        // A Y of 0.8 belongs to a slope of about 37 degrees, so the normal must point mostly up.
        Assert.True(ray.Value.Normal.Y > 0.8f);

        var circle = WorldPhysics.CircleCast(p, 0.3f, new Vector2(0, -1), 10f, notCars);
        Assert.NotNull(circle);
        Assert.Same(rig.Road, circle.Value.Collider);
        // A circle of radius 0.3 touches flat ground 0.3 before the ray does, and somewhat earlier
        // on a slope, hence the window of 0.6.
        Assert.InRange(circle.Value.Distance, ray.Value.Distance - 0.6f, ray.Value.Distance);

        // Without the mask the ray starts inside the car body and finds it at once.
        var own = WorldPhysics.Raycast(p, new Vector2(0, -1), 10f);
        Assert.Same(rig.CarCollider, own!.Value.Collider);
        Assert.Equal(0f, own.Value.Distance);
    }

    [Fact]
    public void Wheel_joints_report_their_speed_and_stop_driving_when_the_motor_is_off()
    {
        using var host = CarRig.NewHost();
        var rig = CarRig.Build();
        host.Step(30);
        rig.Drive(-900f);
        host.Step(60);
        Assert.True(rig.Rear.JointSpeed < -100f, $"joint speed {rig.Rear.JointSpeed}");
        Assert.True(rig.Car.Velocity.X > 1f);
        rig.Front.UseMotor = false;
        rig.Rear.UseMotor = false;
        // Drag over four seconds takes out the speed; the limit of 1.5 allows for some rolling on
        // a slope.
        rig.Car.LinearDrag = 3f;
        host.Step(240);
        Assert.True(Math.Abs(rig.Car.Velocity.X) < 1.5f, $"still rolling at {rig.Car.Velocity.X}");
    }
}
