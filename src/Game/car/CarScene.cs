using Trekka.Engine;

namespace Trekka;

/// <summary>Which kind of scene the car is in, as the car's components ask it.</summary>
public static class CarScene
{
    /// <summary>The current scene's name (the scene switcher's when there is one).</summary>
    public static string Name =>
        ScenesManager.instance != null ? ScenesManager.instance.currentSceneName : Runtime.Current?.Scenes.Active.Name ?? "";

    /// <summary>A race runs here: a track scene (its name starts with "City"), or any scene with a race
    /// controller, such as the development track.</summary>
    public static bool IsTrack => Name.StartsWith("City", StringComparison.Ordinal) || RaceController.instance != null;

    public static bool IsGarage => Name.Contains("Garage", StringComparison.Ordinal);
}
