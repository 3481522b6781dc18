namespace Trekka.Engine;

public enum LoadMode { Single, Additive }

/// <summary>Something a routine can wait for.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>
/// A scene loading in the background. It reaches 0.9 on the frame after it was asked for; with
/// <see cref="AllowActivation"/> it then activates (the old scenes unload for a single load, the new one is
/// built and woken) and is done. With activation held it waits at 0.9.
/// </summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(string name, int buildIndex, LoadMode mode)
    {
        SceneName = name;
        BuildIndex = buildIndex;
        Mode = mode;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public LoadMode Mode { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowActivation { get; set; } = true;

    /// <summary>The loaded scene once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when the load is done.</summary>
    public event Action<SceneLoad>? Completed;

    internal int FramesWaited;

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Progress = 1;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
