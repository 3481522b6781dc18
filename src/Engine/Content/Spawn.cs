using System.Numerics;

namespace Trekka.Engine.Content;

/// <summary>
/// Makes objects from templates and copies of live objects. A copy is a deep copy (see the copier's notes:
/// references inside the copied hierarchy point at the copies). Its objects wake and are enabled in creation
/// order, parents before children, once the whole copy stands (through <see cref="Runtime.Construct"/>); a
/// copy made while a scene is being built wakes with that scene. A copy of an inactive object is inactive.
/// As with scene files, modules hear of each copied component before its settings are copied.
/// </summary>
public static class Spawn
{
    /// <summary>A copy at the root of the active scene, standing where the original stands in the world.</summary>
    public static Entity Copy(Entity original)
    {
        Check(original);
        var t = original.Transform;
        return Make(original, null, t.Position, t.Rotation);
    }

    /// <summary>A copy under <paramref name="parent"/> (null: the scene's root). Without
    /// <paramref name="keepWorldPose"/> the copy takes the original's local pose relative to the new parent;
    /// with it, the copy stands where the original stands in the world.</summary>
    public static Entity Copy(Entity original, Transform? parent, bool keepWorldPose = false)
    {
        Check(original);
        if (keepWorldPose || parent is null) return Make(original, parent, original.Transform.Position, original.Transform.Rotation);
        return Make(original, parent, null, null);
    }

    /// <summary>A copy at a world position and rotation, under <paramref name="parent"/> when one is given.</summary>
    public static Entity Copy(Entity original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Check(original);
        return Make(original, parent, position, rotation);
    }

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Copy<T>(T original) where T : Component => Match(original, Copy(Check(original).Entity));

    public static T Copy<T>(T original, Transform? parent, bool keepWorldPose = false) where T : Component =>
        Match(original, Copy(Check(original).Entity, parent, keepWorldPose));

    public static T Copy<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component =>
        Match(original, Copy(Check(original).Entity, position, rotation, parent));

    /// <summary>Loads the template at a resource path and places a copy under <paramref name="parent"/> with
    /// the template's own local pose; null (with an error logged) when there is no template there.</summary>
    public static Entity? Template(string path, Transform? parent = null)
    {
        var template = Resources.Load<Entity>(path);
        if (template == null)
        {
            Log.Error($"There is no template at '{path}' in the resource folders");
            return null;
        }
        return Copy(template, parent);
    }

    static Entity Make(Entity original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        Entity? copy = null;
        var runtime = Runtime.Current;
        void Build()
        {
            copy = EntityCopier.Copy(original, template: false);
            if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        if (runtime == null) Build();
        else runtime.Construct(Build);
        return copy ?? throw new InvalidOperationException($"{original.Name} could not be copied");
    }

    static T Check<T>(T original) where T : EngineObject
    {
        if (!EngineObject.Alive(original)) throw new ArgumentException("The object to copy is missing or destroyed", nameof(original));
        return original;
    }

    static T Match<T>(T original, Entity copy) where T : Component
    {
        if (original is Transform) return (T)(Component)copy.Transform;
        var index = Array.IndexOf(original.Entity.GetComponents<T>(), original);
        var candidates = copy.GetComponents<T>();
        return candidates[Math.Clamp(index, 0, candidates.Length - 1)];
    }
}
