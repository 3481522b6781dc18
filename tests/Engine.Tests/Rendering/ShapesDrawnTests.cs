/*
 * Builds a line, a trail, a spline shape and a particle emitter in turn and checks the pixels that
 * each one covers in the frame. The constructor places the camera, Make sets up one renderer
 * around Spot, StepMoving runs the frames, and the theory then reads the draw list through Frame.
 * xUnit creates a new instance of the class for each case, so each kind gets its own host and
 * scene. The draw list is read after host.Step(), so a changed setting needs another step before
 * it is checked.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Particles;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;

namespace Trekka.Engine.Tests.Rendering;

/// <summary>Lines, trails, spline shapes and particles reach the frame's draw list as triangles where they
/// stand on the screen, and sort among sprites by their layer and order as sprites do.</summary>
public class ShapesDrawnTests : IDisposable
{
    // The orthographic camera shows 12.8 x 7.2 units on the 1280x720 screen: world (3, 1) is pixel (940, 260).
    static readonly Vector3 Spot = new(3, 1, 0);
    /// <summary>
    /// The screen centre is (640, 360) and a unit is 100 pixels, so x is 640 + 3 * 100 and y is 360
    /// - 1 * 100, because pixel y runs downwards.
    /// </summary>
    static readonly Vector2 SpotOnScreen = new(940, 260);
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public ShapesDrawnTests()
    {
        var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => host.Dispose();

    DrawList Frame => host.Runtime.Module<RenderingModule>()!.Frame;

    Renderer Make(string kind)
    {
        switch (kind)
        {
            case "line":
                var line = new Entity("Line").AddComponent<LineRibbon>();
                line.SetPositions(new[] { Spot - new Vector3(1, 0, 0), Spot + new Vector3(1, 0, 0) });
                line.WidthMultiplier = 0.4f;
                return line;
            case "trail":
                var trail = new Entity("Trail").AddComponent<TrailRibbon>();
                // The trail starts one unit left of the spot and has nothing to show yet;
                // StepMoving has to carry it across.
                trail.Transform.Position = Spot - new Vector3(1, 0, 0);
                trail.WidthMultiplier = 0.4f;
                trail.MinVertexDistance = 0.05f;
                return trail;
            case "spline":
                var shape = new Entity("Spline").AddComponent<SplineShape>();
                shape.Transform.Position = Spot;
                // The points are relative to the entity, so this 2 x 1 rectangle has its middle on
                // Spot.
                shape.Points = new List<SplinePoint> { new(new Vector2(-1, -0.5f)), new(new Vector2(1, -0.5f)), new(new Vector2(1, 0.5f)), new(new Vector2(-1, 0.5f)) };
                shape.Closed = true;
                shape.Fill = true;
                shape.Width = 0.3f;
                return shape;
            default:
                var emitter = new Entity("Particles").AddComponent<ParticleEmitter>();
                emitter.Transform.Position = Spot;
                var settings = new ParticleSettings();
                settings.Main.StartSpeed = 0;
                settings.Main.StartSize = 1;
                // With no emission shape and a start speed of 0 the particles stay at the emitter,
                // and with a rate of 0 they come from the burst alone.
                settings.Shape.Enabled = false;
                settings.Emission.RateOverTime = 0;
                settings.Emission.Bursts.Add(new Burst { Count = 2 });
                emitter.Settings = settings;
                emitter.Play();
                return emitter;
        }
    }

    void StepMoving(Renderer drawn)
    {
        // A trail is drawn along where its object went: move it across the spot over a few frames.
        for (int i = 0; i <= 10; i++)
        {
            // The offset runs from -1 to +1 in eleven frames. Each move of 0.2 is longer than the
            // trail's minimum vertex distance of 0.05, so points are laid on both sides of the
            // spot.
            if (drawn is TrailRibbon) drawn.Transform.Position = Spot + new Vector3(-1 + i * 0.2f, 0, 0);
            host.Step();
        }
    }

    [Theory]
    [InlineData("line")]
    [InlineData("trail")]
    [InlineData("spline")]
    [InlineData("particles")]
    public void Each_kind_draws_triangles_where_it_stands_and_sorts_like_a_sprite(string kind)
    {
        var texture = new Texture(4, 4);
        texture.Pixels.Fill(new Color32(227, 162, 99, 255));
        texture.Apply();
        var floor = new Entity("Floor").AddComponent<SpriteView>();
        floor.Sprite = new Sprite(texture, pixelsPerUnit: 0.5f); // 8 x 8 units, under everything here
        floor.SortingOrder = 0;
        var drawn = Make(kind);
        drawn.SortingOrder = 1;
        StepMoving(drawn);

        var pass = Frame.Passes[0];
        // The floor shares this pass, so the items are picked out by their owner.
        var items = pass.Items.Where(i => ReferenceEquals(i.Owner, drawn)).ToList();
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.True(i.IndexCount >= 3 && i.IndexCount % 3 == 0));
        // An item's index range points into the pass's shared index list, whose values in turn
        // pick the vertices; the positions are in pixels.
        var points = items.SelectMany(i => Enumerable.Range(i.FirstIndex, i.IndexCount).Select(k => pass.Vertices[pass.Indices[k]].Position)).ToList();
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        Assert.True(min.X <= SpotOnScreen.X && max.X >= SpotOnScreen.X && min.Y <= SpotOnScreen.Y && max.Y >= SpotOnScreen.Y,
            $"{kind} covers {min}..{max}, not the spot {SpotOnScreen}");
        // The line is 200 pixels long, so 300 leaves room for widths. A stray vertex at the world
        // origin, pixel 640, would stretch the line's box to 400, as its right end is at 1040.
        Assert.True(max.X - min.X <= 300 && max.Y - min.Y <= 300, $"{kind} stays near its place: {min}..{max}");

        // Above the floor at a higher order; beneath it once its order is lower, as a sprite would be.
        Assert.Equal(new object[] { drawn, floor }, Frame.OwnersAt(SpotOnScreen).Take(2));
        drawn.SortingOrder = -1;
        host.Step();
        Assert.Same(floor, Frame.TopmostAt(SpotOnScreen));
        // Being covered is not the same as being gone: the shape must still be listed at the spot,
        // beneath the floor.
        Assert.Contains(drawn, Frame.OwnersAt(SpotOnScreen));
    }
}
