using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>What the child sees at the end of the road: fireworks at the line, the driver out on the road at
/// his own size, and a photo with the whole car in it.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class FinishRewardTests
{
    /// <summary>The track of a land with its finish switched on and the car rolling at the line.</summary>
    static (RaceRun Run, EndOfRace Line) RollingIntoTheLine(string scene, string location, int width = 1280)
    {
        var run = new RaceRun(scene, location);
        run.Host.Resize(width, 720);
        run.WaitForTrack();
        run.Seconds(2.5f);
        run.Generator.FinishTrackPiece!.SetActive(true);
        run.Host.Step(1);
        var line = EndOfRace.instance!;
        var body = CarWheel.instance!.rb2d!;
        body.Position = new Vector2(line.Transform.Position.X - 5, line.Transform.Position.Y);
        body.Velocity = new Vector2(10, 0);
        return (run, line);
    }

    /// <summary>The world box of every sprite drawn under an object.</summary>
    static Rect SpriteBox(Entity root)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var view in root.GetComponentsInChildren<SpriteView>())
        {
            if (!view.IsActiveAndEnabled || view.Sprite == null) continue;
            var b = view.LocalBounds;
            foreach (var corner in new[] { new Vector2(b.X, b.Y), new Vector2(b.XMax, b.Y), new Vector2(b.X, b.YMax), new Vector2(b.XMax, b.YMax) })
            {
                var w = view.Transform.TransformPoint(new Vector3(corner, 0));
                x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y); x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public static TheoryData<string, string> Lands => new()
    {
        { "City", "Japan" }, { "City_Xmas", "Xmas" }, { "City_Halloween", "Halloween" },
    };

    [Theory]
    [MemberData(nameof(Lands))]
    public void Fireworks_go_up_big_within_a_second_of_the_line(string scene, string location)
    {
        var (run, line) = RollingIntoTheLine(scene, location);
        using var _ = run;
        for (int i = 0; i < 600 && !line.isFinished; i++) run.Host.Step();
        Assert.True(line.isFinished, "the car crossed the line");
        int frames = 0, sparks = 0;
        var emitters = FinishFireworks2.instance!.partciles.OfType<Entity>().Select(e => e.GetComponent<ParticleEmitter>()).OfType<ParticleEmitter>().ToList();
        Assert.NotEmpty(emitters);
        for (; frames < 60; frames++)
        {
            sparks = emitters.Where(e => e.Entity.ActiveInHierarchy).Sum(e => e.ParticleCount);
            if (sparks > 0) break;
            run.Host.Step();
        }
        Assert.True(sparks > 0, $"no firework burst within a second of the line ({location})");
        // A burst a child notices: many sparks, each a good part of a wheel across.
        run.Host.Step(20);
        var big = emitters.SelectMany(e => e.Particles()).ToList();
        Assert.True(big.Count >= 150, $"{big.Count} sparks in the air");
        Assert.True(big.Average(p => p.Size) >= 0.6f, $"sparks {big.Average(p => p.Size):0.00} units across");
    }

    [Theory]
    [MemberData(nameof(Lands))]
    public void The_driver_gets_out_at_his_own_size_and_stands_on_the_road(string scene, string location)
    {
        var (run, line) = RollingIntoTheLine(scene, location);
        using var _ = run;
        var hero = CarWheel.instance!.heroAnimation!;
        float inCar = hero.Transform.LossyScale.X;
        for (int i = 0; i < 1500 && line.Photo == null; i++) run.Host.Step();
        Assert.NotNull(line.Photo);
        float outside = hero.Transform.LossyScale.X;
        Assert.InRange(outside / inCar, 0.9f, 1.15f);
        // His feet on the road the car stands on: the lowest point of his drawing at the wheels' bottom.
        var box = SpriteBox(hero.Entity);
        float road = CarWheel.instance!.wheels.Where(j => j?.ConnectedBody != null)
            .Min(j => j!.ConnectedBody!.GetComponent<Collider>()!.Bounds.Y);
        Assert.InRange(box.Y - road, -0.12f, 0.12f);
    }

    [Theory]
    [MemberData(nameof(Lands))]
    public void The_photo_holds_the_whole_car_in_its_middle_with_more_sky_than_soil(string scene, string location)
    {
        var (run, line) = RollingIntoTheLine(scene, location);
        using var _ = run;
        for (int i = 0; i < 1500 && line.Photo == null; i++) run.Host.Step();
        Assert.NotNull(line.Photo);
        var shooter = Entity.FindAll<Camera>().Single(c => c.Target != null);
        var car = CarWheel.instance!.rb2d!.Entity;
        while (car.Transform.Parent != null) car = car.Transform.Parent.Entity;
        var box = SpriteBox(car);
        var corners = new[] { new Vector3(box.X, box.Y, 0), new Vector3(box.XMax, box.YMax, 0) }.Select(shooter.WorldToViewport).ToArray();
        Assert.True(corners[0].X >= 0.02f && corners[1].X <= 0.98f, $"the car spans {corners[0].X:0.00}..{corners[1].X:0.00} of the photo's width");
        Assert.True(corners[0].Y >= 0.02f && corners[1].Y <= 0.98f, $"the car spans {corners[0].Y:0.00}..{corners[1].Y:0.00} of its height");
        float middle = (corners[0].X + corners[1].X) / 2;
        Assert.InRange(middle, 0.3f, 0.7f);
        // The road under the wheels: below it the soil, which takes less of the picture than the sky.
        Assert.InRange(corners[0].Y, 0.25f, 0.5f);
    }

    public static TheoryData<string, string, int> LandsAndWidths()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var width in new[] { 1280, 1560 })
        {
            data.Add("City", "Japan", width);
            data.Add("City_Xmas", "Xmas", width);
            data.Add("City_Halloween", "Halloween", width);
        }
        return data;
    }

    /// <summary>The screen rectangle (pixels, y down) of what a sprite draws.</summary>
    static Rect OnScreen(Rect world)
    {
        var camera = Camera.Main!;
        var a = camera.WorldToScreen(new Vector3(world.X, world.Y, 0));
        var b = camera.WorldToScreen(new Vector3(world.XMax, world.YMax, 0));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    [Theory]
    [MemberData(nameof(LandsAndWidths))]
    public void At_the_finish_the_gate_keeps_clear_of_the_home_button_and_the_driver_is_on_the_screen(string scene, string location, int width)
    {
        var (run, line) = RollingIntoTheLine(scene, location, width);
        using var _ = run;
        for (int i = 0; i < 1500 && line.Photo == null; i++) run.Host.Step();
        Assert.NotNull(line.Photo);
        var home = Engine.Input.InputModule.Current!.PressTargets().Single(t => t.Entity.Name == "Home").ScreenRect;
        var gate = line.gate;
        Assert.NotNull(gate);
        var box = OnScreen(SpriteBox(gate!.Entity));
        // What shows of the gate on the screen stays clear of the button.
        bool under = box.X < home.XMax && box.XMax > home.X && box.Y < home.YMax && box.YMax > home.Y && box.XMax > 0;
        Assert.False(under, $"the gate {box} runs under the home button {home}");
        var driver = OnScreen(SpriteBox(CarWheel.instance!.heroAnimation!.Entity));
        Assert.True(driver.X >= 0 && driver.XMax <= width, $"the driver {driver} is on the screen");
    }

    [Theory]
    [MemberData(nameof(Lands))]
    public void After_the_line_the_camera_glides_to_the_finish_without_a_jolt(string scene, string location)
    {
        var (run, line) = RollingIntoTheLine(scene, location);
        using var _ = run;
        // A longer run-up than the others, so that the camera following the car is settled at the line.
        var body = CarWheel.instance!.rb2d!;
        body.Position = new Vector2(line.Transform.Position.X - 12, line.Transform.Position.Y);
        run.Host.Down(1200, 400); // the child drives on to the line
        var camera = Camera.Main!;
        var xs = new List<float>();
        for (int i = 0; i < 600 && !line.isFinished; i++)
        {
            run.Host.Step();
            xs.Add(camera.Transform.Position.X);
        }
        run.Host.Up();
        Assert.True(line.isFinished, $"the car crossed the line (x {run.CarX:0.0})");
        int atLine = xs.Count;
        for (int i = 0; i < 1500 && line.Photo == null; i++)
        {
            run.Host.Step();
            xs.Add(camera.Transform.Position.X);
        }
        // The camera's step from one frame to the next, and how much that step changes: a glide changes it a
        // little every frame; a jolt changes it at once.
        // The camera that follows the car before the line moves with the physics steps, some frames not at
        // all: its speed at the line is its mean over the last tenth of a second.
        float before = (xs[atLine - 1] - xs[atLine - 7]) / 6;
        var after = xs.Skip(atLine - 1).Zip(xs.Skip(atLine), (a, b) => b - a).ToList();
        var changes = new[] { before }.Concat(after).Zip(after, (a, b) => MathF.Abs(b - a)).ToList();
        float worst = changes.Max();
        int at = changes.IndexOf(worst);
        Assert.True(worst <= 0.03f, $"the camera's step changes by {worst:0.000} units at frame {at} after the line: " + string.Join(" ", after.Take(100).Select(v => v.ToString("0.000"))));
        Assert.True(after.All(v => v >= -0.02f), "the camera never swings back");
    }

    [Theory]
    [MemberData(nameof(Lands))]
    public void The_driver_out_of_the_car_has_a_soft_shadow_under_his_feet(string scene, string location)
    {
        var (run, line) = RollingIntoTheLine(scene, location);
        using var _ = run;
        for (int i = 0; i < 1500 && line.Photo == null; i++) run.Host.Step();
        var hero = SpriteBox(CarWheel.instance!.heroAnimation!.Entity);
        var shadow = line.driverShadow;
        Assert.True(shadow != null && shadow.ActiveInHierarchy, "a shadow under the driver");
        var box = SpriteBox(shadow!);
        float middle = box.X + box.Width / 2;
        Assert.InRange(middle, hero.X, hero.XMax);
        Assert.InRange(box.Width / hero.Width, 0.6f, 1.5f);
        Assert.InRange(box.Y + box.Height / 2 - hero.Y, -0.1f, 0.1f);
    }
}
