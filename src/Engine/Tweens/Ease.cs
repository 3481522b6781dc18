namespace Trekka.Engine.Tweens;

/// <summary>The curves that shape a tween's progress from 0 to 1.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Flashes between the two ends; amplitude is the number of flashes, period how fast they fade.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>
/// The ease curves. Each maps a progress t in [0, 1] to a shaped progress that is 0 at t = 0 and 1 at t = 1;
/// the back and elastic curves overshoot in between. The amplitude and period shape the back (overshoot,
/// default 1.70158), elastic (amplitude, default 1; period, default 0.3) and flash curves (the number of
/// flashes, default 1; period from 0 for flashes that keep their strength to 1 and more for flashes that
/// die away toward the end).
/// </summary>
public static class Eases
{
    public const float BackOvershoot = 1.70158f;
    public const float ElasticPeriod = 0.3f;

    public static float Evaluate(Ease ease, float t, float? amplitude = null, float? period = null)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return Shape(ease, t, amplitude, period);
    }

    static float Shape(Ease ease, float t, float? amplitude, float? period)
    {
        const float Pi = MathF.PI;
        float s = amplitude ?? BackOvershoot;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * Pi / 2);
            case Ease.OutSine: return MathF.Sin(t * Pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(Pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InBack: return t * t * ((s + 1) * t - s);
            case Ease.OutBack: { float u = t - 1; return 1 + (s + 1) * u * u * u + s * u * u; }
            case Ease.InOutBack:
            {
                float k = s * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((k + 1) * 2 * t - k) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((k + 1) * (t * 2 - 2) + k) + 2) / 2;
            }
            case Ease.InElastic: return 1 - Elastic(1 - t, amplitude, period);
            case Ease.OutElastic: return Elastic(t, amplitude, period);
            case Ease.InOutElastic:
                return t < 0.5f ? (1 - Elastic(1 - 2 * t, amplitude, period)) / 2 : (1 + Elastic(2 * t - 1, amplitude, period)) / 2;
            case Ease.InBounce: return 1 - Bounce(1 - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2;
            case Ease.Flash: return FlashCurve(t, t, amplitude, period);
            case Ease.InFlash: return FlashCurve(t, t * t, amplitude, period);
            case Ease.OutFlash: return FlashCurve(t, 1 - (1 - t) * (1 - t), amplitude, period);
            case Ease.InOutFlash: return FlashCurve(t, t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2, amplitude, period);
            default: return t;
        }
    }

    /// <summary>Out-elastic: overshoots and rings down onto 1. An amplitude below 1 is taken as 1.</summary>
    static float Elastic(float t, float? amplitude, float? period)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        float a = Math.Max(1f, amplitude ?? 1f);
        float p = period is > 0 ? period.Value : ElasticPeriod;
        float shift = p / (2 * MathF.PI) * MathF.Asin(1 / a);
        return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - shift) * (2 * MathF.PI) / p) + 1;
    }

    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// A flash curve: a base progress <paramref name="baseline"/> with flashes on top of it. Each of the
    /// flashes swings from the base to the far end and back; their strength fades by (1 - t)^period.
    /// </summary>
    static float FlashCurve(float t, float baseline, float? amplitude, float? period)
    {
        int flashes = Math.Max(1, (int)MathF.Round(amplitude ?? 1f));
        float fade = Math.Max(0f, period ?? 0f);
        float u = t * flashes;
        float within = u - MathF.Floor(u);
        float swing = MathF.Sin(within * MathF.PI);
        float strength = fade == 0 ? 1 : MathF.Pow(1 - t, fade);
        return baseline + (1 - baseline) * swing * strength;
    }
}
