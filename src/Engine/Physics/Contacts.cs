using System.Numerics;

namespace Trekka.Engine.Physics;

/// <summary>
/// One side of a touching pair, as a behaviour sees it: its own collider, the other one, where they touch
/// and how fast they meet. The same object is handed out again while the contact lasts; read it in the call.
/// </summary>
public sealed class ContactInfo
{
    internal readonly List<Vector2> PointList = new(2);

    /// <summary>The collider on the object being told.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The collider it touches.</summary>
    public Collider Other { get; internal set; } = null!;

    public Body? OtherBody => Other.IsDestroyed ? null : Other.AttachedBody;
    public Entity OtherEntity => Other.Entity;

    /// <summary>The world points of the touch (empty for triggers).</summary>
    public IReadOnlyList<Vector2> Points => PointList;

    /// <summary>The normal of the touch, pointing from this collider towards the other.</summary>
    public Vector2 Normal { get; internal set; }

    /// <summary>The other body's velocity minus this one's at the touch, world units a second.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}

/// <summary>Implemented by behaviours that want to hear of solid contacts of their object's colliders.</summary>
public interface IContactListener
{
    void OnContactEnter(ContactInfo contact) { }
    void OnContactStay(ContactInfo contact) { }
    void OnContactExit(ContactInfo contact) { }
}

/// <summary>Implemented by behaviours that want to hear of overlaps where one side is a trigger.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>What a ray or circle cast found.</summary>
public readonly record struct CastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Body? Body => Collider.AttachedBody;
    public Entity Entity => Collider.Entity;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The names of the 32 object layers. The game names the layers it uses at start-up ("Cars" and so on);
/// layer 0 is "Default".
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int All = ~0;
    static readonly string[] names = CreateNames();

    static string[] CreateNames()
    {
        var result = new string[Count];
        Array.Fill(result, "");
        result[0] = "Default";
        return result;
    }

    public static void Define(int layer, string name)
    {
        if (layer < 0 || layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name ?? "";
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int IndexOf(string name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(names, name);

    public static string NameOf(int layer) => layer >= 0 && layer < Count ? names[layer] : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames) { int i = IndexOf(n); if (i >= 0) mask |= 1 << i; }
        return mask;
    }
}
