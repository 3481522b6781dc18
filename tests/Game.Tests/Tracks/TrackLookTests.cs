using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;
using Trekka.Engine.UI;
using static Trekka.Game.Tests.Tracks.PropTests;

namespace Trekka.Game.Tests.Tracks;

/// <summary>How the tracks and the map stand on the screen: what the child sees of the car, the signs and the sea,
/// measured through the main camera and the pixels of the pictures themselves.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TrackLookTests
{
    /// <summary>A sprite's box on the screen (a picture parallel to the screen stays a box under the camera).</summary>
    internal static Rect ScreenBox(SpriteView view)
    {
        var b = view.LocalBounds;
        var camera = Camera.Main!;
        var a = camera.WorldToScreen(view.Transform.TransformPoint(new Vector3(b.X, b.Y, 0)));
        var c = camera.WorldToScreen(view.Transform.TransformPoint(new Vector3(b.XMax, b.YMax, 0)));
        return new Rect(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
    }

    /// <summary>How opaque a sprite is drawn at a screen point: its colour's alpha times the picture's pixel there
    /// (0 where it is off, or the point is off the picture).</summary>
    internal static float DrawnAlpha(SpriteView view, Vector2 screen)
    {
        if (!view.IsActiveAndEnabled || view.Sprite == null) return 0;
        var box = ScreenBox(view);
        if (!box.Contains(screen)) return 0;
        var b = view.LocalBounds;
        float fx = (screen.X - box.X) / box.Width, fy = (box.YMax - screen.Y) / box.Height;
        var local = new Vector2(b.X + fx * b.Width, b.Y + fy * b.Height);
        return view.Colour.A * view.Sprite.PixelAt(local).A / 255f;
    }

    /// <summary>The road's surface straight under a world point (none over a gap).</summary>
    static Vector2? RoadUnder(Vector2 world)
    {
        int notCars = ~(1 << CarLayers.Cars);
        var hit = PhysicsWorld.Require().Raycast(world + new Vector2(0, 1), new Vector2(0, -1), 200, notCars, triggers: false);
        return hit?.Point;
    }

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static TheoryData<int, int> Sizes() => new() { { 1280, 720 }, { 1560, 720 }, { 1280, 960 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_maps_sea_fills_the_whole_screen(int width, int height)
    {
        using var run = new RaceRun(load: false);
        run.Host.Resize(width, height);
        run.Host.Runtime.Scenes.Load("Map");
        run.Host.Step(30);
        var sea = Entity.Find("Sea")!.GetComponent<SpriteView>()!;
        var box = ScreenBox(sea);
        Assert.True(box.X <= 0 && box.XMax >= width && box.Y <= 0 && box.YMax >= height,
            $"the sea covers {box.X:0}..{box.XMax:0} × {box.Y:0}..{box.YMax:0} of {width}×{height}");
    }

    public static TheoryData<string, string, int, int> LandsAndSizes()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (scene, location) in new[] { ("City", "Japan"), ("City_Xmas", "Xmas"), ("City_Halloween", "Halloween") })
            foreach (var (w, h) in new[] { (1280, 720), (1560, 720), (1280, 960) })
                data.Add(scene, location, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LandsAndSizes))]
    public void The_start_sign_stands_clear_of_the_roadside_lamp(string scene, string location, int width, int height)
    {
        using var run = new RaceRun(scene, location, load: false);
        run.Host.Resize(width, height);
        run.Host.Runtime.Scenes.Load(scene);
        run.Host.Step(1);
        run.WaitForTrack();
        run.Host.Step(30);
        var sign = Entity.Find("Start sign")!.GetComponent<UiRect>()!;
        sign.ApplyChain();
        var signBox = sign.ScreenRect();
        var lamps = Entity.FindAll<SpriteView>()
            .Where(v => v.IsActiveAndEnabled && v.Entity.Name is "Lantern" or "Lamp" && v.Transform.Position.X < 12)
            .Select(v => (v.Entity.Name, Box: ScreenBox(v))).ToList();
        Assert.NotEmpty(lamps);
        foreach (var (name, box) in lamps)
            Assert.False(Overlap(signBox, box), $"the start sign {signBox} covers the {name} {box}");
    }

    /// <summary>The pictures of the tunnel drawn over the car: the rock in front and whatever frames its mouths.</summary>
    static List<SpriteView> TunnelCovers(Entity tunnel) =>
        tunnel.GetComponentsInChildren<SpriteView>().Where(v => v.SortingOrder > 7).ToList();

    static float CoverAt(List<SpriteView> covers, Vector2 world)
    {
        var s = Camera.Main!.WorldToScreen(new Vector3(world, 0));
        float clear = 1;
        foreach (var v in covers) clear *= 1 - DrawnAlpha(v, new Vector2(s.X, s.Y));
        return 1 - clear;
    }

    /// <summary>Points over the car's body box, a grid of 6 × 4.</summary>
    static IEnumerable<Vector2> OverTheCar(Rect car)
    {
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 4; j++)
                yield return new Vector2(car.X + car.Width * (i + 0.5f) / 6, car.Y + car.Height * (j + 0.5f) / 4);
    }

    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void The_car_stays_in_sight_up_to_the_tunnels_mouth_and_shows_inside_with_no_edge_across_the_road(string scene, string location)
    {
        using var run = new RaceRun(scene, location, seed: 1);
        run.WaitForTrack();
        var tunnel = run.Generator.TrackPieces.First(p => p?.Name == "Tunnel")!;
        var cave = tunnel.GetComponentInChildren<Cave>(includeInactive: true)!;
        var front = cave.Transform.Find("Tunnel front")!.Entity.GetComponent<SpriteView>()!;
        float road = tunnel.Transform.Position.Y;
        var hidden = new List<string>();
        var unseen = new List<string>();
        string? edge = null;
        Rect mouth = default; // where the car is in the tunnel, once the piece is laid out ahead
        run.Host.Down(1200, 400);
        for (int frame = 0; frame < 90 * 60 && (mouth.Width == 0 || CarBody.Position.X < mouth.XMax + 2); frame++)
        {
            run.Host.Step();
            if (!cave.IsActiveAndEnabled) continue;
            if (mouth.Width == 0) mouth = cave.GetComponent<Collider>()!.Bounds;
            var covers = TunnelCovers(tunnel);
            var car = CarCollider.Bounds;
            if (car.XMax < mouth.X)
            {
                float worst = OverTheCar(car).Max(p => CoverAt(covers, p));
                if (worst > 0.1f) hidden.Add($"the car's front at x {car.XMax - tunnel.Transform.Position.X:0.0} of the piece, {worst:0.00} covered");
            }
            else if (car.X > mouth.X + 2 && car.XMax < mouth.XMax - 2 && front.Colour.A < 0.99f)
            {
                float seen = 1 - OverTheCar(car).Average(p => CoverAt(covers, p));
                if (seen < 0.5f) unseen.Add($"inside at x {car.Center.X - tunnel.Transform.Position.X:0.0}, {seen:0.00} of the car seen");
                // Along the car's middle, wherever the faded rock's picture begins or ends, a frame stands over it.
                if (edge == null && front.Colour.A < 0.5f)
                    for (float x = mouth.X - 4; x < mouth.XMax + 4; x += 0.05f)
                    {
                        var a = new Vector2(x, road + 0.8f);
                        var b = new Vector2(x + 0.05f, road + 0.8f);
                        var frontOnly = new List<SpriteView> { front };
                        bool rockEnds = Math.Abs(CoverAt(frontOnly, a) - CoverAt(frontOnly, b)) > 0.5f * front.Colour.A;
                        if (rockEnds && MathF.Min(CoverAt(covers, a), CoverAt(covers, b)) < 0.9f)
                            edge = $"the faded rock ends at x {x - tunnel.Transform.Position.X:0.00} of the piece, across the road, with nothing over its edge";
                    }
            }
        }
        run.Host.Up();
        Assert.True(mouth.Width > 0 && CarBody.Position.X > mouth.XMax, $"the car drove through the tunnel (x {CarBody.Position.X:0.0}, the tunnel at {tunnel.Transform.Position.X:0})");
        Assert.True(hidden.Count == 0, $"{hidden.Count} frames with the car covered before the mouth, the first: {hidden.FirstOrDefault()}");
        Assert.True(unseen.Count == 0, $"{unseen.Count} frames with the car unseen inside, the first: {unseen.FirstOrDefault()}");
        Assert.True(edge == null, edge);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    /// <summary>The car's share of the screen's width: what a finger can press of it, as the garage measures it.</summary>
    static float CarShare()
    {
        var car = Trekka.Engine.Input.InputModule.Current!.PressTargets().Single(t => t.Entity.GetComponent<CarView>() != null);
        return car.ScreenRect.Width / 1280f;
    }

    [Theory]
    [InlineData("City", "Japan", "19_GreenJeep", GarageNameEnum.Standart2)]
    [InlineData("City", "Japan", "01_RedCar", GarageNameEnum.Standart2)]
    [InlineData("City_Xmas", "Xmas", "12_CamperVan", GarageNameEnum.Standart2)]
    [InlineData("City_Xmas", "Xmas", "71_Sleigh", GarageNameEnum.Christmas)]
    [InlineData("City_Halloween", "Halloween", "22_Digger", GarageNameEnum.Special2)]
    [InlineData("City_Halloween", "Halloween", "81_PumpkinCar", GarageNameEnum.Halloween)]
    public void The_car_is_about_a_quarter_of_the_width_standing_and_driving(string scene, string location, string key, GarageNameEnum garage)
    {
        using var run = new RaceRun(scene, location, car: key, garage: garage);
        run.WaitForTrack();
        run.Seconds(2.5f);
        var shares = new List<(float At, float Share)> { (CarBody.Position.X, CarShare()) };
        run.Host.Down(1200, 400);
        // On the road up to the finish, which frames its own photo; a car thrown high, and the ride around a loop,
        // are drawn back from on purpose, to keep the road and the whole ring in view: the car counts on its wheels.
        float finish = run.Generator.FinishTrackPiece!.Transform.Position.X;
        int landed = 0; // frames since the car was last off its wheels or around a loop (the camera eases back in)
        for (int frame = 0; frame < 20 * 60 && CarBody.Position.X < finish; frame++)
        {
            run.Host.Step();
            var car = CarBody.Position;
            bool looping = Entity.FindAll<LoopScript>().Any(l => l.InLoop);
            bool onWheels = !looping && RoadUnder(car) is { } road && car.Y - road.Y < 1.6f;
            landed = onWheels ? landed + 1 : 0;
            if (frame % 30 == 0 && car.X < finish && landed > 60) shares.Add((car.X, CarShare()));
        }
        run.Host.Up();
        Assert.True(shares.Count > 10, $"{shares.Count} looks on the road");
        var outside = shares.Where(s => s.Share is < 0.22f or > 0.28f).ToList();
        Assert.True(outside.Count == 0, $"{outside.Count} of {shares.Count} looks outside 22–28%: " +
            string.Join(", ", outside.Take(8).Select(s => $"x {s.At:0} {s.Share:P0}")) + $" (all {shares.Min(s => s.Share):P0}..{shares.Max(s => s.Share):P0})");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData("19_GreenJeep", GarageNameEnum.Standart2)]
    [InlineData("41_BigFoot", GarageNameEnum.Monstertrucks)] // the biggest wheels
    public void The_snow_trail_is_a_thin_edge_along_the_road_not_a_slab_over_it(string key, GarageNameEnum garage)
    {
        using var run = new RaceRun("City_Xmas", "Xmas", car: key, garage: garage);
        run.WaitForTrack();
        run.Seconds(2);
        run.Host.Down(1200, 400);
        run.Seconds(4);
        run.Host.Up();
        var faults = new List<string>();
        int seen = 0;
        foreach (var line in Entity.FindAll<TrailRibbon>().Where(r => r.Entity.Name == "FrontLine"))
        {
            float half = line.WidthMultiplier * line.WidthCurve.Evaluate(0) / 2;
            foreach (var p in line.Points)
            {
                if (RoadUnder(new Vector2(p.X, p.Y + 2)) is not { } road) continue;
                seen++;
                float over = p.Y + half - road.Y, under = road.Y - (p.Y - half);
                if ((over > 0.3f || under > 0.3f) && faults.Count < 5) faults.Add($"at x {p.X:0.0} the trail runs {over:0.00} over the road and {under:0.00} into it");
            }
        }
        Assert.True(seen > 10, $"{seen} trail points over the road");
        Assert.True(faults.Count == 0, string.Join("; ", faults));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    /// <summary>How opaque a sprite's picture is at a world point (its own pixel, whatever the camera sees).</summary>
    static float PictureAlpha(SpriteView view, Vector2 world)
    {
        var local = view.Transform.InverseTransformPoint(new Vector3(world, view.Transform.Position.Z));
        return view.Sprite!.PixelAt(new Vector2(local.X, local.Y)).A / 255f;
    }

    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void The_water_lies_under_the_bridge_with_no_soil_between_and_leaves_the_deck_whole(string scene, string location)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        // The land's bridge piece, laid out of the way of the road.
        var bridge = Spawn.Copy(Resources.Load<Entity>($"Tracks/{location}/Pieces/Bridge")!);
        bridge.Transform.Position = new Vector3(2000, 0, 0);
        run.Host.Step(2);
        var ground = bridge.GetComponentInChildren<TrackGround>()!;
        var pond = bridge.Transform.Find("Pond")!.Entity.GetComponent<SpriteView>()!;
        var at = bridge.Transform.Position;
        var faults = new List<string>();
        foreach (float x in new[] { 17f, 20f, 23f })
        {
            float deck = at.Y + ground.HeightAt(x);
            // The road's own bands (0.35 deep) stay as they are; the pond's picture starts under them.
            if (PictureAlpha(pond, new Vector2(at.X + x, deck - 0.15f)) > 0.05f) faults.Add($"x {x}: the pond covers the road");
            // From under the deck down a unit: the space under the bridge, then the water, never the soil.
            for (float y = deck - 0.45f; y > deck - 1.45f; y -= 0.1f)
                if (PictureAlpha(pond, new Vector2(at.X + x, y)) < 0.95f) { faults.Add($"x {x}: soil shows {deck - y:0.00} under the deck"); break; }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
