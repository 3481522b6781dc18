namespace Trekka.Engine;

/// <summary>
/// Where scenes come from: the build list and a way to build a scene's objects. The content loader is the
/// real one; tests give their own.
/// </summary>
public interface ISceneSource
{
    /// <summary>Scene names in build order; the index in this list is the build index.</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>The content path of the scene at a build index.</summary>
    string PathOf(int buildIndex);

    /// <summary>Creates the scene's objects (the engine wakes them afterwards, in creation order).</summary>
    void Build(Scene scene);

    /// <summary>Reads a scene ahead of its load, before anything is unloaded. False (with the reason logged)
    /// refuses the load, so a missing or broken scene file leaves the loaded scenes as they are.</summary>
    bool Prepare(int buildIndex) => true;
}

/// <summary>A scene source built from delegates, for tests and small tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    readonly List<(string Name, Action<Scene> Build)> scenes = new();

    public CodeSceneSource Add(string name, Action<Scene> build) { scenes.Add((name, build)); return this; }

    public IReadOnlyList<string> BuildList => scenes.Select(s => s.Name).ToList();
    public string PathOf(int buildIndex) => "code/" + scenes[buildIndex].Name;
    public void Build(Scene scene) => scenes[scene.BuildIndex].Build(scene);
}
