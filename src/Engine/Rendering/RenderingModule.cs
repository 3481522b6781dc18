using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.Rendering;

/// <summary>Draws on top of every camera, in screen pixels (top-left origin, y down): the UI's screen canvases.</summary>
public interface IOverlayDrawer
{
    /// <summary>Overlays draw in ascending order.</summary>
    int OverlayOrder { get; }
    bool OverlayVisible { get; }
    void DrawOverlay(DrawEmitter emitter);
}

/// <summary>
/// Builds the frame's <see cref="DrawList"/> at the end of every frame, in every host: for each camera
/// (render-texture cameras first, then by depth) its masks, then its visible renderers back to front; then
/// the screen overlays. The window draws the list; the headless host and the tools read it.
/// </summary>
public sealed class RenderingModule : IEngineModule, IScreenProjection
{
    readonly List<Renderer> renderers = new();
    readonly List<IOverlayDrawer> overlays = new();
    readonly DrawEmitter emitter = new();
    readonly List<(Renderer Renderer, SortKey Key)> sorting = new();
    readonly List<Camera> cameras = new();
    readonly List<SpriteMask> masks = new();
    readonly List<IOverlayDrawer> visibleOverlays = new();
    readonly Runtime runtime;

    public RenderingModule(Runtime runtime)
    {
        this.runtime = runtime;
        EffectGlobals.Clear();
        runtime.SetService<IScreenProjection>(this);
        runtime.SetService(this);
    }

    /// <summary>Drawing is prepared after everything else of the frame.</summary>
    public int Order => 1000;

    public DrawList Frame { get; } = new();

    /// <summary>Called after the draw list is built (the window draws it from here).</summary>
    public event Action<DrawList>? FrameBuilt;

    public void AddOverlay(IOverlayDrawer overlay) { if (!overlays.Contains(overlay)) overlays.Add(overlay); }
    public void RemoveOverlay(IOverlayDrawer overlay) => overlays.Remove(overlay);

    public void ComponentAdded(Component component)
    {
        if (component is Renderer r) renderers.Add(r);
    }

    public void ComponentRemoved(Component component)
    {
        if (component is Renderer r) renderers.Remove(r);
    }

    public void SceneUnloaded(Scene scene) => renderers.RemoveAll(r => r.IsDestroyed);

    public void EndOfFrame() => Build();

    /// <summary>Builds the draw list of the world as it stands now.</summary>
    public void Build()
    {
        Frame.Reset();
        Frame.FrameNumber++;
        renderers.RemoveAll(r => r.IsDestroyed);
        CollectCameras();
        masks.Clear();
        if (EnabledList<SpriteMask>.Of(runtime) is { } enabledMasks)
            foreach (var m in enabledMasks) if (m.IsActiveAndEnabled) masks.Add(m);
        foreach (var camera in cameras) BuildCamera(camera, masks);
        BuildOverlay();
        FrameBuilt?.Invoke(Frame);
    }

    /// <summary>The enabled cameras in drawing order: render-texture cameras first, then by depth. The cameras
    /// are kept in a list of their own as they are enabled, so no frame walks the scene for them; only when two
    /// cameras tie is the scene walked, since a tie draws in the order of the scene.</summary>
    void CollectCameras()
    {
        cameras.Clear();
        if (EnabledList<Camera>.Of(runtime) is not { } enabled) return;
        foreach (var c in enabled) if (c.IsActiveAndEnabled) cameras.Add(c);
        if (cameras.Count < 2) return;
        cameras.Sort(CompareDrawOrder);
        for (int i = 1; i < cameras.Count; i++)
        {
            if (CompareDrawOrder(cameras[i - 1], cameras[i]) != 0) continue;
            cameras.Clear();
            cameras.AddRange(Camera.AllCameras.OrderBy(c => c.Target == null ? 1 : 0).ThenBy(c => c.Depth));
            return;
        }
    }

    static int CompareDrawOrder(Camera a, Camera b)
    {
        int c = (a.Target == null ? 1 : 0).CompareTo(b.Target == null ? 1 : 0);
        return c != 0 ? c : a.Depth.CompareTo(b.Depth);
    }

    void BuildCamera(Camera camera, List<SpriteMask> frameMasks)
    {
        var pass = Frame.NewPass();
        pass.Camera = camera;
        pass.Target = camera.Target;
        pass.TargetSize = camera.TargetSize;
        pass.Viewport = camera.PixelRect;
        pass.Clear = camera.Clear;
        pass.ClearColour = camera.ClearColour;
        var projection = camera.Projection();
        emitter.Begin(Frame, pass, projection);
        int mask = camera.CullingMask;
        foreach (var m in frameMasks)
        {
            if ((mask & (1 << (m.Entity.Layer & 31))) == 0) continue;
            emitter.Owner = null;
            m.Emit(emitter);
        }
        sorting.Clear();
        foreach (var r in renderers)
        {
            if (!r.Visible || !r.IsActiveAndEnabled || (mask & (1 << (r.Entity.Layer & 31))) == 0) continue;
            sorting.Add((r, KeyOf(r, projection)));
        }
        sorting.Sort((a, b) => a.Key.CompareTo(b.Key));
        foreach (var (r, _) in sorting)
        {
            emitter.Owner = r;
            try { r.Emit(emitter); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        if (camera.Target != null) camera.Target.FramesDrawn++;
        emitter.Owner = null;
    }

    void BuildOverlay()
    {
        // Stable by order: overlays of one order draw in the order they were added.
        var visible = visibleOverlays;
        visible.Clear();
        foreach (var o in overlays)
        {
            if (!o.OverlayVisible) continue;
            int at = visible.Count;
            while (at > 0 && visible[at - 1].OverlayOrder > o.OverlayOrder) at--;
            visible.Insert(at, o);
        }
        if (visible.Count == 0) return;
        var pass = Frame.NewPass();
        pass.IsOverlay = true;
        pass.TargetSize = Screen.Size;
        pass.Viewport = new Rect(0, 0, Screen.Width, Screen.Height);
        pass.Clear = CameraClear.Nothing;
        emitter.Begin(Frame, pass, null);
        foreach (var o in visible)
        {
            emitter.Owner = o;
            try { o.DrawOverlay(emitter); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        emitter.Owner = null;
    }

    static SortKey KeyOf(Renderer r, CameraProjection projection)
    {
        var own = new SortLevel(SortingLayers.IndexOf(r.SortingLayer), r.SortingOrder, -projection.DistanceOf(r.SortPoint), r.CreationOrder);
        SortingGroup? group = null;
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var g = t.Entity.GetComponent<SortingGroup>();
            if (g != null && g.IsActiveAndEnabled) group = g;
        }
        if (group == null) return new SortKey(own, default);
        var outer = new SortLevel(SortingLayers.IndexOf(group.SortingLayer), group.SortingOrder, -projection.DistanceOf(group.Transform.Position), group.Sequence);
        return new SortKey(outer, own);
    }

    readonly record struct SortLevel(int Layer, int Order, float NegativeDistance, long Creation) : IComparable<SortLevel>
    {
        public int CompareTo(SortLevel o)
        {
            int c = Layer.CompareTo(o.Layer);
            if (c != 0) return c;
            c = Order.CompareTo(o.Order);
            if (c != 0) return c;
            c = NegativeDistance.CompareTo(o.NegativeDistance);
            return c != 0 ? c : Creation.CompareTo(o.Creation);
        }
    }

    readonly record struct SortKey(SortLevel Outer, SortLevel Inner) : IComparable<SortKey>
    {
        public int CompareTo(SortKey o)
        {
            // Renderers outside any group sort by their own values; a group's members sort by the group's.
            int c = Outer.CompareTo(o.Outer);
            return c != 0 ? c : Inner.CompareTo(o.Inner);
        }
    }

    // The screen projection of the main camera, for the input module and game code.

    static Camera? MainOrNull => Camera.Main;

    /// <summary>Only while there is a main camera; the input module uses its fallback view meanwhile.</summary>
    public bool CanProject => MainOrNull != null;

    public Vector3 ScreenToWorld(Vector2 screen, float depth) =>
        MainOrNull is { } c ? c.ScreenToWorld(screen, depth) : new Vector3(screen.X, screen.Y, depth);

    public Vector3 WorldToScreen(Vector3 world) => MainOrNull is { } c ? c.WorldToScreen(world) : world;

    public Ray ScreenRay(Vector2 screen) =>
        MainOrNull is { } c ? c.ScreenRay(screen) : new Ray(new Vector3(screen.X, screen.Y, 0), Vector3.UnitZ);
}
