using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>A wheel knows it is on the road for as long as it touches any road: the road is laid in pieces, and
/// leaving one piece while already on the next must not read as leaving the road.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class WheelOnRoadTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
    }

    static void Road(string name, float from, float to)
    {
        var road = new Entity(name);
        road.AddComponent<EdgeCollider>().Points = new[] { new Vector2(from, 0), new Vector2(to, 0) };
    }

    static GetOnRoad Wheel(Vector2 at, Vector2 velocity)
    {
        var wheel = new Entity("RearWheel");
        wheel.Transform.Position = new Vector3(at, 0);
        var body = wheel.AddComponent<Body>();
        wheel.AddComponent<CircleCollider>().Radius = 0.4f;
        var onRoad = wheel.AddComponent<GetOnRoad>();
        body.Velocity = velocity;
        return onRoad;
    }

    [Theory]
    [InlineData("rolling from one piece onto the next", 3f, 0.4f, true)]
    [InlineData("standing on the join of two pieces", 0f, 0.4f, true)]
    [InlineData("falling past the road's end", 0f, -30f, false)]
    public void The_wheel_is_on_the_road_while_it_touches_any_piece(string what, float speed, float endAt, bool onRoad)
    {
        Road("Road", -6, 0);
        Road("Road", 0, 6);
        var wheel = Wheel(new Vector2(speed > 0 ? -1.5f : 0, 0.4f), new Vector2(speed, 0));
        if (endAt < 0) wheel.Transform.Position = new Vector3(8, 0.4f, 0);
        host.Step(5);
        Assert.True(wheel.onRoad || endAt < 0, $"{what}: on the first piece");
        host.Step(60);
        var y = wheel.GetComponent<Body>()!.Position.Y;
        Assert.True(endAt < 0 ? y < 0 : y > 0.3f, $"{what}: the wheel is at y {y:0.00}");
        Assert.Equal(onRoad, wheel.onRoad);
    }
}
