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

    public RenderingModule(Runtime runtime)
    {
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
        var cameras = Camera.AllCameras.OrderBy(c => c.Target == null ? 1 : 0).ThenBy(c => c.Depth).ToList();
        var masks = Entity.FindAll<SpriteMask>().Where(m => m.IsActiveAndEnabled).ToList();
        foreach (var camera in cameras) BuildCamera(camera, masks);
        BuildOverlay();
        FrameBuilt?.Invoke(Frame);
    }

    void BuildCamera(Camera camera, List<SpriteMask> masks)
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
        foreach (var m in masks)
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
        var visible = overlays.Where(o => o.OverlayVisible).OrderBy(o => o.OverlayOrder).ToList();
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
