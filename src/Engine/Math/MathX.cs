/*
 * Gathers stateless helpers for interpolating, wrapping, comparing and easing floats and vectors.
 * The interpolators pass t through Clamp01 unless their name says otherwise. SmoothDamp is the one
 * that spans frames: its caller keeps the velocity and passes it back on each call.
 */
using System.Numerics;

namespace Trekka.Engine;

/// <summary>Small float helpers that the game's code leans on.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Reversed ends work too: from 10 to 0, the
    /// value 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));

    public static float LerpAngle(float a, float b, float t) => a + Rotations.DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Lands exactly on the target once it is within maxDelta, so repeated calls settle without
    /// jitter.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Floor makes negatives wrap upwards: -1 with length 3 gives 2. The clamp absorbs rounding
    /// error at the ends.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>
    /// Folds a doubled period back on itself: 5 with length 3 gives 3 - |5 - 3| = 1.
    /// </summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>
    /// The tolerance is 1e-6 up to magnitude 1 and grows in proportion above it, to about 0.001 at
    /// 1000.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float length = d.Length();
        // The zero-length test matters when maxDelta is negative, where d / length would give NaN.
        return length <= maxDelta || length == 0 ? target : current + d / length * maxDelta;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 XY0(this Vector2 v, float z = 0) => new(v.X, v.Y, z);

    /// <summary>A critically damped follow, as a camera or a needle would move.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // Keeps the division below finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A polynomial approximation of e^-x, the decay over this step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the gap limits the speed; current - change below then acts as a nearer,
        // temporary target.
        change = Math.Clamp(change, -maxChange, maxChange);
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = current - change + (change + temp) * exp;
        // Never overshoot the target.
        if ((target > current) == (output > target))
        {
            output = target;
            // Dropped so that the next call does not carry the value past the target.
            velocity = 0;
        }
        return output;
    }
}
