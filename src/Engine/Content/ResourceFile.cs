namespace Trekka.Engine.Content;

/// <summary>One file of the resource folders, as a loader is given it.</summary>
public sealed class ResourceFile
{
    internal ResourceFile(ResourceStore store, string path, string extension, string fullPath)
    {
        Store = store;
        Path = path;
        Extension = extension;
        FullPath = fullPath;
    }

    /// <summary>The store that loads it (a loader may load other resources through it).</summary>
    public ResourceStore Store { get; }

    /// <summary>The resource path: relative to the resource root, '/' between parts, no extension.</summary>
    public string Path { get; }

    /// <summary>The last part of the path: the asset's name.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The registered extension that it matched, such as ".template.json" or ".svg".</summary>
    public string Extension { get; }

    /// <summary>The file on disk.</summary>
    public string FullPath { get; }

    /// <summary>The path as messages show it, relative to the content folder.</summary>
    public string Shown => "resources/" + Path + Extension;

    public string ReadText() => File.ReadAllText(FullPath);
    public byte[] ReadBytes() => File.ReadAllBytes(FullPath);
}
