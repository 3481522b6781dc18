using Trekka.Engine.Content;

namespace Trekka.Engine.Audio;

/// <summary>Lets the resource folders hold sounds: "*.wav" files (16-bit PCM) load as <see cref="SoundClip"/>.</summary>
public static class AudioContent
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ResourceLoaders.Register<SoundClip>(".wav", file => WavCodec.Decode(file.ReadBytes(), file.Path));
    }
}
