/*
 * Opens the default garage with no car chosen beforehand and checks which car appears, that it has
 * a driver, and that a stroke changes its paint hash.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Painting;

namespace Trekka.Game.Tests.Garage;

/// <summary>The car put into the garage, the painter over it, and the first strokes.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageSetupTests
{
    [Fact]
    public void A_garage_opened_on_its_own_builds_the_jeep_with_its_driver_and_a_stroke_paints_it()
    {
        using var run = new GarageRun();
        Assert.Empty(run.Errors);
        Assert.Equal("19_GreenJeep", run.Car.carKey);
        Assert.NotNull(run.Car.GetComponentInChildren<HeroAnimation>());
        Assert.Equal(GarageNameEnum.Standart2, Singleton<UserPreferences>.Instance.GarageName);
        string fresh = run.Paint;
        // Both ends are given in the car's units, so the stroke follows wherever the car stands.
        run.Stroke(run.OnCar(-1.2f, -0.25f), run.OnCar(-0.2f, -0.3f));
        run.Host.Step(2);
        Assert.NotEqual(fresh, run.Paint);
    }
}
