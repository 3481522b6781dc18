using System.Numerics;

namespace Trekka.Engine.Input;

/// <summary>A ray in the world: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the plane z = <paramref name="z"/>; false when parallel or behind.</summary>
    public bool IntersectPlaneZ(float z, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(Direction.Z) < 1e-9f) return false;
        float t = (z - Origin.Z) / Direction.Z;
        if (t < 0) return false;
        point = GetPoint(t);
        return true;
    }
}

/// <summary>
/// Converts between screen points and the world through the main camera. Screen points are pixels of the
/// game's frame (the letterboxed 16:9 area of the window), origin at the top-left corner, y down, as the
/// hosts report finger positions in the <see cref="InputFeed"/>.
/// </summary>
public interface IScreenProjection
{
    /// <summary>The world point under a screen point, <paramref name="depth"/> world units in front of the camera.</summary>
    Vector3 ScreenToWorld(Vector2 screen, float depth);

    /// <summary>The screen point of a world point; z is its distance in front of the camera.</summary>
    Vector3 WorldToScreen(Vector3 world);

    /// <summary>The ray from the camera through a screen point.</summary>
    Ray ScreenRay(Vector2 screen);

    /// <summary>False while it has nothing to project through (no camera yet): the fallback view stands in.</summary>
    bool CanProject => true;
}
