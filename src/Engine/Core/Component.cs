namespace Trekka.Engine;

/// <summary>A piece of behaviour or data on an <see cref="Entity"/>.</summary>
public abstract class Component : EngineObject
{
    Entity? entity;

    /// <summary>The object that holds this component.</summary>
    public Entity Entity => entity ?? throw new InvalidOperationException($"{GetType().Name} is not on an object");

    internal void Attach(Entity owner) => entity = owner;

    /// <summary>Creation order: callbacks run in this order, so objects run in the order of their scene file.</summary>
    internal long Sequence { get; set; }

    internal bool Woken { get; set; }

    public Transform Transform => Entity.Transform;

    public override string Name { get => entity?.Name ?? ""; set { if (entity != null) entity.Name = value; } }

    public string Tag { get => Entity.Tag; set => Entity.Tag = value; }

    public bool CompareTag(string tag) => Entity.Tag == tag;

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public Component? GetComponent(Type type) => Entity.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => Entity.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => Entity.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        Entity.SendMessage(method, argument, requireReceiver);

    public void BroadcastMessage(string method, object? argument = null, bool requireReceiver = false) =>
        Entity.BroadcastMessage(method, argument, requireReceiver);

    /// <summary>Called once when the component is first woken, before it is enabled.</summary>
    internal virtual void WakeInternal() => Woken = true;

    /// <summary>Called when the component is destroyed (after it was woken).</summary>
    internal virtual void DestroyInternal() { }

    /// <summary>Called when the entity becomes active or inactive in the hierarchy.</summary>
    internal virtual void ActiveChanged(bool active) { }
}
