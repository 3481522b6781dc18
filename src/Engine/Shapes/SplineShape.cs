using System.Numerics;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Shapes;

/// <summary>
/// A sprite stretched along a spline: the edge sprite is tiled along the curve (every
/// <see cref="TileLength"/> units, or once when 0) at <see cref="Width"/> units across, tinted by
/// <see cref="Color"/>; a closed shape can also be filled with another sprite. The control points are in the
/// object's space; the drawing code reads <see cref="EdgeMesh"/> and <see cref="FillMesh"/> in world space.
/// </summary>
public sealed class SplineShape : Renderer
{
    readonly RibbonMesh edge = new();
    readonly RibbonMesh fill = new();
    List<SplinePoint> points = new();
    Color color = Color.White;

    public List<SplinePoint> Points { get => points; set => points = value ?? new(); }

    public bool Closed { get; set; }
    public string Sprite { get; set; } = "";
    public string FillSprite { get; set; } = "";
    public bool Fill { get; set; }
    public Color Color { get => color; set => color = value; }
    public float Width { get; set; } = 1;
    public float TileLength { get; set; } = 1;

    /// <summary>Units of the fill texture's repeat.</summary>
    public float FillTileSize { get; set; } = 4;

    public int SegmentsPerSpan { get; set; } = 8;

    /// <summary>Materials for the edge and the fill, or none to draw the named sprites plainly.</summary>
    public Material? Material { get; set; }
    public Material? FillMaterial { get; set; }

    readonly RibbonDrawing edgeDrawing = new(), fillDrawing = new();

    protected internal override void Emit(DrawEmitter emitter)
    {
        fillDrawing.Draw(emitter, FillMesh, FillMaterial, FillSprite, Color.White);
        edgeDrawing.Draw(emitter, EdgeMesh, Material, Sprite, Color.White);
    }

    /// <summary>The outline in the object's space.</summary>
    public List<Vector2> Outline() => Spline.Sample(points, Closed, SegmentsPerSpan);

    /// <summary>The edge in world space, built when read.</summary>
    public RibbonMesh EdgeMesh { get { Rebuild(); return edge; } }

    /// <summary>The fill of a closed shape (empty when open or when <see cref="Fill"/> is off).</summary>
    public RibbonMesh FillMesh { get { Rebuild(); return fill; } }

    void Rebuild()
    {
        var outline = Outline();
        var matrix = Transform.LocalToWorld;
        var world = outline.Select(p => Vector3.Transform(new Vector3(p, 0), matrix)).ToList();
        float w = Width;
        var c = color;
        RibbonBuilder.Build(world, new RibbonBuilder.Style(_ => w, _ => c, 0, 0,
            TileLength > 0 ? RibbonTexture.Tile : RibbonTexture.Stretch, TileLength, Closed), edge);
        fill.Clear();
        if (!Fill || !Closed || outline.Count < 3) return;
        float tile = FillTileSize > 0 ? FillTileSize : 1;
        for (int i = 0; i < outline.Count; i++) fill.Add(world[i], outline[i] / tile, c);
        var triangles = Spline.Triangulate(outline);
        for (int i = 0; i + 2 < triangles.Count; i += 3) fill.Triangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }
}
