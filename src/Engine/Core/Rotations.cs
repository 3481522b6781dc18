using System.Numerics;

namespace Trekka.Engine;

/// <summary>Euler angles in degrees, applied about z, then x, then y (so a pure z turn stays a pure z turn).</summary>
public static class Rotations
{
    const float ToRadians = MathF.PI / 180f;
    const float ToDegrees = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), degrees.Y * ToRadians)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * ToRadians)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * ToRadians);

    public static Quaternion FromAngle(float zDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * ToRadians);

    /// <summary>The angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Matrix of the rotation (row vectors, as System.Numerics uses).
        var m = Matrix4x4.CreateFromQuaternion(q);
        // For row vectors the matrix is Mz * Mx * My: z is applied first.
        float sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = 0;
            z = MathF.Atan2(-m.M21, m.M11);
        }
        return new Vector3(Wrap(x * ToDegrees), Wrap(y * ToDegrees), Wrap(z * ToDegrees));
    }

    /// <summary>An angle in [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 359.9999f && r < 360f && MathF.Abs(r - 360f) < 1e-4f) r = 0;
        return r;
    }

    /// <summary>The signed shortest turn from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = Wrap(to - from);
        return d > 180f ? d - 360f : d;
    }
}
