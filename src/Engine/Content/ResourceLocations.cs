namespace Trekka.Engine.Content;

/// <summary>What a resource is loaded as: a file of the content folder, or a bundle of assets fetched from
/// elsewhere.</summary>
public enum ResourceKind { Asset, AssetBundle }

/// <summary>Where one resource is loaded from: its load id (a path or an address) and what it is.</summary>
public sealed record ResourceLocation(string InternalId, ResourceKind Kind);

/// <summary>
/// The one function through which every resource location's load id passes before it is loaded. None is
/// installed at start (a location loads from its own id); installing one replaces the one before. The content
/// folder's own files are plain assets, so only a transform that changes assets touches them.
/// </summary>
public static class ResourceLocations
{
    static Func<ResourceLocation, string>? transform;

    /// <summary>The installed transform; null loads every location from its own id.</summary>
    public static Func<ResourceLocation, string>? InternalIdTransform
    {
        get => transform;
        set => transform = value;
    }

    /// <summary>The id to load <paramref name="location"/> from.</summary>
    public static string LoadId(ResourceLocation location) => transform?.Invoke(location) ?? location.InternalId;
}
