/*
 * Checks car-part components headless, feeding speeds straight to their Apply or Feed methods or
 * raising the scene events they listen to. A test builds bare entities, wires up the component,
 * names the scene with InScene where that matters and fires events through Raise. The events are
 * static and outlive a test, so they are cleared both before and after each one. Set-up order
 * counts: fields are filled before the step, the re-enabling or the event that makes the component
 * use them.
 */
using System.Numerics;
using System.Reflection;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Hosting;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Car;

/// <summary>The parts that follow the car's speed and fall, and the adjusters that put a part back as it was when the
/// car heads for the garage.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class PartSwitchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each row of a theory gets
    /// its own host.
    /// </summary>
    readonly HeadlessHost host = new();

    public PartSwitchTests() => ScenesManager.ClearEvents();

    public void Dispose()
    {
        ScenesManager.ClearEvents();
        host.Dispose();
    }

    /// <summary>
    /// Invokes the private static delegate behind the event, found by name. With no subscriber the
    /// delegate is null and nothing happens, but a misspelled name finds no field and throws on
    /// GetValue. A renamed event must be renamed in these strings too, as the compiler cannot check
    /// them.
    /// </summary>
    static void Raise(string sceneEvent) =>
        (typeof(ScenesManager).GetField(sceneEvent, BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null) as Action)?.Invoke();

    /// <summary>
    /// Changes only the name the components read: no scene is loaded and no event is raised, so a
    /// test that needs the switch itself must call Raise afterwards.
    /// </summary>
    static void InScene(string name) => (ScenesManager.instance ?? new Entity("Scenes").AddComponent<ScenesManager>()).currentSceneName = name;

    static ParticleEmitter Emitter(string name, Transform? parent = null)
    {
        var e = new Entity(name);
        if (parent != null) e.Transform.SetParent(parent, false);
        return e.AddComponent<ParticleEmitter>();
    }

    /// <summary>
    /// The expected runs fit |vx| / 10 held between 1 and 8: 25 gives 2.5, 120 would give 12 and is
    /// cut to 8, and -5 would give 0.5 and is lifted to 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true, 1f)]      // standing: the slowest run
    [InlineData(false, 25f, true, 2.5f)]
    [InlineData(false, -25f, true, 2.5f)]  // rolling back runs them too, unless asked not to
    [InlineData(false, 120f, true, 8f)]    // the fastest run
    [InlineData(true, 0f, false, 1f)]      // asked to stop: standing still and rolling back emit nothing
    [InlineData(true, -5f, false, 1f)]
    [InlineData(true, 15f, true, 1.5f)]
    public void Particles_run_with_the_speed_and_may_stop_while_the_car_stands(bool stop, float vx, bool emits, float run)
    {
        var part = new Entity("spray");
        var a = Emitter("a", part.Transform);
        var b = Emitter("b", part.Transform);
        b.Entity.SetActive(false); // inactive systems belong to it too
        var controller = part.AddComponent<ParticlesController>();
        controller.stopWhenNegativeValue = stop;
        host.Step();
        // Only a is checked, because b was switched off by hand above; a was active until the
        // controller had its first frame.
        Assert.False(a.Entity.ActiveSelf); // off until a track loads
        Raise("onTrackLoaded");
        Assert.True(a.Entity.ActiveSelf && b.Entity.ActiveSelf);
        controller.Apply(vx);
        Assert.All(new[] { a, b }, p => Assert.Equal(emits, p.Emission.Enabled));
        Assert.All(new[] { a, b }, p => Assert.Equal(run, p.Main.SimulationSpeed, 3));
        Raise("onGarageLoad");
        Assert.False(a.Entity.ActiveSelf || b.Entity.ActiveSelf);
    }

    /// <summary>
    /// The rates fit half the falling speed, from a threshold of 1 up to a cap of 20: -10 gives 5,
    /// -80 would give 40 and is cut to 20, and -0.5 is under the threshold and gives 0 rather than
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1f, 0.5f)]   // from a fall of one unit a second on
    [InlineData(-10f, 5f)]
    [InlineData(-80f, 20f)]   // never more than twenty a second
    public void A_falling_box_sheds_more_the_faster_it_falls(float vy, float rate)
    {
        InScene("City");
        var box = new Entity("box");
        var particles = Emitter("sprinkles", box.Transform);
        var shake = box.AddComponent<BoxShake>();
        shake.particles = particles;
        // The emitter is assigned only after AddComponent, so the component is switched off and on
        // to go through enabling again with its emitter and the scene name in place.
        shake.Enabled = false;
        shake.Enabled = true;
        Assert.True(shake.CanPlay);
        shake.Apply(vy);
        Assert.Equal(rate, particles.Emission.RateOverTime.Multiplier, 3);
    }

    [Fact]
    public void In_the_garage_the_box_is_still_and_sheds_nothing()
    {
        InScene("Garage_Standart2");
        var box = new Entity("box");
        var particles = Emitter("sprinkles", box.Transform);
        var shake = box.AddComponent<BoxShake>();
        shake.particles = particles;
        shake.Enabled = false;
        shake.Enabled = true;
        Assert.False(shake.CanPlay);
        // The emitter's whole entity is off here, which is stronger than an emission rate of zero.
        Assert.False(particles.Entity.ActiveSelf);
    }

    /// <summary>
    /// The rows fit offset + vx / 30, held between 0 and 1: 15 gives 0.5, 45 would give 1.5 and is
    /// cut to 1, and -3 with an offset of 0.2 gives 0.2 - 0.1 = 0.1. The 30 is the component's own
    /// maxVelocity, which the test leaves alone until its last step.
    /// </summary>
    [Theory]
    [InlineData(0f, -3f, 0f)]     // rolling back feeds below the offset
    [InlineData(0f, 15f, 0.5f)]
    [InlineData(0f, 45f, 1f)]
    [InlineData(0.2f, -3f, 0.1f)]
    public void A_speed_animation_is_fed_the_share_of_its_top_speed(float offset, float vx, float fed)
    {
        var animation = new Entity("tail").AddComponent<CarVelocityAnimation>();
        animation.animationOffset = offset;
        Assert.Equal(fed, animation.Feed(vx), 4);
        animation.maxVelocity = 0; // no top speed: the offset alone, never a division by zero
        Assert.Equal(offset, animation.Feed(vx), 4);
    }

    /// <summary>
    /// The two rows at 1.5 differ only in whether the emitter was playing beforehand, which shows
    /// that the threshold itself neither starts nor stops it. The sign of the speed does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData(1.6f, true, true)]
    [InlineData(-1.6f, true, true)]
    [InlineData(1.5f, true, true)]   // exactly the threshold keeps what it does
    [InlineData(1.5f, false, false)]
    [InlineData(1.4f, true, false)]
    public void A_wheels_own_particles_play_only_while_it_rolls(float vx, bool playing, bool plays)
    {
        var wheel = new Entity("wheel");
        wheel.AddComponent<Body>();
        var trail = Emitter("trail", wheel.Transform);
        var control = trail.Entity.AddComponent<SecondaryParticleControl>();
        host.Step();
        // The starting state is set after the first step, so nothing the component does while
        // starting up can overwrite it before Apply.
        if (playing) trail.Play(); else trail.Stop(clear: true);
        control.Apply(vx);
        Assert.Equal(plays, trail.IsPlaying);
    }

    [Fact]
    public void Ski_marks_stay_off_on_the_snow_track_and_elsewhere_look_at_the_road_ten_times_a_second()
    {
        var marks = new Entity("marks").AddComponent<OnRoadParticles>();
        var snow = Emitter("powder", marks.Transform);
        marks._particles = new[] { snow };
        marks._isSkids = true;
        host.Step();
        InScene("City_Xmas");
        Raise("onTrackLoaded");
        Assert.False(snow.Emission.Enabled);
        // IsInvoking tells whether the repeated road check is scheduled, so the test need not wait
        // for it to run. On the snow track it must not be, or the check could switch the emission
        // on again.
        Assert.False(marks.IsInvoking(nameof(OnRoadParticles.EnableEmission)));

        InScene("City");
        Raise("onTrackLoaded");
        Assert.True(marks.IsInvoking(nameof(OnRoadParticles.EnableEmission)));
        Raise("onGarageLoad");
        Assert.False(marks.IsInvoking(nameof(OnRoadParticles.EnableEmission)));
        Assert.False(snow.Emission.Enabled);
    }

    [Fact]
    public void On_the_way_back_a_trolley_takes_its_first_pose_again_in_the_world_even_when_its_holder_turned()
    {
        var holder = new Entity("holder");
        var trolley = new Entity("trolley");
        trolley.Transform.SetParent(holder.Transform, false);
        trolley.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 0);
        var reset = trolley.AddComponent<TrolleyReset>();
        // This frame lets the component record the first pose: local position (0.5, 0.2), scale
        // one and world angle 0. It has to come before the pose is disturbed.
        host.Step();
        holder.Transform.Angle = 30;
        trolley.Transform.LocalPosition = new Vector3(1, 1, 0);
        trolley.Transform.LocalScale = new Vector3(2, 2, 1);
        trolley.Transform.Angle = 75;
        Raise("onGarageLoad");
        Assert.Equal(new Vector3(0.5f, 0.2f, 0), trolley.Transform.LocalPosition);
        Assert.Equal(Vector3.One, trolley.Transform.LocalScale);
        // The holder still stands at 30 degrees, so a restored local rotation of 0 would read 30
        // here; a world angle of 0 means the trolley is turned back by 30 against its holder.
        // Position and scale, in contrast, come back as local values.
        Assert.Equal(0f, trolley.Transform.Angle, 3); // the world rotation it had, not its local one
        EngineObject.Destroy(reset);
        // The step lets the removal finish before the event is raised again.
        host.Step();
        trolley.Transform.Angle = 75;
        Raise("onGarageLoad");
        Assert.Equal(75f, trolley.Transform.Angle, 3); // gone, it hears nothing
    }

    /// <summary>
    /// The cap is no child of the part, so it is reached only through objectsShouldDisable. The
    /// scene name is compared when onloadingDone is raised, not when it changes.
    /// </summary>
    [Fact]
    public void Objects_hidden_in_one_scene_come_back_in_every_other_after_the_switch()
    {
        var part = new Entity("part");
        var cap = new Entity("cap");
        var hide = part.AddComponent<DisableObjectsInScene>();
        hide.scenesName = "City_Xmas";
        hide.objectsShouldDisable = new[] { cap };
        InScene("City_Xmas");
        Assert.True(cap.ActiveSelf); // nothing until a switch is done
        Raise("onloadingDone");
        Assert.False(cap.ActiveSelf);
        InScene("city_xmas"); // the name must match exactly
        Raise("onloadingDone");
        Assert.True(cap.ActiveSelf);
    }

    [Fact]
    public void The_wash_car_stands_still_on_the_snow_track_and_shows_its_brushes_again_on_the_way_back()
    {
        var part = new Entity("wash");
        var brushes = new Entity("brushes");
        var still = new Entity("still");
        still.SetActive(false);
        var animator = part.AddComponent<StateAnimator>();
        var wash = part.AddComponent<CityWashCar>();
        (wash.animationObject, wash.defaultObject) = (brushes, still);
        InScene("City_Xmas");
        // Enabling again, now that both objects are assigned and the scene is named, makes the
        // component pick its snow track look.
        wash.Enabled = false;
        wash.Enabled = true;
        Assert.False(brushes.ActiveSelf);
        Assert.True(still.ActiveSelf);
        Assert.False(animator.Enabled);
        Raise("onGarageLoad");
        Assert.True(brushes.ActiveSelf);
        Assert.False(still.ActiveSelf);
        Assert.False(animator.Enabled); // the animator stays as the snow track left it
    }

    [Fact]
    public void Loose_pieces_snap_back_still_and_hang_free_again_a_frame_later()
    {
        var part = new Entity("crane");
        var hook = new Entity("hook");
        hook.Transform.SetParent(part.Transform, false);
        hook.Transform.LocalPosition = new Vector3(0.3f, -0.4f, 0);
        var body = hook.AddComponent<Body>();
        hook.AddComponent<CircleCollider>().Radius = 0.1f;
        var physics = part.AddComponent<UpgradeEnabledPhysics>();
        // The pieces are counted as soon as the component is added, without a step, so the hook
        // needs its parent, pose and body before that line.
        Assert.Equal(1, physics.PartsCount);
        host.Step(20); // it falls
        Assert.NotEqual(new Vector3(0.3f, -0.4f, 0), hook.Transform.LocalPosition);

        Raise("onGarageLoad");
        // Checked before any further step, so the pose must match exactly: the event itself puts
        // the piece back, and as a static body it cannot fall away again until it is released.
        Assert.Equal(new Vector3(0.3f, -0.4f, 0), hook.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(BodyKind.Static, body.Kind);
        host.Step(2);
        Assert.Equal(BodyKind.Dynamic, body.Kind);
    }
}
