using System.Text.Json;

namespace Trekka.Engine.Content;

/// <summary>
/// The scenes of a content folder: the build list in content/build.json and each scene in
/// content/scenes/&lt;Name&gt;.scene.json. A load reads and checks the scene file before anything is
/// unloaded: a scene of the build list whose file is missing or is not valid JSON is refused with an error
/// naming the file, and the loaded scenes stay as they are. Faults inside a readable file (an unknown
/// component type, a bad setting) are logged and the rest of the scene is built.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    readonly List<string> buildList = new();
    readonly Dictionary<int, JsonDocument> prepared = new();

    /// <summary>A source over a content folder; null finds it as <see cref="ContentRoot.Locate"/> does.</summary>
    public ContentSceneSource(string? contentRoot = null)
    {
        Root = contentRoot ?? ContentRoot.Locate();
        Store = new ResourceStore(Root);
        ReadBuildList();
    }

    public string? Root { get; }

    /// <summary>The resource folders of the same content folder (the runtime's store unless it has its own).</summary>
    public ResourceStore Store { get; }

    public IReadOnlyList<string> BuildList => buildList;

    public string PathOf(int buildIndex) => "scenes/" + buildList[buildIndex] + ".scene.json";

    void ReadBuildList()
    {
        if (Root == null)
        {
            Log.Error("No content folder was found (set TREKKA_CONTENT or place a content folder beside the program)");
            return;
        }
        var file = Path.Combine(Root, "build.json");
        if (!File.Exists(file))
        {
            Log.Error($"The build list {file} is missing");
            return;
        }
        try
        {
            using var document = ContentReader.Parse(File.ReadAllText(file), "build.json");
            var root = document.RootElement;
            var scenes = root.ValueKind == JsonValueKind.Array ? root
                : root.ValueKind == JsonValueKind.Object && root.TryGetProperty("scenes", out var list) && list.ValueKind == JsonValueKind.Array ? list
                : throw new ContentException("content/build.json must be an object with a \"scenes\" list of scene names");
            foreach (var item in scenes.EnumerateArray())
            {
                var name = item.ValueKind == JsonValueKind.String ? item.GetString()! : "";
                if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains(".."))
                    Log.Error($"content/build.json: {item.GetRawText()} is not a scene name");
                else if (buildList.Contains(name))
                    Log.Error($"content/build.json: the scene '{name}' is listed twice; the first counts");
                else buildList.Add(name);
            }
        }
        catch (Exception fault) when (fault is ContentException or IOException or UnauthorizedAccessException)
        {
            Log.Error(fault.Message);
        }
    }

    public bool Prepare(int buildIndex)
    {
        if (prepared.Remove(buildIndex, out var stale)) stale.Dispose();
        var document = Read(buildIndex);
        if (document == null) return false;
        prepared[buildIndex] = document;
        return true;
    }

    JsonDocument? Read(int buildIndex)
    {
        var shown = PathOf(buildIndex);
        var full = Path.Combine(Root!, shown);
        if (!File.Exists(full))
        {
            Log.Error($"Scene '{buildList[buildIndex]}' is in the build list but its file content/{shown} is missing; it was not loaded");
            return null;
        }
        try
        {
            var document = ContentReader.Parse(File.ReadAllText(full), shown);
            try { ContentReader.SceneObjects(document, shown); }
            catch { document.Dispose(); throw; }
            return document;
        }
        catch (Exception fault) when (fault is ContentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene '{buildList[buildIndex]}' was not loaded: {fault.Message}");
            return null;
        }
    }

    public void Build(Scene scene)
    {
        if (!prepared.Remove(scene.BuildIndex, out var document)) document = Read(scene.BuildIndex);
        if (document == null) return;
        using (document)
        {
            var store = Runtime.Current?.Service<ResourceStore>() ?? Store;
            ContentReader.BuildScene(document, PathOf(scene.BuildIndex), store);
        }
    }
}
