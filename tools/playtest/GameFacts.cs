using System.Text.Json;
using Trekka.Engine;

namespace Trekka.Playtest;

/// <summary>
/// What the state reports of the game itself: pop-ups open, the loading screen, the player's car. Each is read
/// from what the game shows; parts of the game that are not built yet read as none.
/// </summary>
public static class GameFacts
{
    /// <summary>True while the loading screen shows.</summary>
    public static bool Loading()
    {
        var screen = LoadingScreen.instance;
        return screen != null && screen.IsShown;
    }

    /// <summary>The pop-ups open in the scene.</summary>
    public static int Popups() => UIController.PopupsAtScene;

    public static string? CarShownBy(Entity entity) => null;

    public static void WriteCar(Utf8JsonWriter w) => w.WriteNullValue();
}
