/*
 * Checks how a tread's points move when wheels of another size are fitted, and how fast a spinner
 * turns for a given motor speed. The Tread helper builds a small car with two end wheels and a
 * middle roller, and returns each side's point so that a test can compare positions after
 * SetNewPointsPositionByWheelSize. That method takes the size change as a fraction, 0.2 for 20%
 * larger. Middle rollers depend on both ends, so the calls for front and rear build on each other.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Car;

/// <summary>A tread fitted round wheels of another size, and a spinner's turn rate.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TreadTests
{
    sealed record Side(TrackAttributes Entry, Transform Point);

    /// <summary>A tread on a car at the origin: one side per position, its one point 1 unit right of its wheel.</summary>
    static (FixSizeTrack tread, Dictionary<WheelPosition, Side> sides) Tread(bool middleRollers = true)
    {
        var car = new Entity("tread car");
        var tread = car.AddComponent<FixSizeTrack>();
        var sides = new Dictionary<WheelPosition, Side>();
        var list = new List<TrackAttributes>();
        // The wheels stand at x = -3, 0 and 3 in the order of the loop, which puts their points at
        // (-2, 1), (1, 1) and (4, 1).
        float x = -3;
        foreach (var position in new[] { WheelPosition.Front, WheelPosition.Rear, WheelPosition.MiddleFront })
        {
            var wheel = new Entity(position + " wheel");
            wheel.Transform.SetParent(car.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(x, 0, 0);
            // The pivot is given no position, so it does not share the front wheel's place; the
            // expected values below are measured from the wheel.
            var pivot = new Entity(position + " pivot");
            pivot.Transform.SetParent(car.Transform, false);
            var point = new Entity(position + " point");
            point.Transform.SetParent(car.Transform, false);
            point.Transform.LocalPosition = new Vector3(x + 1, 1, 0);
            var entry = new TrackAttributes
            {
                position = position, oneSidePoints = new[] { point.Transform }, pointsParent = pivot.Transform,
                wheel = wheel.Transform, isMiddleWheel = position == WheelPosition.MiddleFront && middleRollers,
            };
            list.Add(entry);
            sides[position] = new Side(entry, point.Transform);
            x += 3;
        }
        tread.trackAttributeses = list.ToArray();
        return (tread, sides);
    }

    [Fact]
    public void A_side_is_spread_about_its_wheel_by_the_size_change_and_its_point_keeps_the_tread_as_parent()
    {
        using var host = new HeadlessHost();
        var (tread, sides) = Tread();
        // The caller does the halving itself: 0.4 * 0.5 passes 0.2, so the offset (1, 1) from the
        // wheel grows to (1.2, 1.2) and the point lands at (-1.8, 1.2).
        tread.shouldCutByTwo = true;
        // a wheel 40% larger on a tread that takes half of it
        tread.SetNewPointsPositionByWheelSize(WheelPosition.Front, 0.4f * 0.5f);
        var front = sides[WheelPosition.Front].Point;
        Assert.Equal(new Vector3(-3 + 1.2f, 1.2f, 0), front.Position);
        Assert.Same(tread.Transform, front.Parent);
        // Only the position may change: a scale left on the point would distort any later fitting.
        Assert.Equal(Vector3.One, front.LocalScale);
        Assert.Equal(new Vector3(1, 1, 0), sides[WheelPosition.Rear].Point.Position); // another side stays
    }

    [Fact]
    public void With_both_ends_fitted_the_middle_rollers_take_the_larger_change_up_and_down_only()
    {
        using var host = new HeadlessHost();
        var (tread, sides) = Tread();
        tread.SetNewPointsPositionByWheelSize(WheelPosition.Front, 0.2f);
        Assert.Equal(new Vector3(4, 1, 0), sides[WheelPosition.MiddleFront].Point.Position); // not yet: only one end
        tread.SetNewPointsPositionByWheelSize(WheelPosition.Rear, 0.3f);
        // The larger of 0.2 and 0.3 counts, so the height goes from 1 to 1.3, while x stays at 4.
        Assert.Equal(new Vector3(4, 1.3f, 0), sides[WheelPosition.MiddleFront].Point.Position);
    }

    /// <summary>
    /// A hundredth of the motor speed drives the spinner: -2000 gives -20, and -20000 would give
    /// -200 but stops at the bound of -90. With the motor at rest its own 30 remains, and a bound
    /// of 0 holds it still whatever the motor does.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, -2000f, -20f)]
    [InlineData(0f, 90f, -20000f, -90f)]
    [InlineData(30f, 90f, 0f, 30f)]
    [InlineData(30f, 0f, 5000f, 0f)]
    public void A_spinner_turns_with_the_motor_speed_within_its_bound(float spin, float bound, float motor, float rate)
    {
        using var host = new HeadlessHost();
        var spinner = new Entity("spinner").AddComponent<SpinWheel>();
        spinner.speedSpin = spin;
        spinner.clamp = bound;
        Assert.Equal(rate, spinner.RateFor(motor), 3);
    }
}
