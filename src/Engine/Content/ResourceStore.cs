using System.Runtime.CompilerServices;

namespace Trekka.Engine.Content;

/// <summary>
/// The resource folders of one content folder (content/resources) and the assets loaded from them. A path is
/// relative to the resource root with '/' between parts and no extension ("Hero/HeroCar"); it names the file
/// with one of the registered extensions ("resources/Hero/HeroCar.template.json"). Each file is loaded once
/// and cached; <see cref="ReleaseUnused"/> drops the cached assets that nothing else holds any more, so the
/// next load reads them again. Main thread only.
/// </summary>
public sealed class ResourceStore
{
    sealed class Entry
    {
        public object? Strong;
        public WeakReference? Weak;
    }

    readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);
    readonly HashSet<string> loading = new(StringComparer.Ordinal);
    static ResourceStore? detached;

    /// <summary>A store over a content folder; null finds it as <see cref="Content.ContentRoot.Locate"/> does.</summary>
    public ResourceStore(string? contentRoot = null)
    {
        ContentRoot = contentRoot ?? Content.ContentRoot.Locate();
        ResourceRoot = ContentRoot == null ? null : Path.Combine(ContentRoot, "resources");
    }

    public string? ContentRoot { get; }
    public string? ResourceRoot { get; }

    /// <summary>The store of the current runtime: its <see cref="ResourceStore"/> service, else the store of its
    /// content scene source, else one over the located content folder (registered as the service).</summary>
    public static ResourceStore Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return detached ??= new ResourceStore();
            var store = runtime.Service<ResourceStore>();
            if (store != null) return store;
            store = (runtime.Scenes.Source as ContentSceneSource)?.Store ?? new ResourceStore();
            runtime.SetService(store);
            return store;
        }
    }

    /// <summary>How many assets the cache holds.</summary>
    public int CachedCount => cache.Count;

    /// <summary>True when an asset loaded from this path (of any kind) is in the cache.</summary>
    public bool IsCached(string path) =>
        NormalizePath(path, out var clean) != null && cache.Keys.Any(k => k.StartsWith(clean + "|", StringComparison.Ordinal));

    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>The asset at a path that a <paramref name="type"/> can hold, or null when there is none.</summary>
    public object? Load(Type type, string path)
    {
        if (NormalizePath(path, out var clean) == null) { Log.Error(clean); return null; }
        if (ResourceRoot == null) return null;
        foreach (var loader in ResourceLoaders.For(type))
        {
            var full = Path.Combine(ResourceRoot, clean + loader.Extension);
            if (!File.Exists(full) && !cache.ContainsKey(Key(clean, loader))) continue;
            var asset = Get(clean, loader, full);
            if (asset == null) continue;
            var fitting = Fit(asset, type);
            if (fitting != null) return fitting;
        }
        return null;
    }

    public T[] LoadAll<T>(string folder) where T : class => LoadAll(typeof(T), folder).Cast<T>().ToArray();

    /// <summary>Every asset under a folder (and its subfolders) that a <paramref name="type"/> can hold, in the
    /// order of their paths (ordinal).</summary>
    public object[] LoadAll(Type type, string folder)
    {
        if (NormalizePath(folder, out var clean, allowEmpty: true) == null) { Log.Error(clean); return Array.Empty<object>(); }
        if (ResourceRoot == null) return Array.Empty<object>();
        var dir = clean.Length == 0 ? ResourceRoot : Path.Combine(ResourceRoot, clean);
        if (!Directory.Exists(dir)) return Array.Empty<object>();
        var loaders = ResourceLoaders.For(type);
        var found = new List<(string Path, ResourceLoaders.Loader Loader, string Full)>();
        foreach (var full in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var kind = ResourceLoaders.KindOf(Path.GetFileName(full));
            if (kind == null) continue;
            var loader = loaders.FirstOrDefault(l => l.Extension == kind.ToLowerInvariant());
            if (loader == null) continue;
            var relative = Path.GetRelativePath(ResourceRoot, full).Replace('\\', '/');
            found.Add((relative[..^kind.Length], loader, full));
        }
        var result = new List<object>();
        foreach (var (path, loader, full) in found.OrderBy(f => f.Path, StringComparer.Ordinal).ThenBy(f => f.Loader.Extension, StringComparer.Ordinal))
            if (Get(path, loader, full) is { } asset && Fit(asset, type) is { } fitting)
                result.Add(fitting);
        return result.ToArray();
    }

    /// <summary>Drops the cached assets that nothing outside the cache refers to; returns how many. An asset that
    /// something still holds stays cached, so loading it again gives the same object.</summary>
    public int ReleaseUnused()
    {
        // Other keepers of loaded assets (the art library's rasterised sprites) go the same way.
        var keepers = Runtime.Current?.ServicesOf<IKeepsAssets>() ?? new List<IKeepsAssets>();
        foreach (var keeper in keepers) keeper.Weaken();
        Weaken();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int dropped = Strengthen();
        foreach (var keeper in keepers) dropped += keeper.Strengthen();
        return dropped;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Weaken()
    {
        foreach (var entry in cache.Values)
        {
            entry.Weak = new WeakReference(entry.Strong);
            entry.Strong = null;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    int Strengthen()
    {
        int dropped = 0;
        foreach (var key in cache.Keys.ToArray())
        {
            var entry = cache[key];
            entry.Strong = entry.Weak?.Target;
            entry.Weak = null;
            if (entry.Strong == null) { cache.Remove(key); dropped++; }
        }
        return dropped;
    }

    static string Key(string path, ResourceLoaders.Loader loader) => path + "|" + loader.Extension + "|" + loader.AssetType.FullName;

    object? Get(string path, ResourceLoaders.Loader loader, string full)
    {
        var key = Key(path, loader);
        // A template that the game destroyed is read again rather than handed out as "none".
        if (cache.TryGetValue(key, out var entry) && entry.Strong != null && entry.Strong is not EngineObject { IsDestroyed: true })
            return entry.Strong;
        var file = new ResourceFile(this, path, loader.Extension, full);
        if (!loading.Add(key)) throw new ContentException($"{file.Shown} refers to itself while it loads");
        object? asset;
        try { asset = loader.Load(file); }
        catch (Exception exception)
        {
            Log.Error($"content/{file.Shown} could not be loaded: {exception.Message}");
            return null;
        }
        finally { loading.Remove(key); }
        if (asset == null)
        {
            Log.Error($"content/{file.Shown} could not be loaded");
            return null;
        }
        cache[key] = new Entry { Strong = asset };
        return asset;
    }

    static object? Fit(object asset, Type type)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        if (asset is Entity entity && typeof(Component).IsAssignableFrom(type)) return entity.GetComponent(type);
        return null;
    }

    /// <summary>Cleans a resource path ('\' to '/', no leading or trailing '/'); null with the reason in
    /// <paramref name="clean"/> when it is empty or would leave the resource folder.</summary>
    internal static string? NormalizePath(string? path, out string clean, bool allowEmpty = false)
    {
        var text = (path ?? "").Replace('\\', '/').Trim().Trim('/');
        var parts = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if ((!allowEmpty && parts.Length == 0) || parts.Any(p => p == ".." || p == "." || p.Contains(':')) || Path.IsPathRooted(text))
        {
            clean = $"Resource path '{path}' is not a path inside the resource folder";
            return null;
        }
        clean = string.Join('/', parts);
        return clean;
    }
}

/// <summary>A service that keeps loaded assets of its own: between scenes it holds them weakly for one full
/// collection (<see cref="Weaken"/>), then keeps again those that something still holds (<see cref="Strengthen"/>,
/// giving how many it let go), as the resource store does with its own.</summary>
public interface IKeepsAssets
{
    void Weaken();
    int Strengthen();
}
