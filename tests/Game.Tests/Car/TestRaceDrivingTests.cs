using System.Numerics;
using Trekka.Engine;

namespace Trekka.Game.Tests.Car;

/// <summary>The car on the development track, driven by a scripted finger.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TestRaceDrivingTests : IDisposable
{
    readonly TestRaceRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void Explore()
    {
        run.WaitForEngine();
        var start = run.Position;
        run.Host.Down(1200, 600);
        for (int s = 0; s < 30; s++)
        {
            run.Seconds(1);
            Console.WriteLine($"t{s} pos {run.Position} v {run.Velocity} rot {TestRaceRun.Normalised(run.Body.Rotation):0.0} motor {run.Wheel.curSpeed} acc {run.Wheel.accelerate} road {run.Wheel.CheckWheelOnRoad()}");
        }
        Assert.Empty(run.Faults);
    }
}
