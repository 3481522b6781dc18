using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>
/// The fingers and keys of the current frame in short calls. The main pointer is the first finger on the
/// screen (the mouse is finger 0); screen points are pixels, origin top left, y down.
/// </summary>
public static class Touch
{
    static InputModule? Module => InputModule.Current;

    static readonly FallbackProjection fallback = new(() => Module?.ScreenSize ?? new Vector2(1280, 720));

    /// <summary>Fingers touching the screen now (those lifted this frame are not counted).</summary>
    public static int Count
    {
        get
        {
            var m = Module;
            if (m == null) return 0;
            int n = 0;
            foreach (var f in m.Fingers) if (f.IsDown) n++;
            return n;
        }
    }

    /// <summary>Every finger of this frame, lifted ones included, in the order they went down.</summary>
    public static IReadOnlyList<Finger> Fingers => Module?.Fingers ?? Array.Empty<Finger>();

    public static Finger? Get(int index) => index >= 0 && index < Fingers.Count ? Fingers[index] : null;

    /// <summary>The main pointer: the first finger of the frame.</summary>
    public static Finger? Main => Get(0);

    /// <summary>The main pointer is held down.</summary>
    public static bool IsHeld => Main is { IsDown: true };

    /// <summary>The main pointer went down in this frame.</summary>
    public static bool WentDown => Main is { WentDown: true };

    /// <summary>The main pointer was lifted in this frame.</summary>
    public static bool WentUp => Main is { WentUp: true };

    /// <summary>Where the main pointer is, or was last.</summary>
    public static Vector2 Position => Module?.PointerPosition ?? Vector2.Zero;

    /// <summary>The back key (Escape on the desktop) was pressed since the last frame.</summary>
    public static bool BackPressed => (Module?.BackPresses ?? 0) > 0;

    public static bool MultiTouch
    {
        get => Module?.MultiTouch ?? true;
        set { if (Module is { } m) m.MultiTouch = value; }
    }

    public static Vector2 ScreenSize => Module?.ScreenSize ?? new Vector2(1280, 720);
    public static float Dpi => Module?.Dpi ?? 96;

    static IScreenProjection Projection => Runtime.Current is { } runtime ? ProjectionOf(runtime, fallback) : fallback;

    /// <summary>The registered projection, unless it has nothing to project through now.</summary>
    internal static IScreenProjection ProjectionOf(Runtime runtime, IScreenProjection fallbackView)
    {
        var service = runtime.Service<IScreenProjection>();
        return service is { CanProject: true } ? service : fallbackView;
    }

    public static Vector3 ScreenToWorld(Vector2 screen, float depth) => Projection.ScreenToWorld(screen, depth);
    public static Vector3 WorldToScreen(Vector3 world) => Projection.WorldToScreen(world);
    public static Ray ScreenRay(Vector2 screen) => Projection.ScreenRay(screen);

    /// <summary>The world point on the plane z = 0 under a screen point.</summary>
    public static Vector3 WorldPointOnGround(Vector2 screen)
    {
        var ray = ScreenRay(screen);
        return ray.IntersectPlaneZ(0, out var p) ? p : new Vector3(ray.Origin.X, ray.Origin.Y, 0);
    }
}
