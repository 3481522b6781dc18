/*
 * Seats the driver in each car template found on disk and measures, point by point, whether his
 * head or hat shows above the roof. Cars supplies the garage and key pairs, and Opaque tells
 * whether a sprite covers a world point. The test scans columns across the head, finds the roof
 * over each one, and counts the driver's points below and above it.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;
using Trekka.Game.Tests.Foundation;

namespace Trekka.Game.Tests.Car;

/// <summary>The fox on his seat in every car of the shipped list: under a roof, his head and hat stay under it.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class DriverFitTests
{
    public static TheoryData<string, string> Cars()
    {
        // The cases come from the folders, so a new template is tested without a change here.
        // Ordinal sorting keeps their order the same on every machine, and 01_RedCar.template.json
        // gives the key 01_RedCar.
        var data = new TheoryData<string, string>();
        string root = Path.Combine(ContentRoot.Locate()!, "resources", "Rovan", "HD");
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
            foreach (var file in Directory.GetFiles(dir, "*.template.json").OrderBy(f => f, StringComparer.Ordinal))
                data.Add(Path.GetFileName(dir), Path.GetFileName(file)[..^".template.json".Length]);
        return data;
    }

    static bool Opaque(SpriteView? view, Vector3 world)
    {
        // A missing or hidden sprite covers nothing, so callers may pass null for a part that a
        // car lacks.
        if (view?.Sprite == null || !view.Entity.ActiveInHierarchy) return false;
        var local = view.Transform.InverseTransformPoint(world);
        var b = view.LocalBounds;
        if (!b.Contains(new Vector2(local.X, local.Y))) return false;
        return view.Sprite.PixelAt(new Vector2(local.X, local.Y)).A > 128;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Under_a_roof_the_drivers_head_and_hat_stay_inside_the_car(string garage, string key)
    {
        using var run = new GameRun();
        var car = Spawn.Copy(Resources.Load<Entity>($"Rovan/HD/{garage}/{key}")!);
        var seat = car.Transform.Find("Hero")!;
        var hero = Spawn.Copy(Resources.Load<Entity>($"Hero/{garage}/HeroCar")!, seat);
        hero.Transform.LocalPosition = Vector3.Zero;
        run.Host.Step(1);
        // Bodies are held still, inactive ones included, so that physics cannot shift the car
        // while it is measured.
        foreach (var body in car.GetComponentsInChildren<Engine.Physics.Body>(includeInactive: true)) body.Kind = Engine.Physics.BodyKind.Static;

        var shell = new[] { car.GetComponent<SpriteView>(), car.Transform.Find("Cab")?.Entity.GetComponent<SpriteView>() };
        var head = hero.Transform.Find("Rig/Head")!;
        var driver = new[] { head.Find("HeadArt")!.Entity.GetComponent<SpriteView>(), head.Find("Hat")!.Entity.GetComponent<SpriteView>() };
        var headArt = driver[0]!;
        var box = headArt.LocalBounds;
        var centre = headArt.Transform.TransformPoint(Vector3.Zero);
        float half = box.Width / 2 * headArt.Transform.LossyScale.X;
        const float step = 0.01f;

        int inside = 0, outside = 0;
        for (float x = centre.X - half; x <= centre.X + half; x += step)
        {
            // The roof over this column: the top of the car's shell, when the shell reaches above the eyes.
            float? roof = null;
            // The scan goes upwards and later hits overwrite earlier ones, so the highest opaque
            // point wins. It begins at the head's centre, so bodywork below that does not count as
            // a roof.
            for (float y = centre.Y; y <= centre.Y + 1.5f; y += step)
                if (shell.Any(s => Opaque(s, new Vector3(x, y, 0)))) roof = y;
            if (roof == null) continue;
            for (float y = centre.Y - half; y <= centre.Y + 1.5f; y += step)
            {
                if (!driver.Any(d => Opaque(d, new Vector3(x, y, 0)))) continue;
                // One step of tolerance keeps a point right at the roof's edge from counting as
                // outside.
                if (y > roof.Value + step) outside++;
                else inside++;
            }
        }
        Assert.True(inside > 0 || outside == 0, "no part of the driver is under the roof");
        // Whole-number division allows one point in a hundred: 250 points allow 2, and fewer than
        // 100 allow none. A car with no roof over the head counts 0 and 0 and passes.
        Assert.True(outside <= (inside + outside) / 100, $"{outside} of {inside + outside} points of the driver's head stand above the roof of {key}");
    }
}
