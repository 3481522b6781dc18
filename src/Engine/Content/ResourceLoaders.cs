namespace Trekka.Engine.Content;

/// <summary>
/// The kinds of files that the resource folders hold. Each facility registers the loader of its asset type
/// with one line, for instance <c>ResourceLoaders.Register&lt;Sprite&gt;(".svg", file =&gt; ...)</c>; the
/// content loader itself registers templates (".template.json", loaded as <see cref="Entity"/>) and text
/// assets (".txt", ".json", ".csv", ".xml", ".bytes"). A file's kind is the longest registered extension that
/// its name ends with, so "Car.template.json" is a template and not a text. A loader returns null or throws
/// when the file is unusable; the store logs that with the file's name.
/// </summary>
public static class ResourceLoaders
{
    internal sealed record Loader(string Extension, Type AssetType, Func<ResourceFile, object?> Load);

    static readonly object gate = new();
    static readonly List<Loader> loaders = new();

    static ResourceLoaders()
    {
        Add(".template.json", typeof(Entity), file => TemplateLoader.Load(file));
        foreach (var ext in new[] { ".txt", ".json", ".csv", ".xml", ".bytes" })
            Add(ext, typeof(TextFile), file => new TextFile(file.Name, file.ReadBytes()));
    }

    /// <summary>Registers (or replaces) the loader of one extension for asset type <typeparamref name="T"/>.</summary>
    public static void Register<T>(string extension, Func<ResourceFile, T?> load) where T : class =>
        Add(extension, typeof(T), file => load(file));

    /// <summary>Registers one loader for several extensions.</summary>
    public static void Register<T>(IEnumerable<string> extensions, Func<ResourceFile, T?> load) where T : class
    {
        foreach (var ext in extensions) Register(ext, load);
    }

    static void Add(string extension, Type type, Func<ResourceFile, object?> load)
    {
        if (string.IsNullOrWhiteSpace(extension)) throw new ArgumentException("an extension is needed", nameof(extension));
        var ext = (extension.StartsWith('.') ? extension : "." + extension).ToLowerInvariant();
        lock (gate)
        {
            loaders.RemoveAll(l => l.Extension == ext && l.AssetType == type);
            loaders.Add(new Loader(ext, type, load));
        }
    }

    /// <summary>True when some loader gives assets that a field of this type can hold.</summary>
    public static bool Handles(Type type)
    {
        lock (gate) return loaders.Any(l => type.IsAssignableFrom(l.AssetType) && type != typeof(object));
    }

    /// <summary>The loaders whose assets serve a request for <paramref name="wanted"/>, in registration order.
    /// A component type is served by templates (the component on the template's root).</summary>
    internal static Loader[] For(Type wanted)
    {
        lock (gate)
            return loaders.Where(l => wanted.IsAssignableFrom(l.AssetType)
                                      || (typeof(Component).IsAssignableFrom(wanted) && l.AssetType == typeof(Entity))).ToArray();
    }

    /// <summary>The kind of a file name: the longest registered extension it ends with.</summary>
    internal static string? KindOf(string fileName)
    {
        lock (gate)
        {
            string? best = null;
            foreach (var l in loaders)
                if (fileName.EndsWith(l.Extension, StringComparison.OrdinalIgnoreCase) && fileName.Length > l.Extension.Length
                    && (best == null || l.Extension.Length > best.Length))
                    best = l.Extension;
            return best;
        }
    }
}
