/*
 * Opens garages headless at 1280×720 and measures how the car and the other press targets are
 * framed, room by room. Where a test needs a certain car, the beforeLoad hook of GarageRun creates
 * a CarManager with its key before the scene loads, so the garage builds that car. Two tests walk
 * the four rooms by tapping the right arrow and read screen rectangles from the input module; the
 * third compares the camera's zoom before and after a trip to the map.
 */
using Trekka.Engine;
using Trekka.Engine.Input;

namespace Trekka.Game.Tests.Garage;

/// <summary>How large the car stands in the workshop at 1280×720: what a finger can press of it, room by room.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageFramingTests
{
    /// <summary>
    /// Single throws unless exactly one press target carries a CarView, so a missing or doubled car
    /// fails here. The divisor is GarageRun's default width, so the share holds only for runs
    /// opened at 1280.
    /// </summary>
    static float CarShare(GarageRun run)
    {
        var car = InputModule.Current!.PressTargets().Single(t => t.Entity.GetComponent<CarView>() != null);
        return car.ScreenRect.Width / 1280f;
    }

    [Theory]
    // the garage and a car of it: the smallest and the largest of each kind
    [InlineData("Standart2", "01_RedCar")]
    [InlineData("Standart2", "19_GreenJeep")]
    [InlineData("Special2", "01_RedVan")]
    [InlineData("Special2", "22_Digger")]
    [InlineData("City", "33_IceCreamVan")]
    [InlineData("Monstertrucks", "01_RedMonster")]
    [InlineData("Zoo", "52_FrogCar")]
    [InlineData("Christmas", "71_Sleigh")]
    [InlineData("Halloween", "81_PumpkinCar")]
    [InlineData("Bonus", "26_ConstructionCar")]
    public void The_car_fills_a_little_over_half_the_width_in_every_room(string garage, string key)
    {
        using var run = new GarageRun("Garage_" + garage, beforeLoad: () =>
            new Entity("CarManager").AddComponent<CarManager>().currentCarKey = key);
        Assert.Equal(key, run.Car.carKey);
        var shares = new List<float>();
        for (int room = 0; room < 4; room++)
        {
            run.Seconds(1);
            shares.Add(CarShare(run));
            // Four rooms take three drives, so the last pass measures without tapping.
            if (room < 3)
            {
                run.Tap("Right arrow");
                run.Seconds(1.3f);
            }
        }
        // At 1280 wide this allows a car of about 666 to 742 pixels.
        Assert.All(shares, share => Assert.InRange(share, 0.52f, 0.58f));
    }

    [Theory]
    [InlineData("Standart2", "19_GreenJeep")]
    [InlineData("Special2", "22_Digger")]
    public void The_room_is_framed_alike_when_the_car_comes_back_from_the_map(string garage, string key)
    {
        using var run = new GarageRun("Garage_" + garage, beforeLoad: () =>
            new Entity("CarManager").AddComponent<CarManager>().currentCarKey = key);
        run.Seconds(1);
        float first = Entity.FindAll<WorkshopCamera>().Single().Zoom;
        run.Buttons.GoMap();
        Assert.True(run.Game.StepUntil("Map"), $"the race button went to {run.Game.Active}");
        run.Seconds(1);
        run.Host.Back();
        Assert.True(run.Game.StepUntil("Garage_" + garage), $"the back key went to {run.Game.Active}");
        run.Seconds(1);
        // The camera is looked up again after the return, and its zoom must match to three
        // decimals.
        Assert.Equal(first, Entity.FindAll<WorkshopCamera>().Single().Zoom, 3);
    }

    public static TheoryData<string> Garages() => new() { "Standart2", "Special2", "City", "Monstertrucks", "Zoo", "Christmas", "Halloween", "Bonus" };

    [Theory]
    [MemberData(nameof(Garages))]
    public void Everything_a_child_can_press_in_the_rooms_is_at_least_96_pixels_each_way(string garage)
    {
        using var run = new GarageRun("Garage_" + garage);
        var small = new List<string>();
        for (int room = 0; room < 4; room++)
        {
            run.Seconds(1);
            // A car's wheel slot is where a dragged wheel lands, found by the wheel's own catch area, not a button.
            foreach (var t in InputModule.Current!.PressTargets().Where(t => t.Entity.GetComponent<WheelDropCell>() == null))
                if (t.ScreenRect.Width < 95.5f || t.ScreenRect.Height < 95.5f)
                    small.Add($"room {room}: {t.Entity.Name} {t.ScreenRect.Width:0}x{t.ScreenRect.Height:0}");
            if (room < 3)
            {
                run.Tap("Right arrow");
                run.Seconds(1.3f);
            }
        }
        Assert.True(small.Count == 0, string.Join("; ", small));
    }
}
