namespace Trekka.Engine.Audio;

/// <summary>
/// A sound in memory: interleaved float samples in [-1, 1], one or two channels, at a sample rate.
/// Clips come from WAV data (<see cref="WavCodec"/>), from the synthesiser (<see cref="Synth"/>) or from code.
/// </summary>
public sealed class SoundClip
{
    SoundClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Interleaved samples (left, right, left, right ... for stereo).</summary>
    public float[] Samples { get; }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>A clip from samples made in code. The samples are copied and clamped to [-1, 1]; NaN becomes 0.</summary>
    public static SoundClip FromSamples(float[] samples, int rate, int channels = 1, string name = "")
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (rate < 1 || rate > 384000) throw new ArgumentOutOfRangeException(nameof(rate), "sample rate must be 1..384000");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "one or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count must be a whole number of frames", nameof(samples));
        var copy = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            copy[i] = float.IsNaN(s) ? 0 : Math.Clamp(s, -1f, 1f);
        }
        return new SoundClip(name, copy, channels, rate);
    }

    /// <summary>A clip that owns the given array (already checked by the caller).</summary>
    internal static SoundClip Wrap(string name, float[] samples, int channels, int rate) => new(name, samples, channels, rate);

    /// <summary>The same sound under another name.</summary>
    public SoundClip Renamed(string name) => new(name, Samples, Channels, SampleRate);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
