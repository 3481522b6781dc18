using System.Numerics;

namespace Trekka.Engine.Tweens;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    readonly Func<T, T, T> add;
    readonly T endSetting;
    T? from;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T> add)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        this.add = add;
        endSetting = end;
        Duration = Math.Max(0, duration);
    }

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }

    /// <summary>Starts from this value in place of the getter's; with <see cref="Tween.IsRelative"/> the end is
    /// an offset from it.</summary>
    public ValueTween<T> From(T value)
    {
        from = value;
        return this;
    }

    protected override void Startup()
    {
        StartValue = from ?? getter();
        EndValue = IsRelative ? add(StartValue, endSetting) : endSetting;
    }

    protected override void Apply(float eased, int loop) => setter(lerp(StartValue, EndValue, eased));
}

/// <summary>A turn of a rotation: the shortest way between two orientations, or through every degree
/// between two sets of angles (so -360 on z is one full turn).</summary>
public sealed class RotationTween : Tween
{
    readonly Func<Quaternion> getter;
    readonly Action<Quaternion> setter;
    readonly Vector3 endSetting;
    readonly RotateMode mode;
    Quaternion startRotation, endRotation;
    Vector3 startAngles, endAngles;

    internal RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endDegrees, float duration, RotateMode mode)
    {
        this.getter = getter;
        this.setter = setter;
        endSetting = endDegrees;
        this.mode = mode;
        Duration = Math.Max(0, duration);
    }

    protected override void Startup()
    {
        startRotation = getter();
        startAngles = Rotations.ToEuler(startRotation);
        endAngles = IsRelative ? startAngles + endSetting : endSetting;
        endRotation = Rotations.FromEuler(endAngles);
    }

    protected override void Apply(float eased, int loop)
    {
        if (mode == RotateMode.Shortest) setter(Quaternion.Normalize(Quaternion.Slerp(startRotation, endRotation, eased)));
        else setter(Rotations.FromEuler(startAngles + (endAngles - startAngles) * eased));
    }
}

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end orientation (never more than half a turn).</summary>
    Shortest,
    /// <summary>Every degree from the start angles to the end angles, so turns of 360 degrees and more show.</summary>
    Full,
}

/// <summary>A tween that changes nothing: a delayed call, a callback or an interval inside a sequence.</summary>
public sealed class CallTween : Tween
{
    internal CallTween(float delay, Action? callback)
    {
        Delay = Math.Max(0, delay);
        Duration = 0;
        CompleteCallback = callback;
    }

    protected override void Apply(float eased, int loop) { }
}

/// <summary>The arithmetic of the value kinds that tweens know.</summary>
internal static class TweenMath
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Vector4 Add(Vector4 a, Vector4 b) => a + b;
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => a + b;
    public static double Lerp(double a, double b, float t) => a + (b - a) * t;
    public static double Add(double a, double b) => a + b;
}
