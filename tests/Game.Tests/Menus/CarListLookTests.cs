using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Game.Tests.Car;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Menus;

/// <summary>The car list in front of each garage of the carousel, as it stands once it has rolled in: the
/// cars stand level on the road, and the fox at the door leaves the garage's badge in sight.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class CarListLookTests
{
    static readonly string[] Ring = { "Standart2", "Special2", "City", "Monstertrucks", "Zoo", "Christmas", "Halloween", "Bonus" };

    /// <summary>Each garage of the ring in turn as the middle one, its list settled.</summary>
    static IEnumerable<(string Garage, GarageMenuObject Menu, OutDoorCars List)> EveryGarage(GameRun run)
    {
        SwipeScroll.ResetRun();
        run.ToMainMenu();
        run.Tap(GameRun.Named("Play"));
        Assert.True(run.StepUntil("OutDoorHD", 200));
        run.Host.Step(400);
        for (int i = 0; i < Ring.Length; i++)
        {
            var carousel = SwipeScroll.instance!;
            var item = carousel.garages[carousel.SelectedId];
            string name = item.GarageName.ToString();
            var menu = Entity.FindAll<GarageMenuObject>().First(g => g.Entity.Name == "Garage " + name);
            yield return (name, menu, item.outDoor!);
            run.Tap(GameRun.CentreOf(GameRun.Named("Next")));
            run.Host.Step(300);
        }
    }

    /// <summary>The badge over a garage's door: the round plate of its front picture, in world units.</summary>
    static Rect Badge(GarageMenuObject menu)
    {
        var front = menu.Transform.Find("Front")!.Entity;
        var view = front.GetComponent<SpriteView>()!;
        string art = front.GetComponent<ArtPicture>()!.art;
        string svg = File.ReadAllText(Path.Combine(ContentRoot.Locate()!, "art", art + ".svg"));
        var box = Regex.Match(svg, "viewBox=\"([-\\d.]+) ([-\\d.]+) ([-\\d.]+) ([-\\d.]+)\"");
        var plate = Regex.Match(svg, "<g transform=\"translate\\(([-\\d.]+) ([-\\d.]+)\\)\"><circle cx=\"0\" cy=\"6\" r=\"58\"");
        Assert.True(plate.Success, art + " has no badge");
        float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);
        float vx = F(box.Groups[1]), vy = F(box.Groups[2]), vw = F(box.Groups[3]), vh = F(box.Groups[4]);
        float cx = F(plate.Groups[1]), cy = F(plate.Groups[2]);
        // the plate's place in the sprite's own box, then in the world
        var b = view.LocalBounds;
        var Local = (float x, float y) => new Vector3(b.X + (x - vx) / vw * b.Width, b.YMax - (y - vy) / vh * b.Height, 0);
        var low = view.Transform.TransformPoint(Local(cx - 58, cy + 64));
        var high = view.Transform.TransformPoint(Local(cx + 58, cy - 58));
        return Rect.FromMinMax(new Vector2(low.X, low.Y), new Vector2(high.X, high.Y));
    }

    [Fact]
    public void The_fox_at_every_garage_door_leaves_the_badge_above_him_in_sight()
    {
        using var run = new GameRun();
        var covered = new List<string>();
        foreach (var (garage, menu, _) in EveryGarage(run))
        {
            var head = menu.hero!.Transform.Find("Rig/Head")!;
            var fox = Looks.Box(new[] { head.Find("HeadArt")!, head.Find("Hat")! }.Select(t => t.Entity.GetComponent<SpriteView>()!));
            var badge = Badge(menu);
            if (Looks.Overlap(fox, badge) > 0) covered.Add($"{garage}: the head reaches {fox.YMax:0.0}, the badge comes down to {badge.Y:0.0}");
        }
        Assert.True(covered.Count == 0, string.Join("; ", covered));
    }

    /// <summary>The lowest point of a wheel slot's collider (a wheel or a ski), in world units.</summary>
    static float Bottom(Entity slot)
    {
        float scale = slot.Transform.LossyScale.Y;
        if (slot.GetComponent<Engine.Physics.CircleCollider>() is { } circle) return slot.Transform.Position.Y - circle.Radius * scale;
        var box = slot.GetComponent<Engine.Physics.BoxCollider>()!;
        return slot.Transform.Position.Y - box.Size.Y / 2 * scale;
    }

    [Fact]
    public void Every_car_of_every_list_stays_on_the_road_however_far_out_its_page_lies()
    {
        using var run = new GameRun();
        var fallen = new List<string>();
        float road = float.NaN;
        foreach (var (garage, _, list) in EveryGarage(run))
        {
            if (float.IsNaN(road))
            {
                var edge = Entity.Find("Road")!.GetComponent<Engine.Physics.EdgeCollider>()!;
                road = edge.Transform.TransformPoint(new Vector3(edge.Points[0].X, edge.Points[0].Y, 0)).Y;
            }
            // a car whose wheel has dropped a body's height below the road has fallen off it
            foreach (var car in list.Cars)
                foreach (var slot in car.GetComponentsInChildren<WheelDropCell>().Select(c => c.Entity))
                    if (Bottom(slot) < road - 1) fallen.Add($"{garage}/{car.Name} {slot.Name} at {Bottom(slot):0.0}, x {car.Transform.Position.X:0.0}");
        }
        Assert.True(fallen.Count == 0, "fallen off the road: " + string.Join(", ", fallen));
    }
}
