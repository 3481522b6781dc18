using Trekka.Engine;

namespace VantryCore.Utils;

/// <summary>
/// A component that exists once and survives scene loads: the first one to wake is recorded and its object
/// kept; a later one removes its own component (its object stays) and runs no hook. <see cref="OnAwakened"/>
/// and <see cref="OnStarted"/> run once per type, <see cref="OnDestroyed"/> when the recorded instance goes;
/// after that <see cref="Instance"/> gives null for the rest of the run and creates nothing.
/// </summary>
public abstract class PersistentSingleton<T> : PersistentSingletonBase where T : PersistentSingleton<T>, new()
{
    static T? _instance;

    public static bool IsAwakened { get; private set; }
    public static bool IsStarted { get; private set; }

    /// <summary>The recorded instance has been destroyed; it stays true for the rest of the run.</summary>
    public static new bool IsDestroyed { get; private set; }

    /// <summary>The one T: the recorded one, else the first active one found, else a new object named
    /// "__" + the type's short name + " (Singleton)"; null once the recorded one has been destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            if (IsDestroyed) return null;
            var found = Entity.FindAll<T>();
            if (found.Length > 0)
            {
                _instance = found[0];
                return _instance;
            }
            var holder = new Entity("__" + typeof(T).Name + " (Singleton)");
            var made = holder.AddComponent<T>();
            if (_instance == null)
            {
                // Made while a scene is being built: it wakes with the scene, and is this type's instance.
                _instance = made;
                Entity.Keep(holder);
            }
            return _instance;
        }
    }

    protected virtual void OnAwakened() { }
    protected virtual void OnStarted() { }
    protected new virtual void OnDestroyed() { }

    private protected override void WakeRules()
    {
        if (_instance == null)
        {
            _instance = (T)this;
            Entity.Keep(Entity);
        }
        else if (!ReferenceEquals(_instance, this))
        {
            Destroy(this);
            return;
        }
        if (IsAwakened) return;
        OnAwakened();
        IsAwakened = true;
    }

    private protected override void StartRules()
    {
        if (IsStarted || !ReferenceEquals(_instance, this)) return;
        OnStarted();
        IsStarted = true;
    }

    private protected override void DestroyRules()
    {
        if (!ReferenceEquals(_instance, this)) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Forgets this type's instance and hooks (tests start each run clean).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        IsAwakened = IsStarted = IsDestroyed = false;
    }
}

/// <summary>The engine's callbacks of <see cref="PersistentSingleton{T}"/>, sealed so that the singleton's
/// rules always run; subclasses use its three hooks.</summary>
public abstract class PersistentSingletonBase : Behaviour
{
    private protected PersistentSingletonBase() { }

    protected sealed override void OnWake() => WakeRules();
    protected sealed override void OnStart() => StartRules();
    protected sealed override void OnDestroyed() => DestroyRules();

    private protected abstract void WakeRules();
    private protected abstract void StartRules();
    private protected abstract void DestroyRules();
}
