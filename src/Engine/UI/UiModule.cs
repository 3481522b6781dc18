using System.Numerics;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.UI;

/// <summary>
/// The UI's part of the frame: lays the canvases out (at the start of the frame, again before the fingers of
/// the frame are routed, and again before drawing), answers the input module's event system what lies under
/// a finger (<see cref="UiRaycaster"/>, registered with it), and draws the screen canvases into the frame's
/// draw list after the world cameras (camera and world canvases are drawn by their cameras).
/// </summary>
public sealed class UiModule : IEngineModule, IOverlayDrawer
{
    readonly List<Canvas> canvases = new();
    readonly Runtime runtime;
    readonly List<UiQuad> quads = new();
    RenderingModule? registeredWith;
    InputModule? raycastingFor;

    public UiModule(Runtime runtime)
    {
        this.runtime = runtime;
        Raycaster = new UiRaycaster(this);
        runtime.SetService(this);
        EnsureRaycaster();
    }

    /// <summary>What the event system asks about the UI.</summary>
    public UiRaycaster Raycaster { get; }

    public static UiModule? Current => Runtime.Current?.Service<UiModule>();

    /// <summary>After the tweens and behaviours, before the drawing is built.</summary>
    public int Order => 900;

    /// <summary>The screen's safe area in screen pixels (origin top left, y down); null: the whole screen.</summary>
    public Rect? SafeArea { get; set; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas) { if (!canvases.Contains(canvas)) canvases.Add(canvas); }
    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    public void FrameBegin()
    {
        EnsureOverlay();
        EnsureRaycaster();
        // The fingers of this frame were just routed against a fresh layout: unless the routing called a
        // handler, nothing has run since, and the layout stands (a finger held down moves every frame).
        if (routedFrame == runtime.Time.FrameCount && raycastingFor?.HandlerCalls == routedCalls) return;
        UpdateLayout();
    }

    int routedFrame = -1;
    long routedCalls;

    /// <summary>Lays out before the fingers of the frame are routed.</summary>
    internal void LayoutForRouting()
    {
        UpdateLayout();
        routedFrame = runtime.Time.FrameCount;
        routedCalls = raycastingFor?.HandlerCalls ?? 0;
    }

    public void EndOfFrame()
    {
        EnsureOverlay();
        UpdateLayout();
    }

    public void SceneUnloaded(Scene scene) => canvases.RemoveAll(c => c.IsDestroyed);

    /// <summary>The UI registers with the engine's event system (made before or after it).</summary>
    void EnsureRaycaster()
    {
        var input = runtime.Service<InputModule>();
        if (input == null || input == raycastingFor) return;
        input.AddRaycaster(Raycaster);
        raycastingFor = input;
    }

    void EnsureOverlay()
    {
        var rendering = runtime.Service<RenderingModule>();
        if (rendering == null || rendering == registeredWith) return;
        rendering.AddOverlay(this);
        registeredWith = rendering;
    }

    // Layout.

    /// <summary>Lays out every canvas now: content fitters (children first), then layout groups and positions
    /// (parents first).</summary>
    public void UpdateLayout()
    {
        canvases.RemoveAll(c => c.IsDestroyed);
        foreach (var canvas in canvases.ToArray())
        {
            if (!canvas.IsRoot || !canvas.Entity.ActiveInHierarchy) continue;
            canvas.ApplyRoot();
            var root = canvas.Entity.GetComponent<UiRect>();
            if (root == null) continue;
            FitSizes(root.Transform);
            Arrange(root.Transform);
        }
    }

    static void FitSizes(Transform t)
    {
        foreach (var child in t.Children)
            if (child.Entity.ActiveSelf) FitSizes(child);
        foreach (var c in t.Entity.Components)
            if (c is SizeToContent fitter && fitter.Enabled) fitter.Fit();
    }

    static void Arrange(Transform t)
    {
        foreach (var c in t.Entity.Components)
            if (c is LayoutGroup group && group.Enabled) group.Arrange();
        foreach (var child in t.Children)
        {
            if (!child.Entity.ActiveSelf) continue;
            child.Entity.GetComponent<UiRect>()?.ApplyToTransform();
            Arrange(child);
        }
    }

    // Order.

    /// <summary>The canvases that draw on their own, bottom first.</summary>
    public List<Canvas> SortingCanvases()
    {
        var list = canvases.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled && c.Entity.ActiveInHierarchy && (c.IsRoot || c.OverrideSorting)).ToList();
        return list.OrderBy(c => c.RenderMode == CanvasMode.ScreenOverlay ? 1 : 0)
            .ThenBy(c => c.RenderMode == CanvasMode.ScreenOverlay ? 0 : c.UsedCamera?.Depth ?? 0)
            .ThenBy(c => c.SortOrder)
            .ThenBy(c => c.Transform.Sequence)
            .ToList();
    }

    /// <summary>The graphics a canvas draws, bottom first (nested canvases that sort on their own are left out).</summary>
    public List<UiGraphic> DrawOrder(Canvas sortingCanvas)
    {
        var result = new List<UiGraphic>();
        DrawOrder(sortingCanvas, result);
        return result;
    }

    /// <summary>As <see cref="DrawOrder(Canvas)"/>, added to a list the caller keeps.</summary>
    public void DrawOrder(Canvas sortingCanvas, List<UiGraphic> into) => Collect(sortingCanvas.Transform, sortingCanvas, into);

    static void Collect(Transform t, Canvas owner, List<UiGraphic> into)
    {
        if (!t.Entity.ActiveInHierarchy) return;
        var canvas = t.Entity.GetComponent<Canvas>();
        if (canvas != null && canvas != owner && canvas.Enabled && canvas.OverrideSorting) return;
        if (canvas != null && !canvas.Enabled) return;
        foreach (var c in t.Entity.Components)
            if (c is UiGraphic g && g.Enabled) into.Add(g);
        foreach (var child in t.Children) Collect(child, owner, into);
    }

    // Masks.

    /// <summary>True when every mask above the element lets the screen point through.</summary>
    internal static bool InsideMasks(Entity entity, Vector2 screen)
    {
        for (var t = entity.Transform.Parent; t != null; t = t.Parent)
        {
            var rectMask = t.Entity.GetComponent<RectMask>();
            if (rectMask != null && rectMask.Enabled && t.Entity.GetComponent<UiRect>() is { } r && !r.ContainsScreenPoint(screen)) return false;
            var imageMask = t.Entity.GetComponent<ImageMask>();
            if (imageMask != null && imageMask.Enabled && !imageMask.Covers(screen)) return false;
        }
        return true;
    }

    // Drawing.

    int IOverlayDrawer.OverlayOrder => 0;
    bool IOverlayDrawer.OverlayVisible => canvases.Any(c => c.IsActiveAndEnabled && c.RenderMode == CanvasMode.ScreenOverlay);

    void IOverlayDrawer.DrawOverlay(DrawEmitter emitter)
    {
        foreach (var canvas in SortingCanvases())
            if (canvas.RenderMode == CanvasMode.ScreenOverlay) EmitCanvas(emitter, canvas);
    }

    /// <summary>Adds a canvas's graphics to a pass: in screen pixels for an overlay, in the world otherwise.</summary>
    internal void EmitCanvas(DrawEmitter emitter, Canvas canvas)
    {
        bool overlay = canvas.RenderMode == CanvasMode.ScreenOverlay;
        float screenHeight = Rendering.Screen.Height;
        byte nextStencil = 1;
        var stencils = new Dictionary<ImageMask, byte>();
        foreach (var g in DrawOrder(canvas))
        {
            var state = DrawState.Default;
            // Clip to the rect masks above; test the nearest image mask's stencil.
            Rect? clip = null;
            ImageMask? stencilMask = null;
            for (var t = g.Transform.Parent; t != null; t = t.Parent)
            {
                if (t.Entity.GetComponent<RectMask>() is { Enabled: true } && t.Entity.GetComponent<UiRect>() is { } r)
                {
                    var s = ClipRect(r, emitter);
                    clip = clip is { } c ? c.Intersect(s) : s;
                }
                if (stencilMask == null && t.Entity.GetComponent<ImageMask>() is { Enabled: true } m) stencilMask = m;
                if (t == canvas.Transform) break;
            }
            if (clip is { IsEmpty: true }) continue;
            state.Clip = clip;
            if (stencilMask != null && stencils.TryGetValue(stencilMask, out var reference))
            {
                state.Stencil = StencilUse.InsideMask;
                state.StencilRef = reference;
            }

            var ownMask = g.GetComponent<ImageMask>();
            quads.Clear();
            try { g.BuildQuads(quads); }
            catch (Exception e) { Log.Exception(e); continue; }
            var m4 = g.Transform.LocalToWorld;
            emitter.Owner = g;
            if (ownMask != null && ownMask.Enabled)
            {
                byte own = nextStencil == 255 ? (byte)255 : nextStencil++;
                stencils[ownMask] = own;
                var write = state;
                write.Stencil = StencilUse.WriteMask;
                write.StencilRef = own;
                write.AlphaCutoff = ownMask.AlphaCutoff;
                foreach (var q in quads) EmitQuad(emitter, q, m4, overlay, screenHeight, write);
                if (!ownMask.ShowMaskGraphic) continue;
                state.Stencil = StencilUse.InsideMask;
                state.StencilRef = own;
            }
            foreach (var q in quads) EmitQuad(emitter, q, m4, overlay, screenHeight, state);
        }
        emitter.Owner = null;
    }

    static Rect ClipRect(UiRect r, DrawEmitter emitter)
    {
        var corners = r.WorldCorners();
        var canvas = r.Canvas;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            Vector2 s;
            if (canvas == null || canvas.RenderMode == CanvasMode.ScreenOverlay) s = new Vector2(c.X, Rendering.Screen.Height - c.Y);
            else { var p = emitter.Project(c); s = new Vector2(p.X, p.Y); }
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.FromMinMax(min, max);
    }

    static void EmitQuad(DrawEmitter emitter, in UiQuad q, Matrix4x4 m, bool overlay, float screenHeight, in DrawState state)
    {
        Vector3 W(Vector2 p)
        {
            var w = Vector3.Transform(new Vector3(p, 0), m);
            return overlay ? new Vector3(w.X, screenHeight - w.Y, 0) : w;
        }
        Span<Vector3> positions = stackalloc Vector3[] { W(q.P0), W(q.P3), W(q.P2), W(q.P1) };
        Span<Vector2> uvs = stackalloc Vector2[] { q.Uv0, q.Uv3, q.Uv2, q.Uv1 };
        Span<Color32> white = stackalloc Color32[] { new Color32(255, 255, 255, 255) };
        emitter.Triangles(q.Texture, positions, uvs, white, QuadIndices, q.Color, state);
    }

    static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
}
