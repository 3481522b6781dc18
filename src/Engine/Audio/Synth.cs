using System.Globalization;

namespace Trekka.Engine.Audio;

public enum Wave { Sine, Square, Triangle, Saw }

/// <summary>An attack-decay-sustain-release shape in seconds; sustain is a level in [0, 1].</summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0f, float Sustain = 1f, float Release = 0.05f)
{
    /// <summary>The gain at time t of a sound lasting <paramref name="length"/> seconds.</summary>
    public float Gain(float t, float length)
    {
        float gain;
        if (Attack > 0 && t < Attack) gain = t / Attack;
        else if (Decay > 0 && t < Attack + Decay) gain = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else gain = Sustain;
        float untilEnd = length - t;
        if (Release > 0 && untilEnd < Release) gain *= Math.Max(0, untilEnd) / Release;
        return Math.Clamp(gain, 0, 1);
    }

    /// <summary>No shaping at all: used for seamless loops.</summary>
    public static readonly Envelope Flat = new(0, 0, 1, 0);
}

/// <summary>
/// The game's own small synthesiser: tones, chirps, noise bursts and engine hum loops, all deterministic.
/// Content names a synthesised clip with a text such as
/// "synth:tone?freq=660&amp;seconds=0.15&amp;wave=square&amp;release=0.08" (see <see cref="FromRecipe"/>).
/// </summary>
public static class Synth
{
    public const int DefaultRate = 22050;
    public const string Prefix = "synth:";

    public static SoundClip Tone(float frequency, float seconds, Wave wave = Wave.Sine, Envelope? envelope = null,
        float volume = 0.8f, int rate = DefaultRate, string name = "") =>
        Chirp(frequency, frequency, seconds, wave, envelope, volume, rate, name);

    /// <summary>A tone whose pitch slides from one frequency to another (exponentially, as the ear hears it).</summary>
    public static SoundClip Chirp(float from, float to, float seconds, Wave wave = Wave.Sine, Envelope? envelope = null,
        float volume = 0.8f, int rate = DefaultRate, string name = "")
    {
        Check(seconds, rate);
        from = Math.Clamp(from, 1, rate / 2f);
        to = Math.Clamp(to, 1, rate / 2f);
        var env = envelope ?? new Envelope();
        int n = Frames(seconds, rate);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            double f = from * Math.Pow(to / from, seconds <= 0 ? 0 : t / seconds);
            samples[i] = Shape(wave, phase) * env.Gain(t, seconds) * volume;
            phase += f / rate;
            phase -= Math.Floor(phase);
        }
        return SoundClip.Wrap(name, samples, 1, rate);
    }

    /// <summary>A burst of noise, smoothed by a one-pole low-pass (0 = raw white noise, towards 1 = duller).</summary>
    public static SoundClip Noise(float seconds, Envelope? envelope = null, float smoothing = 0f, int seed = 1,
        float volume = 0.6f, int rate = DefaultRate, string name = "")
    {
        Check(seconds, rate);
        smoothing = Math.Clamp(smoothing, 0f, 0.99f);
        var env = envelope ?? new Envelope(0.002f, 0.05f, 0.4f, 0.1f);
        var random = new Random(seed);
        int n = Frames(seconds, rate);
        var samples = new float[n];
        float last = 0;
        for (int i = 0; i < n; i++)
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            last = last * smoothing + white * (1 - smoothing);
            float t = (float)i / rate;
            samples[i] = Math.Clamp(last * (smoothing > 0 ? 1 + smoothing * 2 : 1), -1, 1) * env.Gain(t, seconds) * volume;
        }
        return SoundClip.Wrap(name, samples, 1, rate);
    }

    /// <summary>
    /// An engine hum meant to loop: a base tone with a few harmonics and a slow throb, with a whole number of
    /// cycles of everything so that the end meets the start without a click.
    /// </summary>
    public static SoundClip EngineHum(float frequency, float seconds = 1f, float throb = 8f, float volume = 0.5f,
        int rate = DefaultRate, string name = "")
    {
        Check(seconds, rate);
        int n = Frames(seconds, rate);
        float length = (float)n / rate;
        // Round the frequencies so each fits a whole number of times into the loop.
        double f = Math.Max(1, Math.Round(frequency * length)) / length;
        double wobble = Math.Max(1, Math.Round(throb * length)) / length;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double body = Math.Sin(2 * Math.PI * f * t) * 0.6
                + Math.Sin(2 * Math.PI * 2 * f * t) * 0.25
                + Math.Sin(2 * Math.PI * 3 * f * t) * 0.15;
            double gain = 0.75 + 0.25 * Math.Sin(2 * Math.PI * wobble * t);
            samples[i] = (float)(body * gain * volume);
        }
        return SoundClip.Wrap(name, samples, 1, rate);
    }

    /// <summary>
    /// Builds a clip from its text: "synth:KIND?key=value&amp;..." with KIND tone (freq), chirp (from, to), noise
    /// (smooth, seed) or hum (freq, throb); every kind takes seconds, volume, rate, and tone, chirp and noise
    /// take wave (sine, square, triangle, saw) and the envelope keys attack, decay, sustain, release.
    /// False with a reason for an unknown kind, key or value.
    /// </summary>
    public static bool TryFromRecipe(string recipe, out SoundClip? clip, out string error)
    {
        clip = null;
        error = "";
        if (!recipe.StartsWith(Prefix, StringComparison.Ordinal)) { error = "a synthesised clip starts with \"synth:\""; return false; }
        string rest = recipe[Prefix.Length..];
        int q = rest.IndexOf('?');
        string kind = (q < 0 ? rest : rest[..q]).Trim().ToLowerInvariant();
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (q >= 0)
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq <= 0) { error = $"'{pair}' is not key=value"; return false; }
                values[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
            }

        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "seconds", "volume", "rate", "wave", "attack", "decay", "sustain", "release" };
        string[] own = kind switch
        {
            "tone" => new[] { "freq" },
            "chirp" => new[] { "from", "to" },
            "noise" => new[] { "smooth", "seed" },
            "hum" => new[] { "freq", "throb" },
            _ => Array.Empty<string>(),
        };
        if (own.Length == 0) { error = $"unknown kind '{kind}'"; return false; }
        known.UnionWith(own);
        foreach (var key in values.Keys)
            if (!known.Contains(key)) { error = $"unknown key '{key}' for {kind}"; return false; }

        string? bad = null;
        float Number(string key, float fallback, float min, float max)
        {
            if (!values.TryGetValue(key, out var text)) return fallback;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            {
                bad ??= $"{key}={text} is not a number in {min}..{max}";
                return fallback;
            }
            return v;
        }

        float seconds = Number("seconds", kind == "hum" ? 1f : 0.2f, 0.001f, 30f);
        float volume = Number("volume", kind == "noise" ? 0.6f : 0.8f, 0f, 1f);
        int rate = (int)Number("rate", DefaultRate, 8000, 96000);
        var envelope = new Envelope(Number("attack", 0.005f, 0, 30), Number("decay", 0, 0, 30),
            Number("sustain", 1, 0, 1), Number("release", 0.05f, 0, 30));
        var wave = Wave.Sine;
        if (values.TryGetValue("wave", out var waveText) && !Enum.TryParse(waveText, true, out wave))
            bad ??= $"unknown wave '{waveText}'";

        SoundClip made = kind switch
        {
            "tone" => Tone(Number("freq", 440, 1, 20000), seconds, wave, envelope, volume, rate, recipe),
            "chirp" => Chirp(Number("from", 300, 1, 20000), Number("to", 900, 1, 20000), seconds, wave, envelope, volume, rate, recipe),
            "noise" => Noise(seconds, values.ContainsKey("attack") || values.ContainsKey("release") || values.ContainsKey("decay") || values.ContainsKey("sustain") ? envelope : null,
                Number("smooth", 0, 0, 0.99f), (int)Number("seed", 1, 0, int.MaxValue), volume, rate, recipe),
            _ => EngineHum(Number("freq", 90, 1, 20000), seconds, Number("throb", 8, 0, 100), volume, rate, recipe),
        };
        if (bad != null) { error = bad; return false; }
        clip = made;
        return true;
    }

    public static SoundClip FromRecipe(string recipe) =>
        TryFromRecipe(recipe, out var clip, out var error) ? clip! : throw new FormatException($"{recipe}: {error}");

    static float Shape(Wave wave, double phase) => wave switch
    {
        Wave.Square => phase < 0.5 ? 1f : -1f,
        Wave.Triangle => (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4),
        Wave.Saw => (float)(phase * 2 - 1),
        _ => (float)Math.Sin(phase * 2 * Math.PI),
    };

    static int Frames(float seconds, int rate) => Math.Max(1, (int)Math.Round(seconds * rate));

    static void Check(float seconds, int rate)
    {
        if (!float.IsFinite(seconds) || seconds <= 0 || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds));
        if (rate < 1000 || rate > 384000) throw new ArgumentOutOfRangeException(nameof(rate));
    }
}
