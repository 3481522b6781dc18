/*
 * Builds a car on an undulating road for the physics tests. NewHost gives a headless host with a
 * physics world, and the tests call it first. Build then lays the road, places the car above it
 * and hangs two wheels on joints, and Drive switches both motors on. The rig's fields hand the
 * bodies, joints and colliders to the test, which steps the host itself.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;

namespace Trekka.Engine.Tests.Physics;

/// <summary>A hilly road and a car of one body on two wheel joints, as the car templates are built.</summary>
public sealed class CarRig
{
    public const int CarLayer = 8;
    public Body Car = null!;
    public Body FrontWheel = null!, RearWheel = null!;
    public WheelJoint Front = null!, Rear = null!;
    public EdgeCollider Road = null!;
    public BoxCollider CarCollider = null!;

    public static float RoadHeight(float x) => 1.2f * MathF.Sin(x * 0.12f) + 0.4f * MathF.Sin(x * 0.37f);

    /// <summary>
    /// Samples RoadHeight at segments + 1 points, one for each end of a stretch: Build's default of
    /// 200 runs from x = -10 to x = 190. The points lie on the curve but the stretches between them
    /// are straight.
    /// </summary>
    public static Vector2[] RoadPoints(int segments, float start = -10f, float step = 1f)
    {
        var points = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float x = start + i * step;
            points[i] = new Vector2(x, RoadHeight(x));
        }
        return points;
    }

    public static CarRig Build(int segments = 200, float startX = 0)
    {
        var rig = new CarRig();
        var road = new Entity("Road");
        rig.Road = road.AddComponent<EdgeCollider>();
        rig.Road.Points = RoadPoints(segments);
        rig.Road.Friction = 1f;

        var car = new Entity("Car") { Tag = "Car", Layer = CarLayer };
        // The wheel centres sit 0.5 below the car and have radius 0.4, so their undersides begin
        // 0.4 above the road height at startX and the car drops onto the road.
        car.Transform.Position = new Vector3(startX, RoadHeight(startX) + 1.3f, 0);
        rig.Car = car.AddComponent<Body>();
        rig.CarCollider = car.AddComponent<BoxCollider>();
        rig.CarCollider.Size = new Vector2(2.2f, 0.6f);
        rig.Car.Mass = 4f;
        rig.Car.CenterOfMass = new Vector2(0, -0.2f);

        rig.FrontWheel = Wheel(car, "FrontWheel", new Vector2(0.85f, -0.5f));
        rig.RearWheel = Wheel(car, "RearWheel", new Vector2(-0.85f, -0.5f));
        rig.Front = Joint(car, rig.FrontWheel, new Vector2(0.85f, -0.5f));
        rig.Rear = Joint(car, rig.RearWheel, new Vector2(-0.85f, -0.5f));
        return rig;
    }

    static Body Wheel(Entity car, string name, Vector2 local)
    {
        var wheel = new Entity(name) { Layer = CarLayer };
        // Parented first, so that the local position counts from the car. The joint uses the same
        // offset as its anchor.
        wheel.Transform.SetParent(car.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(local, 0);
        var body = wheel.AddComponent<Body>();
        var circle = wheel.AddComponent<CircleCollider>();
        circle.Radius = 0.4f;
        circle.Friction = 1f;
        body.Mass = 0.5f;
        return body;
    }

    static WheelJoint Joint(Entity car, Body wheel, Vector2 anchor)
    {
        var joint = car.AddComponent<WheelJoint>();
        joint.ConnectedBody = wheel;
        joint.Anchor = anchor;
        joint.Suspension = new WheelSuspension(4f, 0.7f, 90f);
        joint.MaxMotorTorque = 40f;
        return joint;
    }

    /// <summary>
    /// A negative speed drives the car towards positive x.
    /// </summary>
    public void Drive(float motorSpeed)
    {
        foreach (var j in new[] { Front, Rear })
        {
            j.MotorSpeed = motorSpeed;
            j.UseMotor = true;
        }
    }

    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        if (host.Runtime.Module<PhysicsWorld>() == null) host.Runtime.AddModule(new PhysicsWorld());
        return host;
    }
}
