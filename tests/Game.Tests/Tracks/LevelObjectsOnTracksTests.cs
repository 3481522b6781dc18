/*
 * Drives whole races on the three themed tracks and compares the state at the start of two
 * successive races. The first test varies the seed and only asks that the finish is reached
 * without faults. The second keeps one run alive, loads the same scene twice from the same random
 * seed and compares counts of objects and handlers, so anything left over from the first race
 * shows as a difference.
 */
using Trekka.Engine;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The themed tracks with their level objects laid: each is driven to the finish without a fault, and a
/// second race starts as clean as the first.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class LevelObjectsOnTracksTests
{
    static int LevelObjects() =>
        Entity.FindAll<Behaviour>().Count(b => b is LoopScript or SpeedUps or ThrowPad or GooSegment or StarOnRoad or BalloonExplode or GiftExploding or Mole
            or SantaController or ElfController or Stalker or StalkingEye or Penguin or SleighMovement);

    /// <summary>The level objects that listen for the race's end.</summary>
    static int RaceEndCalls()
    {
        // A field-like event keeps its handlers in a private static field of the same name, which
        // is why reflection is needed. The field is null when nobody listens, and that counts as
        // 0.
        var field = typeof(EndOfRace).GetField(nameof(EndOfRace.DisableComponents), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        return (field?.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    [Theory]
    [InlineData("City", "Japan", 1)]
    [InlineData("City", "Japan", 4)]
    [InlineData("City_Xmas", "Xmas", 1)]
    [InlineData("City_Xmas", "Xmas", 2)]
    [InlineData("City_Halloween", "Halloween", 1)]
    [InlineData("City_Halloween", "Halloween", 3)]
    public void Every_track_is_driven_through_its_level_objects_to_the_finish(string scene, string location, int seed)
    {
        using var run = new RaceRun(scene, location, seed);
        run.WaitForTrack();
        run.Seconds(3);
        run.DriveToFinish();
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void A_second_race_starts_with_as_many_objects_and_car_calls_as_the_first(string scene, string location)
    {
        using var run = new RaceRun(scene, location, load: false);
        // Taken before any scene is loaded and used for both counts, so handlers left on this car
        // by the first race would raise the second count.
        var car = CarWheel.instance!;
        (int objects, int calls, int level, int raceEnd) Start()
        {
            // Reseeding before each load makes both races draw the same random numbers, so the
            // counts can be compared exactly.
            Rng.Seed(7);
            run.Host.Runtime.Scenes.Load(scene);
            run.WaitForTrack();
            run.Seconds(2);
            return (Entity.FindAll<Behaviour>(includeInactive: true).Length, car.onCarInLoop?.GetInvocationList().Length ?? 0, LevelObjects(), RaceEndCalls());
        }
        var first = Start();
        run.DriveToFinish();
        run.Seconds(1);
        var second = Start();
        Assert.Equal(first, second);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
