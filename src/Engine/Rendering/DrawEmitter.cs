using System.Numerics;

namespace Trekka.Engine.Rendering;

/// <summary>
/// Adds batches to one pass of the frame. World points go through the pass's camera; in the screen overlay
/// (no camera) points are already screen pixels (top-left origin, y down) and z is ignored.
/// </summary>
public sealed class DrawEmitter
{
    DrawPass pass = null!;
    DrawList list = null!;
    CameraProjection projection;
    bool hasCamera;

    internal void Begin(DrawList drawList, DrawPass target, CameraProjection? camera)
    {
        list = drawList;
        pass = target;
        hasCamera = camera.HasValue;
        if (camera.HasValue) projection = camera.Value;
    }

    /// <summary>The camera of the pass, or null in the screen overlay.</summary>
    public Camera? Camera => pass.Camera;

    /// <summary>The object that the next batches belong to (for hit tests).</summary>
    public object? Owner { get; set; }

    public Vector2 TargetSize => pass.TargetSize;

    /// <summary>Screen pixel and distance of a world point in this pass.</summary>
    public Vector3 Project(Vector3 world) => hasCamera ? projection.ToScreen(world) : new Vector3(world.X, world.Y, 0);

    Mesh? wholeMesh;
    Matrix4x4 wholeMeshToWorld;

    /// <summary>Says that the batches up to <see cref="EndMesh"/> draw this mesh placed by this matrix: a batch
    /// drawn from the mesh's own arrays is then marked as the whole mesh (<see cref="DrawItem.Mesh"/>).</summary>
    public void BeginMesh(Mesh mesh, in Matrix4x4 localToWorld) { wholeMesh = mesh; wholeMeshToWorld = localToWorld; }

    public void EndMesh() => wholeMesh = null;

    /// <summary>Adds a triangle batch. <paramref name="colours"/> holds one colour per vertex or a single
    /// colour for all; it is multiplied by <paramref name="tint"/>.</summary>
    public void Triangles(Texture? texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colours,
        ReadOnlySpan<int> indices, Color tint, in DrawState state, RenderTarget? renderSource = null)
    {
        if (positions.Length == 0 || indices.Length < 3) return;
        int first = pass.Vertices.Count, firstIndex = pass.Indices.Count;
        bool anyInFront = false;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < positions.Length; i++)
        {
            var s = Project(positions[i]);
            if (!hasCamera || (s.Z >= projection.Near && s.Z <= projection.Far)) anyInFront = true;
            if (hasCamera && s.Z < projection.Near) { pass.Vertices.RemoveRange(first, pass.Vertices.Count - first); return; }
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X); minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
            Color c = colours.Length == 0 ? Color.White : colours[colours.Length == positions.Length ? i : 0];
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            pass.Vertices.Add(new DrawVertex(new Vector2(s.X, s.Y), s.Z, uv, (c * tint).ToColor32()));
        }
        var view = pass.Viewport;
        if (!anyInFront || maxX < view.X || maxY < view.Y || minX > view.XMax || minY > view.YMax)
        {
            pass.Vertices.RemoveRange(first, pass.Vertices.Count - first);
            return;
        }
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length) continue;
            pass.Indices.Add(first + a); pass.Indices.Add(first + b); pass.Indices.Add(first + c);
        }
        if (texture != null) list.Textures.Add(texture);
        var item = new DrawItem(texture, state, first, positions.Length, firstIndex, pass.Indices.Count - firstIndex, Owner) { RenderSource = renderSource };
        if (hasCamera && wholeMesh is { } mesh && IsWhole(mesh, positions, uvs, colours, indices))
            item = item with { Mesh = mesh, MeshToTarget = wholeMeshToWorld * projection.ToTargetMatrix(), MeshTint = tint };
        pass.Items.Add(item);
    }

    /// <summary>Whether a batch is the mesh as its arrays hold it (its own texture coordinates, colours and
    /// triangles), so that a copy of the mesh kept elsewhere draws the same.</summary>
    static bool IsWhole(Mesh mesh, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colours, ReadOnlySpan<int> indices) =>
        positions.Length == mesh.Vertices.Length && uvs == mesh.Uvs.AsSpan() && indices == mesh.Triangles.AsSpan()
        && (colours == mesh.Colours.AsSpan() || colours.Length == 0 && mesh.Colours.Length == 0);

    static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

    /// <summary>A quad of corners bottom-left, bottom-right, top-right, top-left with a texture rectangle.</summary>
    public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Rect uv, Color tint, in DrawState state)
    {
        Span<Vector3> p = stackalloc Vector3[] { bl, br, tr, tl };
        Span<Vector2> t = stackalloc Vector2[] { new(uv.X, uv.Y), new(uv.XMax, uv.Y), new(uv.XMax, uv.YMax), new(uv.X, uv.YMax) };
        Span<Color32> white = stackalloc Color32[] { new Color32(255, 255, 255, 255) };
        Triangles(texture, p, t, white, QuadIndices, tint, state);
    }

    /// <summary>A rectangle in screen pixels (overlay) or in the xy plane of the world at z (camera passes).</summary>
    public void Rectangle(Texture? texture, Rect area, Rect uv, Color tint, in DrawState state, float z = 0)
    {
        if (hasCamera)
            Quad(texture, new(area.X, area.Y, z), new(area.XMax, area.Y, z), new(area.XMax, area.YMax, z), new(area.X, area.YMax, z), uv, tint, state);
        else // screen space: y runs down, so the rectangle's top edge is area.Y
            Quad(texture, new(area.X, area.YMax, 0), new(area.XMax, area.YMax, 0), new(area.XMax, area.Y, 0), new(area.X, area.Y, 0), uv, tint, state);
    }
}
