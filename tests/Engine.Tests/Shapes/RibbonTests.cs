/*
 * Checks the geometry built by lines, trails, spline shapes and terrain paths, mostly by exact
 * vertex and triangle counts and by positions worked out by hand. Line and spline meshes are read
 * straight from the component after its settings change, with no frame in between. Trails and
 * terrain paths do their work as frames pass, so those tests call host.Step() first. The host runs
 * 60 frames a second, which turns frame counts into trail ages.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Physics;
using Trekka.Engine.Shapes;

namespace Trekka.Engine.Tests.Shapes;

public class RibbonTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The four paths differ in their joints: Straight has one that does not turn, Elbow has one
    /// turn, Zigzag has two, and Square has four once it is looped.
    /// </summary>
    static readonly Vector3[] Straight = { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0) };
    static readonly Vector3[] Elbow = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0) };
    static readonly Vector3[] Zigzag = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(2, 1, 0) };
    static readonly Vector3[] Square = { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0) };

    /// <summary>
    /// An open line of n points has 2n vertices and 2(n - 1) triangles. Caps of c add c of both at
    /// each end, and corners of k above 0 add k + 1 of both at each turn. Zigzag with caps 2 and
    /// corners 1 thus has 8 + 2 * 2 + 2 * 2 = 16 vertices. The looped Square counts its first point
    /// again, 2 * 5 = 10, and then adds 3 for each of its 4 turns.
    /// </summary>
    public static TheoryData<Vector3[], int, int, bool, int, int> Counts => new()
    {
        // points, caps, corners, loop -> vertices, triangles
        { Straight, 0, 0, false, 6, 4 },
        { Straight, 0, 5, false, 6, 4 },           // a straight joint needs no corner vertices
        { Straight, 3, 0, false, 12, 10 },         // 3 arc vertices and 3 triangles at each end
        { Elbow, 0, 0, false, 6, 4 },              // mitred
        { Elbow, 0, 4, false, 11, 9 },             // 4 + 1 more vertices and 4 + 1 fan triangles at the turn
        { Zigzag, 2, 1, false, 8 + 2 + 2 + 4, 6 + 2 + 2 + 4 },
        { Square, 0, 0, true, 10, 8 },             // a loop repeats its first pair; caps do not apply
        { Square, 6, 2, true, 10 + 4 * 3, 8 + 4 * 3 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Caps_and_corners_add_their_vertices(Vector3[] points, int caps, int corners, bool loop, int vertices, int triangles)
    {
        var line = new Entity("line").AddComponent<LineRibbon>();
        line.SetPositions(points);
        line.CapVertices = caps;
        line.CornerVertices = corners;
        line.Loop = loop;
        var mesh = line.Mesh;
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        // UVs and colours run parallel to the positions, one for each vertex, so cap and corner
        // vertices need theirs too.
        Assert.Equal(vertices, mesh.Uvs.Count);
        Assert.Equal(vertices, mesh.Colors.Count);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, vertices - 1));
    }

    [Fact]
    public void Width_colour_and_texture_run_along_the_line()
    {
        var line = new Entity("line").AddComponent<LineRibbon>();
        line.SetPositions(Straight);
        line.SetWidths(1, 0.2f);
        line.WidthMultiplier = 2;
        line.SetColors(new Color(1, 0, 0), new Color(0, 0, 1));
        // Without caps or corners, point i owns vertices 2i (left, V 0) and 2i + 1 (right, V 1).
        // Index 2 is therefore the middle point, halfway along, where the colour is an even blend
        // and U is 0.5.
        var m = line.Mesh;
        Assert.Equal(new Vector3(0, 1, 0), m.Positions[0]);    // half of 1 x 2, on the left of +x
        Assert.Equal(new Vector3(0, -1, 0), m.Positions[1]);
        // The end width of 0.2 is scaled by the multiplier of 2.
        Assert.Equal(0.4f, Vector3.Distance(m.Positions[4], m.Positions[5]), 4);
        Assert.Equal(new Color(0.5f, 0, 0.5f), m.Colors[2]);
        Assert.Equal(new Vector2(0.5f, 0), m.Uvs[2]);
        Assert.Equal(new Vector2(1, 1), m.Uvs[5]);

        line.TextureMode = RibbonTexture.Tile;
        line.TileLength = 0.5f;
        // When tiling, U is the distance divided by the tile length: 2 / 0.5 = 4 at the last
        // point.
        Assert.Equal(4f, line.Mesh.Uvs[4].X, 4);
    }

    [Fact]
    public void A_local_line_follows_its_object_and_degenerate_lines_are_empty()
    {
        var line = new Entity("antenna").AddComponent<LineRibbon>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 2, 0) });
        line.Transform.Position = new Vector3(5, 0, 0);
        // The line runs upwards, so its right side is +x: the object's 5 plus half of the default
        // width of 1.
        Assert.Equal(5.5f, line.Mesh.Positions[1].X, 4);

        // Two equal points give no direction to widen the line across, so the mesh is empty rather
        // than filled with invalid numbers.
        line.SetPositions(new[] { Vector3.One, Vector3.One });
        Assert.Equal(0, line.Mesh.VertexCount);
        // Lowering the count cuts the list to one point, which makes no segment.
        line.PositionCount = 1;
        Assert.Equal(0, line.Mesh.VertexCount);
    }

    [Fact]
    public void A_trail_drops_points_older_than_its_time()
    {
        var car = new Entity("car");
        var trail = car.AddComponent<TrailRibbon>();
        trail.Time = 0.5f;
        // The car moves 0.1 a frame, more than this minimum, so age alone decides how many points
        // remain.
        trail.MinVertexDistance = 0.05f;
        for (int i = 0; i < 120; i++)
        {
            car.Transform.Position = new Vector3(i * 0.1f, 0, 0);
            host.Step();
        }
        // 0.5 s at 60 frames: the points of the last 30 frames and the one exactly at the edge.
        Assert.InRange(trail.PointCount, 30, 31);
        // 31 points span 30 moves of 0.1, so the oldest is near 8.9; the 3.1 leaves one more move
        // of slack.
        Assert.True(trail.Points.First().X >= 11.9f - 3.1f);
        Assert.Equal(11.9f, trail.Points.Last().X, 3);

        // Standing still adds nothing and the old points fade away, down to the one under the car.
        host.Step(40);
        // 40 frames last about 0.67 s, longer than the trail's 0.5 s.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(0, trail.Mesh.VertexCount);
    }

    [Fact]
    public void A_trail_keeps_its_minimum_vertex_distance_and_stops_while_not_emitting()
    {
        var car = new Entity("car");
        var trail = car.AddComponent<TrailRibbon>();
        // With endless time no point expires, so the count depends on distance alone.
        trail.Time = float.PositiveInfinity;
        trail.MinVertexDistance = 0.5f;
        // Each frame moves 0.25, half the minimum distance, so after the first point at 0.25 every
        // second frame lays one.
        for (int i = 1; i <= 40; i++)
        {
            car.Transform.Position = new Vector3(i * 0.25f, 0, 0);
            host.Step();
        }
        Assert.Equal(20, trail.PointCount); // 0.25, 0.75 ... 9.75
        var points = trail.Points.ToArray();
        for (int i = 1; i < points.Length; i++) Assert.Equal(0.5f, Vector3.Distance(points[i - 1], points[i]), 4);

        trail.Emitting = false;
        car.Transform.Position = new Vector3(10, 0, 0);
        host.Step(5);
        Assert.Equal(20, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void The_trail_mesh_reaches_the_moving_object()
    {
        var car = new Entity("car");
        var trail = car.AddComponent<TrailRibbon>();
        trail.MinVertexDistance = 1;
        // This step lays the first point at the origin. The next move of 0.5 is below the minimum
        // of 1, so it stores none, yet the mesh still reaches the car by adding its position as a
        // second end: 2 * 2 = 4 vertices.
        host.Step();
        car.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step();
        Assert.Equal(1, trail.PointCount);
        var mesh = trail.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(0.5f, mesh.Positions[0].X, 4); // the head first
    }

    [Fact]
    public void A_spline_shape_tiles_its_edge_and_fills_a_closed_outline()
    {
        var shape = new Entity("hill").AddComponent<SplineShape>();
        shape.Points = new List<SplinePoint> { new(new(0, 0)), new(new(4, 0)), new(new(4, 2)), new(new(0, 2)) };
        shape.Closed = true;
        shape.SegmentsPerSpan = 1;
        shape.Fill = true;
        shape.TileLength = 2;
        shape.Color = new Color(0.4f, 0.8f, 0.3f);
        // The closed outline has 4 points and the edge repeats the first pair, so 2 * 5 vertices.
        Assert.Equal(10, shape.EdgeMesh.VertexCount);
        Assert.Equal(6f, shape.EdgeMesh.Uvs[^1].X, 3); // 12 units of outline, a tile every 2
        // A simple outline of n points fills with n - 2 triangles: 2 for these 4 points, and 30
        // for the 32 points sampled further down from 4 spans of 8 segments.
        Assert.Equal(2, shape.FillMesh.TriangleCount);
        Assert.All(shape.FillMesh.Colors, c => Assert.Equal(new Color(0.4f, 0.8f, 0.3f), c));

        shape.SegmentsPerSpan = 8;
        var outline = shape.Outline();
        Assert.Equal(32, outline.Count);
        Assert.Equal(30, shape.FillMesh.TriangleCount);
    }

    [Fact]
    public void Spline_handles_shape_the_curve_and_triangulation_covers_a_concave_outline()
    {
        // Tangents are offsets from their point, so the cubic Bezier controls are (0, 0), (0, 1),
        // (2, 1) and (2, 0). At the halfway sample x is (3 * 2 + 2) / 8 = 1 and y is (3 + 3) / 8 =
        // 0.75.
        var points = new List<SplinePoint> { new(new(0, 0), outTangent: new(0, 1)), new(new(2, 0), inTangent: new(0, 1)) };
        var curve = Spline.Sample(points, false, 2);
        Assert.Equal(3, curve.Count);
        Assert.Equal(new Vector2(1, 0.75f), curve[1]);

        // The point (2, 1) cuts a notch into the 4 x 4 square, which leaves an area of 16 - 6 =
        // 10.
        var arrow = new List<Vector2> { new(0, 0), new(4, 0), new(4, 4), new(2, 1), new(0, 4) };
        var triangles = Spline.Triangulate(arrow);
        Assert.Equal(9, triangles.Count);
        // Absolute areas are summed, so a triangle that overlaps another or spills into the notch
        // makes the sum too large. SignedArea2 gives twice the area, hence the halving.
        float area = 0;
        for (int i = 0; i < triangles.Count; i += 3)
            area += MathF.Abs(Spline.SignedArea2(new[] { arrow[triangles[i]], arrow[triangles[i + 1]], arrow[triangles[i + 2]] })) / 2;
        Assert.Equal(MathF.Abs(Spline.SignedArea2(arrow)) / 2, area, 3);
    }

    [Fact]
    public void A_terrain_path_gives_its_outline_and_position_and_feeds_its_edge_collider()
    {
        var ground = new Entity("ground");
        ground.Transform.Position = new Vector3(10, -2, 0);
        var edge = ground.AddComponent<EdgeCollider>();
        var path = ground.AddComponent<TerrainPath>();
        path.Points = new List<Vector2> { new(0, 0), new(5, 1), new(10, 0) };
        // The path hands its points to the edge collider while the frame runs, so the collider is
        // compared after this step.
        host.Step();
        Assert.Equal(new Vector3(10, -2, 0), path.WorldPosition);
        var outline = Assert.Single(path.ColliderPaths);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(5, 1), new Vector2(10, 0) }, outline);
        Assert.Equal(outline, edge.Points);
        // Collider paths are relative to the object; the world version adds its position: (5, 1) +
        // (10, -2) = (15, -1).
        Assert.Equal(new Vector2(15, -1), path.WorldColliderPaths.Single()[1]);

        path.Closed = true;
        path.Smoothing = 4;
        // Refresh passes the changed settings on to the collider at once, without waiting for a
        // frame.
        path.Refresh();
        var ring = path.ColliderPaths[0];
        // Closing 3 points gives 3 spans of 4 samples, 12 in all, and the first point is repeated
        // at the end to shut the ring.
        Assert.Equal(13, ring.Length);
        Assert.Equal(ring[0], ring[^1]);
        Assert.Equal(ring, edge.Points);

        var bare = new Entity("bare").AddComponent<TerrainPath>();
        bare.AddCollider = true;
        bare.Points = new List<Vector2> { new(0, 0), new(1, 0) };
        host.Step();
        // The entity had no collider of its own; with AddCollider set, the path supplies one.
        Assert.NotNull(bare.GetComponent<EdgeCollider>());
        // A path without points yields no collider paths at all, rather than one empty path.
        Assert.Empty(new Entity("none").AddComponent<TerrainPath>().ColliderPaths);
    }
}
