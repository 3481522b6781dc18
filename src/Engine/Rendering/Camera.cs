using System.Numerics;
using Trekka.Engine.Input;

namespace Trekka.Engine.Rendering;

/// <summary>What a camera does to its picture before drawing.</summary>
public enum CameraClear { Colour, DepthOnly, Nothing }

/// <summary>
/// Looks into the world along its object's forward axis (+z when unturned) and draws what it sees into the
/// screen or into <see cref="Target"/>. Orthographic cameras show <see cref="OrthographicSize"/> world units
/// above and below the centre; perspective cameras show a vertical <see cref="FieldOfView"/> (degrees), so a
/// sprite farther away on z looks smaller. Screen points are pixels of the target, origin top-left, y down.
/// </summary>
public sealed class Camera : Behaviour
{
    float? aspect;

    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 3.6f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; a higher depth draws over a lower one.</summary>
    public float Depth { get; set; }

    public Color ClearColour { get; set; } = Color.Hex("#5DBDF5");
    public CameraClear Clear { get; set; } = CameraClear.Colour;

    /// <summary>Object layers (bit per <see cref="Entity.Layer"/>) that this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draws into this render texture instead of the screen.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>The part of the target drawn, in 0..1 of its size, from the top-left.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelRect.Height > 0 ? PixelRect.Width / PixelRect.Height : 16f / 9f);
        set => aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => aspect = null;

    /// <summary>The size of what the camera draws into, in pixels.</summary>
    public Vector2 TargetSize => Target != null ? new Vector2(Target.Width, Target.Height) : Screen.Size;

    /// <summary>The viewport in target pixels, from the top-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            return new Rect(Viewport.X * s.X, Viewport.Y * s.Y, Viewport.Width * s.X, Viewport.Height * s.Y);
        }
    }

    public float PixelWidth => PixelRect.Width;
    public float PixelHeight => PixelRect.Height;

    /// <summary>The main camera: the first enabled one tagged "MainCamera", else the enabled one of lowest depth
    /// that draws to the screen.</summary>
    public static Camera? Main
    {
        get
        {
            // Asked many times a frame (every finger, every stroke sample): the enabled cameras are kept in a
            // list of their own, and the scene is walked only when two cameras tie, for the order of the scene.
            var enabled = EnabledList<Camera>.Of(Runtime.Current);
            if (enabled == null || enabled.Count == 0) return null;
            Camera? tagged = null, lowest = null;
            int taggedCount = 0;
            bool tie = false;
            foreach (var c in enabled)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) { tagged = c; taggedCount++; }
                if (c.Target != null) continue;
                if (lowest == null || c.Depth < lowest.Depth) { lowest = c; tie = false; }
                else if (c.Depth == lowest.Depth) tie = true;
            }
            if (taggedCount == 1) return tagged;
            if (taggedCount == 0 && !tie) return lowest;
            return MainInSceneOrder();
        }
    }

    static Camera? MainInSceneOrder()
    {
        var all = Entity.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToList();
        return all.FirstOrDefault(c => c.CompareTag("MainCamera"))
            ?? all.Where(c => c.Target == null).OrderBy(c => c.Depth).FirstOrDefault();
    }

    protected override void OnEnabled() => EnabledList<Camera>.Add(this);

    protected override void OnDisabled() => EnabledList<Camera>.Remove(this);

    public static Camera[] AllCameras => Entity.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).ToArray();

    // Camera space: x right, y up, z forward (distance in front of the camera).

    Matrix4x4 WorldToCamera
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    Vector3 CameraToWorld(Vector3 local) => Vector3.Transform(Vector3.Transform(local, Transform.Rotation), Matrix4x4.CreateTranslation(Transform.Position));

    /// <summary>A frozen copy of the projection for one frame's drawing.</summary>
    public CameraProjection Projection() => new(WorldToCamera, Orthographic, OrthographicSize, FieldOfView, Aspect, PixelRect, NearClip, FarClip);

    public Vector3 WorldToScreen(Vector3 world) => Projection().ToScreen(world);

    /// <summary>The world point under a screen point at <paramref name="depth"/> in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        var (ndcX, ndcY) = ToNdc(screen);
        Vector3 local;
        if (Orthographic) local = new(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, depth);
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new(ndcX * depth * t * Aspect, ndcY * depth * t, depth);
        }
        return CameraToWorld(local);
    }

    public Ray ScreenRay(Vector2 screen)
    {
        var (ndcX, ndcY) = ToNdc(screen);
        if (Orthographic)
        {
            var origin = CameraToWorld(new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, 0));
            return new Ray(origin, Transform.Forward);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(ndcX * t * Aspect, ndcY * t, 1));
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(dir, Transform.Rotation)));
    }

    /// <summary>Where the ray through a screen point meets the plane z = 0 (the game's ground plane).</summary>
    public bool ScreenToPlaneZ0(Vector2 screen, out Vector3 point) => ScreenRay(screen).IntersectPlaneZ(0, out point);

    public Vector2 ScreenToViewport(Vector2 screen)
    {
        var r = PixelRect;
        return new((screen.X - r.X) / r.Width, 1 - (screen.Y - r.Y) / r.Height);
    }

    /// <summary>Viewport point (0..1 from the bottom-left) of a world point; z is its distance.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var s = WorldToScreen(world);
        var r = PixelRect;
        return new((s.X - r.X) / r.Width, 1 - (s.Y - r.Y) / r.Height, s.Z);
    }

    (float, float) ToNdc(Vector2 screen)
    {
        var r = PixelRect;
        return ((screen.X - r.X) / r.Width * 2 - 1, 1 - (screen.Y - r.Y) / r.Height * 2);
    }
}

/// <summary>A camera's projection frozen for one frame: world points to target pixels and distance.</summary>
public readonly struct CameraProjection
{
    readonly Matrix4x4 view;
    readonly bool orthographic;
    readonly float sx, sy;
    readonly Rect pixels;

    public CameraProjection(Matrix4x4 worldToCamera, bool orthographic, float size, float fieldOfView, float aspect, Rect pixelRect, float near, float far)
    {
        view = worldToCamera;
        this.orthographic = orthographic;
        float halfH = orthographic ? size : MathF.Tan(fieldOfView * MathF.PI / 360f);
        sy = 1f / halfH;
        sx = 1f / (halfH * aspect);
        pixels = pixelRect;
        Near = near;
        Far = far;
    }

    public float Near { get; }
    public float Far { get; }
    public Rect PixelRect => pixels;

    /// <summary>Target pixel (x, y) of a world point and its distance in front of the camera (z).</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        var c = Vector3.Transform(world, view);
        float nx = c.X * sx, ny = c.Y * sy;
        if (!orthographic)
        {
            float d = MathF.Max(c.Z, 1e-5f);
            nx /= d;
            ny /= d;
        }
        return new(pixels.X + (nx + 1) * 0.5f * pixels.Width, pixels.Y + (1 - ny) * 0.5f * pixels.Height, c.Z);
    }

    /// <summary>World points to homogeneous target pixels, as <see cref="ToScreen"/> puts them (x and y over w are
    /// the pixel; z over w is -0.5, inside a 0..1 depth range, so a card's clipping keeps every point).</summary>
    public Matrix4x4 ToTargetMatrix()
    {
        float hw = pixels.Width * 0.5f, hh = pixels.Height * 0.5f;
        float cx = pixels.X + hw, cy = pixels.Y + hh;
        var screen = orthographic
            ? new Matrix4x4(sx * hw, 0, 0, 0, 0, -sy * hh, 0, 0, 0, 0, 0, 0, cx, cy, -0.5f, 1)
            : new Matrix4x4(sx * hw, 0, 0, 0, 0, -sy * hh, 0, 0, cx, cy, -0.5f, 1, 0, 0, 0, 0);
        return view * screen;
    }

    /// <summary>Distance in front of the camera.</summary>
    public float DistanceOf(Vector3 world) => Vector3.Transform(world, view).Z;
}
