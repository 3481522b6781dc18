using System.Numerics;

namespace Trekka.Engine.Tweens;

/// <summary>
/// The tweening library's entry: tweens of any value through a getter and a setter, sequences, delayed
/// calls, and kills by target or id. The moves, turns, scales, fades and colour tweens of transforms and
/// colour targets are extension methods (<see cref="TransformTweens"/>, <see cref="ColorTweens"/>).
/// Everything here runs on the main thread, in the current runtime's <see cref="TweenModule"/>.
/// </summary>
public static class Tweening
{
    /// <summary>The ease of a tween that sets none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Run(new ValueTween<float>(getter, setter, end, duration, TweenMath.Lerp, TweenMath.Add));

    public static ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration) =>
        Run(new ValueTween<double>(getter, setter, end, duration, TweenMath.Lerp, TweenMath.Add));

    /// <summary>Sizes, anchors, scroll positions and other pairs.</summary>
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Run(new ValueTween<Vector2>(getter, setter, end, duration, TweenMath.Lerp, TweenMath.Add));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Run(new ValueTween<Vector3>(getter, setter, end, duration, TweenMath.Lerp, TweenMath.Add));

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Run(new ValueTween<Vector4>(getter, setter, end, duration, TweenMath.Lerp, TweenMath.Add));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Run(new ValueTween<Color>(getter, setter, end, duration, TweenMath.Lerp, TweenMath.Add));

    /// <summary>A rotation through a getter and a setter, to angles in degrees.</summary>
    public static RotationTween To(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        Run(new RotationTween(getter, setter, endDegrees, duration, mode));

    /// <summary>A number that runs from one value to another, handed to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float current = from;
        return To(() => current, v => { current = v; onValue(v); }, to, duration).From(from);
    }

    public static Sequence Sequence() => Run(new Sequence());

    /// <summary>Calls back after a delay in seconds, scaled or unscaled; killed like any tween.</summary>
    public static CallTween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var call = Run(new CallTween(delay, callback));
        call.Unscaled = unscaled;
        return call;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        Module()?.KillWhere(t => t.HasTarget(target), complete) ?? 0;

    /// <summary>Kills every tween with the id; returns how many.</summary>
    public static int KillById(object id, bool complete = false) =>
        Module()?.KillWhere(t => t.HasId(id), complete) ?? 0;

    public static int KillAll(bool complete = false) => Module()?.KillWhere(_ => true, complete) ?? 0;

    /// <summary>True when a running tween has this target or this id.</summary>
    public static bool IsTweening(object targetOrId) =>
        Module()?.Running.Any(t => t.HasTarget(targetOrId) || t.HasId(targetOrId)) ?? false;

    public static int ActiveCount => Module()?.ActiveCount ?? 0;

    static TweenModule? Module() => Runtime.Current?.Module<TweenModule>();

    static T Run<T>(T tween) where T : Tween
    {
        var runtime = Runtime.Current;
        if (runtime == null)
        {
            Log.Warning("A tween was made with no engine running; it will not run");
            return tween;
        }
        var module = runtime.Module<TweenModule>() ?? runtime.AddModule(new TweenModule());
        module.Add(tween, runtime);
        return tween;
    }
}

/// <summary>The fluent set-up of a tween, called right after it is made.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.Delay = Math.Max(0, seconds); return tween; }
    public static T SetId<T>(this T tween, object? id) where T : Tween { tween.Id = id; return tween; }
    public static T SetTarget<T>(this T tween, object? target) where T : Tween { tween.Target = target; return tween; }

    /// <summary>Loops: a count, or -1 for no end.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease, float? amplitude = null, float? period = null) where T : Tween
    {
        tween.Ease = ease;
        tween.EaseAmplitude = amplitude;
        tween.EasePeriod = period;
        tween.CustomEase = null;
        return tween;
    }

    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween { tween.CustomEase = curve; return tween; }
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween { tween.IsRelative = relative; return tween; }

    /// <summary>Runs on unscaled time (true) or on the game's scaled time (false, the default).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween { tween.Unscaled = unscaled; return tween; }

    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.StartCallback = callback; return tween; }
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.UpdateCallback = callback; return tween; }
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.CompleteCallback = callback; return tween; }

    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween { tween.StepCompleteCallback = callback; return tween; }
}
