using System.Numerics;

namespace Trekka.Engine.UI;

/// <summary>Where a canvas stands: on top of the screen, in front of a camera, or in the world.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over everything in window pixels, after all cameras.</summary>
    ScreenOverlay,
    /// <summary>Fills a camera's view at <see cref="Canvas.PlaneDistance"/> in front of it and is drawn by it.</summary>
    ScreenCamera,
    /// <summary>A flat rectangle in the world, placed by its Transform and seen through a camera.</summary>
    World,
}

/// <summary>How a screen canvas turns screen pixels into its own units.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels, whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/> by the screen's width, height, or between
    /// them (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/> by the smaller of the screen's two ratios, so
    /// the whole reference fits inside the screen both ways and a wider or taller screen only adds room.</summary>
    Expand,
}

/// <summary>
/// The root of a UI tree: its elements (entities with a <see cref="UiRect"/>) are laid out, drawn and hit-tested
/// together. A screen canvas covers the whole window and is scaled from the 1280x720 reference: with
/// <see cref="MatchWidthOrHeight"/> 0 it follows the width, with 1 the height, in between a blend of both
/// (taken in log space, so doubling one side and halving the other stays neutral). Canvases draw in
/// <see cref="SortOrder"/> order, overlays above the camera canvases. A canvas inside another canvas draws as
/// part of it unless <see cref="OverrideSorting"/> gives it an order of its own.
/// </summary>
public sealed class Canvas : Rendering.Renderer
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenOverlay;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 follows the screen's width, 1 its height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale of a canvas in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1;

    /// <summary>Higher orders draw above lower ones (the renderer's sorting order, for camera canvases).</summary>
    public int SortOrder { get => SortingOrder; set => SortingOrder = value; }
    public bool OverrideSorting { get; set; }

    /// <summary>The camera of a camera or world canvas; none means the main camera.</summary>
    public Rendering.Camera? Camera { get; set; }

    /// <summary>How far in front of its camera a camera canvas stands, in world units.</summary>
    public float PlaneDistance { get; set; } = 100;

    /// <summary>True for the top canvas of a UI tree (no canvas above it).</summary>
    public bool IsRoot => Transform.Parent?.Entity.GetComponentInParent<Canvas>() == null;

    /// <summary>The canvas at the top of this one's tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.Entity.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>The canvas whose sort order this one draws in: itself when it is a root or overrides sorting.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            if (IsRoot || OverrideSorting) return this;
            return Transform.Parent!.Entity.GetComponentInParent<Canvas>()!.SortingCanvas;
        }
    }

    public CanvasMode RenderMode => RootCanvas.Mode;

    /// <summary>The screen size in pixels that the canvases lay out for.</summary>
    public static Vector2 ScreenSize => Rendering.Screen.Size;

    /// <summary>Pixels per canvas unit of a screen canvas; 1 for a world canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this) return root.ScaleFactor;
            if (Mode == CanvasMode.World) return 1;
            return ComputeScale(ScreenSize);
        }
    }

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0 ? ConstantScale : 1;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0, 1);
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    /// <summary>The size of a root screen canvas in its own units.</summary>
    internal Vector2 RootSize
    {
        get
        {
            if (Mode == CanvasMode.World) return Entity.GetComponent<UiRect>()?.SizeDelta ?? Vector2.Zero;
            float scale = ScaleFactor;
            return ScreenSize / scale;
        }
    }

    /// <summary>Places a root screen canvas over the screen (or in front of its camera). A world canvas is
    /// placed by its own Transform and is left alone.</summary>
    internal void ApplyRoot()
    {
        if (!IsRoot || Mode == CanvasMode.World) return;
        var rect = Entity.GetComponent<UiRect>();
        if (rect != null && rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        var screen = ScreenSize;
        float scale = ScaleFactor;
        Vector3 position;
        Vector3 localScale;
        var camera = Mode == CanvasMode.ScreenCamera ? UsedCamera : null;
        if (camera != null)
        {
            // The canvas stands at the plane distance, faces the camera and fills its view there.
            var rotation = camera.Transform.Rotation;
            position = camera.Transform.Position + Vector3.Transform(new Vector3(0, 0, PlaneDistance), rotation);
            float viewHeight = camera.Orthographic
                ? 2 * camera.OrthographicSize
                : 2 * PlaneDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            float pixels = camera.PixelHeight > 0 ? camera.PixelHeight : screen.Y;
            float unitsPerCanvasUnit = viewHeight / pixels * scale;
            localScale = new Vector3(unitsPerCanvasUnit, unitsPerCanvasUnit, unitsPerCanvasUnit);
            if (Transform.LocalRotation != rotation) Transform.LocalRotation = rotation;
        }
        else
        {
            // Overlay space: window pixels with y up from the lower-left corner.
            position = new Vector3(screen.X / 2, screen.Y / 2, 0);
            localScale = new Vector3(scale, scale, 1);
            if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
        }
        if (Transform.LocalPosition != position) Transform.LocalPosition = position;
        if (Transform.LocalScale != localScale) Transform.LocalScale = localScale;
    }

    /// <summary>The camera that sees this canvas (camera and world canvases).</summary>
    public Rendering.Camera? UsedCamera
    {
        get
        {
            var root = RootCanvas;
            if (root.Mode == CanvasMode.ScreenOverlay) return null;
            var camera = root.Camera;
            if (camera != null && camera.IsActiveAndEnabled) return camera;
            return Rendering.Camera.Main;
        }
    }

    /// <summary>A world point of this canvas on screen: pixels of the game's frame, origin at the top-left
    /// corner, y down, as fingers are reported.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var camera = UsedCamera;
        if (camera == null) return new Vector2(world.X, ScreenSize.Y - world.Y);
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point of the plane of <paramref name="element"/> under a screen position; null when
    /// the camera does not see that plane.</summary>
    public Vector3? ScreenToCanvasPlane(Vector2 screen, UiRect element)
    {
        var m = element.Transform.LocalToWorld;
        var origin = Vector3.Transform(Vector3.Zero, m);
        var camera = UsedCamera;
        if (camera == null) return new Vector3(screen.X, ScreenSize.Y - screen.Y, origin.Z);
        var ray = camera.ScreenRay(screen);
        var normal = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-12f) return null;
        normal = Vector3.Normalize(normal);
        float denominator = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denominator) < 1e-6f) return null;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denominator;
        if (t < 0) return null;
        return ray.Origin + ray.Direction * t;
    }

    /// <summary>A camera or world canvas is drawn by its camera among the world's renderers.</summary>
    protected internal override void Emit(Rendering.DrawEmitter emitter)
    {
        if (RenderMode == CanvasMode.ScreenOverlay || (!IsRoot && !OverrideSorting)) return;
        if (RenderMode == CanvasMode.ScreenCamera && emitter.Camera != UsedCamera) return;
        UiModule.Current?.EmitCanvas(emitter, this);
    }

    protected override void OnEnabled() => UiModule.Current?.Register(this);
    protected override void OnDisabled() => UiModule.Current?.Unregister(this);
}
