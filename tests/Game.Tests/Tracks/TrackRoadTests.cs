using Trekka.Engine;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The themed tracks of the build, laid and driven from start to finish.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TrackRoadTests
{
    [Fact]
    public void The_city_road_is_laid_and_driven_to_the_finish()
    {
        using var run = new RaceRun();
        run.WaitForTrack();
        Assert.Empty(run.Faults.Select(f => f.Message));
        run.Seconds(3);
        run.DriveToFinish();
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}
