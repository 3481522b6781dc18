namespace Trekka.Playtest.Tests;

/// <summary>
/// The cars whose own accessories act on the tracks, each played from launch as a child plays it: picked from
/// the car list, raced, and brought home. The census of its garage and track lists the accessory's behaviour
/// and what it sounds is heard. Three sittings, side by side.
/// </summary>
public static class CarAccessoryCensus
{
    /// <summary>A car, the location it races, the behaviours its census lists, a sound it makes on the track
    /// and a roof part fitted first in its upgrade room.</summary>
    public sealed record Visit(string Car, string Location, string[] Behaviours, string? Sound = null, string? RoofPart = null);

    /// <summary>What every track's census lists once the car has driven a while.</summary>
    static readonly string[] OnEveryTrack = ["DragableObjects", "OffPhysics"];

    public static void Play(params Visit[] visits)
    {
        using var game = new CarVisit();
        game.Launch();
        var missing = new List<string>();
        foreach (var visit in visits)
        {
            game.Forget();
            game.PickCar(visit.Car);
            if (visit.RoofPart != null) game.FitRoofPart(visit.RoofPart);
            game.Census();
            game.ToTrack(visit.Location);
            game.Census();
            game.Drive(12);
            foreach (var name in visit.Behaviours.Concat(OnEveryTrack).Where(n => !game.Seen.Contains(n)))
                missing.Add($"{visit.Car} on {visit.Location}: no {name}");
            if (visit.Sound != null && !game.Sounds.Contains(visit.Sound))
                missing.Add($"{visit.Car} on {visit.Location}: no sound {visit.Sound} (heard {string.Join(", ", game.Sounds.Distinct())})");
            game.BackToCarList();
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}

public sealed class CityCarAccessoryCensusTests
{
    [Fact]
    public void The_patrol_car_sounds_its_siren_the_ice_cream_van_its_jingle_and_the_coupe_spins_its_hubcaps_under_a_horn() =>
        CarAccessoryCensus.Play(
            new("32_PatrolCar", "Japan", ["CarSounds"], Sound: "car-siren"),
            new("33_IceCreamVan", "Japan", ["CarSoundVolume", "DeactivatingLight", "DisableObjectsInScene"], Sound: "ice-cream-jingle"),
            new("07_RoundyCoupe", "Japan", ["SpinWheel", "UpgradeAnimation"], Sound: "part-horn", RoofPart: "Horn"));
}

public sealed class WorkCarAccessoryCensusTests
{
    [Fact]
    public void The_fire_truck_swings_its_bell_the_building_site_truck_its_bucket_and_the_soda_car_fizzes() =>
        CarAccessoryCensus.Play(
            new("21_FireTruck", "Japan", ["Rigidbody2dChangeSimulated", "TrolleyReset"]),
            new("26_ConstructionCar", "Japan", ["UpgradeEnabledPhysics"]),
            new("29_RedAndWhiteCar", "Halloween", ["SodaCarParticles"]));
}

public sealed class AnimalAndSnowCarAccessoryCensusTests
{
    [Fact]
    public void The_frog_puffs_the_tiger_wags_the_bathtub_foams_and_the_snow_plough_drills() =>
        CarAccessoryCensus.Play(
            new("52_FrogCar", "Japan", ["CarAnimationBool"]),
            new("53_TigerCar", "Japan", ["CarVelocityAnimation"]),
            new("63_Bathtub", "Xmas", ["CityWashCar"]),
            new("73_SnowPlow", "Xmas", ["DrillAnimation", "AnimatorEnable"]));
}
