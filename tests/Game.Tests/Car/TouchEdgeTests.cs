/*
 * Drives a race car with a simulated finger and checks that no press or release is lost when it
 * falls between physics steps or while driving is locked. Frames last 1/60 s and steps 1/50 s, so
 * one frame in six runs no step. The first two tests align themselves to that frame, change the
 * touch inside it, and read the wheel joints and the car's state a frame or two later. The others
 * lock the driving through flags on the wheel or a dragged crate. Each test waits for the engine
 * before it touches the screen.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Car;

/// <summary>Finger edges that fall between physics steps, and releases during locked moments.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TouchEdgeTests : IDisposable
{
    readonly TestRaceRun run = new();

    public void Dispose() => run.Dispose();

    long Steps => PhysicsWorld.Current!.StepCount;

    /// <summary>Steps until the next frame will run no physics step (frames of 1/60 s, steps of 1/50 s).</summary>
    void UntilBeforeAStepFreeFrame()
    {
        // Find a frame without a step, then the pattern repeats every 6 frames.
        for (int i = 0; i < 12; i++)
        {
            long before = Steps;
            run.Host.Step();
            // Six frames last 0.1 s, exactly five steps, so five more frames after a step-free one
            // stop right before the next.
            if (Steps == before) { run.Host.Step(5); return; }
        }
        // Twelve frames span two whole patterns, so this is reached only if the frame or step
        // length no longer gives the 6 to 5 ratio.
        throw new InvalidOperationException("every frame ran a physics step");
    }

    /// <summary>
    /// One joint with its motor on is enough for true, so asserting false means that all of them
    /// are off.
    /// </summary>
    bool MotorsOn => run.Wheel.wheels.Any(j => j.UseMotor);

    [Fact]
    public void A_tap_that_begins_in_a_frame_without_a_physics_step_still_drives_once_and_then_lets_go()
    {
        run.WaitForEngine();
        UntilBeforeAStepFreeFrame();
        long before = Steps;
        run.Host.Down(1200, 600);
        run.Host.Step();
        // Proves that the press fell into a step-free frame; without this the test could pass
        // without meeting its case.
        Assert.Equal(before, Steps);
        // The finger lifts before any step has seen it down, so press and release are both still
        // waiting.
        run.Host.Up();
        run.Host.Step();
        Assert.True(run.Wheel.curSpeed < 0, "the press was seen by the next step");
        // Two frames hold at least one step, as step-free frames never follow each other.
        run.Host.Step(2);
        Assert.False(MotorsOn, "and its release the step after");
        Assert.False(run.Wheel.accelerate);
        Assert.Equal(0.5f, run.Body.LinearDrag);
    }

    [Fact]
    public void A_release_in_a_frame_without_a_physics_step_still_stops_the_motors()
    {
        run.WaitForEngine();
        run.Host.Down(1200, 600);
        run.Seconds(1);
        Assert.True(MotorsOn);
        UntilBeforeAStepFreeFrame();
        Assert.True(MotorsOn);
        long before = Steps;
        run.Host.Up();
        run.Host.Step();
        Assert.Equal(before, Steps);
        run.Host.Step();
        Assert.False(MotorsOn, "the release was kept for the next step");
        Assert.False(run.Wheel.accelerate);
        Assert.False(run.Wheel.isPressedInCamera);
    }

    [Fact]
    public void A_release_while_a_jump_pad_locks_the_driving_still_stops_the_motors()
    {
        run.WaitForEngine();
        run.Host.Down(1200, 600);
        run.Seconds(1);
        // The flag is set by hand, so no jump pad has to be built or hit.
        run.Wheel.canDragCar = false;
        run.Host.Up();
        run.Host.Step(2);
        Assert.False(MotorsOn);
        Assert.False(run.Wheel.accelerate);
        float vx = run.Velocity.X;
        run.Seconds(1);
        Assert.True(run.Velocity.X < vx, "the car rolls out instead of driving on by itself");
    }

    [Fact]
    public void While_a_track_object_is_dragged_the_finger_does_not_drive_but_its_release_still_stops_the_motors()
    {
        run.WaitForEngine();
        run.Host.Down(1200, 600);
        run.Seconds(1);
        run.Wheel.isInteractive = false;
        float speed = run.Wheel.curSpeed;
        run.Seconds(0.5f);
        // Exact equality is meant: with the touch off, the speed must stand still, not merely
        // change slowly.
        Assert.Equal(speed, run.Wheel.curSpeed);
        run.Host.Up();
        run.Host.Step(2);
        Assert.False(MotorsOn);
        Assert.Equal(0.5f, run.Body.LinearDrag);
    }

    [Fact]
    public void A_dragged_track_object_gives_the_touch_back_to_the_car_when_its_scene_goes_away()
    {
        run.WaitForEngine();
        var dragger = new Entity("Dragging").AddComponent<DragableObjects>();
        var box = new Entity("Crate") { Tag = CarLayers.DragableTag };
        box.Transform.Position = new Vector3(3, 3, 0);
        // Without gravity the crate stays at (3, 3), where the finger is aimed below.
        box.AddComponent<Body>().GravityScale = 0;
        box.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        run.Host.Step(2);
        var screen = Engine.Input.Touch.WorldToScreen(new Vector3(3, 3, 0));
        run.Host.Down(screen.X, screen.Y);
        run.Host.Step(2);
        Assert.True(dragger.isDragging);
        Assert.False(run.Wheel.isInteractive, "the car's touch is off while the crate is dragged");

        // The scene is replaced while the finger is still down, so the touch has to come back
        // without a release ending the drag.
        run.Host.Runtime.Scenes.Load("Sample");
        run.Host.Step(2);
        Assert.True(dragger.IsDestroyed);
        Assert.True(CarWheel.instance!.isInteractive, "the kept car has its touch back");
        run.Host.Up();
    }
}
