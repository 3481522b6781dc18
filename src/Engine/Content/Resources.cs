using System.Collections;

namespace Trekka.Engine.Content;

/// <summary>
/// The game's way into the resource folders (content/resources) of the current runtime: one asset by path,
/// all under a folder, one in the background, and the release of what nothing references. A missing asset
/// is null; the loaders log what is broken. See <see cref="ResourceStore"/> and <see cref="ResourceLoaders"/>.
/// </summary>
public static class Resources
{
    /// <summary>The asset at a path ("Hero/Standart2/HeroCar"); null when there is none. For a component type,
    /// that component on the root of the template at the path.</summary>
    public static T? Load<T>(string path) where T : class => ResourceStore.Current.Load<T>(path);

    public static object? Load(Type type, string path) => ResourceStore.Current.Load(type, path);

    /// <summary>Every asset of a kind under a folder and its subfolders, ordered by path; empty when none.</summary>
    public static T[] LoadAll<T>(string folder) where T : class => ResourceStore.Current.LoadAll<T>(folder);

    /// <summary>Loads in the background: the operation is done on a later frame (the next one), never during
    /// the call, so a routine can yield it; <see cref="ResourceLoad{T}.Asset"/> is null when nothing is there.</summary>
    public static ResourceLoad<T> LoadAsync<T>(string path) where T : class
    {
        var operation = new ResourceLoad<T>(path);
        var runtime = Runtime.Current;
        if (runtime == null) operation.Finish(Load<T>(path));
        else runtime.Routines.Start(null, Finish(operation));
        return operation;
    }

    static IEnumerator Finish<T>(ResourceLoad<T> operation) where T : class
    {
        yield return null;
        operation.Progress = 0.5f;
        operation.Finish(Load<T>(operation.Path));
    }

    /// <summary>Drops the cached assets that nothing references any more; returns how many were dropped.</summary>
    public static int ReleaseUnused() => ResourceStore.Current.ReleaseUnused();
}

/// <summary>A resource loading in the background; a routine may yield it.</summary>
public abstract class ResourceLoad : IAsyncOperation
{
    protected ResourceLoad(string path) => Path = path;

    public string Path { get; }
    public bool IsDone { get; private set; }

    /// <summary>0 when asked, 1 when done.</summary>
    public float Progress { get; internal set; }

    public object? AssetObject { get; private set; }

    /// <summary>Raised once when done (at once for a listener added afterwards).</summary>
    public event Action<ResourceLoad>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else completed += value; }
        remove => completed -= value;
    }

    Action<ResourceLoad>? completed;

    internal void Finish(object? asset)
    {
        AssetObject = asset;
        Progress = 1;
        IsDone = true;
        var listeners = completed;
        completed = null;
        try { listeners?.Invoke(this); }
        catch (Exception exception) { Log.Exception(exception); }
    }
}

public sealed class ResourceLoad<T> : ResourceLoad where T : class
{
    internal ResourceLoad(string path) : base(path) { }

    /// <summary>The asset once done; null before, or when nothing is at the path.</summary>
    public T? Asset => AssetObject as T;
}
