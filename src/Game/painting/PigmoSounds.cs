using Trekka.Engine.Audio;
using Trekka.Engine.Content;

namespace Trekka.Painting;

/// <summary>
/// The painter's looped stroke sounds, made by the game's synthesiser: a soft scratch for the pencil, a slow
/// swish for the brushes and a hiss for the sprays. Each loops without a seam (no envelope, and the swish's
/// throb fits a whole number of times into the loop). The same sounds are kept as WAV files under
/// content/resources/Pigmo; a clip found in the resource folders is used before the recipe.
/// </summary>
public static class PigmoSounds
{
    const int Rate = Synth.DefaultRate;

    /// <summary>The recipe names, as the resource paths "Pigmo/" + name.</summary>
    public static readonly string[] Names = { "pencil", "brush", "spray" };

    /// <summary>The clip at a resource path such as "Pigmo/pencil": from the resource folders when one is
    /// there, else made from its recipe once and kept.</summary>
    public static SoundClip? Load(string path)
    {
        var found = Resources.Load<SoundClip>(path);
        if (found != null) return found;
        lock (made)
        {
            if (made.TryGetValue(path, out var known)) return known;
            var prefix = Pigmo.ResourceFolder + "/";
            var clip = path.StartsWith(prefix, StringComparison.Ordinal) ? Make(path[prefix.Length..]) : null;
            if (clip != null) made[path] = clip;
            return clip;
        }
    }

    static readonly Dictionary<string, SoundClip> made = new(StringComparer.Ordinal);

    /// <summary>The clip of a recipe by name ("pencil", "brush", "spray"), named "Pigmo/" + name; null for
    /// another name.</summary>
    public static SoundClip? Make(string name)
    {
        float[]? samples = name switch
        {
            "pencil" => Shaped(Synth.Noise(1f, Envelope.Flat, 0.55f, 11, 0.22f, Rate), throb: 6f, depth: 0.35f),
            "brush" => Shaped(Synth.Noise(1f, Envelope.Flat, 0.9f, 23, 0.5f, Rate), throb: 2f, depth: 0.6f),
            "spray" => Shaped(Synth.Noise(1f, Envelope.Flat, 0.15f, 37, 0.16f, Rate), throb: 0f, depth: 0f),
            _ => null,
        };
        return samples == null ? null : SoundClip.FromSamples(samples, Rate, 1, Pigmo.ResourceFolder + "/" + name);
    }

    /// <summary>Noise with a gentle throb of a whole number of cycles a loop, so the end meets the start.</summary>
    static float[] Shaped(SoundClip noise, float throb, float depth)
    {
        var samples = (float[])noise.Samples.Clone();
        int n = samples.Length;
        for (int i = 0; i < n; i++)
        {
            double phase = throb * i / (double)n;
            float gain = 1f - depth * 0.5f * (1f + (float)Math.Sin(2 * Math.PI * phase));
            samples[i] *= gain;
        }
        // Fade the few samples at the seam towards each other so the loop does not click.
        const int seam = 64;
        for (int i = 0; i < seam && i < n / 2; i++)
        {
            float t = i / (float)seam;
            float start = samples[i], end = samples[n - 1 - i];
            float middle = (start + end) * 0.5f;
            samples[i] = middle + (start - middle) * t;
            samples[n - 1 - i] = middle + (end - middle) * t;
        }
        return samples;
    }
}
