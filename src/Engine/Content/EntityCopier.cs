using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Trekka.Engine.Content;

/// <summary>
/// Deep copy of an object and everything under it: names, tags, layers, active flags, local poses, and every
/// component with its settings (<see cref="ContentMembers"/>) and enabled flag. A reference to an object or
/// component inside the copied hierarchy points at its copy; a reference outside it (another object, a
/// template, an asset) is kept. Lists, arrays, dictionaries and plain records (marked [Serializable] or
/// declared as records) are copied; other objects are shared.
/// </summary>
internal sealed class EntityCopier
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component From, Component To)> pairs = new();
    readonly bool template;

    EntityCopier(bool template) => this.template = template;

    /// <summary>Copies the hierarchy; with <paramref name="template"/> the copy is made of template objects.</summary>
    public static Entity Copy(Entity original, bool template)
    {
        var copier = new EntityCopier(template);
        var root = copier.CopyTree(original, null);
        foreach (var (from, to) in copier.pairs) copier.CopyMembers(from, to);
        return root;
    }

    Entity CopyTree(Entity original, Transform? parent)
    {
        var copy = new Entity(original.Name, template) { Tag = original.Tag, Layer = original.Layer };
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
        var from = original.Transform;
        copy.Transform.LocalPosition = from.LocalPosition;
        copy.Transform.LocalRotation = from.LocalRotation;
        copy.Transform.LocalScale = from.LocalScale;
        if (!original.ActiveSelf) copy.SetActive(false);
        foreach (var component in original.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            Component added;
            try { added = copy.AddComponent(component.GetType()); }
            catch (Exception exception)
            {
                Log.Error($"{original.Name}: the {component.GetType().Name} cannot be copied: {exception.Message}");
                continue;
            }
            if (component is Behaviour b && added is Behaviour nb) nb.Enabled = b.Enabled;
            map[component] = added;
            pairs.Add((component, added));
        }
        foreach (var child in original.Transform.Children.ToArray())
            if (!child.IsDestroyed) CopyTree(child.Entity, copy.Transform);
        return copy;
    }

    void CopyMembers(object from, object to)
    {
        foreach (var member in ContentMembers.Of(from.GetType()))
        {
            try { member.Set(to, CopyValue(member.Get(from))); }
            catch (Exception exception)
            {
                var inner = exception is TargetInvocationException { InnerException: { } e } ? e : exception;
                // A property may reach into state that only exists once the component woke; fields must copy.
                Log.Write(member.IsProperty ? LogLevel.Warning : LogLevel.Error,
                    $"{(from as Component)?.Name}: {from.GetType().Name}.{member.Name} was not copied: {inner.Message}");
            }
        }
    }

    object? CopyValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Delegate: return null;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (map.TryGetValue(value, out var done)) return done;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsValueType) return value;
        if (type.IsGenericType && value is IList list && HasDefaultConstructor(type))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (var item in list) copy.Add(CopyValue(item));
            return copy;
        }
        if (type.IsGenericType && value is IDictionary dictionary && HasDefaultConstructor(type))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (DictionaryEntry entry in dictionary) copy[CopyValue(entry.Key)!] = CopyValue(entry.Value);
            return copy;
        }
        if (IsPlainRecord(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsDefined(typeof(NonSerializedAttribute))) f.SetValue(copy, CopyValue(f.GetValue(value)));
            return copy;
        }
        return value;
    }

    static bool HasDefaultConstructor(Type type) => type.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>Data that a copy owns: a class marked [Serializable] or declared as a record.</summary>
    internal static bool IsPlainRecord(Type type) =>
        !type.IsValueType && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && (type.IsDefined(typeof(SerializableAttribute), false) || type.GetMethod("<Clone>$") != null)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
