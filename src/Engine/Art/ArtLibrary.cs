using System.Numerics;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Art;

/// <summary>
/// Sprites from the SVG art under content/art, by path without extension ("cars/body"). Each is rasterised
/// once at the size it is drawn: its own SVG size (pixels at the 1280x720 reference) times <see cref="Scale"/>,
/// with pixels per unit scaled alike so the sprite keeps its size in the world. Loaded sprites are kept; the
/// pixels come from the on-disk <see cref="ArtCache"/> when an earlier start drew them. Between scenes the
/// resource store lets go of the sprites that nothing holds any more (see <see cref="Weaken"/>).
/// </summary>
public sealed class ArtLibrary : IKeepsAssets
{
    readonly Dictionary<string, Sprite?> loaded = new(StringComparer.Ordinal);

    public ArtLibrary(string? artFolder = null, ArtCache? cache = null)
    {
        Folder = artFolder ?? Path.Combine(LocateContent() ?? "content", "art");
        Cache = cache ?? new ArtCache();
    }

    public string Folder { get; }
    public ArtCache Cache { get; }

    readonly List<(string Key, WeakReference<Sprite> Sprite)> weakened = new();

    /// <summary>Sprites loaded and kept now.</summary>
    public int Kept => loaded.Count(e => e.Value != null);

    /// <summary>First half of letting go of the sprites that nothing else holds: the library holds its sprites
    /// only weakly until <see cref="Strengthen"/>, with a full collection between the two.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void Weaken()
    {
        weakened.Clear();
        foreach (var (key, sprite) in loaded)
            if (sprite != null) weakened.Add((key, new WeakReference<Sprite>(sprite)));
        foreach (var (key, _) in weakened) loaded.Remove(key);
    }

    /// <summary>Keeps again the sprites that something still holds; returns how many were let go.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public int Strengthen()
    {
        int dropped = 0;
        foreach (var (key, weak) in weakened)
        {
            if (weak.TryGetTarget(out var sprite) && !sprite.IsDestroyed && !sprite.Texture.IsDestroyed) loaded[key] = sprite;
            else dropped++;
        }
        weakened.Clear();
        return dropped;
    }

    /// <summary>Screen pixels per reference pixel (the frame's height over 720); sprites loaded afterwards are
    /// drawn at it. Sprites loaded at another scale stay as they are (see <see cref="ArtSprite"/>).</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value > 0 ? Math.Clamp(value, MinScale, MaxScale) : 1;
    }
    float scale = 1;

    public const float MinScale = 0.25f, MaxScale = 4f;

    /// <summary>The art scale for a frame of this height: its height over 720, in steps of an eighth, so a
    /// window dragged to a new size draws its art again only at a few sizes (and the disk cache holds few).</summary>
    public static float ScaleFor(float frameHeight) =>
        float.IsFinite(frameHeight) && frameHeight > 0 ? Math.Clamp(MathF.Round(frameHeight / 720f * 8) / 8, MinScale, MaxScale) : 1;

    /// <summary>The library of the current runtime (its service, made on first use).</summary>
    public static ArtLibrary Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return detached ??= new ArtLibrary();
            var library = runtime.Service<ArtLibrary>();
            if (library == null) { library = new ArtLibrary(); runtime.SetService(library); }
            return library;
        }
    }

    static ArtLibrary? detached;

    /// <summary>The sprite of content/art/<paramref name="path"/>.svg at the current <see cref="Scale"/>, pivot at
    /// its centre unless given; null (with a logged reason) when the file is missing or not a drawable SVG.</summary>
    public Sprite? LoadSprite(string path, Vector2? pivot = null)
    {
        string key = path + "|" + (pivot?.ToString() ?? "") + "|" + Scale.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (loaded.TryGetValue(key, out var known)) return known;
        var sprite = LoadFile(FileOf(path), pivot, path);
        loaded[key] = sprite;
        return sprite;
    }

    /// <summary>Rasterises one SVG file (cached on disk) into a sprite.</summary>
    public Sprite? LoadFile(string file, Vector2? pivot = null, string? name = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Art {file} could not be read: {e.Message}");
            return null;
        }
        var texture = Cache.Get(bytes, Scale, name ?? Path.GetFileNameWithoutExtension(file));
        if (texture == null) { Log.Error($"Art {file} is not an SVG picture that can be drawn"); return null; }
        return new Sprite(texture, null, pivot, Sprite.DefaultPixelsPerUnit * Scale, default, texture.Name);
    }

    /// <summary>True when the art folder holds an SVG at the path (without ".svg").</summary>
    public bool Has(string path) => File.Exists(FileOf(path));

    string FileOf(string path)
    {
        var clean = path.Replace('\\', '/').TrimStart('/');
        if (clean.Split('/').Any(p => p == ".." || p.Length == 0)) return Path.Combine(Folder, "invalid-path");
        if (!clean.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) clean += ".svg";
        return Path.Combine(Folder, clean);
    }

    /// <summary>The content folder: TREKKA_CONTENT when set, else a "content" folder beside the program or above it.</summary>
    public static string? LocateContent()
    {
        var named = Environment.GetEnvironmentVariable("TREKKA_CONTENT");
        if (!string.IsNullOrWhiteSpace(named)) return Path.GetFullPath(named);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Lets the resource folders load ".svg" files as sprites, drawn at <see cref="Current"/>'s scale.</summary>
    public static void RegisterResourceLoader() =>
        ResourceLoaders.Register<Sprite>(".svg", file => Current.LoadFile(file.FullPath, null, file.Name));
}
