using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>
/// The view used when no camera has registered a projection: orthographic, 100 pixels a unit on a 720-pixel
/// high screen (scaled with the screen's height), centred on the world origin, looking along +z from z = -10.
/// </summary>
public sealed class FallbackProjection : IScreenProjection
{
    public const float CameraZ = -10f;
    readonly Func<Vector2> screenSize;

    public FallbackProjection(Func<Vector2> screenSize) => this.screenSize = screenSize;

    float PixelsPerUnit
    {
        get { var s = screenSize(); return s.Y > 0 ? 100f * s.Y / 720f : 100f; }
    }

    Vector2 ToPlane(Vector2 screen)
    {
        var s = screenSize();
        float ppu = PixelsPerUnit;
        return new Vector2((screen.X - s.X / 2) / ppu, (s.Y / 2 - screen.Y) / ppu);
    }

    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        var p = ToPlane(screen);
        return new Vector3(p.X, p.Y, CameraZ + depth);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var s = screenSize();
        float ppu = PixelsPerUnit;
        return new Vector3(world.X * ppu + s.X / 2, s.Y / 2 - world.Y * ppu, world.Z - CameraZ);
    }

    public Ray ScreenRay(Vector2 screen)
    {
        var p = ToPlane(screen);
        return new Ray(new Vector3(p.X, p.Y, CameraZ), Vector3.UnitZ);
    }
}
