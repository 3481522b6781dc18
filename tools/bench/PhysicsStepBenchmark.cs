/*
 * Times the physics module on a scene built from scratch for each round. Round makes the road and
 * the car, lets the car settle, switches on its motors and gets it moving before the clock starts,
 * then checks that it really drove. Run takes the median of the rounds and prints it against the
 * goal.
 */
using System.Diagnostics;
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka.Bench;

/// <summary>
/// One physics step of a driving car (a body on two wheel joints) on a hilly road of 200 chain segments:
/// the whole step of the physics module (scene sync, the library's step, transforms and contact reports).
/// </summary>
public sealed class PhysicsStepBenchmark : IBenchmark
{
    const double GoalMicroseconds = 100;

    public string Name => "physics-step";
    public string Description => "one physics step of a car on two wheel joints on a 200-segment road (goal under 100 us)";

    public void Run(TextWriter output)
    {
        var rounds = new List<double>();
        for (int round = 0; round < 7; round++) rounds.Add(Round());
        rounds.Sort();
        // Seven sorted rounds, so index 3 is the true median and one slow round does not shift it.
        double median = rounds[rounds.Count / 2];
        output.WriteLine($"physics-step: {median:0.0} us ({median / GoalMicroseconds:0.00} of the {GoalMicroseconds:0} us goal)");
    }

    /// <summary>
    /// Two sines of different wavelength, within 1.6 of zero. Road and car start share it, so the
    /// car starts above the surface.
    /// </summary>
    static float RoadHeight(float x) => 1.2f * MathF.Sin(x * 0.12f) + 0.4f * MathF.Sin(x * 0.37f);

    /// <summary>Builds the road and the car, drives for a while, then times 1000 steps; microseconds a step.</summary>
    static double Round()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var physics = runtime.AddModule(new PhysicsWorld());
        runtime.Step(0);

        var road = new Entity("Road").AddComponent<EdgeCollider>();
        // 200 segments need 201 points, running from x = -10 to 190.
        var points = new Vector2[201];
        for (int i = 0; i <= 200; i++) points[i] = new Vector2(-10 + i, RoadHeight(-10 + i));
        road.Points = points;
        road.Friction = 1f;

        var car = new Entity("Car") { Tag = "Car" };
        // The wheels reach 0.5 + 0.4 = 0.9 below the body's centre, so they start 0.4 above the
        // road height at x = 0.
        car.Transform.Position = new Vector3(0, RoadHeight(0) + 1.3f, 0);
        var body = car.AddComponent<Body>();
        car.AddComponent<BoxCollider>().Size = new Vector2(2.2f, 0.6f);
        body.Mass = 4f;
        var joints = new List<WheelJoint>();
        foreach (var x in new[] { 0.85f, -0.85f })
        {
            var wheel = new Entity(x > 0 ? "FrontWheel" : "RearWheel");
            wheel.Transform.SetParent(car.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(x, -0.5f, 0);
            var wheelBody = wheel.AddComponent<Body>();
            var circle = wheel.AddComponent<CircleCollider>();
            circle.Radius = 0.4f;
            circle.Friction = 1f;
            wheelBody.Mass = 0.5f;
            var joint = car.AddComponent<WheelJoint>();
            joint.ConnectedBody = wheelBody;
            // The same offset as the wheel's local position, so the joint's anchor sits at the
            // wheel's centre.
            joint.Anchor = new Vector2(x, -0.5f);
            joint.Suspension = new WheelSuspension(4f, 0.7f, 90f);
            joint.MaxMotorTorque = 40f;
            joints.Add(joint);
        }

        // The car drops onto its suspension before the motors start.
        for (int i = 0; i < 30; i++) physics.PhysicsStep(Clock.PhysicsStep);
        // The negative speed drives towards positive x, as the check below expects.
        foreach (var j in joints) { j.MotorSpeed = -900f; j.UseMotor = true; }
        for (int i = 0; i < 200; i++) physics.PhysicsStep(Clock.PhysicsStep);

        const int steps = 1000;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) physics.PhysicsStep(Clock.PhysicsStep);
        watch.Stop();
        // A car that stalled or tipped over would give a figure for the wrong workload, so the
        // round fails.
        if (body.Position.X < 10f) throw new InvalidOperationException($"the car did not drive (x = {body.Position.X})");
        // Total microseconds over the steps: 80 ms for 1000 steps is 80 us.
        return watch.Elapsed.TotalMilliseconds * 1000.0 / steps;
    }
}
