using Trekka.Engine;

namespace Trekka.Game.Tests.Garage;

/// <summary>The car rocks on its springs as the garage drives from one room to the next, like a toy pushed along.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageRockTests
{
    static float Angle(CarView car)
    {
        float a = car.GetComponent<Engine.Physics.Body>()!.Rotation % 360f;
        return a > 180 ? a - 360 : a < -180 ? a + 360 : a;
    }

    /// <summary>The car's lean, steepest nose up and steepest nose down, through one drive and the second after it.</summary>
    static (float Up, float Down, float After) Drive(GarageRun run, string arrow)
    {
        run.Tap(arrow);
        float up = float.MinValue, down = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            run.Host.Step();
            up = MathF.Max(up, Angle(run.Car));
            down = MathF.Min(down, Angle(run.Car));
        }
        run.Seconds(1.5f);
        return (up, down, Angle(run.Car));
    }

    [Theory]
    [InlineData("Garage_Standart2")]
    [InlineData("Garage_Monstertrucks")]
    [InlineData("Garage_Special2")]
    public void A_drive_to_the_next_room_tips_the_nose_up_a_drive_back_tips_it_down_and_the_car_settles(string garage)
    {
        using var run = new GarageRun(garage);
        run.Seconds(2.5f); // the car has dropped onto its wheels
        float rest = Angle(run.Car);
        var forward = Drive(run, "Right arrow");
        Assert.True(forward.Up - rest > 2f, $"{run.Car.carKey}: the drive ahead tipped the car only to {forward.Up:0.00} from {rest:0.00} degrees");
        Assert.InRange(forward.Up - rest, 2f, 12f);
        Assert.InRange(forward.After - rest, -1f, 1f);
        var back = Drive(run, "Left arrow");
        Assert.True(rest - back.Down > 2f, $"{run.Car.carKey}: the drive back tipped the car only to {back.Down:0.00} from {rest:0.00} degrees");
        Assert.InRange(rest - back.Down, 2f, 12f);
        Assert.InRange(back.After - rest, -1f, 1f);
        Assert.Empty(run.Errors);
    }
}
