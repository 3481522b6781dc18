using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>What can be seen of the player's car at one moment: its key, where it is and how it moves (world
/// units, degrees), where it shows on screen (pixels from the top left), a hash of its paintable texture,
/// how many parts it carries and whether it has crossed the finish.</summary>
public sealed record CarFacts(string Key, float X, float Y, float Vx, float Vy, float Angle, float ScreenX, float ScreenY,
    string Paint, int Upgrades, bool Finished)
{
    /// <summary>The wheel key in each slot of the car, by the slot's name.</summary>
    public IReadOnlyDictionary<string, string> Wheels { get; init; } = new Dictionary<string, string>();

    /// <summary>Where each wheel body sits in the car body's own frame (world units), by the wheel's name: the
    /// car's pose, which a car at rest keeps from trip to trip.</summary>
    public IReadOnlyDictionary<string, Vector2> Pose { get; init; } = new Dictionary<string, Vector2>();

    /// <summary>The height of the nearest road under the car (NaN where there is none: in a garage, or when the car
    /// has fallen through the road).</summary>
    public float RoadY { get; init; } = float.NaN;
}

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
            PaintHash(CarView.mainTexture), view.upgrades.Count, finished) { Wheels = WheelKeys(view), Pose = WheelPose(view), RoadY = RoadUnder(position) };
    }

    /// <summary>Each wheel body's position in the car body's frame, by the wheel's name.</summary>
    static Dictionary<string, Vector2> WheelPose(CarView view)
    {
        var pose = new Dictionary<string, Vector2>();
        var body = view.Body;
        var wheel = view.GetComponent<CarWheel>();
        if (body == null || wheel == null) return pose;
        foreach (var joint in wheel.wheels)
            if (joint?.ConnectedBody is { IsDestroyed: false } connected)
                pose[connected.Entity.Name] = body.WorldToLocalPoint(connected.Position);
        return pose;
    }

    /// <summary>The top of the nearest road (an object named "Road") under the car: a loop or a tunnel roof over it
    /// does not count, and a car that has fallen through the road, or off its ends, has none.</summary>
    static float RoadUnder(Vector2 position)
    {
        if (Trekka.Engine.Physics.PhysicsWorld.Current is not { } world) return float.NaN;
        float top = float.NaN, nearest = float.PositiveInfinity;
        foreach (var hit in world.RaycastAll(new Vector2(position.X, position.Y + 0.5f), new Vector2(0, -1), 2000, triggers: false))
            if (hit.Entity.Name.Contains("Road", StringComparison.Ordinal) && hit.Distance < nearest) (nearest, top) = (hit.Distance, hit.Point.Y);
        return top;
    }

    /// <summary>The key of every wheel slot the car has, by the slot's name.</summary>
    static Dictionary<string, string> WheelKeys(CarView view)
    {
        var keys = new Dictionary<string, string>();
        foreach (var position in Enum.GetValues<WheelPosition>())
        {
            string name = CarView.GetWheelName(position);
            if (view.Transform.Find(name) != null) keys[name] = view.GetWheelKey(position);
        }
        return keys;
    }

    sealed record PaintSeen(int Version, string Hash);

    static readonly ConditionalWeakTable<Texture, PaintSeen> seen = new();

    /// <summary>
    /// A 32-bit hash of a texture's size and RGBA bytes, as eight hex digits ("" without a texture). The texture
    /// is read again only when its pixels changed (its version moved) since it was last hashed, so a tool that
    /// asks every frame pays for the bytes only after painting.
    /// </summary>
    public static string PaintHash(Texture? texture)
    {
        if (texture == null) return "";
        if (seen.TryGetValue(texture, out var last) && last.Version == texture.Version) return last.Hash;
        string hash = Fold(Hash64(texture.RawBytes, texture.Width, texture.Height)).ToString("x8");
        seen.AddOrUpdate(texture, new PaintSeen(texture.Version, hash));
        return hash;
    }

    /// <summary>A fast 64-bit hash: the bytes eight at a time in four independent lanes (each step a bijection of
    /// the lane, so no byte is lost), then the lanes, the size and the length mixed so every input bit reaches
    /// every output bit.</summary>
    static ulong Hash64(ReadOnlySpan<byte> bytes, int width, int height)
    {
        const ulong Prime = 0x9E3779B97F4A7C15;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong a = 0x243F6A8885A308D3, b = 0x13198A2E03707344, c = 0xA4093822299F31D0, d = 0x082EFA98EC4E6C89;
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = (a ^ words[i]) * Prime;
            b = (b ^ words[i + 1]) * Prime;
            c = (c ^ words[i + 2]) * Prime;
            d = (d ^ words[i + 3]) * Prime;
        }
        for (; i < words.Length; i++) a = (a ^ words[i]) * Prime;
        for (int k = words.Length * 8; k < bytes.Length; k++) b = (b ^ bytes[k]) * Prime;
        ulong h = a ^ BitOperations.RotateLeft(b, 17) ^ BitOperations.RotateLeft(c, 31) ^ BitOperations.RotateLeft(d, 47);
        h ^= ((ulong)(uint)width << 32 | (uint)height) * Prime ^ (ulong)bytes.Length;
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCD;
        h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53;
        return h ^ (h >> 33);
    }

    static uint Fold(ulong h) => (uint)h ^ (uint)(h >> 32);
}
