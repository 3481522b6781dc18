/*
 * Turns the names in a clip's curve target into something that can be read and written on a live
 * entity. Binding.Resolve goes from a root transform to an entity, a component and a member, and
 * returns null when a step fails. Otherwise it gives a binding for the entity's active flag, for a
 * number or one channel of a vector or colour, or for an object reference. Number and reference
 * bindings reach their member by reflection through MemberAccess. Reference bindings also turn
 * names into objects through AnimationAssets, whose resolver table is static and is locked for
 * each access.
 */
using System.Numerics;
using System.Reflection;

namespace Trekka.Engine.Animation;

/// <summary>
/// Object values that clips can set by name, by the member's type: the drawing code registers how a sprite is
/// found from its name, so a clip can swap the sprite of a sprite view without the animation code knowing the
/// sprite type.
/// </summary>
public static class AnimationAssets
{
    static readonly Dictionary<Type, Func<string, object?>> resolvers = new();

    /// <summary>
    /// Keyed by the exact type T, so registering the same type again replaces the earlier resolver.
    /// </summary>
    public static void Register<T>(Func<string, T?> resolve) where T : class
    {
        lock (resolvers) resolvers[typeof(T)] = name => resolve(name);
    }

    internal static object? Resolve(Type type, string? name)
    {
        if (name == null) return null;
        if (type == typeof(string)) return name;
        // Case is ignored, and Enum.TryParse also takes a number written as text.
        if (type.IsEnum) return Enum.TryParse(type, name, true, out var e) ? e : null;
        // Text that is not a bool gives false, not null, so it never counts as a missing name.
        if (type == typeof(bool)) return bool.TryParse(name, out var b) && b;
        Func<string, object?>? resolve;
        lock (resolvers)
        {
            // An exact match wins. Failing that, a resolver for a derived type can serve a member
            // declared as its base type or interface. With no match, FirstOrDefault gives an empty
            // pair whose Value is null, and the search goes on below.
            resolve = resolvers.TryGetValue(type, out var r) ? r
                : resolvers.FirstOrDefault(p => type.IsAssignableFrom(p.Key)).Value;
        }
        // Called after the lock is released, so a slow resolver does not block other threads. Its
        // answer is final: when it returns null, the resource folders are not tried.
        if (resolve != null) return resolve(name);
        // Otherwise the resource folders: a sprite by its resource path, for instance.
        return type.IsClass && type != typeof(object) ? Content.Resources.Load(type, name) : null;
    }
}

/// <summary>One animated value on one object, found by path, component type name and member name.</summary>
internal abstract class Binding
{
    protected Binding(Entity entity) => Entity = entity;

    public Entity Entity { get; }

    public bool IsAlive => !Entity.IsDestroyed;

    /// <summary>Finds the target of a curve below <paramref name="root"/>; null (and a warning) when it is missing.</summary>
    public static Binding? Resolve(Transform root, CurveTarget target, bool reference)
    {
        var transform = target.Path.Length == 0 ? root : root.Find(target.Path);
        if (transform == null) return null;
        var entity = transform.Entity;
        string property = target.Property.Trim();
        string component = target.Component.Trim();

        // Either name is enough: component "Entity" with whatever property, or property "active"
        // on whatever component, means the entity's own flag. A component's own member called
        // "active" can therefore not be reached. The flag is a number, so a reference curve gets
        // no binding.
        if (component.Equals("Entity", StringComparison.OrdinalIgnoreCase) || property.Equals("active", StringComparison.OrdinalIgnoreCase))
            return reference ? null : new ActiveBinding(entity);

        string member = property, channel = "";
        int dot = property.LastIndexOf('.');
        // Splits at the last dot: "color.a" becomes member "color" and channel "a". A dot in first
        // place is not a split, as the member name would be empty.
        if (dot > 0) { member = property[..dot]; channel = property[(dot + 1)..]; }

        object? owner;
        if (component.Length == 0 || component.Equals("Transform", StringComparison.OrdinalIgnoreCase))
        {
            owner = transform;
            // The short names all mean local values, so "position.x" drives LocalPosition.X, and
            // "rotation" is given as Euler angles. Other names pass through unchanged to the
            // reflection lookup.
            member = member.ToLowerInvariant() switch
            {
                "position" or "localposition" => nameof(Transform.LocalPosition),
                "rotation" or "eulerangles" or "localeulerangles" or "localrotation" => nameof(Transform.LocalEulerAngles),
                "scale" or "localscale" => nameof(Transform.LocalScale),
                "angle" or "localangle" => nameof(Transform.LocalAngle),
                _ => member,
            };
        }
        else
        {
            // Component names must match in case, unlike member names. With several components of
            // one type, the first live one in the list is taken.
            owner = entity.Components.FirstOrDefault(c => !c.IsDestroyed &&
                (c.GetType().Name.Equals(component, StringComparison.Ordinal) || c.GetType().FullName == component));
        }
        if (owner == null) return null;
        var accessor = MemberAccess.Find(owner.GetType(), member);
        if (accessor == null) return null;
        if (reference) return new ReferenceBinding(entity, owner, accessor);
        int index = ChannelIndex(channel);
        return NumberBinding.Supports(accessor.Type, index) ? new NumberBinding(entity, owner, accessor, index) : null;
    }

    /// <summary>
    /// -1 means no channel was named and -2 an unknown one. They are kept apart because a plain
    /// float needs the first, while Supports refuses the second for every type.
    /// </summary>
    static int ChannelIndex(string channel) => channel.ToLowerInvariant() switch
    {
        "" => -1,
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -2,
    };
}

/// <summary>
/// Flags, whole numbers and single channels all pass as a float, so callers need no case for each
/// type.
/// </summary>
internal abstract class FloatBinding : Binding
{
    protected FloatBinding(Entity entity) : base(entity) { }
    public float Default;
    public abstract float Read();
    public abstract void Write(float value);
}

internal sealed class ActiveBinding : FloatBinding
{
    public ActiveBinding(Entity entity) : base(entity) { }
    public override float Read() => Entity.ActiveSelf ? 1 : 0;
    /// <summary>
    /// A value blended from 0 to 1 switches the entity on at the halfway point: 0.49 is off, 0.5 is
    /// on.
    /// </summary>
    public override void Write(float value) => Entity.SetActive(value >= 0.5f);
}

internal sealed class NumberBinding : FloatBinding
{
    readonly object owner;
    readonly MemberAccess member;
    readonly int channel;

    public NumberBinding(Entity entity, object owner, MemberAccess member, int channel) : base(entity)
    {
        this.owner = owner;
        this.member = member;
        this.channel = channel;
    }

    /// <summary>
    /// Plain values must come without a channel and vectors or colours with one they have. Read and
    /// Write rely on this check, as their last branch takes whatever channel is left: without it,
    /// "z" on a Vector2 would act on Y.
    /// </summary>
    public static bool Supports(Type type, int channel)
    {
        if (channel == -2) return false;
        if (type == typeof(float) || type == typeof(double) || type == typeof(int) || type == typeof(bool)) return channel == -1;
        if (type == typeof(Vector2)) return channel is >= 0 and <= 1;
        if (type == typeof(Vector3)) return channel is >= 0 and <= 2;
        if (type == typeof(Vector4) || type == typeof(Color)) return channel is >= 0 and <= 3;
        return false;
    }

    public override float Read()
    {
        object? value = member.Get(owner);
        return value switch
        {
            float f => f,
            double d => (float)d,
            int i => i,
            bool b => b ? 1 : 0,
            Vector2 v => channel == 0 ? v.X : v.Y,
            Vector3 v => channel switch { 0 => v.X, 1 => v.Y, _ => v.Z },
            Vector4 v => channel switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W },
            Color c => channel switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A },
            _ => 0,
        };
    }

    public override void Write(float value)
    {
        var type = member.Type;
        // Reflection will not narrow a float to an int or a bool, so the box must already hold the
        // member's type. Rounding sends halves to the even number: 2.5 becomes 2 and 3.5 becomes
        // 4.
        object boxed;
        if (type == typeof(float)) boxed = value;
        else if (type == typeof(double)) boxed = (double)value;
        else if (type == typeof(int)) boxed = (int)MathF.Round(value);
        else if (type == typeof(bool)) boxed = value >= 0.5f;
        else
        {
            // The vector or colour is a copy, so one channel is changed and the whole value is set
            // back. Reading it afresh on each write keeps what other bindings wrote to the other
            // channels.
            object? current = member.Get(owner);
            switch (current)
            {
                case Vector2 v2: if (channel == 0) v2.X = value; else v2.Y = value; boxed = v2; break;
                case Vector3 v3: if (channel == 0) v3.X = value; else if (channel == 1) v3.Y = value; else v3.Z = value; boxed = v3; break;
                case Vector4 v4:
                    if (channel == 0) v4.X = value; else if (channel == 1) v4.Y = value; else if (channel == 2) v4.Z = value; else v4.W = value;
                    boxed = v4; break;
                case Color c:
                    if (channel == 0) c.R = value; else if (channel == 1) c.G = value; else if (channel == 2) c.B = value; else c.A = value;
                    boxed = c; break;
                default: return;
            }
        }
        member.Set(owner, boxed);
    }
}

internal sealed class ReferenceBinding : Binding
{
    readonly object owner;
    readonly MemberAccess member;
    /// <summary>
    /// Remembers failed lookups too, so a missing name is searched for and warned about once per
    /// binding. A resolver registered later does not change a name already in here.
    /// </summary>
    readonly Dictionary<string, object?> resolved = new(StringComparer.Ordinal);

    public ReferenceBinding(Entity entity, object owner, MemberAccess member) : base(entity)
    {
        this.owner = owner;
        this.member = member;
    }

    public object? Default;
    public object? Read() => member.Get(owner);

    public void Write(object? value)
    {
        // Skips the setter when the value is already there, so holding one sprite over many frames
        // does not run the setter's side effects again.
        if (!Equals(member.Get(owner), value)) member.Set(owner, value);
    }

    public object? ValueOf(string? name)
    {
        if (name == null) return null;
        if (!resolved.TryGetValue(name, out var value))
        {
            value = AnimationAssets.Resolve(member.Type, name);
            if (value == null) Log.Warning($"Animation: no {member.Type.Name} named '{name}'");
            resolved[name] = value;
        }
        return value;
    }
}

/// <summary>A field or property found by name (any case), read and written through reflection.</summary>
internal sealed class MemberAccess
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
    readonly PropertyInfo? property;
    readonly FieldInfo? field;

    MemberAccess(PropertyInfo? property, FieldInfo? field)
    {
        this.property = property;
        this.field = field;
        Type = property?.PropertyType ?? field!.FieldType;
    }

    public Type Type { get; }

    /// <summary>
    /// Searches one class at a time, from the object's own type up to its bases, because reflection
    /// does not return a base class's private members when asked for the derived type. The nearest
    /// usable declaration wins.
    /// </summary>
    public static MemberAccess? Find(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            // A property that lacks a getter or setter is passed over, so a get-only Speed still
            // lets a field named speed in the same class be found, as case is ignored.
            if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) return new MemberAccess(p, null);
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly) return new MemberAccess(null, f);
        }
        return null;
    }

    public object? Get(object owner) => property != null ? property.GetValue(owner) : field!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (property != null) property.SetValue(owner, value);
        else field!.SetValue(owner, value);
    }
}
