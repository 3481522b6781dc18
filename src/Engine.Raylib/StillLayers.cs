using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trekka.Engine.Rendering;
using RlBlend = Raylib_cs.BlendMode;
using EngineTexture = Trekka.Engine.Rendering.Texture;

namespace Trekka.Engine.Raylib;

/// <summary>
/// What a software renderer pays for is pixels: every layer of a garage wall, its shelves and its floor is
/// blended over the whole screen every frame, though none of them moves. So the screen's passes remember what
/// each batch drew in the last frames; a run of batches that drew exactly the same for two frames is drawn
/// once into a picture of its own, and from then on that picture is laid over the screen in one go, only over
/// the cells the run touches, until one of its batches changes.
///
/// A run at the bottom of a pass that clears the whole screen is composed over the same clear colour and copied
/// without blending: the picture is the very pixels the batches would have drawn. A run higher up is composed
/// over clear pixels, which keeps its colours weighted by their alpha, and laid over what is under it as such;
/// the two orders of blending agree but for a rounding step here and there.
///
/// A batch that hides what is under it (no picture and opaque colours, or a picture with no clear pixel) is drawn
/// without blending, which gives the same pixels and spares the renderer reading the screen under it.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Side in pixels of the cells over which a composed run is laid.</summary>
    public const int LayCell = 32;

    /// <summary>Composed runs a pass keeps at most.</summary>
    public const int MostRuns = 4;

    /// <summary>Frames after which a composed run, or a pass, that was not drawn gives its picture back.</summary>
    public const int UnusedLayerFrames = 120;

    /// <summary>A run is composed only when its batches cover at least this many times the cells it is laid over.</summary>
    public const float ComposeFromCover = 1.25f;

    /// <summary>Composed runs kept now (each a picture the size of the frame).</summary>
    public int ComposedRuns
    {
        get
        {
            int n = 0;
            foreach (var memory in passMemory.Values) foreach (var layer in memory.Layers) if (layer.Loaded) n++;
            return n;
        }
    }

    /// <summary>How many times a run was composed (first or again).</summary>
    public int Compositions { get; private set; }

    /// <summary>What a batch drew: its vertices, indices and state, and the picture or mesh with its version.</summary>
    struct Drawn : IEquatable<Drawn>
    {
        public ulong Hash;
        public object? Picture;
        public int PictureVersion;
        public object? Mesh;
        public int MeshVersion;
        public bool Cacheable;

        public readonly bool Equals(Drawn other) => Cacheable && other.Cacheable && Hash == other.Hash
            && ReferenceEquals(Picture, other.Picture) && PictureVersion == other.PictureVersion
            && ReferenceEquals(Mesh, other.Mesh) && MeshVersion == other.MeshVersion;

        public override readonly bool Equals(object? obj) => obj is Drawn d && Equals(d);
        public override readonly int GetHashCode() => Hash.GetHashCode();
    }

    sealed class ComposedRun
    {
        public RenderTexture2D Picture;
        public bool Loaded;
        public int First, End;
        public ulong Key;
        public bool OverClear;
        public bool[] Cells = Array.Empty<bool>();
        public int LastUsed;

        public void Unload()
        {
            if (Loaded) Raylib_cs.Raylib.UnloadRenderTexture(Picture);
            Loaded = false;
        }
    }

    sealed class PassMemory
    {
        public Drawn[] Last = new Drawn[64], Now = new Drawn[64];
        public int[] StillFor = new int[64], StillForNow = new int[64];
        public int LastCount;
        public readonly List<ComposedRun> Layers = new();
        public int LastSeen;
        public int Width, Height;

        public void Grow(int count)
        {
            if (Now.Length >= count) return;
            int size = Math.Max(count, Now.Length * 2);
            Array.Resize(ref Last, size); Array.Resize(ref Now, size);
            Array.Resize(ref StillFor, size); Array.Resize(ref StillForNow, size);
        }

        public void Unload()
        {
            foreach (var layer in Layers) layer.Unload();
            Layers.Clear();
        }
    }

    /// <summary>The runs planned for the pass being drawn: item range, laid over the clear or not, its key.</summary>
    readonly List<(int First, int End, bool OverClear, ulong Key, ComposedRun? Layer)> plan = new();
    readonly Dictionary<object, PassMemory> passMemory = new();
    readonly object overlayKey = new();
    bool[] planCells = Array.Empty<bool>();

    /// <summary>Remembers what the pass draws and plans the runs to lay from composed pictures (composing the ones
    /// that are new or changed). Called before the pass's own drawing starts.</summary>
    void PlanStillRuns(Rendering.DrawPass pass, int width, int height)
    {
        plan.Clear();
        if (pass.Target != null) return;
        object key = pass.Camera ?? overlayKey;
        if (!passMemory.TryGetValue(key, out var memory)) passMemory[key] = memory = new PassMemory();
        if (memory.Width != width || memory.Height != height)
        {
            memory.Unload();
            memory.LastCount = 0;
            memory.Width = width; memory.Height = height;
        }
        memory.LastSeen = drawnFrames;
        var items = pass.Items;
        int n = items.Count;
        memory.Grow(n);
        for (int i = 0; i < n; i++)
        {
            var drawn = Sign(pass, items[i]);
            memory.Now[i] = drawn;
            memory.StillForNow[i] = i < memory.LastCount && drawn.Equals(memory.Last[i]) ? memory.StillFor[i] + 1 : 0;
        }
        (memory.Last, memory.Now) = (memory.Now, memory.Last);
        (memory.StillFor, memory.StillForNow) = (memory.StillForNow, memory.StillFor);
        // What the frame before drew is not kept: it names pictures that may be gone with their scene.
        Array.Clear(memory.Now);
        memory.LastCount = n;
        if (!SaveFill) return;

        int columns = (width + LayCell - 1) / LayCell, rows = (height + LayCell - 1) / LayCell;
        if (planCells.Length != columns * rows) planCells = new bool[columns * rows];
        var v = pass.Viewport;
        bool wholeTarget = v.X <= 0 && v.Y <= 0 && v.XMax >= width && v.YMax >= height;
        bool drawnBelow = false;
        int k = 0;
        while (k < n)
        {
            if (items[k].State.Stencil == StencilUse.WriteMask) { k++; continue; }
            if (memory.StillFor[k] < 2) { drawnBelow = true; k++; continue; }
            int first = k, batches = 0;
            double covered = 0;
            ulong runKey = 0xcbf29ce484222325UL ^ (ulong)first;
            Array.Clear(planCells);
            while (k < n && (items[k].State.Stencil == StencilUse.WriteMask || memory.StillFor[k] >= 2))
            {
                if (items[k].State.Stencil != StencilUse.WriteMask)
                {
                    batches++;
                    covered += MarkCells(pass, items[k], width, height, columns, rows);
                    runKey = Mix(runKey, memory.Last[k].Hash);
                }
                k++;
            }
            bool overClear = !drawnBelow && wholeTarget && pass.Clear == CameraClear.Colour;
            drawnBelow = true;
            int cells = 0;
            foreach (bool c in planCells) if (c) cells++;
            double layArea = (double)cells * LayCell * LayCell;
            if (batches < 2 || layArea <= 0 || covered < ComposeFromCover * layArea || plan.Count >= MostRuns) continue;
            runKey = Mix(runKey, (ulong)k);
            var layer = Compose(pass, memory, first, k, overClear, Mix(runKey, overClear ? 1UL : 2UL), width, height);
            if (layer == null) continue;
            plan.Add((first, k, overClear, layer.Key, layer));
            ComposedItems += batches;
        }
    }

    /// <summary>The composed picture of a run, composed now when it is new or changed.</summary>
    ComposedRun? Compose(Rendering.DrawPass pass, PassMemory memory, int first, int end, bool overClear, ulong key, int width, int height)
    {
        ComposedRun? layer = null;
        foreach (var known in memory.Layers)
            if (known.Loaded && known.Key == key && known.First == first && known.End == end) { layer = known; break; }
        if (layer != null)
        {
            layer.LastUsed = drawnFrames;
            return layer;
        }
        // A slot: one that starts at the same batch (the run it held has changed), one not used this frame, or a new one.
        foreach (var known in memory.Layers)
            if (known.First == first && known.LastUsed != drawnFrames) { layer = known; break; }
        if (layer == null)
            foreach (var known in memory.Layers)
                if (drawnFrames - known.LastUsed > 1) { layer = known; break; }
        if (layer == null && memory.Layers.Count < MostRuns) memory.Layers.Add(layer = new ComposedRun());
        if (layer == null)
            foreach (var known in memory.Layers)
                if (known.LastUsed != drawnFrames) { layer = known; break; }
        if (layer == null) return null;
        if (!layer.Loaded || layer.Picture.Texture.Width != width || layer.Picture.Texture.Height != height)
        {
            layer.Unload();
            layer.Picture = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            layer.Loaded = true;
        }
        layer.First = first; layer.End = end; layer.Key = key; layer.OverClear = overClear; layer.LastUsed = drawnFrames;
        if (layer.Cells.Length != planCells.Length) layer.Cells = new bool[planCells.Length];
        planCells.CopyTo(layer.Cells, 0);

        Raylib_cs.Raylib.BeginTextureMode(layer.Picture);
        Raylib_cs.Raylib.ClearBackground(overClear ? ToRaylib(pass.ClearColour.ToColor32()) : new Raylib_cs.Color(0, 0, 0, 0));
        for (int i = first; i < end; i++)
        {
            var item = pass.Items[i];
            if (item.State.Stencil == StencilUse.WriteMask) continue;
            var clip = item.State.Clip;
            if (clip is { } c) Raylib_cs.Raylib.BeginScissorMode((int)c.X, (int)c.Y, Math.Max(0, (int)c.Width), Math.Max(0, (int)c.Height));
            DrawPlain(pass, item);
            if (clip != null) Raylib_cs.Raylib.EndScissorMode();
        }
        EndBlend();
        Raylib_cs.Raylib.EndTextureMode();
        Compositions++;
        return layer;
    }

    /// <summary>Lays a composed run over the cells it touches: copied where it was composed over the clear colour,
    /// else blended as colours already weighted by their alpha.</summary>
    void Lay(ComposedRun layer, int width, int height)
    {
        EndBlend();
        Rlgl.DrawRenderBatchActive();
        if (layer.OverClear) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib_cs.Raylib.BeginBlendMode(RlBlend.CustomSeparate);
        }
        int columns = (width + LayCell - 1) / LayCell, rows = (height + LayCell - 1) / LayCell;
        float w = layer.Picture.Texture.Width, h = layer.Picture.Texture.Height;
        Rlgl.SetTexture(layer.Picture.Texture.Id);
        Rlgl.Begin(Quads);
        for (int row = 0; row < rows; row++)
        {
            int col = 0;
            while (col < columns)
            {
                if (!layer.Cells[row * columns + col]) { col++; continue; }
                int start = col;
                while (col < columns && layer.Cells[row * columns + col]) col++;
                float x0 = start * LayCell, x1 = Math.Min(width, col * LayCell);
                float y0 = row * LayCell, y1 = Math.Min(height, (row + 1) * LayCell);
                // The picture's rows run from the bottom, as the card keeps a drawn picture.
                float u0 = x0 / w, u1 = x1 / w, t0 = 1 - y0 / h, t1 = 1 - y1 / h;
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.TexCoord2f(u0, t0); Rlgl.Vertex2f(x0, y0);
                Rlgl.TexCoord2f(u0, t1); Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, t1); Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, t0); Rlgl.Vertex2f(x1, y0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (layer.OverClear) Rlgl.EnableColorBlend();
        else Raylib_cs.Raylib.EndBlendMode();
    }

    /// <summary>Draws an unmasked batch, without blending when nothing of it lets through what is under it.</summary>
    void DrawPlain(Rendering.DrawPass pass, in DrawItem item)
    {
        if (SaveFill && item.State.Stencil == StencilUse.None && HidesBelow(pass, item))
        {
            EndBlend();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawItem(pass, item);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        UseBlend(item.State.Blend == Rendering.BlendMode.Opaque ? Rendering.BlendMode.Alpha : item.State.Blend);
        DrawItem(pass, item);
    }

    /// <summary>Whether a batch's every pixel is opaque: colours of full alpha over no picture or over a picture
    /// with no pixel short of full alpha, blended as alpha. Pictures that keep changing are not read.</summary>
    bool HidesBelow(Rendering.DrawPass pass, in DrawItem item)
    {
        if (item.State.Blend is not (Rendering.BlendMode.Alpha or Rendering.BlendMode.Opaque) || item.RenderSource != null || item.Mesh != null) return false;
        var vertices = CollectionsMarshal.AsSpan(pass.Vertices).Slice(item.FirstVertex, item.VertexCount);
        foreach (var vx in vertices) if (vx.Colour.A != 255) return false;
        if (item.Texture is not { } texture) return true;
        if (!textures.TryGetValue(texture, out var copy)) return false;
        var known = copy.Opacity;
        if (known.Checked != 0 && known.Version == texture.Version) return known.Opaque;
        // A picture painted frame after frame is read again only once it has rested a while.
        if (known.Checked != 0 && drawnFrames - known.Checked < 30) return false;
        bool opaque = true;
        foreach (uint p in MemoryMarshal.Cast<Color32, uint>(texture.Pixels))
            if ((p & 0xFF000000u) != 0xFF000000u) { opaque = false; break; }
        copy.Opacity = (texture.Version, opaque, drawnFrames);
        return opaque;
    }

    /// <summary>Marks the cells of the lay grid that a batch's corners span; gives the area it spans on the frame.</summary>
    double MarkCells(Rendering.DrawPass pass, in DrawItem item, int width, int height, int columns, int rows)
    {
        var vertices = CollectionsMarshal.AsSpan(pass.Vertices);
        var indices = CollectionsMarshal.AsSpan(pass.Indices);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        int end = item.FirstIndex + item.IndexCount;
        for (int i = item.FirstIndex; i < end; i++)
        {
            var p = vertices[indices[i]].Position;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        if (item.State.Clip is { } clip)
        {
            x0 = MathF.Max(x0, clip.X); y0 = MathF.Max(y0, clip.Y); x1 = MathF.Min(x1, clip.XMax); y1 = MathF.Min(y1, clip.YMax);
        }
        x0 = MathF.Max(x0, 0); y0 = MathF.Max(y0, 0); x1 = MathF.Min(x1, width); y1 = MathF.Min(y1, height);
        if (x1 <= x0 || y1 <= y0) return 0;
        // A pixel whose centre is inside may be touched; one more cell each way keeps smooth edges inside.
        int c0 = Math.Max(0, (int)MathF.Floor(x0 / LayCell) - (x0 % LayCell < 1 ? 1 : 0));
        int c1 = Math.Min(columns - 1, (int)MathF.Floor(x1 / LayCell) + (LayCell - x1 % LayCell < 1 ? 1 : 0));
        int r0 = Math.Max(0, (int)MathF.Floor(y0 / LayCell) - (y0 % LayCell < 1 ? 1 : 0));
        int r1 = Math.Min(rows - 1, (int)MathF.Floor(y1 / LayCell) + (LayCell - y1 % LayCell < 1 ? 1 : 0));
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) planCells[r * columns + c] = true;
        return (double)(x1 - x0) * (y1 - y0);
    }

    /// <summary>What a batch draws, to be compared with the same batch of the frame before.</summary>
    static Drawn Sign(Rendering.DrawPass pass, in DrawItem item)
    {
        var drawn = new Drawn
        {
            Picture = item.Texture,
            PictureVersion = item.Texture?.Version ?? 0,
            Mesh = item.Mesh,
            MeshVersion = item.Mesh?.Version ?? 0,
            // Masked batches depend on the mask, and a drawn picture on what was drawn into it.
            Cacheable = item.RenderSource == null && item.State.Stencil is StencilUse.None or StencilUse.WriteMask
                && item.State.Blend is Rendering.BlendMode.Alpha or Rendering.BlendMode.Opaque,
        };
        if (!drawn.Cacheable) return drawn;
        ulong h = 0x9E3779B97F4A7C15UL;
        h = Mix(h, (ulong)item.State.Blend | (ulong)item.State.Stencil << 8 | (ulong)item.State.StencilRef << 16);
        if (item.State.Clip is { } c) h = Mix(Mix(h, Bits(c.X, c.Y)), Bits(c.Width, c.Height));
        if (item.Texture is { } t) h = Mix(h, (ulong)t.Filter | (ulong)t.Wrap << 8);
        if (item.Mesh != null) h = Mix(Mix(h, Bits(item.MeshTint.R, item.MeshTint.G)), Bits(item.MeshTint.B, item.MeshTint.A));
        var vertices = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(pass.Vertices).Slice(item.FirstVertex, item.VertexCount));
        h = Mix(h, (ulong)item.VertexCount);
        foreach (ulong word in MemoryMarshal.Cast<byte, ulong>(vertices)) h = Mix(h, word);
        var indices = CollectionsMarshal.AsSpan(pass.Indices).Slice(item.FirstIndex, item.IndexCount);
        foreach (int index in indices) h = Mix(h, (ulong)(index - item.FirstVertex));
        drawn.Hash = h;
        return drawn;
    }

    static ulong Bits(float a, float b) => (ulong)BitConverter.SingleToUInt32Bits(a) | (ulong)BitConverter.SingleToUInt32Bits(b) << 32;

    static ulong Mix(ulong h, ulong word)
    {
        h ^= word * 0xC2B2AE3D27D4EB4FUL;
        h = BitOperations.RotateLeft(h, 31) * 0x9E3779B97F4A7C15UL;
        return h;
    }

    /// <summary>Gives back the pictures of runs and passes not drawn for a while.</summary>
    void CollectLayers()
    {
        List<object>? gone = null;
        foreach (var (key, memory) in passMemory)
        {
            // A camera that is gone takes its pass's memory (and the pictures it names) with it at once.
            bool cameraGone = key is Camera camera && camera.IsDestroyed;
            if (cameraGone || drawnFrames - memory.LastSeen > UnusedLayerFrames) { memory.Unload(); (gone ??= new()).Add(key); continue; }
            foreach (var layer in memory.Layers)
                if (layer.Loaded && drawnFrames - layer.LastUsed > UnusedLayerFrames) layer.Unload();
        }
        if (gone != null) foreach (var key in gone) passMemory.Remove(key);
    }

    void UnloadLayers()
    {
        foreach (var memory in passMemory.Values) memory.Unload();
        passMemory.Clear();
    }
}
