using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trekka.Engine.Content;

/// <summary>One setting of a component or record: a field or a property, read and written by reflection.</summary>
public sealed class ContentMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    internal ContentMember(FieldInfo field) { this.field = field; Name = field.Name; Type = field.FieldType; }
    internal ContentMember(PropertyInfo property) { this.property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty => property != null;

    public object? Get(object owner) => field != null ? field.GetValue(owner) : property!.GetValue(owner);

    public void Set(object owner, object? value)
    {
        if (field != null) field.SetValue(owner, value);
        else property!.SetValue(owner, value);
    }
}

/// <summary>
/// The settings of a type, as content files and copies see them: public instance fields (not read-only, not
/// <see cref="NotContentAttribute"/>), non-public fields marked <see cref="ContentFieldAttribute"/>, and
/// public properties with a public getter and setter declared below the engine's base classes. The engine's
/// own object state (name, tag, enabled flag, transform) is handled apart. Fields come before properties,
/// each in declaration order from the base class down.
/// </summary>
public static class ContentMembers
{
    static readonly ConcurrentDictionary<Type, ContentMember[]> cache = new();

    public static IReadOnlyList<ContentMember> Of(Type type) => cache.GetOrAdd(type, Build);

    /// <summary>The member of that name: exact spelling first, then ignoring case.</summary>
    public static ContentMember? Find(Type type, string name)
    {
        var members = Of(type);
        foreach (var m in members) if (m.Name == name) return m;
        foreach (var m in members) if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    static ContentMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<ContentMember>();
        var properties = new List<ContentMember>();
        var seen = new HashSet<string>();
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(own))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotContentAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool wanted = f.IsPublic || f.IsDefined(typeof(ContentFieldAttribute));
                if (wanted && seen.Add(f.Name)) fields.Add(new ContentMember(f));
            }
            foreach (var p in t.GetProperties(own))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotContentAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                var getter = p.GetGetMethod(nonPublic: true);
                var setter = p.GetSetMethod(nonPublic: true);
                if (getter == null || setter == null || getter.IsStatic) continue;
                bool wanted = (getter.IsPublic && setter.IsPublic) || p.IsDefined(typeof(ContentFieldAttribute));
                if (wanted && seen.Add(p.Name)) properties.Add(new ContentMember(p));
            }
        }
        fields.AddRange(properties);
        return fields.ToArray();
    }

    static bool IsEngineBase(Type t) =>
        t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject) || t == typeof(Transform);
}
