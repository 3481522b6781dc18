namespace Trekka.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform with parent and children,
/// and its components. A new entity goes into the active scene, at the root.
/// </summary>
public sealed class Entity : EngineObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    string tag = "Untagged";

    public Entity(string name = "Entity") : this(name, template: false) { }

    /// <summary>With <paramref name="template"/>, an object of a loaded template: it stands in no scene, is
    /// never woken and is unknown to the engine's modules; copies made from it are ordinary objects.</summary>
    internal Entity(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        var runtime = World;
        Transform.Sequence = runtime?.NextSequence() ?? 0;
        runtime?.Scenes.AddRoot(this, null);
        runtime?.EntityCreated(this);
    }

    /// <summary>True for the objects of a loaded template (see the content loader).</summary>
    public bool IsTemplate { get; }

    /// <summary>The runtime that this object lives in; none for template objects.</summary>
    Runtime? World => IsTemplate ? null : Runtime.Current;

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public int Layer { get; set; }
    public string Tag { get => tag; set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }
    public bool CompareTag(string value) => tag == value;
    public ListView<Component> Components => new(components);

    /// <summary>The object's own flag; it runs only when it and every parent are active.</summary>
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Entity.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>True while the object is kept across scene loads.</summary>
    public bool IsKept => Scene != null && Scene.IsKeptScene;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        if (ActiveInHierarchy != before) PropagateActive(ActiveInHierarchy);
    }

    internal void ParentChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now != wasActive) PropagateActive(now);
    }

    void PropagateActive(bool active)
    {
        if (IsTemplate || Runtime.Current?.IsConstructing == true) return;
        foreach (var component in components.ToArray())
            if (!component.IsDestroyed) component.ActiveChanged(active);
        foreach (var child in Transform.Children.ToArray())
            if (child.Entity.activeSelf && !child.IsDestroyed) child.Entity.PropagateActive(active);
    }

    // Components.

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        return Add((Component)Activator.CreateInstance(type)!);
    }

    Component Add(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Name} is destroyed");
        component.Attach(this);
        var runtime = World;
        component.Sequence = runtime?.NextSequence() ?? 0;
        components.Add(component);
        runtime?.ComponentAdded(component);
        if (runtime != null && !runtime.IsConstructing && ActiveInHierarchy) component.WakeInternal();
        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T found && !c.IsDestroyed) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T found && !c.IsDestroyed) list.Add(found);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Entity.activeSelf) continue;
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    static void Collect<T>(Entity entity, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !entity.ActiveInHierarchy) return;
        foreach (var c in entity.components) if (c is T found && !c.IsDestroyed) list.Add(found);
        foreach (var child in entity.Transform.Children) Collect(child.Entity, list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Entity.ActiveInHierarchy) continue;
            var found = t.Entity.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This entity and everything under it, parents before children.</summary>
    public IEnumerable<Entity> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var e in child.Entity.SelfAndDescendants())
                yield return e;
    }

    // Messages.

    /// <summary>Calls a method by name on every behaviour of this active object.</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        if (IsDestroyed || !ActiveInHierarchy) return;
        bool received = false;
        foreach (var c in components.ToArray())
            if (c is Behaviour && !c.IsDestroyed && MethodCalls.TryCall(c, method, argument)) received = true;
        if (!received && requireReceiver) Log.Error($"{Name}: nothing received the message {method}");
    }

    /// <summary>Calls a method by name on this object and every active object under it.</summary>
    public void BroadcastMessage(string method, object? argument = null, bool requireReceiver = false)
    {
        if (IsDestroyed || !ActiveInHierarchy) return;
        bool received = false;
        foreach (var entity in SelfAndDescendants().ToArray())
        {
            if (entity.IsDestroyed || !entity.ActiveInHierarchy) continue;
            foreach (var c in entity.components.ToArray())
                if (c is Behaviour && !c.IsDestroyed && MethodCalls.TryCall(c, method, argument)) received = true;
        }
        if (!received && requireReceiver) Log.Error($"{Name}: nothing received the message {method}");
    }

    // Scenes and roots.

    internal void MoveToScene(Scene? scene)
    {
        // Called once the parent is set: a former root leaves its scene's root list even within one scene.
        Scene?.RemoveRoot(this);
        foreach (var e in SelfAndDescendants()) e.Scene = scene;
    }

    internal void BecomeRoot() => World?.Scenes.AddRoot(this, Scene);

    internal int RootIndex => Scene?.IndexOfRoot(this) ?? 0;
    internal void SetRootIndex(int index) => Scene?.MoveRoot(this, index);

    /// <summary>Keeps a root object (and everything under it) across scene loads.</summary>
    public static void Keep(EngineObject target)
    {
        var entity = target as Entity ?? (target as Component)?.Entity;
        if (entity == null || entity.IsDestroyed || entity.IsTemplate) return;
        var root = entity.Transform.Root.Entity;
        Runtime.Require().Scenes.Keep(root);
    }

    // Destruction.

    internal static void DestroyTarget(EngineObject? target, float delaySeconds)
    {
        if (target is null || target.IsDestroyed) return;
        if (delaySeconds > 0) { Runtime.Require().DestroyLater(target, delaySeconds); return; }
        switch (target)
        {
            case Entity entity: entity.DestroyNow(); break;
            case Transform transform: transform.Entity.DestroyNow(); break;
            case Component component:
                component.DestroyInternal();
                component.IsDestroyed = true;
                component.Entity.RemoveComponent(component);
                component.Entity.World?.ComponentRemoved(component);
                break;
            default:
                // An asset (a texture, a render target): it reads as none from now on, and the window lets go
                // of what it holds for it.
                target.IsDestroyed = true;
                break;
        }
    }

    void DestroyNow()
    {
        if (IsDestroyed) return;
        var all = SelfAndDescendants().ToList();
        foreach (var entity in all)
            foreach (var c in entity.components.ToArray())
                if (!c.IsDestroyed) c.DestroyInternal();
        var parent = Transform.Parent;
        parent?.DetachChild(Transform);
        Scene?.RemoveRoot(this);
        var runtime = World;
        foreach (var entity in all)
        {
            foreach (var c in entity.components)
            {
                c.IsDestroyed = true;
                runtime?.ComponentRemoved(c);
            }
            entity.IsDestroyed = true;
            runtime?.EntityDestroyed(entity);
        }
    }

    // Finding.

    /// <summary>The first active object with this name (or path "a/b/c" from a root) in the loaded scenes.</summary>
    public static Entity? Find(string nameOrPath)
    {
        var runtime = Runtime.Current;
        if (runtime == null) return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in runtime.Scenes.AllRoots())
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    var found = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                    if (found != null && found.Entity.ActiveInHierarchy) return found.Entity;
                }
            return null;
        }
        foreach (var entity in runtime.Scenes.AllEntities())
            if (entity.Name == nameOrPath && entity.ActiveInHierarchy) return entity;
        return null;
    }

    public static Entity? FindWithTag(string tag)
    {
        foreach (var entity in Runtime.Current?.Scenes.AllEntities() ?? Enumerable.Empty<Entity>())
            if (entity.tag == tag && entity.ActiveInHierarchy) return entity;
        return null;
    }

    public static Entity[] FindAllWithTag(string tag) =>
        (Runtime.Current?.Scenes.AllEntities() ?? Enumerable.Empty<Entity>())
            .Where(e => e.tag == tag && e.ActiveInHierarchy).ToArray();

    /// <summary>The first component of a type in the loaded scenes and kept objects.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var entity in Runtime.Current?.Scenes.AllEntities() ?? Enumerable.Empty<Entity>())
        {
            if (!includeInactive && !entity.ActiveInHierarchy) continue;
            var c = entity.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var entity in Runtime.Current?.Scenes.AllEntities() ?? Enumerable.Empty<Entity>())
        {
            if (!includeInactive && !entity.ActiveInHierarchy) continue;
            foreach (var c in entity.components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }
}
