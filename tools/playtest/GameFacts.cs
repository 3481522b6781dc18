using System.Text.Json;
using Trekka.Engine;

namespace Trekka.Playtest;

/// <summary>
/// What the state reports of the game itself: pop-ups open, the loading screen, the player's car. Each is read
/// from what the game shows; parts of the game that are not built yet read as none.
/// </summary>
public static class GameFacts
{
    /// <summary>True while a scene switch runs (its delay included) or the loading screen shows.</summary>
    public static bool Loading()
    {
        var screen = LoadingScreen.instance;
        return ScenesManager.IsLoadingNow || (screen != null && screen.IsShown);
    }

    /// <summary>The pop-ups open in the scene.</summary>
    public static int Popups() => UIController.PopupsAtScene;

    /// <summary>The pop-ups drawn now: every pop-up whose object is active in the loaded scenes, opening,
    /// open or sliding out. Once nothing moves it equals <see cref="Popups"/>.</summary>
    public static int Drawn(IEnumerable<Entity> entities) =>
        entities.Count(e => e.ActiveInHierarchy && e.GetComponent<BasePopup>() != null);

    /// <summary>The car that a page of a car list shows, where the target is one.</summary>
    public static string? CarShownBy(Entity entity) => OutDoorCars.CarOnPage(entity)?.Name;

    /// <summary>The player's car: where it is and how it moves, on the screen too, the paint and the parts.</summary>
    public static void WriteCar(Utf8JsonWriter w)
    {
        var car = PlayerCar.Read();
        if (car == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteString("key", car.Key);
        Json.Number(w, "x", car.X);
        Json.Number(w, "y", car.Y);
        Json.Number(w, "vx", car.Vx);
        Json.Number(w, "vy", car.Vy);
        Json.Number(w, "angle", Rotations.DeltaAngle(0, car.Angle));
        Json.Number(w, "screenX", MathF.Round(car.ScreenX));
        Json.Number(w, "screenY", MathF.Round(car.ScreenY));
        if (car.Paint.Length > 0) w.WriteString("paint", car.Paint);
        else w.WriteNull("paint");
        w.WriteNumber("upgrades", car.Upgrades);
        w.WriteBoolean("finished", car.Finished);
        w.WriteStartObject("wheels");
        foreach (var (slot, key) in car.Wheels) w.WriteString(slot, key);
        w.WriteEndObject();
        // The pose in thousandths: a wheel that creeps by a hundredth a trip must show.
        w.WriteStartObject("pose");
        foreach (var (wheel, at) in car.Pose.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartArray(wheel);
            w.WriteNumberValue(Math.Round(at.X, 3));
            w.WriteNumberValue(Math.Round(at.Y, 3));
            w.WriteEndArray();
        }
        w.WriteEndObject();
        Json.Number(w, "roadY", car.RoadY);
        w.WriteEndObject();
    }
}
