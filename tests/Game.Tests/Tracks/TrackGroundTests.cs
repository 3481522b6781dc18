using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Tracks;

/// <summary>The ground's stack of bands: drawn with few triangles where the road runs straight, and still the
/// same stack everywhere, with no gap between two bands.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class TrackGroundTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 3 });

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
    }

    public static TheoryData<string, Vector2[]> Lines => new()
    {
        { "level", Enumerable.Range(0, 161).Select(i => new Vector2(i * 0.25f, 1)).ToArray() },
        { "a steady climb", Enumerable.Range(0, 161).Select(i => new Vector2(i * 0.25f, i * 0.05f)).ToArray() },
        { "hills", Enumerable.Range(0, 161).Select(i => new Vector2(i * 0.25f, 2 * MathF.Sin(i * 0.05f))).ToArray() },
        { "a bump on a level road", Enumerable.Range(0, 161).Select(i => new Vector2(i * 0.25f, i == 80 ? 0.5f : 0)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_straightened_line_keeps_its_ends_and_stays_within_the_tolerance_of_every_point(string what, Vector2[] line)
    {
        var kept = TrackGround.Straightened(line, TrackGround.StraightTolerance);
        Assert.Equal(line[0], kept[0]);
        Assert.Equal(line[^1], kept[^1]);
        Assert.All(kept, p => Assert.Contains(p, line));
        foreach (var p in line)
        {
            int next = Array.FindIndex(kept, k => k.X >= p.X);
            var b = kept[next];
            var a = next == 0 ? b : kept[next - 1];
            float y = b.X == a.X ? a.Y : a.Y + (p.X - a.X) / (b.X - a.X) * (b.Y - a.Y);
            Assert.True(MathF.Abs(y - p.Y) <= TrackGround.StraightTolerance + 1e-5f, $"{what}: {p} is {MathF.Abs(y - p.Y)} off");
        }
        if (what is "level" or "a steady climb") Assert.Equal(2, kept.Length);
        if (what == "a bump on a level road") Assert.Equal(5, kept.Length);
    }

    static TrackGround Ground(params Vector2[] points)
    {
        var entity = new Entity("Ground");
        entity.SetActive(false);
        var ground = entity.AddComponent<TrackGround>();
        ground.points = points;
        entity.SetActive(true);
        return ground;
    }

    /// <summary>The triangles of the mesh that hold a point, with their colours.</summary>
    static List<Color32> ColoursAt(Mesh mesh, Vector2 p)
    {
        var found = new List<Color32>();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector2 a = new(v[t[i]].X, v[t[i]].Y), b = new(v[t[i + 1]].X, v[t[i + 1]].Y), c = new(v[t[i + 2]].X, v[t[i + 2]].Y);
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            bool inside = (d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0);
            if (inside) found.Add(mesh.Colours[t[i]]);
        }
        return found;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void Every_depth_of_the_ground_shows_its_band_and_the_edges_between_bands_have_no_gap()
    {
        var ground = Ground(new Vector2(0, 0), new Vector2(12, 0), new Vector2(20, 3), new Vector2(28, -1), new Vector2(40, -1));
        var mesh = ground.GetComponent<MeshView>()!.Mesh!;
        // Depths between the band edges (well clear of them and of the scallops' reach), top down.
        var bands = new (float Depth, Color Colour)[]
        {
            (0.03f, ground.rim), (0.13f, ground.road), (0.25f, ground.roadShade), (0.325f, ground.rim),
            (0.5f, ground.grass), (1.2f, ground.soil1), (2.3f, ground.soil2), (3.5f, ground.soil3), (20f, ground.soil3),
        };
        // Pebbles lie over the soils; keep the samples off them.
        var pebbles = new List<Vector2>();
        for (float x = 1.3f; x < 40; x += 2.7f)
        {
            pebbles.Add(new Vector2(x, ground.HeightAt(x) - 1.2f));
            pebbles.Add(new Vector2(x + 1.1f, ground.HeightAt(x) - 2.3f));
        }
        for (float x = 0.37f; x < 40; x += 0.83f)
            foreach (var (depth, colour) in bands)
            {
                var p = new Vector2(x, ground.HeightAt(x) - depth);
                if (pebbles.Any(q => Vector2.Distance(q, p) < 0.5f)) continue;
                var found = ColoursAt(mesh, p);
                Assert.True(found.Count > 0, $"nothing at x {x}, {depth} down");
                // The last triangle drawn over a point is the one seen.
                Assert.Equal(colour.ToColor32(), found[^1]);
            }
        // Just above and below the edges at steady depths: some band is there.
        for (float x = 0.11f; x < 40; x += 0.29f)
            foreach (var edge in new[] { 0.06f, 0.2f, 0.3f, 0.35f, 1.7f, 2.9f })
                foreach (var side in new[] { -0.002f, 0.002f })
                {
                    var p = new Vector2(x, ground.HeightAt(x) - edge - side);
                    Assert.True(ColoursAt(mesh, p).Count > 0, $"a gap at x {x}, {edge + side} down");
                }
    }

    [Fact]
    public void A_level_piece_is_drawn_with_a_fraction_of_the_triangles_that_a_sample_each_would_take()
    {
        var ground = Ground(new Vector2(0, 0), new Vector2(40, 0));
        int samples = ground.Line.Length;
        int triangles = ground.GetComponent<MeshView>()!.Mesh!.Triangles.Length / 3;
        // Nine bands of two triangles a sample were 18 a sample; the scallops' three bands still need theirs.
        Assert.True(triangles < 6 * samples + 400, $"{triangles} triangles for {samples} samples");
    }
}
