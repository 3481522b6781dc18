using System.Numerics;
using Raylib_cs;
using Trekka.Engine.Rendering;
using RlTexture = Raylib_cs.Texture2D;
using RlBlend = Raylib_cs.BlendMode;
using EngineTexture = Trekka.Engine.Rendering.Texture;
using EngineRenderTarget = Trekka.Engine.Rendering.RenderTarget;

namespace Trekka.Engine.Raylib;

/// <summary>
/// Draws the engine's <see cref="DrawList"/> with Raylib: textures are uploaded from their CPU pixels (only the
/// changed rectangle, at most once a frame), camera passes draw into render textures (the screen's passes into
/// the frame's own), batches are drawn as triangles through rlgl, and sprite masks go through a mask picture
/// that masked batches test in their shader.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    // Textured batches go through rlgl's quad mode (a triangle as a quad with its last corner twice), as
    // raylib's own textured triangles do: a mode change would reset the batch's texture.
    const int Quads = 7; // RL_QUADS
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    /// <summary>A texture's copy on the card, with what the renderer knows of its pixels.</summary>
    sealed class OnCard
    {
        public RlTexture Texture;
        public int SizeVersion;
        public (Rendering.TextureFilter Filter, Rendering.TextureWrap Wrap)? Sampling;
        public VisibleCells? Cells;
        public (int Version, bool Opaque, int Checked) Opacity;
    }

    // The card's copies are found from the texture but do not keep it: a picture that nothing in the game holds
    // any more can never be drawn again, and its copy is freed (see Collect) once the picture is gone.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineTexture, OnCard> textures = new();
    readonly List<(WeakReference<EngineTexture> Picture, OnCard Copy)> uploaded = new();

    /// <summary>Textures whose copies are on the card now.</summary>
    public int TexturesOnCard => uploaded.Count;
    readonly Dictionary<EngineRenderTarget, RenderTexture2D> targets = new();
    readonly Dictionary<Rendering.Mesh, GpuMesh> meshes = new();
    Raylib_cs.Material meshMaterial;
    int drawnFrames;
    RenderTexture2D frame;
    RenderTexture2D mask;
    bool hasFrame;
    Shader maskShader;
    int maskLocation, maskSizeLocation, maskModeLocation;

    public RaylibRenderer()
    {
        maskShader = Raylib_cs.Raylib.LoadShaderFromMemory(null, MaskFragment);
        maskLocation = Raylib_cs.Raylib.GetShaderLocation(maskShader, "maskTexture");
        maskSizeLocation = Raylib_cs.Raylib.GetShaderLocation(maskShader, "maskSize");
        maskModeLocation = Raylib_cs.Raylib.GetShaderLocation(maskShader, "maskMode");
        meshMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
    }

    /// <summary>Frames after which a mesh that was not drawn gives its buffers back (it is uploaded again when
    /// it comes back into view).</summary>
    public const int UnusedMeshFrames = 600;

    /// <summary>Meshes on the card now, and how many uploads (first or again) there have been.</summary>
    public int KeptMeshes => meshes.Count;
    public int MeshUploads { get; private set; }

    /// <summary>When false every batch goes through rlgl's immediate mode (to compare the two).</summary>
    public bool KeepMeshes { get; set; } = true;

    /// <summary>A mesh on the card: its triangles in runs of <see cref="RunTriangles"/>, in the mesh's order, each
    /// with its own buffers and the box its corners span, so the runs off the screen are not sent.</summary>
    sealed class GpuMesh
    {
        public readonly List<(Raylib_cs.Mesh Mesh, Vector3 Min, Vector3 Max)> Runs = new();
        public int VertexCount;
        public int Version;
        public int LastDrawn;

        public void Unload()
        {
            foreach (var run in Runs) Raylib_cs.Raylib.UnloadMesh(run.Mesh);
            Runs.Clear();
        }
    }

    /// <summary>Triangles in a run of a kept mesh: a long ground is cut into stretches that the screen can leave
    /// out, few enough that the runs drawn cost little more than one mesh.</summary>
    public const int RunTriangles = 96;

    /// <summary>Runs of kept meshes sent in the last frame, and left out as off the screen.</summary>
    public int RunsDrawn { get; private set; }
    public int RunsLeftOut { get; private set; }

    /// <summary>The frame's picture (the letterboxed area), valid after <see cref="Draw"/>.</summary>
    public RenderTexture2D FrameTexture => frame;

    public int UploadedPixels { get; private set; }

    /// <summary>When false the frame is drawn as it was before the fill savings: a flat backdrop as its mesh, and
    /// every layer every frame (to compare the two).</summary>
    public bool SaveFill { get; set; } = true;

    /// <summary>Batches of the last frame that came from composed still layers.</summary>
    public int ComposedItems { get; private set; }

    /// <summary>Draws a frame of the given size in pixels: the screen's passes go into <see cref="FrameTexture"/>,
    /// or, when <paramref name="toScreen"/>, straight into the window's back buffer (called between the window's
    /// begin and end of drawing, with the window exactly the frame's size).</summary>
    public void Draw(DrawList list, int width, int height, bool toScreen = false)
    {
        UploadedPixels = 0;
        SplitQuads = 0;
        RunsDrawn = RunsLeftOut = 0;
        ComposedItems = 0;
        drawnFrames++;
        EnsureFrame(width, height);
        drewToScreen = toScreen;
        // A sprite flipped by a negative scale turns its triangles round; it must still be drawn.
        Rlgl.DisableBackfaceCulling();
        foreach (var t in list.Textures) Upload(t);
        foreach (var pass in list.Passes)
        {
            if (pass.Target != null) DrawPass(pass, TargetOf(pass.Target));
            else if (toScreen) DrawPass(pass, null);
            else DrawPass(pass, frame);
        }
        if (!list.Passes.Any(p => p.Target == null))
        {
            if (!toScreen) Raylib_cs.Raylib.BeginTextureMode(frame);
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(61, 50, 73, 255));
            if (!toScreen) Raylib_cs.Raylib.EndTextureMode();
        }
    }

    bool drewToScreen;

    void EnsureFrame(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (hasFrame && frame.Texture.Width == width && frame.Texture.Height == height) return;
        if (hasFrame) { Raylib_cs.Raylib.UnloadRenderTexture(frame); Raylib_cs.Raylib.UnloadRenderTexture(mask); }
        frame = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        mask = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Raylib_cs.Raylib.SetTextureFilter(frame.Texture, Raylib_cs.TextureFilter.Bilinear);
        hasFrame = true;
    }

    RenderTexture2D TargetOf(EngineRenderTarget target)
    {
        if (targets.TryGetValue(target, out var rt)) return rt;
        rt = Raylib_cs.Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib_cs.Raylib.SetTextureFilter(rt.Texture, target.Filter == Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(rt.Texture, target.Wrap == Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        targets[target] = rt;
        return rt;
    }

    /// <summary>Uploads a texture's changed rectangle (or all of it when new or resized).</summary>
    void Upload(EngineTexture texture)
    {
        bool known = textures.TryGetValue(texture, out var entry);
        if (known && entry!.SizeVersion != texture.SizeVersion)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Texture);
            known = false;
        }
        if (!known)
        {
            texture.TakePendingUpload();
            if (entry == null)
            {
                entry = new OnCard();
                textures.Add(texture, entry);
                uploaded.Add((new WeakReference<EngineTexture>(texture), entry));
            }
            entry.Cells = null;
            entry.Sampling = null;
            entry.Opacity = default;
            fixed (byte* p = texture.RawBytes)
            {
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                entry.Texture = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.SizeVersion = texture.SizeVersion;
            }
            UploadedPixels += texture.Width * texture.Height;
        }
        else if (texture.TakePendingUpload() is { } changed)
        {
            UploadRect(entry!.Texture, texture, changed);
            entry.Cells?.Update(texture, changed);
        }
        // Sampling settings go to the card when they change (or the texture is new), not every frame.
        if (entry!.Sampling != (texture.Filter, texture.Wrap))
        {
            Raylib_cs.Raylib.SetTextureFilter(entry.Texture, texture.Filter == Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(entry.Texture, texture.Wrap == Rendering.TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            entry.Sampling = (texture.Filter, texture.Wrap);
        }
    }

    byte[] scratch = Array.Empty<byte>();

    void UploadRect(RlTexture gpu, EngineTexture texture, PixelRect r)
    {
        var bytes = texture.RawBytes;
        int stride = texture.Width * 4;
        UploadedPixels += r.Width * r.Height;
        if (r.X == 0 && r.Width == texture.Width)
        {
            fixed (byte* p = bytes.Slice(r.Y * stride))
                Rlgl.UpdateTexture(gpu.Id, 0, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        int rowBytes = r.Width * 4;
        if (scratch.Length < rowBytes * r.Height) scratch = new byte[rowBytes * r.Height];
        for (int y = 0; y < r.Height; y++)
            bytes.Slice((r.Y + y) * stride + r.X * 4, rowBytes).CopyTo(scratch.AsSpan(y * rowBytes));
        fixed (byte* p = scratch)
            Rlgl.UpdateTexture(gpu.Id, r.X, r.Y, r.Width, r.Height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>Draws a pass into a render texture, or into the window's back buffer when the target is null.</summary>
    void DrawPass(Rendering.DrawPass pass, RenderTexture2D? target)
    {
        bool anyMask = pass.Items.Any(i => i.State.Stencil == StencilUse.WriteMask);
        int width = target?.Texture.Width ?? frame.Texture.Width, height = target?.Texture.Height ?? frame.Texture.Height;
        if (anyMask) DrawMasks(pass, width, height);
        PlanStillRuns(pass, width, height);
        if (target is { } into) Raylib_cs.Raylib.BeginTextureMode(into);
        var v = pass.Viewport;
        if (pass.Clear == CameraClear.Colour)
        {
            Raylib_cs.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)MathF.Ceiling(v.Width), (int)MathF.Ceiling(v.Height));
            Raylib_cs.Raylib.ClearBackground(ToRaylib(pass.ClearColour.ToColor32()));
            Raylib_cs.Raylib.EndScissorMode();
        }
        var items = pass.Items;
        int planned = 0;
        for (int k = 0; k < items.Count; k++)
        {
            if (planned < plan.Count && plan[planned].First == k)
            {
                Lay(plan[planned].Layer!, width, height);
                k = plan[planned++].End - 1;
                continue;
            }
            var item = items[k];
            if (item.State.Stencil == StencilUse.WriteMask) continue;
            bool masked = item.State.Stencil is StencilUse.InsideMask or StencilUse.OutsideMask;
            if (masked && !anyMask && item.State.Stencil == StencilUse.InsideMask) continue; // no mask: nothing inside
            if (masked && !anyMask) masked = false;
            var clip = item.State.Clip;
            if (clip is { } c) Raylib_cs.Raylib.BeginScissorMode((int)c.X, (int)c.Y, Math.Max(0, (int)c.Width), Math.Max(0, (int)c.Height));
            if (!masked)
            {
                DrawPlain(pass, item);
                if (clip != null) Raylib_cs.Raylib.EndScissorMode();
                continue;
            }
            UseBlend(item.State.Blend == Rendering.BlendMode.Opaque ? Rendering.BlendMode.Alpha : item.State.Blend);
            {
                Raylib_cs.Raylib.BeginShaderMode(maskShader);
                Raylib_cs.Raylib.SetShaderValueTexture(maskShader, maskLocation, mask.Texture);
                var size = new Vector2(mask.Texture.Width, mask.Texture.Height);
                Raylib_cs.Raylib.SetShaderValue(maskShader, maskSizeLocation, size, ShaderUniformDataType.Vec2);
                float mode = item.State.Stencil == StencilUse.InsideMask ? 1 : -1;
                Raylib_cs.Raylib.SetShaderValue(maskShader, maskModeLocation, mode, ShaderUniformDataType.Float);
            }
            DrawItem(pass, item, masked);
            Raylib_cs.Raylib.EndShaderMode();
            if (clip != null) Raylib_cs.Raylib.EndScissorMode();
        }
        EndBlend();
        if (target != null) Raylib_cs.Raylib.EndTextureMode();
        else Rlgl.DrawRenderBatchActive();
    }

    Rendering.BlendMode? blend;

    /// <summary>Switches the blend mode only when it changes: every switch ends rlgl's batch, and a frame of
    /// hundreds of sprites with the same mode then goes to the card as one batch.</summary>
    void UseBlend(Rendering.BlendMode mode)
    {
        if (blend == mode) return;
        blend = mode;
        if (mode == Rendering.BlendMode.Alpha)
        {
            // Colour over colour as usual, and alpha as "over" too (a + (1 - a) * below): the plain alpha mode
            // would square the alpha of translucent batches into the frame, and the frame, drawn onto the
            // window, would show the window's backdrop through every soft shadow and light cone.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib_cs.Raylib.BeginBlendMode(RlBlend.CustomSeparate);
        }
        else Raylib_cs.Raylib.BeginBlendMode(mode == Rendering.BlendMode.Additive ? RlBlend.Additive : RlBlend.Multiplied);
    }

    void EndBlend()
    {
        if (blend == null) return;
        blend = null;
        Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Draws the pass's masks into the mask picture: alpha 1 where a mask covers, else 0.</summary>
    void DrawMasks(Rendering.DrawPass pass, int width, int height)
    {
        if (mask.Texture.Width != width || mask.Texture.Height != height)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(mask);
            mask = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        }
        Raylib_cs.Raylib.BeginTextureMode(mask);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib_cs.Raylib.BeginBlendMode(RlBlend.Additive);
        foreach (var item in pass.Items)
            if (item.State.Stencil == StencilUse.WriteMask) DrawItem(pass, item);
        Raylib_cs.Raylib.EndBlendMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    void DrawItem(Rendering.DrawPass pass, in DrawItem item, bool masked = false)
    {
        uint id;
        if (item.RenderSource != null) id = TargetOf(item.RenderSource).Texture.Id;
        else if (item.Texture != null && textures.TryGetValue(item.Texture, out var t) && t.Texture.Id != 0) id = t.Texture.Id;
        else id = Rlgl.GetTextureIdDefault();
        if (item.Mesh is { } whole && KeepMeshes && item.State.Stencil != StencilUse.WriteMask)
        {
            DrawKeptMesh(whole, item, id, masked, pass.Viewport);
            return;
        }
        var vertices = pass.Vertices;
        var indices = pass.Indices;
        Rlgl.SetTexture(id);
        Rlgl.Begin(Quads);
        if (DrawVisibleParts(pass, item))
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        int end = item.FirstIndex + item.IndexCount;
        for (int i = item.FirstIndex; i + 2 < end; i += 3)
        {
            Corner(vertices[indices[i]]);
            Corner(vertices[indices[i + 1]]);
            Corner(vertices[indices[i + 2]]);
            Corner(vertices[indices[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Quads smaller than this many pixels are drawn whole: the cells of their picture are not worth
    /// reading.</summary>
    public const float TrimFromPixels = 128 * 128;

    /// <summary>Quads of the last frame drawn as their visible parts.</summary>
    public int SplitQuads { get; private set; }

    /// <summary>When false every quad is drawn whole (to compare the two).</summary>
    public bool DrawVisiblePartsOnly { get; set; } = true;

    readonly List<DrawVertex> parts = new();

    /// <summary>Draws only the visible cells of a big sprite quad (see <see cref="VisibleCells"/>), or nothing and
    /// false when the quad must be drawn whole: a blend that a clear pixel changes, a picture that repeats, or a
    /// quad that is not an upright rectangle.</summary>
    bool DrawVisibleParts(Rendering.DrawPass pass, in DrawItem item)
    {
        if (!DrawVisiblePartsOnly || item.Texture is not { } texture || item.RenderSource != null || item.VertexCount != 4 || item.IndexCount != 6) return false;
        if (item.State.Blend is not (Rendering.BlendMode.Alpha or Rendering.BlendMode.Opaque or Rendering.BlendMode.Additive)) return false;
        if (texture.Wrap != Rendering.TextureWrap.Clamp) return false;
        var indices = pass.Indices;
        int f = item.FirstVertex, i0 = item.FirstIndex;
        if (indices[i0] != f || indices[i0 + 1] != f + 1 || indices[i0 + 2] != f + 2 || indices[i0 + 3] != f || indices[i0 + 4] != f + 2 || indices[i0 + 5] != f + 3) return false;
        var vertices = pass.Vertices;
        var a = vertices[f].Position; var b = vertices[f + 1].Position; var d = vertices[f + 3].Position;
        float area = MathF.Abs((b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X));
        if (area < TrimFromPixels) return false;
        // Read once, at the first big draw; the changes uploaded later keep them up to date.
        if (!textures.TryGetValue(texture, out var copy)) return false;
        var known = copy.Cells ??= VisibleCells.Of(texture);
        parts.Clear();
        Span<DrawVertex> quad = stackalloc DrawVertex[4];
        for (int i = 0; i < 4; i++) quad[i] = vertices[f + i];
        if (!known.Split(quad, parts)) return false;
        foreach (var corner in parts) Corner(corner);
        SplitQuads++;
        return true;
    }

    /// <summary>Draws a whole mesh from its buffers on the card, uploading them first when the mesh is new or
    /// changed, and leaving out the runs of it whose box is off the pass's area. The triangles are laid out one
    /// after another (no index buffer), so a mesh of any size fits.</summary>
    void DrawKeptMesh(Rendering.Mesh source, in DrawItem item, uint textureId, bool masked, Rect area)
    {
        if (!meshes.TryGetValue(source, out var gpu) || gpu.Version != source.Version)
        {
            gpu = Keep(source, gpu);
            if (gpu == null) return;
        }
        gpu.LastDrawn = drawnFrames;
        // What rlgl has gathered so far goes first, so the mesh lands on top of it as in the list.
        Rlgl.DrawRenderBatchActive();
        var map = meshMaterial.Maps;
        map[0].Texture = new RlTexture { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map[0].Color = ToRaylib(item.MeshTint.ToColor32());
        var shader = meshMaterial.Shader;
        if (masked) meshMaterial.Shader = maskShader;
        // raylib's matrices are the transpose of ours (it multiplies column vectors).
        var toTarget = item.MeshToTarget;
        var transform = Matrix4x4.Transpose(toTarget);
        foreach (var run in gpu.Runs)
        {
            if (!MayShow(run.Min, run.Max, toTarget, area)) { RunsLeftOut++; continue; }
            Raylib_cs.Raylib.DrawMesh(run.Mesh, meshMaterial, transform);
            RunsDrawn++;
        }
        meshMaterial.Shader = shader;
    }

    /// <summary>Whether a box of the mesh can reach the area: false only when all its corners, in front of the
    /// camera, fall beyond one side of it.</summary>
    static bool MayShow(Vector3 min, Vector3 max, in Matrix4x4 toTarget, Rect area)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector4.Transform(new Vector4(corner, 1), toTarget);
            if (p.W <= 1e-6f) return true;
            float x = p.X / p.W, y = p.Y / p.W;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        return x1 >= area.X && x0 <= area.XMax && y1 >= area.Y && y0 <= area.YMax;
    }

    GpuMesh? Keep(Rendering.Mesh source, GpuMesh? gpu)
    {
        var v = source.Vertices; var uv = source.Uvs; var col = source.Colours; var tri = source.Triangles;
        int count = 0;
        for (int i = 0; i + 2 < tri.Length; i += 3)
            if ((uint)tri[i] < (uint)v.Length && (uint)tri[i + 1] < (uint)v.Length && (uint)tri[i + 2] < (uint)v.Length) count += 3;
        if (count == 0) return null;
        // The same number of triangles makes the same runs: their buffers are filled again.
        bool reuse = gpu != null && gpu.VertexCount == count;
        if (gpu != null && !reuse) { gpu.Unload(); meshes.Remove(source); gpu = null; }
        if (gpu == null)
        {
            gpu = new GpuMesh { VertexCount = count };
            for (int left = count; left > 0; left -= RunTriangles * 3)
            {
                int n = Math.Min(left, RunTriangles * 3);
                gpu.Runs.Add((new Raylib_cs.Mesh
                {
                    VertexCount = n,
                    TriangleCount = n / 3,
                    Vertices = Raylib_cs.Raylib.New<float>((uint)n * 3),
                    TexCoords = Raylib_cs.Raylib.New<float>((uint)n * 2),
                    Colors = Raylib_cs.Raylib.New<byte>((uint)n * 4),
                }, Vector3.Zero, Vector3.Zero));
            }
        }
        int run = 0, k = 0;
        var m = gpu.Runs[0].Mesh;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            int a = tri[i], b = tri[i + 1], c = tri[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            Put(a); Put(b); Put(c);
            if (k < m.VertexCount) continue;
            Finish();
            if (++run < gpu.Runs.Count) { m = gpu.Runs[run].Mesh; k = 0; }
        }
        gpu.Version = source.Version;
        meshes[source] = gpu;
        MeshUploads++;
        return gpu;

        void Put(int index)
        {
            var p = v[index];
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            var t = index < uv.Length ? uv[index] : Vector2.Zero;
            m.TexCoords[k * 2] = t.X; m.TexCoords[k * 2 + 1] = t.Y;
            // As the frame's batches colour it: one colour a vertex, a single colour for all, or white.
            var c = col.Length == 0 ? new Color32(255, 255, 255, 255) : col[col.Length == v.Length ? index : 0];
            m.Colors[k * 4] = c.R; m.Colors[k * 4 + 1] = c.G; m.Colors[k * 4 + 2] = c.B; m.Colors[k * 4 + 3] = c.A;
            k++;
        }

        void Finish()
        {
            if (reuse)
            {
                Raylib_cs.Raylib.UpdateMeshBuffer(m, 0, m.Vertices, m.VertexCount * 3 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, m.VertexCount * 2 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(m, 3, m.Colors, m.VertexCount * 4, 0);
            }
            else Raylib_cs.Raylib.UploadMesh(ref m, true);
            gpu.Runs[run] = (m, min, max);
            min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        }
    }

    static void Corner(in DrawVertex vx)
    {
        Rlgl.Color4ub(vx.Colour.R, vx.Colour.G, vx.Colour.B, vx.Colour.A);
        Rlgl.TexCoord2f(vx.Uv.X, vx.Uv.Y);
        Rlgl.Vertex2f(vx.Position.X, vx.Position.Y);
    }

    static Raylib_cs.Color ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    public bool ReadBack(EngineRenderTarget source, EngineTexture into)
    {
        if (!targets.TryGetValue(source, out var rt) || into.Width != source.Width || into.Height != source.Height) return false;
        byte* p = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, rt.Texture.Width, rt.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return false;
        new ReadOnlySpan<byte>(p, source.Width * source.Height * 4).CopyTo(into.RawBytes);
        Raylib_cs.Raylib.MemFree(p);
        return true;
    }

    /// <summary>The frame's pixels, rows from the top (as PNG files hold them), RGBA. A frame drawn into the
    /// window is read from the window's back buffer, so before the window shows it (see
    /// <see cref="WindowHost.ReadFrame"/>).</summary>
    public byte[] ReadFrame(out int width, out int height)
    {
        width = frame.Texture.Width; height = frame.Texture.Height;
        if (drewToScreen)
        {
            // The window gives its rows from the top already (and opaque).
            byte* screen = (byte*)Rlgl.ReadScreenPixels(width, height);
            var shown = new ReadOnlySpan<byte>(screen, width * height * 4).ToArray();
            Raylib_cs.Raylib.MemFree(screen);
            return shown;
        }
        byte* p = (byte*)Rlgl.ReadTexturePixels(frame.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        var result = new byte[width * height * 4];
        int stride = width * 4;
        for (int y = 0; y < height; y++) new ReadOnlySpan<byte>(p + (long)(height - 1 - y) * stride, stride).CopyTo(result.AsSpan(y * stride));
        Raylib_cs.Raylib.MemFree(p);
        return result;
    }

    public void Release(EngineRenderTarget target)
    {
        if (targets.Remove(target, out var rt)) Raylib_cs.Raylib.UnloadRenderTexture(rt);
    }

    /// <summary>Frees the card's copies of textures that were destroyed or that nothing holds any more.</summary>
    public void Collect()
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var (picture, copy) = uploaded[i];
            bool alive = picture.TryGetTarget(out var t);
            if (alive && !t!.IsDestroyed) continue;
            Raylib_cs.Raylib.UnloadTexture(copy.Texture);
            copy.Texture = default;
            copy.Cells = null;
            if (alive) textures.Remove(t!);
            uploaded[i] = uploaded[^1];
            uploaded.RemoveAt(uploaded.Count - 1);
        }
        foreach (var t in targets.Keys.Where(t => t.IsDestroyed).ToList()) Release(t);
        CollectLayers();
        if (meshes.Count == 0) return;
        List<Rendering.Mesh>? gone = null;
        foreach (var (source, gpu) in meshes)
            if (source.IsDestroyed || drawnFrames - gpu.LastDrawn > UnusedMeshFrames) (gone ??= new()).Add(source);
        if (gone == null) return;
        foreach (var source in gone)
        {
            meshes[source].Unload();
            meshes.Remove(source);
        }
    }

    public void Dispose()
    {
        foreach (var (_, copy) in uploaded) Raylib_cs.Raylib.UnloadTexture(copy.Texture);
        uploaded.Clear();
        foreach (var t in targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(t);
        foreach (var m in meshes.Values) m.Unload();
        meshes.Clear();
        UnloadLayers();
        textures.Clear();
        targets.Clear();
        if (hasFrame) { Raylib_cs.Raylib.UnloadRenderTexture(frame); Raylib_cs.Raylib.UnloadRenderTexture(mask); }
        hasFrame = false;
        Raylib_cs.Raylib.UnloadShader(maskShader);
        // The default material's shader and texture are raylib's own: only its map array is ours to free.
        if (meshMaterial.Maps != null) Raylib_cs.Raylib.MemFree(meshMaterial.Maps);
        meshMaterial.Maps = null;
    }

    const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec2 maskSize;
        uniform float maskMode;
        out vec4 finalColor;
        void main()
        {
            float covered = texture(maskTexture, gl_FragCoord.xy / maskSize).a;
            if (maskMode > 0.0 && covered < 0.5) discard;
            if (maskMode < 0.0 && covered >= 0.5) discard;
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;
}
