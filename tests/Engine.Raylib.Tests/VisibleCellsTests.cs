using System.Numerics;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;
using static Trekka.Engine.Raylib.Tests.FramePixels;

namespace Trekka.Engine.Raylib.Tests;

/// <summary>A big quad is drawn as the parts of it that show anything: which cells count as visible, how a
/// quad is cut along them, which quads are drawn whole, and that the window's picture stays the same.</summary>
public class VisibleCellsTests
{
    const int C = VisibleCells.CellSize;

    /// <summary>A clear picture of 3 x 2 cells with the given pixels opaque.</summary>
    static Texture Picture(params (int X, int Y)[] opaque)
    {
        var texture = new Texture(3 * C, 2 * C);
        foreach (var (x, y) in opaque) texture.SetPixel(x, y, new Color32(200, 40, 90, 255));
        texture.Apply();
        return texture;
    }

    static HashSet<(int, int)> Visible(VisibleCells cells)
    {
        var set = new HashSet<(int, int)>();
        for (int row = 0; row < cells.Rows; row++)
            for (int col = 0; col < cells.Columns; col++)
                if (cells.IsVisible(col, row)) set.Add((col, row));
        return set;
    }

    public static TheoryData<int, int, (int, int)[]> Pixels => new()
    {
        // inside a cell: that cell only
        { 5, 5, new[] { (0, 0) } },
        // on a cell's right edge: smooth sampling of the next cell reaches it
        { C - 1, 5, new[] { (0, 0), (1, 0) } },
        // on the corner of four cells
        { C, C, new[] { (0, 0), (1, 0), (0, 1), (1, 1) } },
        // the picture's own far corner has no cell beyond
        { 3 * C - 1, 2 * C - 1, new[] { (2, 1) } },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void A_pixel_with_alpha_makes_its_cell_visible_and_the_cell_its_smooth_sampling_reaches(int x, int y, (int, int)[] expected)
    {
        Assert.Equal(expected.ToHashSet(), Visible(VisibleCells.Of(Picture((x, y)))));
    }

    [Fact]
    public void A_clear_pixel_of_any_colour_shows_nothing()
    {
        var texture = new Texture(3 * C, 2 * C);
        foreach (ref var p in texture.Pixels) p = new Color32(255, 255, 255, 0);
        texture.Apply();
        Assert.Empty(Visible(VisibleCells.Of(texture)));
    }

    [Fact]
    public void A_change_reads_again_the_cells_it_touches_and_their_neighbours()
    {
        var picture = Picture((5, 5), (40, 20));
        var cells = VisibleCells.Of(picture);
        // Paint on the edge of cell (1, 1), then rub out cell (0, 0): only those cells and their neighbours change.
        picture.SetPixel(C, 2 * C - 1, new Color32(10, 10, 10, 255));
        picture.SetPixel(5, 5, new Color32(0, 0, 0, 0));
        cells.Update(picture, new PixelRect(C, 2 * C - 1, 1, 1));
        Assert.Equal(new HashSet<(int, int)> { (0, 0), (0, 1), (1, 1), (2, 1) }, Visible(cells));
        cells.Update(picture, new PixelRect(5, 5, 1, 1));
        Assert.Equal(new HashSet<(int, int)> { (0, 1), (1, 1), (2, 1) }, Visible(cells));
        Assert.Equal(Visible(VisibleCells.Of(picture)), Visible(cells));
    }

    /// <summary>The four corners of an upright quad from (x, y) of the given size, with the picture's
    /// rectangle u0..u1, v0..v1 on it, in the order the frame gives a sprite's corners.</summary>
    static DrawVertex[] Quad(float x, float y, float w, float h, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        var colour = new Color32(255, 255, 255, 255);
        return new[]
        {
            new DrawVertex(new Vector2(x, y + h), 5, new Vector2(u0, v0), colour),
            new DrawVertex(new Vector2(x + w, y + h), 5, new Vector2(u1, v0), colour),
            new DrawVertex(new Vector2(x + w, y), 5, new Vector2(u1, v1), colour),
            new DrawVertex(new Vector2(x, y), 5, new Vector2(u0, v1), colour),
        };
    }

    /// <summary>Where on the screen the quad puts a point of the picture (the map both triangles share).</summary>
    static Vector2 OnScreen(DrawVertex[] quad, Vector2 uv)
    {
        var du = quad[1].Uv.X - quad[0].Uv.X;
        var dv = quad[3].Uv.Y - quad[0].Uv.Y;
        return quad[0].Position + (uv.X - quad[0].Uv.X) / du * (quad[1].Position - quad[0].Position)
            + (uv.Y - quad[0].Uv.Y) / dv * (quad[3].Position - quad[0].Position);
    }

    static void AssertPartsAreTheQuad(DrawVertex[] quad, List<DrawVertex> parts)
    {
        Assert.Equal(0, parts.Count % 4);
        foreach (var corner in parts)
        {
            var expected = OnScreen(quad, corner.Uv);
            Assert.True(Vector2.Distance(expected, corner.Position) < 1e-3f, $"a part's corner at {corner.Position} should be at {expected}");
            Assert.Equal(quad[0].Colour, corner.Colour);
        }
    }

    /// <summary>The picture's rectangles that the parts cover, in pixels of the picture.</summary>
    static List<(float X0, float Y0, float X1, float Y1)> Rectangles(List<DrawVertex> parts, Texture picture)
    {
        var result = new List<(float, float, float, float)>();
        for (int i = 0; i < parts.Count; i += 4)
        {
            var corners = parts.Skip(i).Take(4).Select(c => c.Uv * new Vector2(picture.Width, picture.Height)).ToList();
            result.Add((corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y)));
        }
        return result;
    }

    [Fact]
    public void The_parts_cover_every_visible_cell_and_no_clear_one()
    {
        // Visible: cell (0, 0) and the column of cells (2, 0), (2, 1), which makes one taller part.
        var picture = Picture((3, 3), (40, 4), (40, 20));
        var quad = Quad(100, 100, 3 * C * 2, 2 * C * 2);
        var parts = new List<DrawVertex>();
        Assert.True(VisibleCells.Of(picture).Split(quad, parts));
        AssertPartsAreTheQuad(quad, parts);
        var rectangles = Rectangles(parts, picture).OrderBy(r => r.X0).ToList();
        Assert.Equal(2, rectangles.Count);
        Assert.Equal((0f, 0f, C, C), rectangles[0]);
        Assert.Equal((2f * C, 0f, 3f * C, 2f * C), rectangles[1]);
    }

    [Fact]
    public void A_quad_of_part_of_the_picture_is_cut_within_its_own_rectangle_even_mirrored()
    {
        // The quad shows pixels 8..40 x 4..28 of the picture, mirrored left to right; all of it is visible.
        var all = Enumerable.Range(0, 3 * C).SelectMany(x => Enumerable.Range(0, 2 * C).Select(y => (x, y))).ToArray();
        var picture = Picture(all);
        float u0 = 8f / picture.Width, u1 = 40f / picture.Width, v0 = 4f / picture.Height, v1 = 28f / picture.Height;
        var quad = Quad(300, 200, 320, 240, u1, v0, u0, v1);
        var parts = new List<DrawVertex>();
        Assert.True(VisibleCells.Of(picture).Split(quad, parts));
        AssertPartsAreTheQuad(quad, parts);
        var rectangles = Rectangles(parts, picture);
        Assert.Single(rectangles);
        var r = rectangles[0];
        Assert.Equal(8, r.X0, 3); Assert.Equal(4, r.Y0, 3); Assert.Equal(40, r.X1, 3); Assert.Equal(28, r.Y1, 3);
    }

    public static TheoryData<string, DrawVertex[]> Whole => new()
    {
        { "turned on the screen", Turned(Quad(100, 100, 200, 100), 0.3f) },
        { "with a colour at each corner", Quad(100, 100, 200, 100).Select((c, i) => c with { Colour = new Color32((byte)(i * 60), 0, 0, 255) }).ToArray() },
        { "reaching beyond the picture", Quad(100, 100, 200, 100, 0, 0, 1.5f, 1) },
        { "not closed as a parallelogram", Quad(100, 100, 200, 100).Select((c, i) => i == 2 ? c with { Position = c.Position + new Vector2(7, 0) } : c).ToArray() },
    };

    static DrawVertex[] Turned(DrawVertex[] quad, float angle)
    {
        var centre = new Vector2(200, 150);
        var turn = Matrix3x2.CreateRotation(angle, centre);
        return quad.Select(c => c with { Position = Vector2.Transform(c.Position, turn) }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Whole))]
    public void A_quad_that_cannot_be_cut_along_the_cells_is_left_whole(string why, DrawVertex[] quad)
    {
        var parts = new List<DrawVertex>();
        Assert.False(VisibleCells.Of(Picture((3, 3))).Split(quad, parts), why);
        Assert.Empty(parts);
    }

    /// <summary>A window over a backdrop, with a big sprite whose picture is mostly clear (a ring of islands),
    /// mirrored and offset by a fraction of a pixel, beside a small one; drawn as parts and whole.</summary>
    [DisplayFact]
    public void The_window_shows_the_same_picture_whether_big_quads_are_cut_or_drawn_whole_and_follows_new_paint()
    {
        DataFolders.Use(TestFolders.New("window"));
        Texture picture = null!;
        var scenes = new CodeSceneSource().Add("Test", _ =>
        {
            var camera = new Entity("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.ClearColour = Color.Hex("#5DBDF5");
            picture = new Texture(200, 120);
            for (int y = 0; y < 120; y++)
                for (int x = 0; x < 200; x++)
                {
                    float dx = (x - 100) / 90f, dy = (y - 60) / 50f, d = dx * dx + dy * dy;
                    // a soft-edged ring, clear inside and out, with a clear notch
                    byte a = d is > 0.55f and < 0.8f && !(x > 150 && y < 40) ? (byte)Math.Clamp((0.8f - d) * 1000, 0, 255) : (byte)0;
                    picture.SetPixel(x, y, new Color32((byte)x, (byte)(255 - y), 120, a));
                }
            picture.Apply();
            var big = new Entity("Big").AddComponent<SpriteView>();
            big.Sprite = new Sprite(picture, pixelsPerUnit: 20);
            big.Transform.Position = new Vector3(0.013f, -0.21f, 0);
            big.Transform.LocalScale = new Vector3(-1, 1, 1);
            var small = new Entity("Small").AddComponent<SpriteView>();
            small.Sprite = new Sprite(picture, pixelsPerUnit: 200);
            small.Transform.Position = new Vector3(-5, 2, 0);
        });
        using var host = new WindowHost(new RuntimeOptions { Scenes = scenes, Seed = 1 }, new WindowOptions { Sound = false });
        host.Runtime.Scenes.Load("Test");
        host.Step(1f / 60f);
        host.Step(1f / 60f);

        byte[] Frame(bool parts)
        {
            host.Renderer.DrawVisiblePartsOnly = parts;
            return host.ReadFrame();
        }

        var whole = Frame(parts: false);
        var cut = Frame(parts: true);
        Assert.Equal(1, host.Renderer.SplitQuads);
        Assert.True(Coloured(whole) > 5_000, "the ring covers a good part of the frame");
        Assert.True(Differing(whole, cut) < 50, $"{Differing(whole, cut)} pixels differ");

        // Paint lands in cells that were clear: they are read again with the upload, and the paint shows.
        for (int y = 50; y < 70; y++) for (int x = 90; x < 110; x++) picture.SetPixel(x, y, new Color32(250, 250, 0, 255));
        picture.Apply(new PixelRect(90, 50, 20, 20));
        host.Step(1f / 60f);
        var painted = Frame(parts: true);
        Assert.Equal(1, host.Renderer.SplitQuads);
        Assert.True(Differing(painted, cut) > 1_000, "the paint shows");
        Assert.True(Differing(painted, Frame(parts: false)) < 50);
    }
}
