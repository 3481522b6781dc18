using System.Text.Json;
using Trekka.Engine;

namespace Trekka.Playtest;

/// <summary>
/// What the state reports of the game itself: pop-ups open, the loading screen, the player's car. Each is read
/// from what the game shows; parts of the game that are not built yet read as none.
/// </summary>
public static class GameFacts
{
    public static bool Loading() => false;

    public static int Popups() => 0;

    public static string? CarShownBy(Entity entity) => null;

    public static void WriteCar(Utf8JsonWriter w) => w.WriteNullValue();
}
