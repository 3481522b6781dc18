using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>The wheel room played with a finger: wheels lifted off their stands, fitted on the car's slots or
/// dropped beside it, and the stands refilling.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class WheelRoomTests
{
    static GarageRun InWheelRoom(string scene = "Garage_Standart2")
    {
        var run = new GarageRun(scene);
        for (int i = 0; i < 2; i++)
        {
            run.Tap("Right arrow");
            run.Seconds(1.3f);
        }
        Assert.Equal(2, DepartmentsController.instance!.currentDepartmentIndex);
        return run;
    }

    /// <summary>The wheels that can be taken now, stand by stand.</summary>
    static List<DragableWheel> Offered() =>
        Entity.FindAll<DragableWheel>().Where(w => w.GetComponent<Collider>()!.Enabled && w.Transform.Parent != null).ToList();

    static WheelDropCell Slot(GarageRun run, string name) => run.Car.Transform.Find(name)!.Entity.GetComponent<WheelDropCell>()!;

    /// <summary>A drag from the wheel to where the finger must be for the wheel, held above it, to sit on the
    /// point; the finger rests there a moment, for the wheel to catch up, and is lifted.</summary>
    static void Carry(GarageRun run, DragableWheel wheel, Vector3 to)
    {
        run.Stroke(GarageRun.OnScreen(wheel.Transform.Position), GarageRun.OnScreen(to - new Vector3(0, wheel.yOffset, 0)), frames: 20, lift: false);
        run.Seconds(0.4f);
        run.Host.Up();
        run.Host.Step();
    }

    [Fact]
    public void A_wheel_on_the_front_slot_takes_the_slot_with_its_sound_and_report_and_the_stand_offers_a_copy_a_moment_later()
    {
        using var run = InWheelRoom();
        var stands = Offered();
        Assert.Equal(4, stands.Count);
        var wheel = stands.First(w => w.wheelKey != run.Car.frontWheelKey);
        string key = wheel.wheelKey, rear = run.Car.rearWheelKey;
        var front = Slot(run, "FrontWheel");
        float baseScale = front.defaultWheelScale;
        var stand = wheel.Transform.Parent!;

        Carry(run, wheel, front.Transform.Position);
        run.Host.Step(2);
        Assert.Equal(key, run.Car.frontWheelKey);
        Assert.Equal(rear, run.Car.rearWheelKey);
        Assert.Equal(baseScale * (1 + wheel.percentOfScale), front.Transform.LocalScale.X, 3);
        Assert.Equal(2, front.Transform.Children.Count); // the wheel's garage and track effects came with it
        Assert.True(wheel.Entity.IsDestroyed);
        var pasted = run.Events.Single(e => e.Name == "garage_wheel_pasted");
        Assert.Equal(key, pasted.Parameters["key"]);
        Assert.Equal("Standart2", pasted.Parameters["garage"]);
        Assert.True(Singleton<UserPreferences>.Instance.tut_Garage_wheel_pasted);

        // the copy stands hidden, then shows and can be taken once its stand has sunk and risen, 1.5 s after
        // the wheel was lifted off (the carry took about 0.8 s)
        Assert.DoesNotContain(Offered(), w => w.Transform.Parent == stand);
        run.Seconds(0.6f);
        Assert.DoesNotContain(Offered(), w => w.Transform.Parent == stand);
        run.Seconds(0.2f);
        Assert.Single(Offered(), w => w.Transform.Parent == stand && w.wheelKey == key);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_wheel_dropped_in_empty_space_falls_and_is_gone_within_two_seconds_and_the_slots_keep_their_keys()
    {
        using var run = InWheelRoom();
        string front = run.Car.frontWheelKey;
        var wheel = Offered()[0];
        Carry(run, wheel, new Vector3(0.2f, 1.75f, 0));
        Assert.Equal(front, run.Car.frontWheelKey);
        Assert.Single(run.Events, e => e.Name == "garage_wheel_dropped");
        Assert.DoesNotContain(run.Events, e => e.Name == "garage_wheel_pasted");
        Assert.Null(wheel.Entity.GetComponent<DragableWheel>());
        run.Seconds(1.0f);
        Assert.True(wheel.Entity.Transform.Position.Y < 0);
        run.Seconds(1.05f);
        Assert.True(wheel.Entity.IsDestroyed);
        // every slot is back to its full look
        foreach (var view in run.Car.GetComponentsInChildren<Engine.Rendering.SpriteView>())
            if (view.Entity.GetComponent<WheelDropCell>() != null) Assert.Equal(1f, view.Colour.A, 2);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Fitting_on_a_car_without_a_driver_fits_the_wheel_quietly_and_two_fittings_leave_one_pending_freeze()
    {
        using var run = InWheelRoom();
        EngineObject.Destroy(HeroAnimation.instance!.Entity);
        run.Host.Step();
        var first = Offered().First(w => w.Transform.Position.X < 0);
        Carry(run, first, Slot(run, "FrontWheel").Transform.Position);
        var pending = run.Car.delay;
        Assert.NotNull(pending);
        var second = Offered().First(w => w.Transform.Position.X > 0);
        Carry(run, second, Slot(run, "RearWheel").Transform.Position);
        Assert.Equal(second.wheelKey, run.Car.rearWheelKey);
        Assert.False(pending!.IsActive); // the first freeze was cancelled by the second fitting
        Assert.True(run.Car.delay!.IsActive);
        run.Seconds(1.1f);
        var joint = run.Car.GetComponent<CarWheel>()!.wheels[0];
        Assert.Equal(BodyFreeze.PositionX, joint.ConnectedBody!.Freeze);
        Assert.Equal(2, run.EventNames.Count(n => n == "garage_wheel_pasted"));
        Assert.Empty(run.Errors);
    }
}
