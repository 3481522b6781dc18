using System.Numerics;
using Trekka.Engine.Input;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.UI;

/// <summary>
/// The UI's part of the frame: lays the canvases out (at the start of the frame, before presses are routed,
/// and again before drawing), routes fingers to the topmost UI element under them, and draws the screen
/// canvases into the frame's draw list after the world cameras (camera and world canvases are drawn by their
/// cameras). The topmost element is found by canvas (overlays above camera canvases, then higher sort order),
/// then by draw order inside the canvas (later siblings and children above), among graphics that are raycast
/// targets, not behind a canvas group that lets presses through, and inside their masks.
/// </summary>
public sealed class UiModule : IEngineModule, IOverlayDrawer
{
    readonly List<Canvas> canvases = new();
    readonly Runtime runtime;
    readonly Dictionary<int, FingerState> fingers = new();
    readonly List<UiQuad> quads = new();
    RenderingModule? registeredWith;
    bool eventsEnabled = true;

    public UiModule(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.SetService(this);
    }

    public static UiModule? Current => Runtime.Current?.Service<UiModule>();

    /// <summary>After the tweens and behaviours, before the drawing is built.</summary>
    public int Order => 900;

    /// <summary>The screen's safe area in screen pixels (origin top left, y down); null: the whole screen.</summary>
    public Rect? SafeArea { get; set; }

    /// <summary>The event system's switch: while off no finger reaches any UI element (a press in progress is
    /// cancelled without a click).</summary>
    public bool EventsEnabled
    {
        get => eventsEnabled;
        set
        {
            if (eventsEnabled == value) return;
            eventsEnabled = value;
            if (!value) CancelAll();
            // One switch for the UI and the world: the input module follows.
            if (runtime.Service<InputModule>() is { } input) input.EventsEnabled = value;
        }
    }

    /// <summary>Pixels a finger must move before a drag begins, at 96 dpi; the threshold used scales with the
    /// screen's dpi (<see cref="EffectiveDragThreshold"/>).</summary>
    public float DragThreshold { get; set; } = 10;

    public float EffectiveDragThreshold => DragThreshold * Math.Max(1, Rendering.Screen.Dpi) / 96f;

    /// <summary>Sets the drag threshold in pixels at the screen's dpi for the UI and the world alike.</summary>
    public void SetDragThresholdPixels(float pixels)
    {
        DragThreshold = Math.Max(0, pixels) * 96f / Math.Max(1, Rendering.Screen.Dpi);
        if (runtime.Service<InputModule>() is { } input) input.DragThreshold = Math.Max(0, pixels);
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas canvas) { if (!canvases.Contains(canvas)) canvases.Add(canvas); }
    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    public void FrameBegin()
    {
        EnsureOverlay();
        UpdateLayout();
        if (ReadsFeedItself()) RouteFeed();
    }

    public void EndOfFrame()
    {
        EnsureOverlay();
        UpdateLayout();
    }

    public void SceneUnloaded(Scene scene)
    {
        canvases.RemoveAll(c => c.IsDestroyed);
        foreach (var f in fingers.Values) if (f.Hover != null && f.Hover.IsDestroyed) f.Hover = null;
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
        Collect(sortingCanvas.Transform, sortingCanvas, result);
        return result;
    }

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

    // Hit-testing.

    /// <summary>The graphics under a screen point that take presses, topmost first.</summary>
    public List<UiGraphic> RaycastAll(Vector2 screen)
    {
        var hits = new List<UiGraphic>();
        var sorted = SortingCanvases();
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            var order = DrawOrder(sorted[c]);
            for (int i = order.Count - 1; i >= 0; i--)
                if (TakesPressAt(order[i], screen)) hits.Add(order[i]);
        }
        return hits;
    }

    /// <summary>The topmost graphic under a screen point that takes presses, or null.</summary>
    public UiGraphic? Raycast(Vector2 screen)
    {
        var sorted = SortingCanvases();
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            var order = DrawOrder(sorted[c]);
            for (int i = order.Count - 1; i >= 0; i--)
                if (TakesPressAt(order[i], screen)) return order[i];
        }
        return null;
    }

    static bool TakesPressAt(UiGraphic g, Vector2 screen)
    {
        if (!g.RaycastTarget || !g.IsActiveAndEnabled) return false;
        if (!CanvasGroup.Of(g.Entity).BlocksPresses) return false;
        var local = g.Rect.ScreenToLocal(screen);
        if (local == null || !g.HitsLocalPoint(local.Value)) return false;
        return InsideMasks(g.Entity, screen);
    }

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

    // Fingers.

    sealed class FingerState
    {
        public Vector2 Position;
        public bool Down;
        public PointerEvent Event = new();
        public IUiPressHandler? Press;
        public IUiDragHandler? Drag;
        public bool Dragging;
        public bool EligibleForClick;
        public Entity? Hover;
    }

    /// <summary>True when no input module of the engine takes the feed, so the UI reads the fingers itself.</summary>
    bool ReadsFeedItself() => !runtime.Modules.Any(m => m != this && m.GetType().Namespace == typeof(InputFeed).Namespace);

    void RouteFeed()
    {
        var feed = runtime.Service<InputFeed>();
        if (feed == null) return;
        var (events, _) = feed.Drain();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case FingerEventKind.Down: PointerDown(e.Finger, e.ScreenPosition); break;
                case FingerEventKind.Move: PointerMove(e.Finger, e.ScreenPosition); break;
                case FingerEventKind.Up: PointerUp(e.Finger, e.ScreenPosition); break;
            }
        }
    }

    FingerState Finger(int id)
    {
        if (!fingers.TryGetValue(id, out var f)) fingers[id] = f = new FingerState();
        return f;
    }

    /// <summary>A finger went down at a screen point. Returns true when a UI element took it (nothing behind
    /// the UI should react then).</summary>
    public bool PointerDown(int finger, Vector2 screen)
    {
        var f = Finger(finger);
        f.Position = screen;
        f.Down = true;
        var e = f.Event = new PointerEvent { Finger = finger, Position = screen, PressPosition = screen };
        if (!eventsEnabled) return false;
        var hit = Raycast(screen);
        e.PressedGraphic = e.CurrentGraphic = hit;
        UpdateHover(f, hit);
        if (hit == null) return false;
        f.Press = FindHandler<IUiPressHandler>(hit.Entity);
        f.Drag = FindHandler<IUiDragHandler>(hit.Entity);
        e.DragTarget = (f.Drag as Component)?.Entity;
        f.EligibleForClick = true;
        f.Dragging = false;
        if (f.Press != null) Safe(() => f.Press.OnPointerDown(e));
        return true;
    }

    /// <summary>A finger moved.</summary>
    public void PointerMove(int finger, Vector2 screen)
    {
        var f = Finger(finger);
        var e = f.Event;
        e.Delta = screen - f.Position;
        f.Position = e.Position = screen;
        if (!eventsEnabled) return;
        var hit = Raycast(screen);
        e.CurrentGraphic = hit;
        UpdateHover(f, hit);
        if (!f.Down) return;
        if (e.DragCancelled) f.Drag = null;
        if (f.Drag != null && !f.Dragging && Vector2.Distance(screen, e.PressPosition) >= EffectiveDragThreshold)
        {
            f.Dragging = true;
            e.Dragging = true;
            // A press taken over by a drag (a button inside a scroll view) is let go without a click.
            if (f.Press != null && !ReferenceEquals(f.Press, f.Drag))
            {
                var press = f.Press;
                Safe(() => press.OnPointerUp(e));
                f.Press = null;
            }
            f.EligibleForClick = false;
            var drag = f.Drag;
            Safe(() => drag.OnBeginDrag(e));
        }
        if (f.Dragging && f.Drag != null && !e.DragCancelled)
        {
            var drag = f.Drag;
            Safe(() => drag.OnDrag(e));
        }
    }

    /// <summary>A finger was lifted.</summary>
    public void PointerUp(int finger, Vector2 screen)
    {
        var f = Finger(finger);
        var e = f.Event;
        e.Delta = screen - f.Position;
        f.Position = e.Position = screen;
        f.Down = false;
        if (!eventsEnabled) return;
        var hit = Raycast(screen);
        e.CurrentGraphic = hit;
        var press = f.Press;
        if (press != null)
        {
            Safe(() => press.OnPointerUp(e));
            var under = hit == null ? null : FindHandler<IUiPressHandler>(hit.Entity);
            if (f.EligibleForClick && ReferenceEquals(under, press)) Safe(() => press.OnClick(e));
        }
        if (f.Dragging && f.Drag != null && !e.DragCancelled)
        {
            var drag = f.Drag;
            Safe(() => drag.OnEndDrag(e));
        }
        f.Press = null;
        f.Drag = null;
        f.Dragging = false;
        e.Dragging = false;
        // A finger that leaves the screen leaves what it was over; the mouse stays where it is.
        if (finger != 0) UpdateHover(f, null);
    }

    void CancelAll()
    {
        foreach (var f in fingers.Values)
        {
            if (f.Dragging && f.Drag != null) { var d = f.Drag; Safe(() => d.OnEndDrag(f.Event)); }
            if (f.Press != null) { var p = f.Press; Safe(() => p.OnPointerUp(f.Event)); }
            f.Press = null;
            f.Drag = null;
            f.Dragging = false;
            f.EligibleForClick = false;
            UpdateHover(f, null);
        }
    }

    void UpdateHover(FingerState f, UiGraphic? hit)
    {
        var entity = hit?.Entity;
        if (f.Hover == entity) return;
        var old = f.Hover;
        f.Hover = entity;
        // Elements left: those above the old one that are not above the new one; entered: the reverse.
        var oldChain = Chain(old);
        var newChain = Chain(entity);
        foreach (var left in oldChain.Except(newChain))
            foreach (var h in left.Components.OfType<IUiPressHandler>().ToArray()) Safe(() => h.OnPointerExit(f.Event));
        foreach (var entered in newChain.Except(oldChain))
            foreach (var h in entered.Components.OfType<IUiPressHandler>().ToArray()) Safe(() => h.OnPointerEnter(f.Event));
    }

    static List<Entity> Chain(Entity? e)
    {
        var list = new List<Entity>();
        for (var t = e?.Transform; t != null; t = t.Parent) if (!t.IsDestroyed) list.Add(t.Entity);
        return list;
    }

    /// <summary>The nearest component at or above the entity that handles this kind of event.</summary>
    public static T? FindHandler<T>(Entity entity) where T : class
    {
        for (var t = entity.Transform; t != null; t = t.Parent)
            foreach (var c in t.Entity.Components)
                if (c is T handler && (c is not Behaviour b || b.IsActiveAndEnabled)) return handler;
        return null;
    }

    static void Safe(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // What a tool can press.

    /// <summary>
    /// Every UI element that would take a press right now: a press or drag handler (a button, a toggle, a scroll
    /// view, a game component) that is interactable and visible, with a point on it where it is topmost (not
    /// covered by something else, not blocked by a canvas group, inside its masks). Topmost canvases first.
    /// </summary>
    public List<PressTarget> PressTargets()
    {
        UpdateLayout();
        var result = new List<PressTarget>();
        var seen = new HashSet<Component>();
        var sorted = SortingCanvases();
        for (int c = sorted.Count - 1; c >= 0; c--)
        {
            var order = DrawOrder(sorted[c]);
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var g = order[i];
                if (!g.RaycastTarget) continue;
                var handler = (Component?)(FindHandler<IUiPressHandler>(g.Entity) as Component) ?? FindHandler<IUiDragHandler>(g.Entity) as Component;
                if (handler == null || seen.Contains(handler)) continue;
                if (handler is Pressable s && !s.IsInteractableNow) continue;
                var point = FindTopmostPoint(g, handler);
                if (point == null) continue;
                seen.Add(handler);
                result.Add(PressTarget.Of(handler, g, point.Value));
            }
        }
        return result;
    }

    Vector2? FindTopmostPoint(UiGraphic g, Component handler)
    {
        if (g.DrawnColor.A <= 0.01f && g is not UiRawImage && g is not UiImage) return null;
        var rect = g.Rect.ScreenRect();
        if (rect.IsEmpty) return null;
        var screen = Rendering.Screen.Size;
        // The centre first, then a grid over the rectangle.
        for (int n = 0; n <= 5; n++)
        {
            for (int j = 0; j < Math.Max(1, n); j++)
                for (int i = 0; i < Math.Max(1, n); i++)
                {
                    var p = n == 0 ? rect.Center : new Vector2(rect.X + rect.Width * (i + 0.5f) / n, rect.Y + rect.Height * (j + 0.5f) / n);
                    if (p.X < 0 || p.Y < 0 || p.X > screen.X || p.Y > screen.Y) continue;
                    var hit = Raycast(p);
                    if (hit == null) continue;
                    var h = (Component?)(FindHandler<IUiPressHandler>(hit.Entity) as Component) ?? FindHandler<IUiDragHandler>(hit.Entity) as Component;
                    if (ReferenceEquals(h, handler)) return p;
                }
            if (n == 0) n = 1;
        }
        return null;
    }
}

/// <summary>One UI element a press would reach now, as the playtest tool lists it.</summary>
/// <param name="Entity">The element's object.</param>
/// <param name="Path">Its names from the root, separated by '/'.</param>
/// <param name="ScreenRect">Its rectangle in screen pixels (origin top left, y down).</param>
/// <param name="TapPoint">A screen point where a press reaches it.</param>
/// <param name="Components">The type names of its components.</param>
/// <param name="BoundCalls">What a tap runs, as "Type.Method".</param>
/// <param name="Label">The text of the first text under it, or null.</param>
public sealed record PressTarget(Entity Entity, string Path, Rect ScreenRect, Vector2 TapPoint, IReadOnlyList<string> Components,
    IReadOnlyList<string> BoundCalls, string? Label)
{
    internal static PressTarget Of(Component handler, UiGraphic graphic, Vector2 point)
    {
        var entity = handler.Entity;
        var names = new List<string>();
        for (var t = entity.Transform; t != null; t = t.Parent) names.Insert(0, t.Entity.Name);
        var rect = entity.GetComponent<UiRect>()?.ScreenRect() ?? graphic.Rect.ScreenRect();
        var calls = handler is UiButton b ? b.BoundCalls() : handler is UiToggle tg ? tg.BoundCalls() : new List<string>();
        if (calls.Count == 0) calls = entity.Components.Where(c => c is IUiPressHandler or IUiDragHandler).Select(c => c.GetType().Name).ToList();
        var label = entity.GetComponentInChildren<UiText>()?.Text;
        return new PressTarget(entity, string.Join("/", names), rect, point,
            entity.Components.Select(c => c.GetType().Name).ToList(), calls, label);
    }
}
