using System.Text.Json.Serialization;

namespace Trekka.Engine.Animation;

/// <summary>How a key of a <see cref="Curve"/> runs to the next one.</summary>
public enum KeyMode
{
    /// <summary>A straight line to the next key.</summary>
    Linear,
    /// <summary>Holds its value until the next key.</summary>
    Constant,
    /// <summary>A smooth curve through the keys (its tangents, or tangents from the neighbours when none are given).</summary>
    Smooth,
}

/// <summary>One key of a curve. <see cref="In"/> and <see cref="Out"/> are slopes (value per unit of time);
/// none means "work it out from the neighbours".</summary>
public struct CurveKey
{
    public CurveKey(float time, float value, KeyMode mode = KeyMode.Smooth, float? inSlope = null, float? outSlope = null)
    {
        Time = time; Value = value; Mode = mode; In = inSlope; Out = outSlope;
    }

    [JsonPropertyName("t")] public float Time { get; set; }
    [JsonPropertyName("v")] public float Value { get; set; }
    [JsonPropertyName("mode")] public KeyMode Mode { get; set; }
    [JsonPropertyName("in")] public float? In { get; set; }
    [JsonPropertyName("out")] public float? Out { get; set; }
}

/// <summary>
/// A value over time through keyframes, held flat before the first key and after the last. Used by clips,
/// particle settings and the width of lines and trails.
/// </summary>
public sealed class Curve
{
    CurveKey[] keys = Array.Empty<CurveKey>();

    public Curve() { }

    public Curve(params CurveKey[] keys) => Keys = keys;

    /// <summary>The keys, kept sorted by time.</summary>
    public CurveKey[] Keys
    {
        get => keys;
        set
        {
            keys = (value ?? Array.Empty<CurveKey>()).Where(k => float.IsFinite(k.Time) && float.IsFinite(k.Value)).OrderBy(k => k.Time).ToArray();
        }
    }

    public int Length => keys.Length;

    public static Curve Constant(float value) => new(new CurveKey(0, value, KeyMode.Linear));

    public static Curve Line(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0, KeyMode.Linear), new CurveKey(t1, v1, KeyMode.Linear));

    /// <summary>The last key's time, 0 without keys.</summary>
    public float Duration => keys.Length == 0 ? 0 : keys[^1].Time;

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0;
        if (keys.Length == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int lo = 0, top = keys.Length - 1;
        while (lo + 1 < top)
        {
            int mid = (lo + top) / 2;
            if (keys[mid].Time <= time) lo = mid; else top = mid;
        }
        int hi = top;
        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        float u = (time - a.Time) / span;
        switch (a.Mode)
        {
            case KeyMode.Constant: return a.Value;
            case KeyMode.Linear: return a.Value + (b.Value - a.Value) * u;
        }
        float m0 = a.Out is { } o && float.IsFinite(o) ? o : AutoSlope(lo);
        float m1 = b.In is { } n && float.IsFinite(n) ? n : AutoSlope(hi);
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * span * m0
            + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * span * m1;
    }

    /// <summary>A slope from the neighbours; flat at the ends so the curve settles on its first and last keys.</summary>
    float AutoSlope(int i)
    {
        if (i <= 0 || i >= keys.Length - 1) return 0;
        float dt = keys[i + 1].Time - keys[i - 1].Time;
        return dt <= 0 ? 0 : (keys[i + 1].Value - keys[i - 1].Value) / dt;
    }

    public Curve Clone() => new() { keys = (CurveKey[])keys.Clone() };
}
