using System.Runtime.CompilerServices;
using Trekka.Engine;
using Trekka.Engine.Audio;
using Trekka.Engine.Content;

namespace Trekka;

/// <summary>
/// The game's own clips (a "*.tune" file holds a little song, see <see cref="Tune"/>): a "*.synth" file in the resource folders holds one recipe of the game's synthesiser
/// ("synth:tone?freq=660&amp;seconds=0.15"), and loads as a clip named after the file ("ui-click"). So content
/// names a clip by its resource path ("Sounds/ui-click") like any other asset, and the clips are made by our
/// own code from definitions kept with the content.
/// </summary>
public static class GameSounds
{
    public const string Extension = ".synth";

    static int registered;

    /// <summary>Registers the clip kind before any game component is built from content (a scene file names
    /// clips in the settings of game components, so the kind must be known by then).</summary>
#pragma warning disable CA2255 // The game registers its content kinds when its code is first touched.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        ResourceLoaders.Register<SoundClip>(Extension, Load);
        ResourceLoaders.Register<SoundClip>(TuneExtension, LoadTune);
    }

    public const string TuneExtension = ".tune";

    static SoundClip? LoadTune(ResourceFile file)
    {
        if (Tune.TryMake(file.ReadText(), file.Name, out var clip, out var error)) return clip;
        Log.Error($"{file.Shown}: {error}");
        return null;
    }

    static SoundClip? Load(ResourceFile file)
    {
        string recipe = file.ReadText().Trim();
        if (!Synth.TryFromRecipe(recipe, out var clip, out var error))
        {
            Log.Error($"{file.Shown}: {error}");
            return null;
        }
        return clip!.Renamed(file.Name);
    }

    /// <summary>A clip by its resource path, or null (logged) when there is none.</summary>
    public static SoundClip? Get(string path)
    {
        Register();
        return Resources.Load<SoundClip>(path);
    }
}
