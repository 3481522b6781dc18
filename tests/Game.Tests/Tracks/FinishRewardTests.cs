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
    static (RaceRun Run, EndOfRace Line) RollingIntoTheLine(string scene, string location)
    {
        var run = new RaceRun(scene, location);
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
}
