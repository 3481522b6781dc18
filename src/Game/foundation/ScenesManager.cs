using Trekka.Engine;

namespace Trekka;

/// <summary>
/// The scene switcher, in its first, minimal form: only the current scene's name and the track test that the
/// user data reads. The scene-flow work replaces it with the whole switcher and its events.
/// </summary>
public sealed class ScenesManager : Behaviour
{
    public static ScenesManager? instance;

    string? sceneName;

    protected override void OnWake() => instance = this;

    /// <summary>The active scene's name (or the one set by a test).</summary>
    public string currentSceneName
    {
        get => sceneName ?? Runtime.Current?.Scenes.Active.Name ?? "";
        set => sceneName = value;
    }

    /// <summary>True on a track: the scene name starts with "City".</summary>
    public bool IsTrack => currentSceneName.StartsWith("City", StringComparison.Ordinal);
}
