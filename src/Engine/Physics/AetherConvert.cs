using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Trekka.Engine.Physics;

/// <summary>
/// The one place where the game's numbers meet the physics library's: vectors, angles and the library's
/// global settings. Everything else in the engine speaks System.Numerics, degrees and world units.
/// </summary>
internal static class AetherConvert
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>
    /// The library caps a body's travel per solver step at 2 units and its turn at a quarter turn (both are
    /// compiled into it). A 0.02 s step would so clip a body at 100 units a second; the world is therefore
    /// stepped in as many equal sub-steps as the fastest body needs, up to <see cref="MaxSubSteps"/>
    /// (800 units a second).
    /// </summary>
    public const int MaxSubSteps = 8;

    /// <summary>The share of the library's caps that one sub-step may use (speeds grow within a step).</summary>
    const float Margin = 0.6f;

    public static int SubStepsFor(float fastestSpeed, float fastestTurn, float step)
    {
        float byTravel = fastestSpeed * step / (nkast.Aether.Physics2D.Settings.MaxTranslation * Margin);
        float byTurn = fastestTurn * step / (nkast.Aether.Physics2D.Settings.MaxRotation * Margin);
        int n = (int)MathF.Ceiling(Math.Max(byTravel, byTurn));
        return Math.Clamp(n, 1, MaxSubSteps);
    }

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);
    public static float ToRadians(float degrees) => degrees * DegToRad;
    public static float ToDegrees(float radians) => radians * RadToDeg;

    public static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(this BodyKind kind) => kind switch
    {
        BodyKind.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        BodyKind.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
