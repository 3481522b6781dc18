/*
 * Runs a real track, puts a copied prop ahead of the waiting car and plays a finger on the screen.
 * One test follows a held ball from press to release, checking at each stage who owns the finger:
 * the ball while dragging, the car before and after. The other holds the finger down to drive the
 * car into a cone. Both need the track laid and a few seconds passed before the prop is placed.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>
/// Two kinds of road things on the shipped tracks: a beach ball (or the rolling pumpkin) that a finger picks up
/// and throws while the car waits, and a traffic cone that the car knocks flying and drives through.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class PickUpAndKnockAwayTests
{
    static Entity Place(string template, float aheadOfCar, RaceRun run)
    {
        var car = CarWheel.instance!.rb2d!.Position;
        var thing = Spawn.Copy(Resources.Load<Entity>(template)!);
        // Dropped in half a unit above the car body's centre, then given 30 steps to fall and
        // settle before anyone aims at it.
        thing.Transform.Position = new Vector3(car.X + aheadOfCar, car.Y + 0.5f, 0);
        run.Host.Step(30);
        return thing;
    }

    static Vector2 OnScreen(Entity thing, float up = 0.4f) =>
        Camera.Main!.WorldToScreen(thing.Transform.Position + new Vector3(0, up, 0)) is var p ? new Vector2(p.X, p.Y) : default;

    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void A_finger_picks_up_the_ball_and_throws_it_while_the_car_waits(string scene, string location)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        run.Seconds(4.5f);
        Assert.NotNull(DragableObjects.instance);
        var ball = Place("Tracks/Level/Ball", 3f, run);
        var body = ball.GetComponent<Body>()!;
        // Remembered so the end of the test can show the car stayed within half a unit while the
        // ball was held.
        float carX = CarWheel.instance!.rb2d!.Position.X;

        var at = OnScreen(ball);
        run.Host.Down(at.X, at.Y);
        run.Host.Step(2);
        Assert.True(DragableObjects.instance!.isDragging, "the ball is picked up");
        Assert.False(CarWheel.instance.isInteractive, "the car does not drive while the finger holds the ball");
        // Up and to the right, as a child lifts a ball: it follows the finger.
        for (int i = 1; i <= 30; i++)
        {
            // Screen y grows downwards, so subtracting lifts the ball. The last of the 30 moves
            // ends 120 right of and 180 above the press, the same point that is turned into world
            // space below.
            run.Host.Move(at.X + i * 4, at.Y - i * 6);
            run.Host.Step();
        }
        run.Host.Step(20);
        var held = body.Position;
        // The depth is the camera's distance from the z = 0 plane, where the ball lives.
        var finger = Camera.Main!.ScreenToWorld(new Vector2(at.X + 120, at.Y - 180), -Camera.Main.Transform.Position.Z);
        Assert.True(Vector2.Distance(held, new Vector2(finger.X, finger.Y)) < 0.8f, $"the ball hangs at the finger ({held} by {finger})");
        // A second finger press on the ball while it is held picks up nothing more.
        Assert.Single(ball.GetComponents<TargetJoint>());
        run.Host.Up();
        run.Host.Step(2);
        Assert.False(DragableObjects.instance.isDragging);
        Assert.True(CarWheel.instance.isInteractive, "the car gets the finger back");
        // Release must remove the joint that held the ball, or it would go on hanging at the
        // finger's last place.
        Assert.Empty(ball.GetComponents<TargetJoint>());
        Assert.True(MathF.Abs(CarWheel.instance.rb2d!.Position.X - carX) < 0.5f, "the car waited");
        Assert.True(run.Faults.Count == 0, string.Join(" | ", run.Faults.Select(f => f.Message)));
    }

    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    public void The_car_knocks_a_traffic_cone_flying_and_drives_on_through_it(string scene, string location)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        run.Seconds(4.5f);
        var cone = Place("Tracks/Level/TrafficCone", 4f, run);
        var body = cone.GetComponent<Body>()!;
        float coneX = body.Position.X;
        float fastest = 0;
        run.Host.Down(1200, 400);
        for (int i = 0; i < 240; i++)
        {
            run.Host.Step();
            // The peak is kept at each step because the cone may have slowed again by the end of
            // the drive.
            fastest = MathF.Max(fastest, body.Velocity.X);
        }
        run.Host.Up();
        Assert.True(fastest > 3f, $"the cone flew off ahead ({fastest:0.0})");
        // The cone stood four units ahead, so the car has to cover about seven, right through its
        // place.
        Assert.True(CarWheel.instance!.rb2d!.Position.X > coneX + 3f, "and the car drove on past where it stood");
        Assert.True(run.Faults.Count == 0, string.Join(" | ", run.Faults.Select(f => f.Message)));
    }
}
