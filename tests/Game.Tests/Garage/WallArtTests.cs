/*
 * Opens garages through GarageRun and walks their four rooms with the right arrow, measuring in
 * each room what the camera shows. Hidden samples screen points over the gears and the pot panel,
 * and ArtAt decides from the texture's alpha whether wall art is painted at each of them. The
 * first theory gathers the findings of all four rooms before it fails, so one message lists them
 * together. The second measures the top edge of the ceiling chain in screen pixels.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Garage;

/// <summary>Each garage's own wall art (the siren, the traffic lights, the balloons, the pumpkins...) shows in
/// every room: no gear is drawn over it and the pot panel does not cover it.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class WallArtTests
{
    /// <summary>True where the garage's wall art has paint at a world point.</summary>
    static bool ArtAt(SpriteView theme, Vector3 world)
    {
        var local = theme.Transform.InverseTransformPoint(world);
        var b = theme.LocalBounds;
        if (!b.Contains(new Vector2(local.X, local.Y))) return false;
        var sprite = theme.Sprite!;
        var rect = sprite.Rect;
        // The place within the bounds becomes a fraction, then a texel of the sprite's own region:
        // a quarter of the way across a region 400 wide that starts at 100 gives x = 200.
        int x = (int)(rect.X + (local.X - b.X) / b.Width * rect.Width);
        int y = (int)(rect.Y + (local.Y - b.Y) / b.Height * rect.Height);
        // Alpha has to exceed 128, so the faint rim of a soft edge, under about half opaque, does
        // not count as paint.
        return sprite.Texture.GetPixel(x, y).A > 128;
    }

    /// <summary>The points of the wall art drawn under something else, sampled every 4 pixels of the screen.</summary>
    static List<string> Hidden(string garage, int room)
    {
        var found = new List<string>();
        var camera = Camera.Main!;
        var theme = GameRun.Named("Theme " + garage).GetComponent<SpriteView>()!;
        int drawn = 0;
        void Look(string what, Rect screen, Func<Vector3, bool>? covers = null)
        {
            for (float sy = screen.Y; sy < screen.YMax; sy += 4)
                for (float sx = screen.X; sx < screen.XMax; sx += 4)
                {
                    var world = camera.ScreenToWorld(new Vector2(sx, sy), 10);
                    // The depth of 10 serves only the conversion; the point is then flattened to z
                    // = 0 for the lookups.
                    world.Z = 0;
                    if ((covers == null || covers(world)) && ArtAt(theme, world)) drawn++;
                }
            if (drawn > 0) found.Add($"room {room}: {drawn} samples under {what}");
            // The counter lives outside Look, so without this reset the next gear would inherit
            // the samples of the last one.
            drawn = 0;
        }
        foreach (var gear in Entity.FindAll<SpriteView>().Where(v => v.Entity.Name.StartsWith("Gear ") && v.IsActiveAndEnabled))
        {
            if (gear.SortingOrder < theme.SortingOrder) continue; // drawn behind the art
            // A gear 2 units wide at scale 1 gets a radius of 0.9, a little inside its picture's
            // edge. The absolute value keeps the radius positive for a mirrored gear.
            float r = gear.LocalBounds.Width * MathF.Abs(gear.Transform.LossyScale.X) * 0.45f;
            var c = gear.Transform.Position;
            // Screen y grows downward, so the world's upper left corner gives the smallest x and
            // y. With the corners swapped the sizes would be negative and Look would sample
            // nothing.
            var a = camera.WorldToScreen(c + new Vector3(-r, r, 0));
            var z = camera.WorldToScreen(c + new Vector3(r, -r, 0));
            // The distance check trims the square to a disc, so art seen past a gear's corners is
            // not counted.
            Look(gear.Entity.Name, new Rect(a.X, a.Y, z.X - a.X, z.Y - a.Y), w => Vector2.Distance(new Vector2(w.X, w.Y), new Vector2(c.X, c.Y)) < r);
        }
        var palette = GameRun.Named("Palette");
        if (palette.ActiveInHierarchy) Look("the pot panel", palette.GetComponent<UiRect>()!.ScreenRect());
        return found;
    }

    public static TheoryData<string, int> GaragesAndWidths()
    {
        var data = new TheoryData<string, int>();
        // Two widths times eight garages make 16 cases.
        foreach (var width in new[] { 1280, 1560 })
            foreach (var garage in new[] { "Standart2", "Special2", "City", "Monstertrucks", "Zoo", "Christmas", "Halloween", "Bonus" })
                data.Add(garage, width);
        return data;
    }

    [Theory]
    [MemberData(nameof(GaragesAndWidths))]
    public void The_garage_wall_art_is_never_under_a_gear_or_the_pot_panel(string garage, int width)
    {
        using var run = new GarageRun("Garage_" + garage, width: width);
        var hidden = new List<string>();
        for (int room = 0; room < 4; room++)
        {
            run.Seconds(1);
            hidden.AddRange(Hidden(garage, room));
            // Four rooms need three taps; the last room is only looked at.
            if (room < 3)
            {
                run.Tap("Right arrow");
                run.Seconds(1.3f);
            }
        }
        Assert.True(hidden.Count == 0, string.Join("; ", hidden));
    }

    [Theory]
    [InlineData("Standart2", "12_CamperVan", 1280)]
    [InlineData("Standart2", "19_GreenJeep", 1560)]
    [InlineData("Special2", "22_Digger", 1280)]
    [InlineData("Christmas", "71_Sleigh", 1560)]
    public void The_ceiling_chain_hangs_whole_just_under_the_top_of_the_picture_in_every_room(string garage, string key, int width)
    {
        // The car key is set in beforeLoad, ahead of the garage scene that is to show that car.
        using var run = new GarageRun("Garage_" + garage, width: width, beforeLoad: () =>
            new Entity("CarManager").AddComponent<CarManager>().currentCarKey = key);
        var chain = GameRun.Named("Ceiling chain").GetComponent<Trekka.Engine.Shapes.LineRibbon>()!;
        var camera = Camera.Main!;
        for (int room = 0; room < 4; room++)
        {
            run.Seconds(1);
            // The first point's x is swapped for the camera's, taken relative to the chain, so the
            // height is read at the middle of the picture.
            float middle = camera.WorldToScreen(chain.Transform.TransformPoint(chain.Points[0] with { X = camera.Transform.Position.X - chain.Transform.Position.X })).Y;
            // Half the thickness as a share of the view's height, in pixels of a 720 high screen:
            // a width of 0.2 at orthographic size 5 gives 0.1 / 10 * 720 = 7.2.
            float half = chain.WidthMultiplier / 2 / (2 * camera.OrthographicSize) * 720;
            // Its top edge inside the picture, and no lower than a tenth of the screen's height.
            Assert.InRange(middle - half, 4f, 72f);
            if (room < 3)
            {
                run.Tap("Right arrow");
                run.Seconds(1.3f);
            }
        }
    }
}
