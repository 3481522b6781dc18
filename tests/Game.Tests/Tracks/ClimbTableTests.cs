using System.Collections.Concurrent;

namespace Trekka.Game.Tests.Tracks;

/// <summary>
/// Every car of every garage restarts from a standstill at the foot of each of the five steepest climbs of one
/// generated road of each location, the finger held at x 1000, and drives on to the finish. The whole table is
/// long (five races a car and road): it runs when TREKKA_CLIMB_TABLE names the garages to run ("all", or garage
/// names and car keys such as "Bonus,Zoo,01_RedCar"), writing its rows to the folder TREKKA_CLIMB_TABLE_OUT (the temporary folder when unset).
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class ClimbTableTests
{
    static readonly ConcurrentDictionary<string, (SortedList<float, float> Surface, List<Climbs.Climb> Steepest, string Order, (string Name, float X)[] Pieces)> Roads = new();

    public static TheoryData<string, GarageNameEnum, string, string> Table()
    {
        var data = new TheoryData<string, GarageNameEnum, string, string>();
        string? wanted = Environment.GetEnvironmentVariable("TREKKA_CLIMB_TABLE");
        if (string.IsNullOrEmpty(wanted)) { data.Add("", GarageNameEnum.None, "", ""); return data; }
        var garages = wanted == "all" ? null : wanted.Split(',').ToHashSet();
        foreach (var (car, garage) in Climbs.AllCars())
            if (garages == null || garages.Contains(garage.ToString()) || garages.Contains(car))
                foreach (var (scene, location) in Climbs.Roads) data.Add(car, garage, scene, location);
        return data;
    }

    internal static (SortedList<float, float> Surface, List<Climbs.Climb> Steepest, string Order, (string Name, float X)[] Pieces) Road(string scene, string location, int seed = 1) =>
        Roads.GetOrAdd($"{scene} {seed}", _ =>
        {
            using var run = new RaceRun(scene, location, seed);
            run.WaitForTrack();
            var surface = Climbs.Profile(run);
            var pieces = run.Generator.TrackPieces.Where(p => p != null).Select(p => (p!.Name, p.Transform.Position.X)).ToArray();
            return (surface, Climbs.Steepest(surface, 5), Climbs.Order(run), pieces);
        });

    /// <summary>A theory that runs only when TREKKA_CLIMB_TABLE is set.</summary>
    sealed class TableTheoryAttribute : TheoryAttribute
    {
        public TableTheoryAttribute()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TREKKA_CLIMB_TABLE")))
                Skip = "The cars-by-roads table is long: set TREKKA_CLIMB_TABLE to \"all\" or to garage names to run it";
        }
    }

    [TableTheory]
    [MemberData(nameof(Table))]
    public void Every_car_climbs_on_from_a_standstill_at_the_foot_of_the_five_steepest_climbs(string car, GarageNameEnum garage, string scene, string location)
    {
        var road = Road(scene, location);
        Assert.Equal(5, road.Steepest.Count);
        var rows = new List<string>();
        foreach (var climb in road.Steepest)
        {
            var outcome = Climbs.FromStandstill(car, garage, scene, location, climb, road.Surface);
            rows.Add($"{garage}\t{car}\t{location}\t{climb}\t{(outcome.PassedTop ? "climbs" : "STALLS")}\t{(outcome.Finished ? "finishes" : "NO FINISH")}\t{outcome.Seconds:0.0} s\tfarthest x {outcome.Farthest:0.0}\tfaults {outcome.Faults}");
        }
        string folder = Environment.GetEnvironmentVariable("TREKKA_CLIMB_TABLE_OUT") ?? Path.GetTempPath();
        File.WriteAllLines(Path.Combine(folder, $"climbs-{garage}-{car}-{location}.tsv"), rows);
        Assert.All(rows, r => Assert.DoesNotContain("STALLS", r));
        Assert.All(rows, r => Assert.DoesNotContain("NO FINISH", r));
    }
}

/// <summary>A few cars that once stood spinning their wheels at the foot of a climb of the seed-1 road, each
/// from a standstill there with the finger at x 1000: a rear-driven car whose driving wheel the tipping guard
/// unloaded, and a front-driven one that lacked the grip to pull away.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class StandstillClimbTests
{
    [Theory]
    [InlineData("01_RedCar", GarageNameEnum.Standart2, 96.1f)]
    [InlineData("07_RoundyCoupe", GarageNameEnum.Standart2, 146.1f)]
    [InlineData("31_Taxi", GarageNameEnum.City, 146.1f)]
    public void The_car_pulls_away_up_the_climb_and_finishes(string car, GarageNameEnum garage, float foot)
    {
        var road = ClimbTableTests.Road("City", "Japan");
        var climb = road.Steepest.Single(c => MathF.Abs(c.Foot - foot) < 0.3f);
        var outcome = Climbs.FromStandstill(car, garage, "City", "Japan", climb, road.Surface, seconds: 60);
        Assert.True(outcome.PassedTop, $"{car} at the climb {climb} got no farther than x {outcome.Farthest:0.0}");
        Assert.True(outcome.Finished, $"{car} from the climb {climb} did not finish (x {outcome.Farthest:0.0})");
        Assert.Equal(0, outcome.Faults);
    }
}

/// <summary>
/// Cars that stood on the steep face of a climb, as one stops there after landing on it from a jump, the finger
/// held on the driving half all along: the front-driven camper rocked up and down the face with its front wheel
/// spinning (for 11 to 38 s here, for minutes in long play), and the three-axle van, driven by its middle wheel,
/// spun it on the spot where the climb begins (that wheel carries almost nothing there). Each is over the top
/// within a few seconds and finishes. A climb is named by its road piece and its foot's place in the piece; the
/// road is the first seed's that lays that piece past the start.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class SteepFaceClimbTests
{
    [Theory]
    // car, its garage, the location's scene and name, the piece, the climb's foot in it, where the car stands in it, the finger's x
    [InlineData("12_CamperVan", GarageNameEnum.Standart2, "City_Halloween", "Halloween", "Rolling", 5.0f, 7.5f, 1050f)]
    [InlineData("12_CamperVan", GarageNameEnum.Standart2, "City_Halloween", "Halloween", "Rolling", 5.0f, 8.0f, 1000f)]
    [InlineData("12_CamperVan", GarageNameEnum.Standart2, "City_Halloween", "Halloween", "Rolling", 16.1f, 19.0f, 1000f)]
    [InlineData("01_RedVan", GarageNameEnum.Special2, "City_Xmas", "Xmas", "Climb", 6.1f, 6.3f, 1209f)]
    [InlineData("01_RedVan", GarageNameEnum.Special2, "City_Xmas", "Xmas", "Climb", 6.1f, 7.0f, 1209f)]
    public void A_car_stopped_on_the_face_of_a_steep_climb_is_soon_over_the_top_and_finishes(string car, GarageNameEnum garage,
        string scene, string location, string piece, float foot, float at, float fingerX)
    {
        int seed = Enumerable.Range(1, 12).First(s => ClimbTableTests.Road(scene, location, s).Pieces.Skip(1).Any(p => p.Name == piece));
        var road = ClimbTableTests.Road(scene, location, seed);
        float x = road.Pieces.Skip(1).First(p => p.Name == piece).X;
        var climb = Climbs.Steepest(road.Surface, 12).Single(c => MathF.Abs(c.Foot - (x + foot)) < 0.3f);
        var outcome = Climbs.OnTheFace(car, garage, scene, location, climb, road.Surface, x + at, fingerX, seconds: 60, seed: seed);
        Assert.True(outcome.TopSeconds is <= 5f,
            $"{car} on the climb {climb} (seed {seed}) at x {x + at}: over the top after {outcome.TopSeconds?.ToString("0.0") ?? "never"} s, farthest x {outcome.Farthest:0.0}");
        Assert.True(outcome.Finished, $"{car} from the climb {climb} did not finish (x {outcome.Farthest:0.0})");
        Assert.Equal(0, outcome.Faults);
    }
}
