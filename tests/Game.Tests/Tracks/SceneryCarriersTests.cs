using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Particles;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The scenery that moves with a race: the airship over the blossom land, the snowfall and the gift cart
/// of the snowy land, and the marked water of every pond.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class SceneryCarriersTests
{
    /// <summary>The box in the world that a sprite view covers.</summary>
    static (float X, float Y, float Width, float Height) WorldBox(SpriteView view)
    {
        var b = view.LocalBounds;
        var m = view.Transform.LocalToWorld;
        var corners = new[] { new Vector3(b.X, b.Y, 0), new Vector3(b.XMax, b.Y, 0), new Vector3(b.X, b.YMax, 0), new Vector3(b.XMax, b.YMax, 0) }
            .Select(c => Vector3.Transform(c, m)).ToList();
        float x = corners.Min(c => c.X), y = corners.Min(c => c.Y);
        return (x, y, corners.Max(c => c.X) - x, corners.Max(c => c.Y) - y);
    }

    [Fact]
    public void The_airship_keeps_up_with_the_car_over_the_land_and_bobs_as_it_goes()
    {
        using var run = new RaceRun("City", "Japan");
        run.WaitForTrack();
        var follow = Assert.Single(Entity.FindAll<FollowGameObject>());
        var ship = follow.Entity.GetComponentInChildren<ArshipMove>()!;
        float placed = follow.Transform.Position.Y, low = ship.Transform.Position.Y, high = low;
        run.Host.Down(1200, 400);
        for (int i = 0; i < 600; i++)
        {
            run.Host.Step();
            low = MathF.Min(low, ship.Transform.Position.Y);
            high = MathF.Max(high, ship.Transform.Position.Y);
        }
        run.Host.Up();
        Assert.True(run.CarX > 20, $"the car drove on (x {run.CarX:0.0})");
        Assert.Equal(Math.Clamp(run.CarX, follow.leftHLimit, follow.rightHLimit), follow.Transform.Position.X, 1);
        // Up by one in five seconds and back down: ten seconds see the whole swing, from where it was placed.
        Assert.InRange(high - low, 0.9f, 1.001f);
        Assert.InRange(low, placed - 0.001f, placed + 0.1f);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void Snow_falls_over_the_camera_wherever_the_car_drives_on_the_snowy_land()
    {
        using var run = new RaceRun("City_Xmas", "Xmas");
        run.WaitForTrack();
        run.Host.Down(1200, 400);
        run.Seconds(6);
        run.Host.Up();
        run.Host.Step();
        var snow = Assert.Single(Entity.FindAll<SnowFollow>());
        var camera = Camera.Main!.Transform.Position;
        Assert.True(camera.X > 20, $"the camera went along the road (x {camera.X:0.0})");
        Assert.Equal(camera.X, snow.Transform.Position.X, 2);
        Assert.Equal(SnowFollow.Height, snow.Transform.Position.Y);
        var flakes = snow.Entity.GetComponentInChildren<ParticleEmitter>()!;
        Assert.True(flakes.ParticleCount > 100, $"{flakes.ParticleCount} flakes in the air");
        // The flakes are born just above the top of the screen: a little over the camera, never far above it.
        float top = flakes.Transform.Position.Y;
        Assert.InRange(top - camera.Y, 4, 16);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData("19_GreenJeep", GarageNameEnum.Standart2, "CartWheel")]
    [InlineData("71_Sleigh", GarageNameEnum.Christmas, "CartSki")]
    public void The_gift_cart_at_the_snowy_start_stands_on_what_the_car_rides_on(string car, GarageNameEnum garage, string fitted)
    {
        using var run = new RaceRun("City_Xmas", "Xmas", car: car, garage: garage);
        run.WaitForTrack();
        Assert.Equal(car == "71_Sleigh", CarView.instance!.isSkiingCar);
        var loader = Assert.Single(Entity.FindAll<SkiingOrWheelLoader>());
        var road = loader.Transform.Position.Y;
        Assert.Equal(2, loader.loadObjects.Length);
        foreach (var load in loader.loadObjects)
        {
            var container = load.pullingContainer!;
            // The cart's own container, not the one of the template it was copied from.
            Assert.Same(loader.Transform, container.Parent);
            Assert.Equal(1, container.ChildCount);
            var made = container.GetChild(0).Entity;
            Assert.StartsWith(fitted, made.Name);
            // Whatever it stands on is seen, level, and touches the snow under the cart.
            var art = made.GetComponentInChildren<SpriteView>()!;
            Assert.NotNull(art.Sprite);
            var bounds = WorldBox(art);
            Assert.InRange(bounds.Width, 0.4f, 1.4f);
            Assert.InRange(bounds.Y - road, -0.05f, 0.08f);
            float tilt = art.Transform.EulerAngles.Z % 360;
            Assert.True(MathF.Abs(tilt) < 0.5f || MathF.Abs(tilt - 360) < 0.5f, $"the {made.Name} is tilted {tilt:0.0} degrees");
        }
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData("Japan")]
    [InlineData("Xmas")]
    [InlineData("Halloween")]
    public void The_water_of_every_pond_is_marked_as_water(string location)
    {
        using var run = new RaceRun(load: false);
        var bridge = Resources.Load<Entity>($"Tracks/{location}/Pieces/Bridge")!;
        var waters = bridge.GetComponentsInChildren<ReflectingWater>(true);
        Assert.NotEmpty(waters);
        Assert.All(waters, w => Assert.NotNull(w.GetComponent<WaterCulling>()));
    }
}
