namespace Trekka.Engine;

/// <summary>
/// The base of everything that lives in a scene. Once destroyed, an object compares equal to null, so a
/// field or static that still holds it reads as "none": <c>if (instance == null)</c> is the idiom.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool Alive(EngineObject? value) => value is not null && !value.IsDestroyed;

    public static implicit operator bool(EngineObject? value) => Alive(value);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = Alive(a), bAlive = Alive(b);
        if (!aAlive || !bAlive) return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !Alive(this);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an entity (with everything under it) or a component. With a delay, after that many
    /// scaled seconds. A destroyed object compares equal to null at once.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0) => Entity.DestroyTarget(target, delaySeconds);
}
