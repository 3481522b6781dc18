/*
 * Runs the snowy race to check that both wheels get a trail, lay it down while driving and lose it
 * at the finish, and that a scene change resets the static state of SleighDirection and
 * FollowPoint. Both tests wait for the track before they read the car through CarWheel.instance.
 */
using Trekka.Engine;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The snow trails of the Christmas track, and the follow point that rides with the car.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class SnowTrailTests
{
    static SleighTrackSegment[] Segments() => Entity.FindAll<SleighTrackSegment>();

    [Fact]
    public void On_the_snowy_track_both_wheels_draw_trails_that_stop_at_the_finish()
    {
        using var run = new RaceRun("City_Xmas", "Xmas");
        run.WaitForTrack();
        var sleigh = CarWheel.instance!.GetComponent<CarWheelSleighActivator>()!;
        Assert.Equal(2, sleigh.TrailCount);
        // A repeated call must add nothing: the count stays at 2 and the first wheel's body still
        // holds a single track.
        sleigh.AddSleighTracks();
        Assert.Equal(2, sleigh.TrailCount);
        Assert.Single(CarWheel.instance!.wheels[0].ConnectedBody!.Entity.GetComponents<SleighTrack>());
        run.Seconds(3);
        run.Host.Down(1200, 400);
        var tracks = CarWheel.instance!.wheels.Select(j => j.ConnectedBody!.Entity.GetComponent<SleighTrack>()!).ToArray();
        var drew = new bool[tracks.Length];
        for (int i = 0; i < 240; i++)
        {
            run.Host.Step();
            // Latched for each wheel, as the current segment can be null or only just begun in any
            // one frame.
            for (int t = 0; t < tracks.Length; t++) drew[t] |= tracks[t].CurrentSegment is { Foreground.PointCount: > 3, Background.PointCount: > 3 };
        }
        Assert.All(drew, Assert.True);
        Assert.All(Segments(), s => Assert.StartsWith("TrackSegment_", s.Entity.Name));
        run.DriveToFinish();
        Assert.Equal(0, sleigh.TrailCount);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_new_scene_frees_the_direction_again_and_the_follow_point_goes_with_its_scene()
    {
        using var run = new RaceRun("City_Xmas", "Xmas");
        run.WaitForTrack();
        // Cleared by hand, so the true expected below can only come from the scene change.
        SleighDirection.canUpdateDirection = false;
        var point = new Entity("Follow point").AddComponent<FollowPoint>();
        run.Host.Step(2);
        Assert.Same(point, FollowPoint.Instance);
        Assert.Same(CarWheel.instance!.Transform, point.Transform.Parent);
        // The point is now a child of the car, which is kept across the load, so it has to be
        // removed separately.
        run.Host.Runtime.Scenes.Load("City");
        run.Host.Step(2);
        Assert.True(SleighDirection.canUpdateDirection);
        Assert.True(point.IsDestroyed, "the point left with its scene, not on the kept car");
        Assert.Null(FollowPoint.Instance);
    }
}
