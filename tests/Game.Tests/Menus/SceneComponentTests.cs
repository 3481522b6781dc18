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
        RunObjects.DestroyAll();
        host.Dispose();
    }

    static readonly Color Blue = Color.Hex("#3FA9F0"), Cream = Color.Hex("#FFF6E0"), Pink = Color.Hex("#FF7BB5"), Violet = Color.Hex("#9A6BE0");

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
        Near(Blue, material.GetColour("_Color2"));
        Near(Cream, material.GetColour("_Color"));

        sky.ColorTo(Pink, Violet, 0);
        Near(Pink, material.GetColour("_Color2"));
        Near(Violet, material.GetColour("_Color"));
    }

    [Fact]
    public void A_change_lasts_twice_its_time_and_a_second_change_starts_where_the_first_had_got_to()
    {
        var sky = Sky();
        sky.ColorTo(Pink, Violet, 0.5f);
        host.Step(54); // 0.9 s: not there yet
        Assert.NotEqual(Pink.R, sky.Colours.Top.R, 3);
        host.Step(9);
        Near(Pink, sky.Colours.Top);
        Near(Violet, sky.Colours.Bottom);

        sky.ColorTo(Blue, Cream, 1);
        host.Step(30);
        var reached = sky.Colours;
        sky.ColorTo(Pink, Violet, 1);
        host.Step(1);
        // The new change leaves from the colours the interrupted one had reached, not from its start.
        Assert.InRange(Math.Abs(sky.Colours.Top.B - reached.Top.B), 0, 0.02f);
        host.Step(125);
        Near(Pink, sky.Colours.Top);
    }

    [Fact]
    public void A_sky_that_goes_away_gives_its_material_back_the_colours_it_started_with()
    {
        var sky = Sky();
        var material = sky.sprite!.Material!;
        sky.ColorTo(Pink, Violet, 0);
        Entity.Destroy(sky.Entity);
        host.Step();
        Near(Blue, material.GetColour("_Color2"));
        Near(Cream, material.GetColour("_Color"));
    }

    [Theory]
    [InlineData(0f, 0f, -10f)]    // standing still: no lead, nearest
    [InlineData(50f, 37.5f, -15f)]
    [InlineData(100f, 75f, -20f)] // full lead and depth at 100
    [InlineData(-250f, 75f, -20f)] // backwards counts by its size
    public void The_main_menu_camera_leads_the_car_and_backs_away_as_it_speeds_up(float vx, float lead, float depth)
    {
        var car = new Entity("Car").AddComponent<StartSceneCar>();
        car.cameraOffset = Vector3.Zero;
        var carAt = new Vector3(4, 1, 0);
        // With a step of a third of a second or more the camera reaches its target in that step.
        var camera = car.CameraStep(new Vector3(-30, 9, -12), carAt, vx, 1);
        Assert.Equal(carAt.X + lead, camera.X, 3);
        Assert.Equal(carAt.Y + 3, camera.Y, 3);
        Assert.Equal(depth, camera.Z, 3);
    }

    [Fact]
    public void The_main_menu_camera_closes_in_by_three_times_the_step_and_adds_its_offset_after()
    {
        var car = new Entity("Car").AddComponent<StartSceneCar>();
        car.cameraOffset = new Vector3(0, 0.1f, 0);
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
        animator.Graph = AnimationGraph.Parse("""
            { "layers": [ { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle" } ] },
                          { "name": "Glow", "defaultState": "On", "weight": 0, "states": [ { "name": "On" } ] } ] }
            """);
        var toys = entity.AddComponent<ToysHomeController>();
        host.Step();
        toys.TriggerEnter(1);
        host.Step(20);
        float midway = animator.GetLayerWeight(1);
        Assert.InRange(midway, 0.05f, 0.95f);
        toys.TriggerExit(1);
        host.Step(60);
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
        Assert.Equal(0.4f, source.Volume, 4);
        volume.ResetVolume();
        Assert.Equal(1f, source.Volume, 4);
    }
}
