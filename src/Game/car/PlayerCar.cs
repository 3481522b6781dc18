using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>What can be seen of the player's car at one moment: its key, where it is and how it moves (world
/// units, degrees), where it shows on screen (pixels from the top left), a hash of its paintable texture,
/// how many parts it carries and whether it has crossed the finish.</summary>
public sealed record CarFacts(string Key, float X, float Y, float Vx, float Vy, float Angle, float ScreenX, float ScreenY,
    string Paint, int Upgrades, bool Finished);

/// <summary>
/// A read-only look at the player's car for tools that watch the game (the playtest tool): the kept car when
/// there is one, else the car view that woke last; none while there is no car.
/// </summary>
public static class PlayerCar
{
    /// <summary>The car's facts now, or null without a car.</summary>
    public static CarFacts? Read()
    {
        var view = CarManager.instance?.currentCarView is { IsDestroyed: false } kept ? kept : CarView.instance;
        if (view == null) return null;
        var body = view.Body;
        var position = body != null ? body.Position : new Vector2(view.Transform.Position.X, view.Transform.Position.Y);
        var velocity = body != null ? body.Velocity : Vector2.Zero;
        float angle = body != null ? body.Rotation : view.Transform.Angle;
        var screen = Camera.Main is { } camera ? camera.WorldToScreen(new Vector3(position, view.Transform.Position.Z)) : new Vector3(float.NaN, float.NaN, 0);
        bool finished = EndOfRace.instance is { } finish && finish.isFinished;
        return new CarFacts(view.carKey, position.X, position.Y, velocity.X, velocity.Y, angle, screen.X, screen.Y,
            PaintHash(CarView.mainTexture), view.upgrades.Count, finished);
    }

    /// <summary>An FNV-1a hash of a texture's size and RGBA bytes, as eight hex digits ("" without a texture).</summary>
    public static string PaintHash(Texture? texture)
    {
        if (texture == null) return "";
        uint hash = 2166136261;
        void Add(byte b) { hash ^= b; hash *= 16777619; }
        foreach (var b in BitConverter.GetBytes(texture.Width)) Add(b);
        foreach (var b in BitConverter.GetBytes(texture.Height)) Add(b);
        foreach (var b in texture.RawBytes) Add(b);
        return hash.ToString("x8");
    }
}
