/*
 * Steps a small scene once and reads the resulting vertices from the first pass of the frame, for
 * a line and for a burst of particles. The constructor sets up one orthographic camera looking at
 * the plane z = 0, and Pass fetches what it drew. Both tests must call host.Step() before they use
 * Pass.
 */
using System.Numerics;
using Trekka.Engine.Hosting;
using Trekka.Engine.Particles;
using Trekka.Engine.Rendering;
using Trekka.Engine.Shapes;

namespace Trekka.Engine.Tests.Shapes;

/// <summary>Ribbons and particles reach the frame's draw list through the cameras.</summary>
public class DrawnTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public DrawnTests()
    {
        var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Fetched on each use, so a test never holds on to a pass from before its step.
    /// </summary>
    DrawPass Pass => host.Runtime.Module<RenderingModule>()!.Frame.Passes[0];

    [Fact]
    public void A_line_draws_its_triangles_with_its_material_and_colours()
    {
        var line = new Entity("line").AddComponent<LineRibbon>();
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        line.Color = new Color(1, 0, 0);
        line.Material = new Material(Effects.Sprite);
        line.Material.SetTextureOffset(Material.MainTextureName, new Vector2(0.25f, 0));
        host.Step();
        // Nothing else in the scene draws, so the whole line has to arrive as a single item.
        var item = Assert.Single(Pass.Items);
        Assert.Same(line, item.Owner);
        // Two points make one segment, a quad of two triangles, hence 6 indices.
        Assert.Equal(6, item.IndexCount);
        var vertices = Pass.Vertices.Skip(item.FirstVertex).Take(item.VertexCount).ToArray();
        Assert.All(vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Colour));
        // The first vertex starts at U 0, so the offset of 0.25 is what remains.
        Assert.Equal(0.25f, vertices[0].Uv.X, 4); // the material's offset scrolls the texture
    }

    [Fact]
    public void Each_live_particle_draws_a_tinted_square_of_its_size()
    {
        var emitter = new Entity("puff").AddComponent<ParticleEmitter>();
        var settings = new ParticleSettings();
        settings.Main.StartSpeed = 0;
        settings.Main.StartSize = 2;
        settings.Main.StartColor = new Color(0, 1, 0);
        settings.Shape.Enabled = false;
        settings.Emission.RateOverTime = 0;
        settings.Emission.Bursts.Add(new Burst { Count = 3 });
        emitter.Settings = settings;
        emitter.Play();
        host.Step();
        // Unlike the line, particles are not merged: a burst of 3 gives 3 items with the same
        // owner.
        Assert.Equal(3, Pass.Items.Count(i => ReferenceEquals(i.Owner, emitter)));
        var first = Pass.Items.First(i => ReferenceEquals(i.Owner, emitter));
        var corners = Pass.Vertices.Skip(first.FirstVertex).Take(4).ToArray();
        // Corners 0 and 1 are the ends of one horizontal edge, so their difference in x is the
        // particle's size.
        Assert.Equal(200f, corners[1].Position.X - corners[0].Position.X, 1); // 2 units at 100 pixels a unit
        Assert.All(corners, v => Assert.Equal(new Color32(0, 255, 0, 255), v.Colour));
    }
}
