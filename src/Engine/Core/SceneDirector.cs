namespace Trekka.Engine;

/// <summary>
/// Loads and unloads scenes from the build list. A single load first unloads every loaded scene (their
/// objects are disabled and destroyed, kept objects stay), then builds the new scene and wakes its objects
/// in file order. <see cref="Load(string, LoadMode)"/> does it at once; <see cref="LoadAsync(string, LoadMode)"/>
/// over the next frames. A scene that the build list lacks is refused with a logged error and changes nothing.
/// </summary>
public sealed class SceneDirector
{
    readonly Runtime runtime;
    readonly List<Scene> loaded = new();
    readonly List<SceneLoad> pending = new();
    readonly Scene kept = new("Kept", -1, "", isKeptScene: true) { IsLoaded = true };
    Scene? active;
    Scene? holding;

    internal SceneDirector(Runtime runtime) => this.runtime = runtime;

    public static SceneDirector Instance => Runtime.Require().Scenes;

    public ISceneSource? Source { get; set; }

    public IReadOnlyList<string> BuildList => Source?.BuildList ?? Array.Empty<string>();
    public int SceneCountInBuild => BuildList.Count;

    /// <summary>The active scene: new objects go into it. Before any load, a scene named "Untitled".</summary>
    public Scene Active => active ??= MakeHolding();

    public IReadOnlyList<Scene> Loaded => loaded;
    public Scene KeptScene => kept;

    /// <summary>True while a background load has not finished.</summary>
    public bool IsLoading => pending.Count > 0;

    public event Action<Scene, LoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    Scene MakeHolding()
    {
        holding = new Scene("Untitled", -1, "") { IsLoaded = true };
        loaded.Add(holding);
        return holding;
    }

    public int BuildIndexOf(string name)
    {
        var list = BuildList;
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }

    public string? NameAt(int buildIndex) =>
        buildIndex >= 0 && buildIndex < BuildList.Count ? BuildList[buildIndex] : null;

    public string? PathAt(int buildIndex) =>
        buildIndex >= 0 && buildIndex < BuildList.Count ? Source!.PathOf(buildIndex) : null;

    public Scene? GetLoaded(string name) => loaded.FirstOrDefault(s => s.Name == name);

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeptScene) return false;
        var before = active;
        active = scene;
        if (before != scene) ActiveSceneChanged?.Invoke(before, scene);
        return true;
    }

    /// <summary>Loads a scene at once. Null when the build list lacks it.</summary>
    public Scene? Load(string name, LoadMode mode = LoadMode.Single) => Load(BuildIndexOf(name), mode, name);

    public Scene? Load(int buildIndex, LoadMode mode = LoadMode.Single) => Load(buildIndex, mode, buildIndex.ToString());

    Scene? Load(int buildIndex, LoadMode mode, string asked)
    {
        if (!Refuse(buildIndex, asked)) return null;
        return Activate(buildIndex, mode);
    }

    /// <summary>Starts a background load. Null when the build list lacks the scene.</summary>
    public SceneLoad? LoadAsync(string name, LoadMode mode = LoadMode.Single) => LoadAsync(BuildIndexOf(name), mode, name);

    public SceneLoad? LoadAsync(int buildIndex, LoadMode mode = LoadMode.Single) => LoadAsync(buildIndex, mode, buildIndex.ToString());

    SceneLoad? LoadAsync(int buildIndex, LoadMode mode, string asked)
    {
        if (!Refuse(buildIndex, asked)) return null;
        var load = new SceneLoad(BuildList[buildIndex], buildIndex, mode);
        pending.Add(load);
        return load;
    }

    bool Refuse(int buildIndex, string asked)
    {
        if (Source == null || buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            Log.Error($"Scene '{asked}' is not in the build list and cannot be loaded");
            return false;
        }
        return Source.Prepare(buildIndex);
    }

    /// <summary>Unloads a loaded scene: its objects are disabled and destroyed.</summary>
    public bool Unload(Scene scene)
    {
        if (!loaded.Contains(scene)) return false;
        foreach (var root in scene.RootObjects.ToArray()) Entity.Destroy(root);
        loaded.Remove(scene);
        scene.IsLoaded = false;
        runtime.SceneUnloadedInternal(scene);
        SceneUnloaded?.Invoke(scene);
        if (active == scene)
        {
            active = loaded.LastOrDefault();
            if (active != null) ActiveSceneChanged?.Invoke(scene, active);
        }
        return true;
    }

    public bool Unload(string name) => GetLoaded(name) is { } scene && Unload(scene);

    Scene Activate(int buildIndex, LoadMode mode)
    {
        if (mode == LoadMode.Single)
            foreach (var old in loaded.ToArray()) Unload(old);
        var scene = new Scene(BuildList[buildIndex], buildIndex, Source!.PathOf(buildIndex)) { IsLoaded = true };
        loaded.Add(scene);
        var before = active;
        active = scene;
        runtime.Construct(() => Source.Build(scene));
        if (mode == LoadMode.Additive && before != null && before.IsLoaded) active = before;
        if (before != active) ActiveSceneChanged?.Invoke(before, active);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Advances background loads; called once a frame by the runtime.</summary>
    internal void Tick()
    {
        if (pending.Count == 0) return;
        var load = pending[0];
        if (load.FramesWaited++ == 0)
        {
            load.Progress = 0.9f;
            return;
        }
        if (!load.AllowActivation) return;
        pending.RemoveAt(0);
        var scene = Activate(load.BuildIndex, load.Mode);
        load.Complete(scene);
    }

    internal void AddRoot(Entity entity, Scene? scene)
    {
        var target = scene ?? Active;
        entity.Scene = target;
        foreach (var e in entity.SelfAndDescendants()) e.Scene = target;
        target.AddRoot(entity);
    }

    internal void Keep(Entity root)
    {
        if (root.Scene == kept) return;
        root.Scene?.RemoveRoot(root);
        foreach (var e in root.SelfAndDescendants()) e.Scene = kept;
        kept.AddRoot(root);
    }

    /// <summary>Loaded scenes in load order, then the kept objects.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded.ToArray()) yield return s;
        yield return kept;
    }

    internal IEnumerable<Entity> AllRoots()
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects.ToArray())
                yield return root;
    }

    /// <summary>Every live object in the loaded scenes and the kept objects, parents before children.</summary>
    public IEnumerable<Entity> AllEntities()
    {
        foreach (var root in AllRoots())
            foreach (var e in root.SelfAndDescendants())
                if (!e.IsDestroyed) yield return e;
    }
}
