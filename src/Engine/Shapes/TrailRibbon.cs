using System.Numerics;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Shapes;

/// <summary>
/// A ribbon left behind by a moving object: while <see cref="Emitting"/>, a point is added each time the
/// object has moved <see cref="MinVertexDistance"/> from the last one, and points older than
/// <see cref="Time"/> seconds of game time are dropped (infinity: never). The newest end follows the object.
/// Width and colour run from the object (0) to the oldest point (1).
/// </summary>
public sealed class TrailRibbon : Renderer
{
    readonly List<(Vector3 Position, float Born)> points = new();
    readonly RibbonMesh mesh = new();
    readonly List<Vector3> scratch = new();

    public float Time { get; set; } = 5;
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;
    public Curve WidthCurve { get; set; } = Curve.Constant(1);
    public float WidthMultiplier { get; set; } = 1;
    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White);
    /// <summary>One colour for the whole trail (content sets <see cref="ColorGradient"/>).</summary>
    [NotContent]
    public Color Color { get => ColorGradient.Evaluate(0); set => ColorGradient = Gradient.Solid(value); }
    public int CapVertices { get; set; }
    public int CornerVertices { get; set; }
    public RibbonTexture TextureMode { get; set; }
    public float TileLength { get; set; } = 1;

    /// <summary>The sprite whose texture is drawn along the trail, by resource path (used without a material).</summary>
    public string Sprite { get; set; } = "";

    /// <summary>The material drawn with, or none for a plain sprite.</summary>
    public Material? Material { get; set; }

    readonly RibbonDrawing drawing = new();

    protected internal override void Emit(DrawEmitter emitter) => drawing.Draw(emitter, Mesh, Material, Sprite, Color.White);

    /// <summary>The stored points (oldest first), not counting the end that follows the object.</summary>
    public int PointCount => points.Count;

    public IEnumerable<Vector3> Points => points.Select(p => p.Position);

    public void Clear() => points.Clear();

    /// <summary>Adds a point now, wherever the object is.</summary>
    public void AddPosition(Vector3 position)
    {
        points.Add((position, Clock.Time));
    }

    protected override void OnEnabled() => points.Clear();

    protected override void OnLateFrame() => Advance(Clock.Time);

    internal void Advance(float now)
    {
        if (float.IsFinite(Time))
        {
            int old = 0;
            while (old < points.Count && now - points[old].Born > Time) old++;
            if (old > 0) points.RemoveRange(0, old);
        }
        if (!Emitting) return;
        var head = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, head) >= Math.Max(0, MinVertexDistance))
            points.Add((head, now));
    }

    /// <summary>The ribbon in world space from the oldest point to the object.</summary>
    public RibbonMesh Mesh
    {
        get
        {
            scratch.Clear();
            for (int i = points.Count - 1; i >= 0; i--) scratch.Add(points[i].Position);
            if (Emitting && IsActiveAndEnabled)
            {
                var head = Transform.Position;
                if (scratch.Count == 0 || scratch[0] != head) scratch.Insert(0, head);
            }
            var w = WidthCurve;
            float m = WidthMultiplier;
            var g = ColorGradient;
            RibbonBuilder.Build(scratch, new RibbonBuilder.Style(f => w.Evaluate(f) * m, g.Evaluate, CapVertices, CornerVertices, TextureMode, TileLength, false), mesh);
            return mesh;
        }
    }
}
