using System.Numerics;

namespace Trekka.Engine.Tweens;

/// <summary>Moves, turns and scales of a transform. Each tween's target is the transform, so
/// <c>Tweening.Kill(transform)</c> stops them, and destroying the object ends them quietly.</summary>
public static class TransformTweens
{
    // World position.
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweening.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static ValueTween<float> MoveXTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, end, duration).SetTarget(t);

    public static ValueTween<float> MoveYTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, end, duration).SetTarget(t);

    public static ValueTween<float> MoveZTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, end, duration).SetTarget(t);

    // Local position.
    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tweening.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static ValueTween<float> LocalMoveXTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static ValueTween<float> LocalMoveYTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static ValueTween<float> LocalMoveZTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, end, duration).SetTarget(t);

    // Rotation, in degrees.
    /// <summary>Turns the world rotation to euler angles in degrees; <see cref="RotateMode.Full"/> turns through
    /// every degree between (with <c>SetRelative()</c>, -360 on z is one full turn).</summary>
    public static RotationTween RotateTo(this Transform t, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tweening.To(() => t.Rotation, q => t.Rotation = q, endDegrees, duration, mode).SetTarget(t);

    public static RotationTween LocalRotateTo(this Transform t, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tweening.To(() => t.LocalRotation, q => t.LocalRotation = q, endDegrees, duration, mode).SetTarget(t);

    /// <summary>Turns about z to an angle in degrees (local).</summary>
    public static RotationTween LocalAngleTo(this Transform t, float endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        LocalRotateTo(t, new Vector3(0, 0, endDegrees), duration, mode);

    // Scale.
    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweening.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> ScaleTo(this Transform t, float end, float duration) => ScaleTo(t, new Vector3(end), duration);

    public static ValueTween<float> ScaleXTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalScale.X, x => { var s = t.LocalScale; s.X = x; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static ValueTween<float> ScaleYTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalScale.Y, y => { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static ValueTween<float> ScaleZTo(this Transform t, float end, float duration) =>
        Tweening.To(() => t.LocalScale.Z, z => { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }, end, duration).SetTarget(t);

    /// <summary>Kills the tweens of this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweening.Kill(t, complete);
}

/// <summary>Anything that carries a colour: sprites, UI images and texts, lines and particles implement it.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Colour and fade tweens of a colour target; the tween's target is the colour target itself.</summary>
public static class ColorTweens
{
    public static ValueTween<Color> ColorTo(this IColorTarget target, Color end, float duration) =>
        Tweening.To(() => target.Color, c => target.Color = c, end, duration).SetTarget(target);

    /// <summary>Fades the alpha alone, keeping the colour's other channels as they are at each step.</summary>
    public static ValueTween<float> FadeTo(this IColorTarget target, float alpha, float duration) =>
        Tweening.To(() => target.Color.A, a => target.Color = target.Color.WithAlpha(a), alpha, duration).SetTarget(target);
}
