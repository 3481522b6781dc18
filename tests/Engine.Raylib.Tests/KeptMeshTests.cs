/*
 * Draws a small fan and a long strip in a real window, with the renderer's KeepMeshes switch off
 * and then on, and compares the pixels read back. Open builds, loads and steps the fan scene and
 * returns the host with the mesh and its view; Frame sets the switch and reads the picture. Beside
 * the pictures, the tests check the renderer's counts of uploads, kept meshes and runs.
 */
using System.Numerics;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;
using static Trekka.Engine.Raylib.Tests.FramePixels;

namespace Trekka.Engine.Raylib.Tests;

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        // The test runner skips a test whose Skip is not null, so without a display the body never
        // gets to open a window.
        if (!WindowHost.DisplayAvailable) Skip = "No display: drawing tests need one (run under xvfb-run)";
    }
}

/// <summary>A mesh kept on the card draws the same picture as the same mesh sent triangle by triangle, follows
/// its changes and gives its buffers back when it goes.</summary>
public class KeptMeshTests
{
    /// <summary>
    /// Filled by the scene code inside Open, so the fields are null until that code has run.
    /// </summary>
    sealed class Fixture
    {
        public Mesh Mesh = null!;
        public MeshView View = null!;
    }

    /// <summary>A fan of coloured, textured triangles (two of them with an index out of range), turned, scaled
    /// and moved off the centre, seen by an orthographic or a perspective camera.</summary>
    static (WindowHost Host, Fixture Scene) Open(bool orthographic)
    {
        DataFolders.Use(TestFolders.New("window"));
        var fixture = new Fixture();
        var scenes = new CodeSceneSource().Add("Test", _ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0.4f, -0.3f, -10);
            camera.ClearColour = Color.Hex("#5DBDF5");
            camera.Orthographic = orthographic;
            var texture = new Texture(8, 8) { Filter = TextureFilter.Point };
            for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++)
                texture.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.Hex("#FFD23F").ToColor32() : Color.Hex("#9A6BE0").ToColor32());
            texture.Apply();
            var vertices = new List<Vector3> { Vector3.Zero };
            var uvs = new List<Vector2> { new(0.5f, 0.5f) };
            var colours = new List<Color32> { new(255, 255, 255, 255) };
            var triangles = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12;
                vertices.Add(new Vector3(MathF.Cos(a) * 3, MathF.Sin(a) * 2, 0));
                uvs.Add(new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
                colours.Add(new Color32((byte)(i * 20), (byte)(255 - i * 15), 200, 255));
                // Vertex 0 is the centre and 1 to 12 the rim. The remainder closes the fan: i = 11
                // gives 0, 12, 1 instead of reaching for vertex 13.
                triangles.AddRange(new[] { 0, 1 + i, 1 + (i + 1) % 12 });
            }
            // The fan has 13 vertices, so 99 and -1 are out of range, one past the end and one
            // below zero. Both ways of drawing must cope with them and still agree.
            triangles.AddRange(new[] { 0, 1, 99, -1, 2, 3 });
            fixture.Mesh = new Mesh { Vertices = vertices.ToArray(), Uvs = uvs.ToArray(), Colours = colours.ToArray(), Triangles = triangles.ToArray() };
            var material = new Material(Effects.Sprite) { MainTexture = texture, Colour = Color.Hex("#FFE0C0") };
            fixture.View = new Entity("Fan").AddComponent<MeshView>();
            fixture.View.Mesh = fixture.Mesh;
            fixture.View.Material = material;
            fixture.View.Transform.Position = new Vector3(-1.5f, 0.8f, 0);
            fixture.View.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.4f);
            // The negative Y scale mirrors the fan, which also reverses the winding of its
            // triangles.
            fixture.View.Transform.LocalScale = new Vector3(1.2f, -0.9f, 1);
        });
        var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.Scenes.Load("Test");
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        // The caller owns the host and must dispose it, as only one window may exist at a time.
        return (host, fixture);
    }

    /// <summary>
    /// No step runs between a pair of calls, so both pictures show the same game state. The switch
    /// stays as set, so callers ask for the kept picture last and then read the renderer's counts.
    /// </summary>
    static byte[] Frame(WindowHost host, bool keep)
    {
        host.Renderer.KeepMeshes = keep;
        return host.ReadFrame();
    }


    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_mesh_draws_the_picture_of_its_triangles(bool orthographic)
    {
        var (host, scene) = Open(orthographic);
        using (host)
        {
            // Single also fails if the mesh is missing from the frame or is listed twice.
            Assert.Same(scene.Mesh, host.Frame!.Passes.SelectMany(p => p.Items).Single(i => i.Mesh != null).Mesh);
            var sent = Frame(host, keep: false);
            var kept = Frame(host, keep: true);
            Assert.True(Coloured(sent) > 20_000, "the fan covers a good part of the frame");
            // Edges may fall on the other side of a pixel; the inside must match.
            Assert.True(Differing(sent, kept) < 1500, $"{Differing(sent, kept)} pixels differ");
            Assert.Equal(1, host.Renderer.KeptMeshes);
        }
    }

    [DisplayFact]
    public void A_kept_mesh_is_uploaded_again_only_when_it_changes_and_freed_when_it_goes()
    {
        var (host, scene) = Open(orthographic: true);
        using (host)
        {
            for (int i = 0; i < 5; i++) host.Step(1f / 60f);
            // Seven steps have run, two in Open and five here, yet the unchanged mesh was uploaded
            // once.
            Assert.Equal(1, host.Renderer.MeshUploads);

            // New colours of the same size: the same buffers, filled again, and the picture follows.
            scene.Mesh.Colours = scene.Mesh.Colours.Select(_ => new Color32(250, 80, 60, 255)).ToArray();
            host.Step(1f / 60f);
            Assert.Equal(2, host.Renderer.MeshUploads);
            Assert.True(Differing(Frame(host, keep: false), Frame(host, keep: true)) < 1500);
            // Fewer triangles: new buffers.
            scene.Mesh.Triangles = scene.Mesh.Triangles[..18];
            host.Step(1f / 60f);
            Assert.True(Differing(Frame(host, keep: false), Frame(host, keep: true)) < 1500);
            // Still one: the new buffers replace the old ones instead of being counted beside
            // them.
            Assert.Equal(1, host.Renderer.KeptMeshes);

            Entity.Destroy(scene.View.Entity);
            EngineObject.Destroy(scene.Mesh);
            host.Step(1f / 60f);
            host.Step(1f / 60f);
            Assert.Equal(0, host.Renderer.KeptMeshes);
        }
    }

    /// <summary>A long wavy strip of bands, far wider than the screen (as a piece of ground is), in the mesh's
    /// order band by band, seen by an orthographic or a perspective camera.</summary>
    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_runs_of_a_long_mesh_off_the_screen_are_left_out_and_the_picture_stays(bool orthographic)
    {
        DataFolders.Use(TestFolders.New("window"));
        var scenes = new CodeSceneSource().Add("Test", _ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearColour = Color.Hex("#5DBDF5");
            camera.Orthographic = orthographic;
            var vertices = new List<Vector3>();
            var colours = new List<Color32>();
            var triangles = new List<int>();
            // Within a band, triangles that follow each other in the list are neighbours along x,
            // so a stretch of the list covers a short piece of the strip and can lie wholly off
            // the screen.
            for (int band = 0; band < 4; band++)
            {
                int first = vertices.Count;
                for (int i = 0; i <= 300; i++)
                {
                    // x runs from -60 at i = 0 to 60 at i = 300. Each band is 0.5 high and starts
                    // 0.5 below the one before, so the four meet without a gap.
                    float x = -60 + i * 0.4f, y = MathF.Sin(x * 0.7f) - band * 0.5f;
                    vertices.Add(new Vector3(x, y, 0));
                    vertices.Add(new Vector3(x, y - 0.5f, 0));
                    var colour = new Color32((byte)(60 * band), 200, (byte)(250 - 50 * band), 255);
                    colours.Add(colour);
                    colours.Add(colour);
                }
                for (int i = 0; i < 300; i++)
                {
                    // Each column adds an upper and a lower vertex, so a and a + 1 are the left
                    // side and a + 2 and a + 3 the right. The last quad, i = 299, ends at first +
                    // 601, the band's last vertex.
                    int a = first + 2 * i;
                    triangles.AddRange(new[] { a, a + 1, a + 2, a + 2, a + 1, a + 3 });
                }
            }
            var mesh = new Mesh { Vertices = vertices.ToArray(), Uvs = new Vector2[vertices.Count], Colours = colours.ToArray(), Triangles = triangles.ToArray() };
            var view = new Entity("Strip").AddComponent<MeshView>();
            view.Mesh = mesh;
        });
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.Scenes.Load("Test");
        host.Step(1f / 60f);
        var sent = Frame(host, keep: false);
        var kept = Frame(host, keep: true);
        // Read straight after the kept picture, before another Frame call can change the counts.
        Assert.True(host.Renderer.RunsLeftOut > host.Renderer.RunsDrawn, $"{host.Renderer.RunsLeftOut} runs left out, {host.Renderer.RunsDrawn} drawn");
        Assert.True(Coloured(kept) > 50_000, "the strip crosses the screen");
        Assert.True(Differing(sent, kept) < 1500, $"{Differing(sent, kept)} pixels differ");
    }
}
