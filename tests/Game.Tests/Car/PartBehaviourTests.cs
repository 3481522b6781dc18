/*
 * Checks the arithmetic of single car parts by calling their calculation methods directly, without
 * a race. Each test puts one component on a bare entity, sets its fields and compares the result,
 * with most cases at the limits: zero lengths, zero divisors and top speeds. The last test instead
 * searches the game assembly for part types that the mode table lacks.
 */
using System.Numerics;
using System.Reflection;
using Trekka.Engine;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests.Car;

/// <summary>The sums behind the car's parts: the balloon string, the speed-driven particles, the rockets and
/// the ghost band, and the switches that must come back after a race.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PartBehaviourTests
{
    [Theory]
    [InlineData(5, 0.5f, 2f, 5)]
    [InlineData(0, 1.3f, 2f, 3)]
    [InlineData(0, 0f, 2f, 1)]   // no length and no set count: one segment, never a division by zero
    [InlineData(-2, 1f, 0f, 1)]
    public void A_string_has_its_set_segments_or_enough_for_its_length_and_never_none(int total, float length, float perUnit, int segments)
    {
        using var host = new HeadlessHost();
        var cable = new Entity("string").AddComponent<CableComponent>();
        (cable.totalSegments, cable.cableLength, cable.segmentsPerUnit) = (total, length, perUnit);
        // A positive set count wins over the length. Otherwise length times segments per unit is
        // rounded up, so 1.3 * 2 = 2.6 gives 3, and the result is at least 1.
        Assert.Equal(segments, cable.SegmentCount());
    }

    [Fact]
    public void String_points_on_one_spot_stay_put_and_bound_ends_are_never_moved()
    {
        using var host = new HeadlessHost();
        var end = new Entity("end").Transform;
        var a = new CableParticle(Vector3.Zero);
        var b = new CableParticle(Vector3.Zero);
        CableComponent.SolveDistanceConstraint(a, b, 0.1f);
        Assert.Equal(Vector3.Zero, a.Position);
        // Two points on one spot have no direction between them, and dividing by their distance of
        // 0 would spread NaN along the string.
        Assert.False(float.IsNaN(b.Position.X));

        end.Position = new Vector3(1, 0, 0);
        var bound = new CableParticle(Vector3.Zero);
        bound.Bind(end);
        var free = new CableParticle(new Vector3(0.2f, 0, 0));
        // The points are 0.8 apart and should be 0.5. The bound end cannot move, so the free one
        // takes the whole 0.3 and ends at x 0.5.
        CableComponent.SolveDistanceConstraint(bound, free, 0.5f);
        Assert.Equal(new Vector3(1, 0, 0), bound.Position);
        Assert.Equal(0.5f, Vector3.Distance(bound.Position, free.Position), 4);

        // a free point at rest falls by exactly the gravity step
        var still = new CableParticle(Vector3.One);
        still.UpdateVerlet(new Vector3(0, -0.004f, 0));
        Assert.Equal(new Vector3(1, 0.996f, 1), still.Position);
    }

    /// <summary>
    /// The rows fit 0.6 less the speed without its sign over the coefficient, never below 0: 12 /
    /// 40 takes off 0.3 and leaves 0.3, while 30 / 40 takes off 0.75 and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 0.6f)]
    [InlineData(40f, 12f, 0.3f)]
    [InlineData(40f, -30f, 0f)]
    [InlineData(0f, 0f, 0f)]     // a coefficient of 0 is no life, not a division by zero
    [InlineData(0.05f, 0f, 0.6f)]
    [InlineData(0.05f, 1f, 0f)]
    public void Particles_live_shorter_the_faster_the_car(float coefficient, float vx, float life)
    {
        using var host = new HeadlessHost();
        var speed = new Entity("exhaust").AddComponent<ParticleSpeed>();
        speed.coefficientOfLifetime = coefficient;
        speed.clampLifeTimeParticles = 0.6f;
        Assert.Equal(life, speed.LifetimeTarget(vx), 4);
        Assert.Equal(speed.minMaxEmission.X, speed.EmissionTarget(0));
    }

    [Fact]
    public void The_rockets_hold_full_power_at_their_top_speed_and_a_zero_top_speed_gives_none()
    {
        using var host = new HeadlessHost();
        var rockets = new Entity("rockets").AddComponent<Rockets>();
        rockets.maxSpeed = 12;
        // Twice the top speed would give a power of 2, which is held at 1. Backwards speed keeps
        // its sign, so -2 of 12 gives about -0.17.
        rockets.Step(24);
        Assert.Equal(1f, rockets.power);
        rockets.Step(-2);
        Assert.Equal(-2f / 12, rockets.power, 4);
        rockets.maxSpeed = 0;
        rockets.Step(5);
        Assert.Equal(0f, rockets.power);
    }

    [Fact]
    public void Every_kind_of_part_that_listens_to_the_scenes_is_in_the_one_table()
    {
        // Part types are found by reflection, so a new concrete subclass of CarPart fails this
        // test until it has an entry in the table.
        var kinds = typeof(CarPart).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(CarPart)) && !t.IsAbstract);
        Assert.All(kinds, t => Assert.True(CarPartModes.Table.ContainsKey(t), t.Name + " is missing from the table"));
    }
}
