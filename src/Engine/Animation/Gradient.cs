/*
 * Maps a position to a colour through a list of timed keys. The constructor that takes keys and
 * the factory methods go through the Keys setter, which leaves the list sorted and with at least
 * one key. Evaluate relies on both when it reads the two ends and scans upwards for the pair
 * around t.
 */
using System.Text.Json.Serialization;

namespace Trekka.Engine.Animation;

/// <summary>A colour at a place in [0, 1] of a <see cref="Gradient"/>.</summary>
public struct GradientKey
{
    public GradientKey(float time, Color color) { Time = time; Color = color; }

    [JsonPropertyName("t")] public float Time { get; set; }
    [JsonPropertyName("color")] public Color Color { get; set; }
}

/// <summary>Colours along [0, 1], blended linearly between keys (or held when <see cref="Stepped"/>).</summary>
public sealed class Gradient
{
    GradientKey[] keys = { new(0, Color.White) };

    public Gradient() { }

    public Gradient(params GradientKey[] keys) => Keys = keys;

    public static Gradient Solid(Color color) => new(new GradientKey(0, color));

    public static Gradient Between(Color start, Color end) => new(new GradientKey(0, start), new GradientKey(1, end));

    public GradientKey[] Keys
    {
        get => keys;
        set
        {
            // Keys at NaN or infinite times are dropped. The sort is stable, so keys sharing a
            // time keep their given order.
            var sorted = (value ?? Array.Empty<GradientKey>()).Where(k => float.IsFinite(k.Time)).OrderBy(k => k.Time).ToArray();
            keys = sorted.Length == 0 ? new[] { new GradientKey(0, Color.White) } : sorted;
        }
    }

    public bool Stepped { get; set; }

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time || keys.Length == 1) return keys[0].Color;
        if (t >= keys[^1].Time) return keys[^1].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            if (Stepped) return a.Color;
            float span = b.Time - a.Time;
            // With keys at 0.2 and 0.6, t = 0.3 gives (0.3 - 0.2) / 0.4, a quarter of the way.
            return span <= 0 ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (t - a.Time) / span);
        }
        return keys[^1].Color;
    }
}
