namespace Trekka.Engine.Audio;

/// <summary>
/// Clips by name, for content and code: a synthesised clip by its "synth:" text, a clip registered from code,
/// a WAV file found in one of <see cref="Folders"/> (name plus ".wav"), or a WAV in the resource folders by its
/// resource path. Loaded clips are kept until
/// <see cref="Clear"/>. A name that cannot be found logs a warning once and gives null.
/// </summary>
public static class SoundLibrary
{
    static readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    static readonly HashSet<string> missing = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Folders searched for WAV files, in order: at first the game's content/sounds when it is found.</summary>
    public static List<string> Folders { get; } = DefaultFolders();

    static List<string> DefaultFolders()
    {
        var root = Content.ContentRoot.Locate();
        return root == null ? new List<string>() : new List<string> { Path.Combine(root, "sounds") };
    }

    public static void Register(string name, SoundClip clip)
    {
        lock (gate) { clips[name] = clip.Name == name ? clip : clip.Renamed(name); missing.Remove(name); }
    }

    public static SoundClip? Get(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (gate)
        {
            if (clips.TryGetValue(name, out var known)) return known;
            if (missing.Contains(name)) return null;
            var clip = Load(name);
            if (clip == null) { missing.Add(name); return null; }
            clips[name] = clip;
            return clip;
        }
    }

    public static void Clear()
    {
        lock (gate) { clips.Clear(); missing.Clear(); }
    }

    static SoundClip? Load(string name)
    {
        if (name.StartsWith(Synth.Prefix, StringComparison.Ordinal))
        {
            if (Synth.TryFromRecipe(name, out var made, out var error)) return made;
            Log.Warning($"Sound '{name}': {error}");
            return null;
        }
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
        {
            Log.Warning($"Sound '{name}': not a content name");
            return null;
        }
        string file = name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? name : name + ".wav";
        foreach (var folder in Folders)
        {
            string path = Path.Combine(folder, file);
            if (!File.Exists(path)) continue;
            if (WavCodec.TryDecode(File.ReadAllBytes(path), name, out var clip, out var error)) return clip;
            Log.Warning($"Sound '{path}': {error}");
            return null;
        }
        AudioContent.Register();
        if (Content.Resources.Load<SoundClip>(name) is { } resource) return resource;
        Log.Warning($"Sound '{name}' not found");
        return null;
    }
}
