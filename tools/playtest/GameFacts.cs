using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Rendering;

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

    /// <summary>The car that a page of a car list shows, where the target is one.</summary>
    public static string? CarShownBy(Entity entity) => null;

    /// <summary>The player's car: where it is and how it moves, on the screen too, the paint and the parts.</summary>
    public static void WriteCar(Utf8JsonWriter w)
    {
        var view = CarView.instance;
        if (view == null || view.Entity.IsDestroyed) { w.WriteNullValue(); return; }
        var body = view.Body;
        var position = body != null ? body.Position : view.Transform.Position.XY();
        var velocity = body?.Velocity ?? System.Numerics.Vector2.Zero;
        float angle = Rotations.DeltaAngle(0, view.Transform.Angle);
        var screen = Camera.Main?.WorldToScreen(new System.Numerics.Vector3(position, view.Transform.Position.Z));
        w.WriteStartObject();
        w.WriteString("key", view.carKey);
        Json.Number(w, "x", position.X);
        Json.Number(w, "y", position.Y);
        Json.Number(w, "vx", velocity.X);
        Json.Number(w, "vy", velocity.Y);
        Json.Number(w, "angle", angle);
        if (screen is { } s)
        {
            Json.Number(w, "screenX", MathF.Round(s.X));
            Json.Number(w, "screenY", MathF.Round(s.Y));
        }
        else
        {
            w.WriteNull("screenX");
            w.WriteNull("screenY");
        }
        var paint = CarView.mainTexture;
        if (paint != null) w.WriteString("paint", Hash(paint.RawBytes));
        else w.WriteNull("paint");
        w.WriteNumber("upgrades", view.upgrades.Count);
        var finish = EndOfRace.instance;
        w.WriteBoolean("finished", finish != null && finish.isFinished);
        w.WriteEndObject();
    }

    /// <summary>A short hash of the paintable texture's bytes (32-bit FNV-1a, as hex).</summary>
    static string Hash(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes) { h ^= b; h *= 16777619; }
        return h.ToString("x8");
    }
}
