using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Garage;

/// <summary>The driver's head in the garage: a tap on it, or a brush going over it, in the paint room.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class DriverHeadTests
{
    static HeroAnimation Driver(GarageRun run) => run.Car.GetComponent<CarWheel>()!.heroAnimation!;

    /// <summary>The window point over the middle of the driver's face.</summary>
    static Vector2 Face(GarageRun run)
    {
        var head = Driver(run).Transform.Find("Rig/Head/HeadArt")!;
        var s = Camera.Main!.WorldToScreen(head.Position);
        return new Vector2(s.X, s.Y);
    }

    static List<string> Sounds(GarageRun run) =>
        run.Host.Runtime.Module<AudioModule>()!.Output is RecordingSoundOutput r ? r.History.Select(c => c.Clip).ToList() : new();

    /// <summary>What the driver does in the second after a touch: the states he went through and the clips heard.</summary>
    static (HashSet<string> States, List<string> Sounds) Watch(GarageRun run, Action touch)
    {
        int heard = Sounds(run).Count;
        var states = new HashSet<string>();
        touch();
        for (int i = 0; i < 60; i++)
        {
            states.Add(Driver(run).CurrentStateName);
            run.Host.Step();
        }
        return (states, Sounds(run).Skip(heard).ToList());
    }

    static bool Reacted(HashSet<string> states) => states.Contains("Cough") || states.Contains("Sneeze");

    [Theory]
    [InlineData("19_GreenJeep")]
    [InlineData("12_CamperVan")] // the head sits deep in the cab, under the body's outline all round
    [InlineData("01_RedCar")]
    public void A_tap_on_the_drivers_head_in_the_paint_room_makes_him_cough_or_sneeze_out_loud(string key)
    {
        using var run = new GarageRun(beforeLoad: () => new Entity("CarManager").AddComponent<CarManager>().currentCarKey = key);
        Assert.Equal(key, run.Car.carKey);
        run.Seconds(2);
        var seen = Watch(run, () => run.Game.Tap(Face(run)));
        Assert.True(Reacted(seen.States), $"the driver went through {string.Join(", ", seen.States)}");
        Assert.Contains(seen.Sounds, c => c.Contains("cough", StringComparison.OrdinalIgnoreCase) || c.Contains("sneeze", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_brush_going_over_the_drivers_head_makes_him_react_too()
    {
        using var run = new GarageRun();
        run.Seconds(2);
        var face = Face(run);
        var seen = Watch(run, () => run.Stroke(face + new Vector2(-120, 10), face + new Vector2(60, 0), frames: 20));
        Assert.True(Reacted(seen.States), $"the driver went through {string.Join(", ", seen.States)}");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Out_of_the_paint_room_a_tap_on_the_head_leaves_the_driver_alone()
    {
        using var run = new GarageRun();
        run.Tap("Right arrow");
        run.Seconds(3);
        var seen = Watch(run, () => run.Game.Tap(Face(run)));
        Assert.False(Reacted(seen.States), $"the driver went through {string.Join(", ", seen.States)}");
        Assert.Empty(run.Errors);
    }
}
