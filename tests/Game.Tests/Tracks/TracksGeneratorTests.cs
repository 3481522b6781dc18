using Trekka.Engine;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The road laid from candidate pieces, the window that keeps the pieces around the car switched on,
/// and the report of how far the car got.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TracksGeneratorTests
{
    [Fact]
    public void The_road_is_laid_piece_after_piece_with_the_finish_behind_and_the_rest_destroyed()
    {
        using var run = new GeneratorRun(candidates: 4, laid: 3);
        Assert.Equal(1, run.Completed);
        Assert.Equal(4, run.Order.Length);
        Assert.Equal("Finish", run.Order[^1]);
        Assert.Equal(3, run.Order.Take(3).Distinct().Count());
        var laid = run.Generator.TrackPieces;
        for (int i = 0; i < 4; i++) Assert.Equal(10 + 40 * i, laid[i]!.Transform.Position.X);
        Assert.Single(run.Candidates, c => c.IsDestroyed);
        // Only the first piece stays on once its decorations are chosen; the start is on, the finish off.
        Assert.Equal("S1000", run.Lights);
        Assert.Equal(3, run.Generator.BackgroundPieces.Count);
        Assert.Equal(new[] { 10f, 110f, 210f }, run.Generator.BackgroundPieces.Select(b => b!.Transform.Position.X));
        Assert.Equal(new[] { true, false, false }, run.Generator.BackgroundPieces.Select(b => b!.ActiveSelf));
    }

    /// <summary>The window, half piece by half piece (each piece is 40 long from x 10): the lights after each
    /// step and which pieces heard that they go off.</summary>
    public static TheoryData<float[], string, int[]> Windows => new()
    {
        // Standing in half 0 changes nothing.
        { new[] { 15f }, "S1000", new[] { 0, 0, 0 } },
        // Half 1: the start goes off and piece 1 comes on; back in half 0 the start comes on and piece 1 goes.
        { new[] { 35f }, "s1100", new[] { 0, 0, 0 } },
        { new[] { 35f, 15f }, "S1000", new[] { 0, 1, 0 } },
        // Half 2 (first half of piece 1): piece 2 off (told), piece 0 on; half 3: piece 0 off (told), piece 2 on.
        { new[] { 35f, 55f }, "s1100", new[] { 0, 0, 1 } },
        { new[] { 35f, 55f, 75f }, "s0110", new[] { 1, 0, 1 } },
        // On the last piece the finish comes on and nothing else changes.
        { new[] { 35f, 55f, 75f, 95f }, "s0111", new[] { 1, 0, 1 } },
        { new[] { 35f, 55f, 75f, 95f, 115f }, "s0111", new[] { 1, 0, 1 } },
        // Half -1 changes nothing; -2 switches piece 0 off and tells it; -3 and below nothing.
        { new[] { -15f }, "S1000", new[] { 0, 0, 0 } },
        { new[] { -35f }, "S0000", new[] { 1, 0, 0 } },
        { new[] { -35f, -55f }, "S0000", new[] { 1, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_window_keeps_the_pieces_around_the_car_switched_on(float[] steps, string lights, int[] told)
    {
        using var run = new GeneratorRun(candidates: 3, laid: 3);
        foreach (var x in steps) run.CarAt(x);
        Assert.Equal(lights, run.Lights);
        var order = run.Order;
        Assert.Equal(told, order.Take(3).Select(name => run.Disabled.GetValueOrDefault(name)));
    }

    [Fact]
    public void With_one_piece_the_next_slot_is_the_finish()
    {
        using var run = new GeneratorRun(candidates: 1, laid: 1);
        run.CarAt(35);
        Assert.Equal("s11", run.Lights);
        run.CarAt(15);
        Assert.Equal("S10", run.Lights);
    }

    [Fact]
    public void More_pieces_than_candidates_lay_all_of_them_with_a_warning()
    {
        using var run = new GeneratorRun(candidates: 2, laid: 5);
        Assert.True(run.Generator.IsTrackGenerated);
        Assert.Equal(3, run.Order.Length);
        Assert.Equal("Finish", run.Order[^1]);
        Assert.Contains(run.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("5 pieces asked for"));
    }

    [Fact]
    public void A_location_without_finish_or_background_is_named_in_the_log_and_the_road_is_still_laid()
    {
        using var run = new GeneratorRun(finish: false, background: false, location: "Nowhere");
        Assert.True(run.Generator.IsTrackGenerated, "the cover is lifted");
        Assert.Equal(1, run.Completed);
        Assert.Null(run.Generator.TrackPieces[^1]);
        Assert.Empty(run.Generator.BackgroundPieces);
        Assert.Contains(run.Log, e => e.Level == LogLevel.Error && e.Message.Contains("Tracks/Nowhere/TrackFinish"));
        Assert.Contains(run.Log, e => e.Level == LogLevel.Error && e.Message.Contains("Tracks/Nowhere/Background"));
        // The window runs past the missing finish without a fault.
        foreach (var x in new[] { 35f, 55f, 75f, 95f, 115f, 135f }) run.CarAt(x);
        Assert.DoesNotContain(run.Log, e => e.Level >= LogLevel.Error && !e.Message.Contains("Tracks/Nowhere"));
    }

    [Fact]
    public void A_piece_destroyed_after_laying_is_passed_over_by_the_window()
    {
        using var run = new GeneratorRun(candidates: 3, laid: 3);
        EngineObject.Destroy(run.Generator.TrackPieces[1]!);
        run.Host.Step();
        foreach (var x in new[] { 35f, 55f, 75f, 55f, 35f, 15f }) run.CarAt(x);
        Assert.DoesNotContain(run.Log, e => e.Level >= LogLevel.Error);
        Assert.Equal('x', run.Lights[2]);
    }

    static List<AnalyticsEvent> Reports() => Singleton<AnalyticsManager>.Instance.RecentEvents.Where(e => e.Name == "road_progress").ToList();

    /// <summary>Road 100 long a piece, 9 pieces: 950 in all, a tenth 95.</summary>
    [Theory]
    [InlineData(20f, "0")]
    [InlineData(50f, "1")]
    [InlineData(100f, "20")]
    [InlineData(500f, "60")]
    [InlineData(960f, "100")]
    [InlineData(5000f, "100")]
    public void Switching_the_generator_off_reports_how_far_the_car_got(float x, string part)
    {
        using var run = new GeneratorRun(candidates: 9, laid: 9, delta: 100);
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        run.Car.Transform.Position = new System.Numerics.Vector3(x, 0, 0);
        run.Generator.Enabled = false;
        var report = Assert.Single(Reports());
        Assert.Equal(part, report.Parameters["part"]);
        Assert.Equal("road", report.Parameters["map"]);
    }

    [Fact]
    public void A_road_of_no_length_reports_the_whole_road_instead_of_counting_for_ever()
    {
        using var run = new GeneratorRun(delta: 0);
        AnalyticsClients.Use(new AnalyticsMemoryClient());
        Singleton<AnalyticsManager>.Instance.enableAnalytics = true;
        run.Car.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        run.Generator.Enabled = false;
        Assert.Equal("100", Assert.Single(Reports()).Parameters["part"]);
    }

    [Fact]
    public void The_same_seed_lays_the_same_road_and_another_seed_another()
    {
        string[] Road(int seed)
        {
            using var run = new GeneratorRun(candidates: 8, laid: 6, seed: seed);
            return run.Order;
        }
        var first = Road(1);
        Assert.Equal(first, Road(1));
        Assert.NotEqual(first, Road(2));
    }
}
