using System.Numerics;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Shapes;

/// <summary>
/// A line through points drawn as a flat ribbon: a width along it (a curve over 0..1 of its length times
/// <see cref="WidthMultiplier"/>), a colour gradient along it, rounded caps and corners, in world space or in
/// its object's space, optionally closed into a loop. The drawing code reads <see cref="Mesh"/>.
/// </summary>
public sealed class LineRibbon : Renderer
{
    readonly List<Vector3> points = new();
    readonly RibbonMesh mesh = new();
    Curve width = Curve.Constant(1);
    Gradient colors = Gradient.Solid(Color.White);
    float widthMultiplier = 1;
    int caps, corners;
    bool worldSpace = true, loop;
    RibbonTexture texture;
    float tileLength = 1;

    [NotContent]
    public int PositionCount
    {
        get => points.Count;
        set
        {
            value = Math.Max(0, value);
            while (points.Count > value) points.RemoveAt(points.Count - 1);
            while (points.Count < value) points.Add(points.Count > 0 ? points[^1] : Vector3.Zero);
        }
    }

    public Vector3 GetPosition(int index) => points[index];

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= points.Count) return;
        points[index] = position;
    }

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        points.Clear();
        points.AddRange(positions);
    }

    public IReadOnlyList<Vector3> Positions => points;

    /// <summary>The points as content and copies carry them (a copy of the list).</summary>
    public List<Vector3> Points { get => new(points); set => SetPositions(value ?? new List<Vector3>()); }

    public Curve WidthCurve { get => width; set => width = value ?? Curve.Constant(1); }
    public float WidthMultiplier { get => widthMultiplier; set => widthMultiplier = Math.Max(0, value); }

    /// <summary>Sets the width as a straight run from <paramref name="start"/> to <paramref name="end"/> (multiplier 1).</summary>
    public void SetWidths(float start, float end)
    {
        width = Curve.Line(0, start, 1, end);
        widthMultiplier = 1;
    }

    public Gradient ColorGradient { get => colors; set => colors = value ?? Gradient.Solid(Color.White); }

    /// <summary>One colour for the whole line (content sets <see cref="ColorGradient"/>).</summary>
    [NotContent]
    public Color Color { get => colors.Evaluate(0); set => colors = Gradient.Solid(value); }

    public void SetColors(Color start, Color end) => colors = Gradient.Between(start, end);

    public int CapVertices { get => caps; set => caps = Math.Clamp(value, 0, 90); }
    public int CornerVertices { get => corners; set => corners = Math.Clamp(value, 0, 90); }

    /// <summary>True: points are world positions; false: they are in the object's space and move with it.</summary>
    public bool UseWorldSpace { get => worldSpace; set => worldSpace = value; }

    public bool Loop { get => loop; set => loop = value; }
    public RibbonTexture TextureMode { get => texture; set => texture = value; }
    public float TileLength { get => tileLength; set => tileLength = value; }

    /// <summary>The sprite whose texture is drawn along the line, by resource path (used without a material).</summary>
    public string Sprite { get; set; } = "";

    /// <summary>The material drawn with (its effect, texture, offset and colour), or none for a plain sprite.</summary>
    public Material? Material { get; set; }

    readonly RibbonDrawing drawing = new();

    protected internal override void Emit(DrawEmitter emitter) => drawing.Draw(emitter, Mesh, Material, Sprite, Color.White);

    /// <summary>The ribbon in world space, built when read (so curves and gradients changed in place show at once).</summary>
    public RibbonMesh Mesh
    {
        get
        {
            IReadOnlyList<Vector3> world = points;
            if (!worldSpace)
            {
                var matrix = Transform.LocalToWorld;
                world = points.Select(p => Vector3.Transform(p, matrix)).ToList();
            }
            var w = width;
            float m = widthMultiplier;
            var g = colors;
            RibbonBuilder.Build(world, new RibbonBuilder.Style(f => w.Evaluate(f) * m, g.Evaluate, caps, corners, texture, tileLength, loop), mesh);
            return mesh;
        }
    }
}
