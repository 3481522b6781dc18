using System.Text.Json;
using Trekka.Engine.Animation;
using Trekka.Engine.Content;

namespace Trekka.Engine.Particles;

/// <summary>
/// Lets the resource folders hold emitter settings ("*.particles.json" files load as
/// <see cref="ParticleSettings"/>). Registered when the first emitter is made.
/// </summary>
public static class ParticleContent
{
    static int registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ResourceLoaders.Register<ParticleSettings>(".particles.json", file => ParticleSettings.Parse(file.ReadText(), file.Shown));
    }

    /// <summary>Settings by file path, or by resource path when no such file exists.</summary>
    internal static ParticleSettings Load(string path)
    {
        if (File.Exists(path)) return ParticleSettings.Load(path);
        Register();
        return Resources.Load<ParticleSettings>(path) ?? throw new FileNotFoundException($"no particle settings '{path}'");
    }

    /// <summary>A deep copy, so emitters that share a file never change each other's settings.</summary>
    internal static ParticleSettings Copy(ParticleSettings settings)
    {
        try
        {
            return JsonSerializer.Deserialize<ParticleSettings>(JsonSerializer.Serialize(settings, ContentJson.Options), ContentJson.Options)!;
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            Log.Warning($"Particle settings could not be copied, so they are shared: {exception.Message}");
            return settings;
        }
    }
}
