/*
 * Exercises the end of a race against a real running track: crossing the line, the roll-out, the
 * photo and the return to the car list. AtTheLine lays the city road, switches the finish piece on
 * and hands back the run with its EndOfRace. The tests then either feed colliders to
 * OnTriggerEnter, call Finish, MakePhoto or TapExit directly, or throw the car at the line and
 * step the host until it reacts. The car, preferences, analytics and scene state are reached
 * through static instances, so a run must be up before they are read and disposed when the test
 * ends.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Particles;
using Trekka.Engine.Physics;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The finish of a track: the line, the roll-out, the photo and the way back.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class FinishTests
{
    /// <summary>The city track with its road laid and the finish switched on, the car at rest on the start.</summary>
    static (RaceRun Run, EndOfRace Finish) AtTheLine()
    {
        // The order matters: the road must be laid before FinishTrackPiece is read, and
        // EndOfRace.instance is read only after the piece has been switched on and stepped once.
        // The caller owns the returned run and must dispose it.
        var run = new RaceRun();
        run.WaitForTrack();
        run.Seconds(2.5f);
        var finish = run.Generator.FinishTrackPiece!;
        finish.SetActive(true);
        run.Host.Step(1);
        return (run, EndOfRace.instance!);
    }

    /// <summary>
    /// Looked up afresh on each read, so it belongs to the car of the run in progress.
    /// </summary>
    static Collider CarBody => CarWheel.instance!.rb2d!.GetComponent<PolygonCollider>()!;

    static IEnumerable<string> Events() => Singleton<AnalyticsManager>.Instance.RecentEvents.Select(e => e.Name);

    [Fact]
    public void Only_the_car_crosses_the_line_and_only_once()
    {
        var (run, finish) = AtTheLine();
        using var _ = run;
        int raised = 0;
        // Held in a variable so that the same delegate can be taken off again below; the event is
        // static and would otherwise keep this handler after the test.
        EndOfRace.MultiDelegate count = () => raised++;
        EndOfRace.DisableComponents += count;
        // A wheel's collider is part of the car but not its body, so touching the line with it
        // must not end the race.
        var wheel = CarWheel.instance!.wheels[0].ConnectedBody!.GetComponent<Collider>()!;
        finish.OnTriggerEnter(wheel);
        Assert.False(finish.isFinished);
        // The count lives in the preferences and need not start at zero, so the test compares
        // against this reading: two body contacts may add only one.
        int finishes = Singleton<UserPreferences>.Instance.trackFinishCount;
        finish.OnTriggerEnter(CarBody);
        finish.OnTriggerEnter(CarBody);
        EndOfRace.DisableComponents -= count;
        Assert.True(finish.isFinished);
        Assert.Equal(1, raised);
        Assert.Equal(finishes + 1, Singleton<UserPreferences>.Instance.trackFinishCount);
        Assert.Single(Events(), e => e == "city_completeroad");
        Assert.False(CarWheel.instance!.Enabled, "touch driving has ended");
        Assert.All(CarWheel.instance!.wheels, j => Assert.True(j.UseMotor && j.MotorSpeed == -1000 && j.MaxMotorTorque == 2000));
    }

    /// <summary>
    /// Each row is a starting tilt in degrees. Righting the long way round from 357 would swing the
    /// car through upside down, which the largest angle seen would reveal.
    /// </summary>
    [Theory]
    [InlineData(-3f)]   // nose down, however little: the body reads it as 357 degrees
    [InlineData(-25f)]
    [InlineData(15f)]
    [InlineData(0f)]
    public void At_the_line_the_car_rights_itself_the_short_way(float tilt)
    {
        var (run, finish) = AtTheLine();
        using var _ = run;
        var body = CarWheel.instance!.rb2d!;
        body.Rotation = tilt;
        run.Host.Step(1);
        finish.OnTriggerEnter(CarBody);
        float worst = 0;
        for (int i = 0; i < 90; i++)
        {
            run.Host.Step(1);
            // Folds the angle into -180 to 180, so that it measures the distance from level: 357
            // becomes -3, and -350 becomes 10.
            float a = body.Rotation % 360f;
            if (a > 180) a -= 360; else if (a < -180) a += 360;
            worst = MathF.Max(worst, MathF.Abs(a));
        }
        // The limit is 36 degrees, or the starting tilt plus 2 where that is larger. For -25 it is
        // the larger of 36 and 27, so 36; the other rows get 36 as well.
        Assert.True(worst <= MathF.Max(36f, MathF.Abs(tilt) + 2), $"the car turned to {worst:0} degrees after the line, from {tilt}");
    }

    /// <summary>
    /// Rows give the speed, height and climb before the line, then the speeds wanted after it. At
    /// height 50 a climb of 6 becomes -6, while at height 2 a climb of 3 is kept. Forward speed is
    /// held between 0 and 30: 45 gives 30, -8 gives 0, and 10 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(10f, 50f, 6f, 10f, -6f)]     // high above the road: never thrown upward
    [InlineData(10f, 50f, -6f, 10f, -6f)]
    [InlineData(45f, 2f, 3f, 30f, 3f)]       // fast: held to 30
    [InlineData(-8f, 2f, 3f, 0f, 3f)]        // backwards: stopped
    public void At_the_line_the_car_is_set_rolling_forward_at_a_gentle_speed(float vx, float y, float vy, float wantVx, float wantVy)
    {
        var (run, finish) = AtTheLine();
        using var _ = run;
        var body = CarWheel.instance!.rb2d!;
        body.Position = new Vector2(body.Position.X, y);
        body.Velocity = new Vector2(vx, vy);
        // Called directly with no step before the checks, so the velocities read are those Finish
        // set, untouched by gravity or contacts.
        finish.Finish();
        Assert.Equal(wantVx, body.Velocity.X, 3);
        Assert.Equal(wantVy, body.Velocity.Y, 3);
        Assert.Equal(0, body.AngularVelocity);
    }

    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void A_car_thrown_high_over_the_gate_still_finishes_and_comes_to_its_photo(string scene, string location)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        run.Seconds(2.5f);
        var finish = run.Generator.FinishTrackPiece!;
        finish.SetActive(true);
        run.Host.Step(1);
        var line = EndOfRace.instance!;
        // As a pad after a speed strip throws it: far above the gate, flying on.
        var body = CarWheel.instance!.rb2d!;
        body.Position = new Vector2(line.Transform.Position.X - 4, line.Transform.Position.Y + 45);
        body.Velocity = new Vector2(9, 6);
        // The step limit turns a missed line into a failed assertion below instead of an endless
        // loop.
        for (int i = 0; i < 600 && !line.isFinished; i++) run.Host.Step();
        Assert.True(line.isFinished, "the line caught the flying car");
        // Nothing here calls MakePhoto: the car has to come down and roll on until the finish
        // takes the picture by itself.
        for (int i = 0; i < 1500 && line.Photo == null; i++) run.Host.Step();
        Assert.NotNull(line.Photo);
        // A car that missed the road would keep falling, so ending more than 10 below the line
        // counts as having dropped through.
        Assert.True(body.Position.Y > line.Transform.Position.Y - 10, $"the car came down on the finish road (y {body.Position.Y:0.0})");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    /// <summary>On a small device the road behind the finish goes at the line to free memory: the start and
    /// every laid piece, while the finish itself (where the car rolls out and the photo is taken) stays.</summary>
    [Theory]
    [InlineData("City", "Japan")]
    [InlineData("City_Xmas", "Xmas")]
    [InlineData("City_Halloween", "Halloween")]
    public void On_a_small_device_the_road_behind_the_finish_is_freed_at_the_line(string scene, string location)
    {
        using var run = new RaceRun(scene, location);
        run.WaitForTrack();
        run.Seconds(2.5f);
        var generator = run.Generator;
        var start = generator.startTrackPiece!;
        // The last entry is the finish, which must survive, so it is left out: of four entries the
        // first three are kept. The list is copied now because the pieces are to be destroyed
        // before they are checked.
        var laid = generator.TrackPieces.Take(generator.TrackPieces.Count - 1).Where(p => p != null).ToList();
        Assert.NotEmpty(laid);
        var finish = generator.FinishTrackPiece!;
        finish.SetActive(true);
        run.Host.Step(1);
        // The memory size is lowered only once the track is up; the next assertion proves that 512
        // MB really selects the "SD" quality this test depends on.
        Trekka.Engine.Platform.Device.Use(Trekka.Engine.Platform.Device.Profile with { MemoryMb = 512 });
        Assert.Equal("SD", QualitySetter.quality);
        var line = EndOfRace.instance!;
        // Guards the test's own premise: with nothing listed for removal, the checks on freed
        // pieces would say little about the finish.
        Assert.NotEmpty(line.disabledAllTracks);
        var body = CarWheel.instance!.rb2d!;
        body.Position = new Vector2(line.Transform.Position.X - 3, line.Transform.Position.Y + 2);
        body.Velocity = new Vector2(8, 0);
        for (int i = 0; i < 300 && !line.isFinished; i++) run.Host.Step();
        Assert.True(line.isFinished);
        run.Host.Step(1);
        Assert.True(start.IsDestroyed, "the start is freed");
        Assert.All(laid, p => Assert.True(p!.IsDestroyed, $"{p.Name} is freed"));
        Assert.False(finish.IsDestroyed);
        for (int i = 0; i < 1500 && line.Photo == null; i++) run.Host.Step();
        Assert.NotNull(line.Photo);
        Assert.True(body.Position.Y > line.Transform.Position.Y - 10, "the car rolled out on the finish road");
        Assert.Empty(run.Faults.Select(f => f.Message));
    }

    [Fact]
    public void A_photo_asked_for_after_the_exit_does_nothing()
    {
        var (run, finish) = AtTheLine();
        using var _ = run;
        finish.Finish();
        finish.TapExit();
        // The exit comes first, so this late request must leave no photo and no final event. The 8
        // seconds that follow outlast the 5.5 second wait before the way back, so a return begun
        // here would have shown itself.
        finish.MakePhoto();
        run.Seconds(8);
        Assert.Null(finish.Photo);
        Assert.DoesNotContain("city_completefinal", Events());
        Assert.StartsWith("City", CarScene.Name);
    }

    [Fact]
    public void Without_a_garage_chosen_the_photo_leads_back_to_the_car_list_and_its_picture_goes_with_the_track()
    {
        var (run, finish) = AtTheLine();
        using var _ = run;
        // The choice of garage decides where the photo leads; None selects the way to the car
        // list.
        Singleton<UserPreferences>.Instance.GarageName = GarageNameEnum.None;
        finish.Finish();
        finish.MakePhoto();
        // Kept in a local because the scene, and the finish with it, is replaced before the
        // picture's destruction is checked.
        var photo = finish.Photo!;
        Assert.Equal((1024, 768), (photo.Width, photo.Height));
        Assert.Equal("EndOfRace_screenshot", photo.Name);
        Assert.True(Singleton<UserPreferences>.Instance.EndOfRace);
        // The two waits bracket the 5.5 second delay: nothing is loading at 5.4, and loading has
        // begun by 5.6.
        run.Seconds(5.4f);
        Assert.False(ScenesManager.instance!.isLoading, "the way back waits 5.5 s");
        run.Seconds(0.2f);
        Assert.True(ScenesManager.instance!.isLoading);
        for (int i = 0; i < 300 && !CarScene.Name.StartsWith("OutDoor", StringComparison.Ordinal); i++) run.Host.Step();
        Assert.StartsWith("OutDoor", CarScene.Name);
        Assert.True(photo.IsDestroyed, "the picture went with its track");
    }

    [Fact]
    public void Fireworks_without_clips_still_burst_and_the_finish_needs_no_dragging_to_stop()
    {
        var (run, finish) = AtTheLine();
        using var _ = run;
        // A track whose balls nobody can pick up.
        if (DragableObjects.instance is { } dragging) EngineObject.Destroy(dragging);
        run.Host.Step();
        Assert.Null(DragableObjects.instance);
        var burst = new Entity("Burst");
        var sparks = burst.AddComponent<ParticleEmitter>();
        var firework = burst.AddComponent<FinishFirework>();
        // The empty second slot must be stepped over without stopping the burst or raising a
        // fault.
        firework.particles = new ParticleEmitter?[] { sparks, null };
        firework.isStarted = true;
        run.Host.Step(10);
        Assert.True(sparks.IsPlaying);
        // With no DragableObjects left, both the finish and the arrival at the end point must run
        // through without it, which the empty fault list confirms.
        finish.Finish();
        finish.EndPointReached();
        run.Seconds(4);
        Assert.Empty(run.Faults.Select(f => f.Message));
    }
}

/// <summary>
/// Checks that copying a finish redirects its stored trigger call. Two copies come from one
/// template, and each end point's only persistent call must target the Line inside its own copy; a
/// target left on the template or on the other copy fails the identity check.
/// </summary>
[Collection(DataFolderCollection.Name)]
public sealed class TriggerCallTests
{
    [Fact]
    public void Each_copy_of_a_finish_aims_its_end_point_at_its_own_line()
    {
        using var run = new RaceRun(load: false);
        var template = Trekka.Engine.Content.Resources.Load<Entity>("Tracks/Japan/TrackFinish/Finish")!;
        var first = Trekka.Engine.Content.Spawn.Copy(template);
        var second = Trekka.Engine.Content.Spawn.Copy(template);
        run.Host.Step(1);
        foreach (var copy in new[] { first, second })
        {
            var end = copy.Transform.Find("End point")!.Entity.GetComponent<TriggerEventController>()!;
            var call = Assert.Single(end.OnEnter.Persistent);
            Assert.Same(copy.Transform.Find("Line")!.Entity, call.Target);
        }
    }
}
