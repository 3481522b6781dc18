/*
 * Holds a scene's identity and its ordered list of root objects. SceneDirector creates scenes,
 * files roots into them and walks that order when it unloads a scene or lists objects.
 */
namespace Trekka.Engine;

/// <summary>A loaded scene: its name, build index and root objects in file order.</summary>
public sealed class Scene
{
    readonly List<Entity> roots = new();

    internal Scene(string name, int buildIndex, string path, bool isKeptScene = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
        IsKeptScene = isKeptScene;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public string Path { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The pseudo-scene that holds objects kept across loads.</summary>
    public bool IsKeptScene { get; }

    public IReadOnlyList<Entity> RootObjects => roots;

    internal void AddRoot(Entity entity) { if (!roots.Contains(entity)) roots.Add(entity); }
    internal void RemoveRoot(Entity entity) => roots.Remove(entity);
    internal int IndexOfRoot(Entity entity) => roots.IndexOf(entity);

    internal void MoveRoot(Entity entity, int index)
    {
        if (!roots.Remove(entity)) return;
        // The index counts after the removal: moving A to 2 in A, B, C leaves B, C and gives B, C,
        // A. Larger values also put it last.
        roots.Insert(Math.Clamp(index, 0, roots.Count), entity);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
