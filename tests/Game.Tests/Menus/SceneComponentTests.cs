/*
 * Checks scene components in small worlds built in code: sky, menu camera, tints and fades, the
 * endless road, and the physics of a showcase car. Each class owns a HeadlessHost with a fixed
 * seed. A test creates entities, fills in the component's fields and then either advances the host
 * or calls the component's own method, such as CameraStep or Tiling.Step, with chosen values. Time
 * is counted in host steps, sixty to the second, so the waits follow from the durations under
 * test.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Animation;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using Trekka.UI;

namespace Trekka.Game.Tests.Menus;

/// <summary>The sky's colour changes, the main menu's following camera, and the small tints and fades that
/// scenes bind to their buttons, labels and triggers.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class SceneComponentTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 5 });

    public void Dispose()
    {
        // The entities go first, while the host they ran on still exists; the other classes here
        // keep the same order.
        RunObjects.DestroyAll();
        host.Dispose();
    }

    static readonly Color Blue = Color.Hex("#3FA9F0"), Cream = Color.Hex("#FFF6E0"), Pink = Color.Hex("#FF7BB5"), Violet = Color.Hex("#9A6BE0");

    /// <summary>
    /// Returns a sky that has woken and run one step with Blue on top and Cream below, the starting
    /// colours the tests compare against.
    /// </summary>
    SkyView Sky()
    {
        var entity = new Entity("Sky");
        entity.SetActive(false); // set up as a scene file sets it up: settings first, then it wakes
        var sky = entity.AddComponent<SkyView>();
        sky.top = Blue;
        sky.bottom = Cream;
        entity.SetActive(true);
        host.Step();
        return sky;
    }

    /// <summary>
    /// Compares red, green and blue to two decimals, which absorbs rounding in the colour
    /// arithmetic. Alpha is not compared.
    /// </summary>
    static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }

    [Fact]
    public void The_sky_keeps_its_top_in_the_second_colour_and_its_bottom_in_the_first_and_a_change_of_zero_time_is_at_once()
    {
        var sky = Sky();
        var material = sky.sprite!.Material!;
        // The names run against the order of the fields: "_Color2" holds top and "_Color" holds
        // bottom. Swapping them would turn the sky upside down.
        Near(Blue, material.GetColour("_Color2"));
        Near(Cream, material.GetColour("_Color"));

        // No host step follows, so a change of zero time has to reach the material within the call
        // itself.
        sky.ColorTo(Pink, Violet, 0);
        Near(Pink, material.GetColour("_Color2"));
        Near(Violet, material.GetColour("_Color"));
    }

    [Fact]
    public void A_change_lasts_twice_its_time_and_a_second_change_starts_where_the_first_had_got_to()
    {
        var sky = Sky();
        // A time of 0.5 lasts 1 second, or 60 steps. After 54 steps the change is still under way;
        // 9 more make 63, just past the end.
        sky.ColorTo(Pink, Violet, 0.5f);
        host.Step(54); // 0.9 s: not there yet
        Assert.NotEqual(Pink.R, sky.Colours.Top.R, 3);
        host.Step(9);
        Near(Pink, sky.Colours.Top);
        Near(Violet, sky.Colours.Bottom);

        sky.ColorTo(Blue, Cream, 1);
        // This change needs 120 steps, so the next call interrupts it a quarter of the way
        // through.
        host.Step(30);
        var reached = sky.Colours;
        sky.ColorTo(Pink, Violet, 1);
        host.Step(1);
        // The new change leaves from the colours the interrupted one had reached, not from its start.
        Assert.InRange(Math.Abs(sky.Colours.Top.B - reached.Top.B), 0, 0.02f);
        // With the step above this makes 126, past the 120 that a time of 1 takes.
        host.Step(125);
        Near(Pink, sky.Colours.Top);
    }

    [Fact]
    public void A_sky_that_goes_away_gives_its_material_back_the_colours_it_started_with()
    {
        var sky = Sky();
        // Kept in a local because the check is made on the material after its sky has been
        // destroyed.
        var material = sky.sprite!.Material!;
        sky.ColorTo(Pink, Violet, 0);
        Entity.Destroy(sky.Entity);
        host.Step();
        Near(Blue, material.GetColour("_Color2"));
        Near(Cream, material.GetColour("_Color"));
    }

    /// <summary>
    /// The lead is 0.75 of the speed's size and the depth is -10 minus a tenth of it, with the
    /// speed counted up to 100. So 50 gives 37.5 and -15, while -250 counts as 100 and gives 75 and
    /// -20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f)]    // standing still: no lead, nearest
    [InlineData(50f, 37.5f, -15f)]
    [InlineData(100f, 75f, -20f)] // full lead and depth at 100
    [InlineData(-250f, 75f, -20f)] // backwards counts by its size
    public void The_main_menu_camera_leads_the_car_and_backs_away_as_it_speeds_up(float vx, float lead, float depth)
    {
        var car = new Entity("Car").AddComponent<StartSceneCar>();
        // The offset is added on top of the eased position, so it is zeroed to leave the bare
        // target in the result.
        car.cameraOffset = Vector3.Zero;
        var carAt = new Vector3(4, 1, 0);
        // With a step of a third of a second or more the camera reaches its target in that step.
        var camera = car.CameraStep(new Vector3(-30, 9, -12), carAt, vx, 1);
        Assert.Equal(carAt.X + lead, camera.X, 3);
        // The target height is 3 above the car, whatever the speed.
        Assert.Equal(carAt.Y + 3, camera.Y, 3);
        Assert.Equal(depth, camera.Z, 3);
    }

    [Fact]
    public void The_main_menu_camera_closes_in_by_three_times_the_step_and_adds_its_offset_after()
    {
        var car = new Entity("Car").AddComponent<StartSceneCar>();
        car.cameraOffset = new Vector3(0, 0.1f, 0);
        // The step of 0.02 times three gives the 6%. If the offset were part of the target, Y
        // would come to 0.06 × 3.1 = 0.186 instead of 0.28.
        var camera = car.CameraStep(new Vector3(0, 0, -10), new Vector3(10, 0, 0), 0, 0.02f);
        Assert.Equal(0.6f, camera.X, 4);          // 6% of the way to x 10
        Assert.Equal(0.18f + 0.1f, camera.Y, 4);   // 6% of the way to 3, plus the offset
    }

    [Fact]
    public void A_coloured_item_with_only_a_label_tints_the_label_and_nothing_else()
    {
        var label = new Entity("Label").AddComponent<UiText>();
        var item = new ColoredItem { text = label, normalColor = Blue, pressedColor = Pink };
        var button = new Entity("Button").AddComponent<ButtonColor>();
        // The null entry and the fields left unset on the item have to be passed over by both
        // calls.
        button.coloredItems = new[] { item, null! };
        button.heightlightedColor();
        Assert.Equal(Pink, label.Color);
        button.RestoreColor();
        Assert.Equal(Blue, label.Color);
    }

    [Fact]
    public void Labels_and_backgrounds_take_their_active_colours_while_on_and_their_own_back_when_off()
    {
        var holder = new Entity("Tab");
        // The holder stays inactive until the colours and references are set, so that activation
        // finds the labels' own colours already in place to be restored later.
        holder.SetActive(false);
        var text = holder.AddComponent<UiText>();
        text.Color = Blue;
        var image = holder.AddComponent<UiImage>();
        image.Color = Cream;
        var onText = holder.AddComponent<ColoredTextOnActive>();
        onText._text = text;
        onText._activeColor = Pink;
        var onImage = holder.AddComponent<ColorLabelBackGroundOnActive>();
        onImage._imageColoredProperties = new[] { new ImageColoredProperty { _image = image, _finalColor = Violet } };
        holder.SetActive(true);
        // Read without a host step: the colours must change within SetActive, both on and off.
        Assert.Equal(Pink, text.Color);
        Assert.Equal(Violet, image.Color);
        holder.SetActive(false);
        Assert.Equal(Blue, text.Color);
        Assert.Equal(Cream, image.Color);
    }

    [Fact]
    public void Entering_and_leaving_a_layer_trigger_quickly_ends_on_the_last_call()
    {
        var entity = new Entity("Toys");
        var animator = entity.AddComponent<StateAnimator>();
        // Layer 1 starts at weight 0, so any weight seen on it comes from TriggerEnter.
        animator.Graph = AnimationGraph.Parse("""
            { "layers": [ { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] },
                          { "name": "Glow", "defaultState": "On", "weight": 0, "states": [ { "name": "On" } ] } ] }
            """);
        var toys = entity.AddComponent<ToysHomeController>();
        host.Step();
        toys.TriggerEnter(1);
        host.Step(20);
        float midway = animator.GetLayerWeight(1);
        // Proves that the fade in is still running when the exit comes. Had it finished, the test
        // would not show two fades competing for the same layer.
        Assert.InRange(midway, 0.05f, 0.95f);
        toys.TriggerExit(1);
        host.Step(60);
        // If the interrupted fade in went on working, it would pull the weight back up from 0.
        Assert.Equal(0, animator.GetLayerWeight(1), 3);
    }

    [Fact]
    public void The_volume_turns_down_to_four_tenths_and_back_to_full()
    {
        var entity = new Entity("Radio");
        var source = entity.AddComponent<Engine.Audio.SoundSource>();
        var volume = entity.AddComponent<VolumeDown>();
        host.Step();
        volume.ChangeVolume();
        // The volume is read straight after each call, with no step between, so both changes must
        // act at once.
        Assert.Equal(0.4f, source.Volume, 4);
        volume.ResetVolume();
        Assert.Equal(1f, source.Volume, 4);
    }
}

/// <summary>The road behind the main menu that never ends: its pieces leapfrog ahead of the camera.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class EndlessRoadTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 5 });

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
    }

    static (StartScreenTilling Tiling, Entity[] Road, Entity[] Houses) Make()
    {
        var road = new[] { new Entity("Road 1"), new Entity("Road 2") };
        var houses = new[] { new Entity("Houses 1"), new Entity("Houses 2") };
        // The houses start 330 apart, with heights and depths of their own that show whether the
        // tiling moves more than X. The road pieces get no position here; the tiling's first step
        // spaces them.
        houses[0].Transform.Position = new Vector3(-330, 2, 1);
        houses[1].Transform.Position = new Vector3(0, 2, 1);
        var tiling = new Entity("Road").AddComponent<StartScreenTilling>();
        tiling.road = road;
        tiling.houses = houses;
        return (tiling, road, houses);
    }

    [Fact]
    public void At_the_start_the_first_piece_lies_under_the_camera_and_the_second_behind_it()
    {
        var (tiling, road, _) = Make();
        tiling.Step(0);
        Assert.Equal(0, road[0].Transform.Position.X);
        Assert.Equal(-500, road[1].Transform.Position.X);
    }

    [Fact]
    public void Driving_on_the_pieces_leapfrog_so_the_stretch_under_the_camera_and_the_one_before_are_there()
    {
        var (tiling, road, houses) = Make();
        // Moves of 7 are small against the 500 and 330 spacings, so one leap per step is enough to
        // keep up.
        for (float a = 0; a <= 5000; a += 7)
        {
            tiling.Step(a);
            // Sorted, because the road pieces take turns in front and their array order says
            // nothing about which is ahead.
            var xs = road.Select(r => r.Transform.Position.X).OrderBy(x => x).ToArray();
            // Two pieces side by side, the camera over the second (each piece reaches a whole offset to its right).
            Assert.Equal(500, xs[1] - xs[0]);
            Assert.InRange(a, xs[1] - 250, xs[1] + 250);
            // Not sorted: unlike the road, the second houses piece must stay 330 ahead of the
            // first after every step.
            var hs = houses.Select(h => h.Transform.Position.X).ToArray();
            Assert.Equal(330, hs[1] - hs[0]);
            Assert.InRange(a, hs[1] - 165, hs[1] + 165);
            Assert.All(houses, h => Assert.Equal(2, h.Transform.Position.Y));
        }
        // Backing up leapfrogs the other way, one leap a frame.
        tiling.Step(4200);
        Assert.Equal(new[] { 4000f, 4500f }, road.Select(r => r.Transform.Position.X).OrderBy(x => x));
        // The loop ended at 4998 with pieces at 4500 and 5000. The first call takes 5000 back to
        // 4000, the second takes 4500 to 3500, and 4200 then lies within 250 of the front piece.
        tiling.Step(4200);
        Assert.Equal(new[] { 3500f, 4000f }, road.Select(r => r.Transform.Position.X).OrderBy(x => x));
    }
}

/// <summary>A showcase car on its own body: its wheels roll with the list, its lean is held, it never drifts, and
/// its hop stops at its limit.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class ShowcaseMotionTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 5 });

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
    }

    /// <summary>A small car: a box body on a page, two wheels on joints, standing on a floor.</summary>
    (CarMovementSimulator Simulator, Engine.Physics.Body Body, Entity[] Wheels) Car(float pageScale = 1, float x = 0)
    {
        var floor = new Entity("Floor");
        floor.Transform.Position = new Vector3(x, 0, 0);
        floor.AddComponent<Engine.Physics.EdgeCollider>().Points = new[] { new Vector2(-20, -1), new Vector2(20, -1) };
        var page = new Entity("Page");
        // The floor, page and wheels all shift by x, so a test can stand two cars in one world on
        // separate floors.
        page.Transform.Position = new Vector3(x, 0, 0);
        page.Transform.LocalScale = new Vector3(pageScale, pageScale, 1);
        var car = new Entity("01_Box");
        car.Transform.SetParent(page.Transform, false);
        // Cancels the page's scale, so the car keeps its world size on every page: 0.008 × 125 =
        // 1.
        car.Transform.LocalScale = new Vector3(1 / pageScale, 1 / pageScale, 1);
        var body = car.AddComponent<Engine.Physics.Body>();
        car.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector2(3, 0.8f);
        var wheels = new Entity[2];
        for (int i = 0; i < 2; i++)
        {
            var w = wheels[i] = new Entity(i == 0 ? "FrontWheel" : "RearWheel");
            // A centre at -0.6 with a radius of 0.4 puts the bottom of the wheel at -1, just on
            // the floor. The joint's anchor below repeats this offset and has to change with it.
            w.Transform.Position = new Vector3(x + (i == 0 ? 1 : -1), -0.6f, 0);
            w.AddComponent<Engine.Physics.Body>();
            w.AddComponent<Engine.Physics.CircleCollider>().Radius = 0.4f;
            var joint = car.AddComponent<Engine.Physics.WheelJoint>();
            joint.ConnectedBody = w.GetComponent<Engine.Physics.Body>();
            joint.Anchor = new Vector2(i == 0 ? 1 : -1, -0.6f);
        }
        var simulator = car.AddComponent<CarMovementSimulator>();
        host.Step();
        // Runs last, when both wheels are joined and a step has passed, so the simulator starts
        // from a complete car.
        simulator.Initialize();
        return (simulator, body, wheels);
    }

    [Fact]
    public void Two_units_of_scroll_turn_every_wheel_back_by_two_hundred_degrees()
    {
        var (simulator, _, wheels) = Car();
        float before = wheels[0].Transform.Angle;
        simulator.RotateWheels(-2);
        // Wrapped in the same way as the measured angles: a turn of -200 degrees comes out as 160,
        // and comparing with a plain -200 would fail.
        float turned = Rotations.DeltaAngle(0, -200);
        Assert.Equal(turned, Rotations.DeltaAngle(before, wheels[0].Transform.Angle), 2);
        Assert.Equal(turned, Rotations.DeltaAngle(0, wheels[1].Transform.Angle), 2);
    }

    [Fact]
    public void A_pushed_car_goes_back_to_its_place_in_x_and_leans_no_further_than_about_seventeen_degrees()
    {
        var (simulator, body, _) = Car();
        var start = simulator.Transform.LocalPosition.X;
        // A strong push and spin, checked after each step and not just at the end, so a brief
        // drift or excess lean also fails.
        body.Velocity = new Vector2(12, 0);
        body.AngularVelocity = 2000;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(start, simulator.Transform.LocalPosition.X, 3);
            // MaxLean is compared with the rotation's Z component, not with an angle in degrees.
            // The 1e-4 is slack for rounding at the limit.
            Assert.InRange(MathF.Abs(simulator.Transform.Rotation.Z), 0, CarMovementSimulator.MaxLean + 1e-4f);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.008f)] // a car list counts in screen pixels: the limit stays five world units
    public void A_second_hop_is_skipped_while_the_car_is_still_five_units_up(float pageScale)
    {
        var (simulator, body, _) = Car(pageScale);
        // Lets the car settle on the floor, so that the speed measured next comes from the hop.
        host.Step(60);
        simulator.SimulateSelection();
        host.Step(2);
        Assert.True(body.Velocity.Y > 0.5f, "the tap hops the car");
        // Lifts the car in world units, just past the limit. On the 0.008 page the same 5.2 units
        // are 650 local ones, which is why the limit must not be read from the local position.
        simulator.Transform.Position += new Vector3(0, 5.2f, 0);
        host.Step();
        float up = body.Velocity.Y;
        simulator.SimulateSelection();
        host.Step();
        // Without a new push the upward speed has nothing to raise it, so any gain would come from
        // the second hop.
        Assert.True(body.Velocity.Y <= up, "no push while the car is more than five units above its start");
    }

    [Fact]
    public void A_scroll_speed_above_four_thousand_pushes_as_hard_as_four_thousand()
    {
        // Each floor reaches 20 units to either side, so cars at -100 and 100 cannot touch each
        // other.
        var (a, bodyA, _) = Car(x: -100);
        var (b, bodyB, _) = Car(x: 100);
        a.Torque(CarSimulationDirection.Back, 10000);
        b.Torque(CarSimulationDirection.Back, 4000);
        host.Step();
        Assert.Equal(bodyB.AngularVelocity, bodyA.AngularVelocity, 2);
        // Equal speeds would also be found if neither car had moved, so this makes sure that the
        // push did something.
        Assert.True(bodyA.AngularVelocity > 10, "the push turns the car");
    }
}
