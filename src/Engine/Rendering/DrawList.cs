using System.Numerics;

namespace Trekka.Engine.Rendering;

/// <summary>How a batch mixes with what is under it (colours are not premultiplied).</summary>
public enum BlendMode { Alpha, Additive, Multiply, Opaque }

/// <summary>How a batch uses the stencil: masks write it, masked batches test it.</summary>
public enum StencilUse
{
    None,
    /// <summary>Writes the reference where the batch's alpha passes the cutoff; draws no colour.</summary>
    WriteMask,
    /// <summary>Draws only where the stencil equals the reference.</summary>
    InsideMask,
    /// <summary>Draws only where the stencil differs from the reference.</summary>
    OutsideMask,
    /// <summary>Draws where the stencil differs from the reference and writes it, so overlapping parts of one
    /// ribbon are drawn once.</summary>
    DrawOnceReplace,
}

/// <summary>One vertex of the frame: position in target pixels (top-left origin), distance from the camera,
/// texture coordinate (bottom-left origin) and colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public float Depth;
    public Vector2 Uv;
    public Color32 Colour;

    public DrawVertex(Vector2 position, float depth, Vector2 uv, Color32 colour) { Position = position; Depth = depth; Uv = uv; Colour = colour; }
}

/// <summary>How one batch is drawn.</summary>
public struct DrawState
{
    public BlendMode Blend;
    public StencilUse Stencil;
    public byte StencilRef;
    /// <summary>For <see cref="StencilUse.WriteMask"/>: pixels whose alpha is below this do not write.</summary>
    public float AlphaCutoff;
    /// <summary>Pixels outside this rectangle (target pixels) are not drawn; null for none.</summary>
    public Rect? Clip;

    public static DrawState Default => new() { Blend = BlendMode.Alpha, StencilRef = 1, AlphaCutoff = 0.1f };
}

/// <summary>One textured triangle batch of the frame; its vertices and indices are ranges of its pass.</summary>
public readonly record struct DrawItem(Texture? Texture, DrawState State, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, object? Owner)
{
    /// <summary>When set, the batch samples this render texture (drawn earlier in the frame) instead of <see cref="Texture"/>.</summary>
    public RenderTarget? RenderSource { get; init; }

    /// <summary>When set, the batch is this mesh drawn whole, as its own arrays hold it: its vertices go through
    /// <see cref="MeshToTarget"/> (the mesh's own units to target pixels, homogeneous) and its colours are
    /// multiplied by <see cref="MeshTint"/>. The batch's vertices hold the same triangles already projected, so a
    /// backend may draw either; a window keeps the mesh on the card and sends only the matrix.</summary>
    public Mesh? Mesh { get; init; }
    public Matrix4x4 MeshToTarget { get; init; }
    public Color MeshTint { get; init; }
}

/// <summary>Everything one camera (or the screen overlay) draws, back to front.</summary>
public sealed class DrawPass
{
    public Camera? Camera { get; internal set; }
    public RenderTarget? Target { get; internal set; }
    /// <summary>The area drawn, in target pixels from the top-left.</summary>
    public Rect Viewport { get; internal set; }
    public Vector2 TargetSize { get; internal set; }
    public CameraClear Clear { get; internal set; }
    public Color ClearColour { get; internal set; }
    public bool IsOverlay { get; internal set; }

    public List<DrawVertex> Vertices { get; } = new();
    /// <summary>Indices into <see cref="Vertices"/>, three per triangle.</summary>
    public List<int> Indices { get; } = new();
    public List<DrawItem> Items { get; } = new();

    internal void Reset()
    {
        Vertices.Clear();
        Indices.Clear();
        Items.Clear();
        Camera = null;
        Target = null;
    }
}

/// <summary>
/// The frame as a list of passes, built at the end of every frame in every host: the window draws it, the
/// headless host and the tools read it (what is where, what is on top).
/// </summary>
public sealed class DrawList
{
    readonly List<DrawPass> pool = new();

    /// <summary>Camera passes in drawing order (render-texture cameras first, then by depth), the overlay last.</summary>
    public List<DrawPass> Passes { get; } = new();

    public int FrameNumber { get; internal set; }

    /// <summary>Every texture that the frame draws.</summary>
    public HashSet<Texture> Textures { get; } = new();

    internal void Reset()
    {
        foreach (var p in Passes) { p.Reset(); pool.Add(p); }
        Passes.Clear();
        Textures.Clear();
    }

    internal DrawPass NewPass()
    {
        DrawPass pass;
        if (pool.Count > 0) { pass = pool[^1]; pool.RemoveAt(pool.Count - 1); }
        else pass = new DrawPass();
        pass.IsOverlay = false;
        Passes.Add(pass);
        return pass;
    }

    public int ItemCount => Passes.Sum(p => p.Items.Count);

    /// <summary>The owners of the screen's drawn batches under a screen point, topmost first (batches that
    /// only write a mask are left out; transparent pixels of a batch count as inside it).</summary>
    public List<object> OwnersAt(Vector2 screen)
    {
        var result = new List<object>();
        for (int p = Passes.Count - 1; p >= 0; p--)
        {
            var pass = Passes[p];
            if (pass.Target != null) continue;
            for (int i = pass.Items.Count - 1; i >= 0; i--)
            {
                var item = pass.Items[i];
                if (item.Owner == null || item.State.Stencil == StencilUse.WriteMask || result.Contains(item.Owner)) continue;
                if (item.State.Clip is { } clip && !clip.Contains(screen)) continue;
                if (Covers(pass, item, screen)) result.Add(item.Owner);
            }
        }
        return result;
    }

    /// <summary>The topmost drawn owner under a screen point, or null.</summary>
    public object? TopmostAt(Vector2 screen) => OwnersAt(screen).FirstOrDefault();

    static bool Covers(DrawPass pass, DrawItem item, Vector2 p)
    {
        for (int t = item.FirstIndex; t + 2 < item.FirstIndex + item.IndexCount; t += 3)
        {
            var a = pass.Vertices[pass.Indices[t]].Position;
            var b = pass.Vertices[pass.Indices[t + 1]].Position;
            var c = pass.Vertices[pass.Indices[t + 2]].Position;
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
