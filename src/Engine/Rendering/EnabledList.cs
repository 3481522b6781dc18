namespace Trekka.Engine.Rendering;

/// <summary>
/// The runtime's enabled behaviours of one kind, in the order they were enabled: what is asked for many times
/// a frame (the main camera, the meshes under a finger) is found here without walking every object.
/// </summary>
internal sealed class EnabledList<T> where T : Behaviour
{
    public readonly List<T> Items = new();

    public static List<T>? Of(Runtime? runtime) => runtime?.Service<EnabledList<T>>()?.Items;

    public static void Add(T item)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return;
        var list = runtime.Service<EnabledList<T>>();
        if (list == null) runtime.SetService(list = new EnabledList<T>());
        if (!list.Items.Contains(item)) list.Items.Add(item);
    }

    public static void Remove(T item) => Of(Runtime.Current)?.Remove(item);
}
