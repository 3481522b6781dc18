/*
 * Builds a small world by hand (a camera, a level road and a sled with its components) and steps a
 * headless host to check pushing, braking, tipping and dragging. The test framework makes a new
 * instance for each test, so the constructor gives each one a fresh, settled sled and Dispose
 * undoes what is static. Presses are given in screen positions: to the right of the sled they
 * push, to the left they brake. Logged errors are gathered throughout, and each test ends by
 * expecting none.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The sled on a flat snowy road under a camera, driven by the finger as a child drives it.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class SledTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 2 });
    readonly List<LogEntry> faults = new();
    /// <summary>
    /// Kept in a field because removing a listener takes the same delegate that was added.
    /// </summary>
    readonly Action<LogEntry> listen;
    readonly Body body;
    readonly SleighMovement drive;
    readonly SleighDrag drag;
    readonly ConstantForce force;

    public SledTests()
    {
        // The lock keeps the list whole if entries are logged from more than one thread.
        listen = e => { if (e.Level >= LogLevel.Error) lock (faults) faults.Add(e); };
        Log.AddListener(listen);
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        var road = new Entity("Road") { Tag = "Road" };
        road.AddComponent<EdgeCollider>().Points = [new(-500, 0), new(500, 0)];
        var sled = new Entity("Sled");
        sled.Transform.Position = new Vector3(0, 0.02f, 0);
        body = sled.AddComponent<Body>();
        var runners = sled.AddComponent<BoxCollider>();
        runners.Size = new Vector2(1.5f, 0.3f);
        // Half of the 0.3 height, so the underside of the box lies at the sled's origin, which
        // starts 0.02 above the road.
        runners.Offset = new Vector2(0, 0.15f);
        runners.Friction = 0.04f;
        force = sled.AddComponent<ConstantForce>();
        sled.AddComponent<SleighOnGround>();
        sled.AddComponent<SleighDirection>();
        drive = sled.AddComponent<SleighMovement>();
        drag = sled.AddComponent<SleighDrag>();
        // Thirty steps let the components start and the sled drop onto the road before a test
        // touches it.
        host.Step(30);
    }

    public void Dispose()
    {
        Log.RemoveListener(listen);
        RunObjects.DestroyAll();
        host.Dispose();
        // This flag is static and outlives the host. Braking clears it, so a test that failed
        // before letting go would hand false to the next one.
        SleighDirection.canUpdateDirection = true;
    }

    /// <summary>
    /// The finger stays down afterwards: the caller has to lift it with host.Up.
    /// </summary>
    void Tap(float x)
    {
        host.Down(x, 700);
        host.Step(2);
    }

    [Fact]
    public void A_press_ahead_pushes_the_sled_up_to_its_top_speed_and_one_behind_brakes_it_as_hard_to_a_stop()
    {
        Tap(1100);
        Assert.True(drive.isAccelerate);
        float top = 0;
        bool dropped = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            top = MathF.Max(top, body.Velocity.X);
            // Latched, because the push may come back once the speed slips under 10 again.
            if (body.Velocity.X >= 10) dropped |= force.Force == Vector2.Zero;
        }
        // The 0.6 above 10 leaves room for a last step of push that carries the sled over the
        // limit.
        Assert.InRange(top, 10, 10.6f);
        Assert.True(dropped, "at top speed the push stops");
        host.Up();
        host.Step(1);
        Assert.False(drive.isAccelerate || drive.isBreak);

        // The brake: as hard as the push was, the other way, until the sled is all but still.
        body.Velocity = new Vector2(8, 0);
        Tap(200);
        Assert.True(drive.isBreak);
        host.Step(2);
        Assert.True(force.Force.X < 0, $"the brake pushes back ({force.Force})");
        Assert.False(SleighDirection.canUpdateDirection);
        // The loop may also end after 240 steps with the sled still moving, so the speed is
        // asserted again after it.
        for (int i = 0; i < 60 * 4 && body.Velocity.X >= SleighMovement.StillSpeed; i++) host.Step();
        Assert.True(body.Velocity.X < SleighMovement.StillSpeed);
        host.Step(2);
        Assert.Equal(Vector2.Zero, force.Force);
        host.Up();
        host.Step(2);
        Assert.True(SleighDirection.canUpdateDirection, "let go, the direction is free again");
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData(75f, -1)]
    [InlineData(-80f, 1)]
    public void A_sled_tipped_past_its_limit_is_set_back_with_a_small_push_the_other_way(float angle, int way)
    {
        // Lifted well clear of the road, so that contact with it does not turn the sled while the
        // limit is checked.
        body.Position = new Vector2(0, 6);
        body.Rotation = angle;
        body.AngularVelocity = 0;
        host.Step(2);
        Assert.InRange(MathF.Abs(SleighMovement.Signed(body.Rotation)), 0, 60.01f);
        // The spin has to oppose the tilt: 75 degrees gives a negative one, -80 a positive one.
        Assert.Equal(way, MathF.Sign(body.AngularVelocity));
        host.Step(20);
        // From at most 60 degrees, twenty more steps must bring the tilt within 50, so the push
        // really turns the sled back.
        Assert.InRange(MathF.Abs(SleighMovement.Signed(body.Rotation)), 0, 50);
        Assert.Empty(faults);
    }

    [Fact]
    public void A_finger_picks_the_sled_up_carries_it_and_lets_it_go_back_to_the_taps_without_spin()
    {
        // The press lands 0.15 above the origin, the middle of the runners' box.
        var screen = Touch.WorldToScreen(body.Transform.Position + new Vector3(0, 0.15f, 0));
        host.Down(screen.X, screen.Y);
        host.Step(2);
        // Twenty small moves add up to 200 right and 160 up, since screen y falls towards the top;
        // the expected finger position below uses the same sums.
        for (int i = 1; i <= 20; i++)
        {
            host.Move(screen.X + i * 10, screen.Y - i * 8);
            host.Step(1);
        }
        Assert.True(drag.IsDragging());
        // The drive is off while the sled is held, so that its push and brake do not work against
        // the joint.
        Assert.False(drive.Enabled);
        Assert.False(drive.isAccelerate || drive.isBreak);
        Assert.True(drag.Joint!.Enabled);
        host.Step(60);
        // The depth of 10 is the distance from the camera at z -10 to the sled's plane at z 0.
        var held = Touch.ScreenToWorld(new Vector2(screen.X + 200, screen.Y - 160), 10);
        Assert.True(Vector2.Distance(drag.DragPosition, new Vector2(held.X, held.Y)) < 0.05f, $"the finger is at {drag.DragPosition}, expected {held}");
        Assert.True(body.Position.Y > 0.5f, "the sled is up in the air on the finger");
        host.Up();
        host.Step(1);
        Assert.False(drag.IsDragging());
        Assert.True(drive.Enabled);
        Assert.False(drag.Joint.Enabled);
        Assert.Equal(0, body.AngularVelocity, 3);
        Assert.Empty(faults);
    }
}
