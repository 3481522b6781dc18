using Trekka.Engine;
using Trekka.Engine.Physics;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>How a trigger recognises what entered it.</summary>
public enum TypeCheck { Tag = 0, Name = 1, Layer = 2 }

/// <summary>One call that a scene file binds to an event: a method of a target object by name, with an optional
/// argument: a text, or a whole number for a method that takes one (cracks that grow step by step, a sound
/// picked from a list). Each copy of an object carries its own calls, aimed at the copy's own objects.</summary>
[Serializable]
public sealed class SceneCall
{
    public Entity? target;
    public string method = "";
    public string? argument;
    /// <summary>A whole-number argument, in place of <see cref="argument"/>.</summary>
    public int? number;

    internal object? Argument => number.HasValue ? number.Value : argument;
}

/// <summary>
/// A trigger that turns contacts into the scene's own calls: when something that matches <see cref="targetObject"/>
/// (by tag, by a part of its name or by layer) enters or leaves, the calls of <see cref="colliderEnter"/> or
/// <see cref="colliderExit"/> run. This is how a scene reaches the operations of its level objects (the finish's
/// end point, a cave's fades).
/// </summary>
public sealed class TriggerEventController : Behaviour, ITriggerListener
{
    public string targetObject = "Car";
    public TypeCheck typeCheck = TypeCheck.Tag;
    public SceneCall[] colliderEnter = Array.Empty<SceneCall>();
    public SceneCall[] colliderExit = Array.Empty<SceneCall>();

    int _targetLayer = -1;
    readonly UiEvent enter = new(), exit = new();

    /// <summary>What entering runs (tools and tests read it).</summary>
    public UiEvent OnEnter => enter;

    public UiEvent OnExit => exit;

    protected override void OnWake()
    {
        _targetLayer = LayerIndex(targetObject);
        Bind(colliderEnter, enter);
        Bind(colliderExit, exit);
    }

    static int LayerIndex(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Layers.NameOf(i) == name) return i;
        return -1;
    }

    internal static void Bind(SceneCall[] calls, UiEvent into)
    {
        foreach (var call in calls)
            if (call?.target != null && call.method.Length > 0) into.Persistent.Add(new PersistentCall(call.target, call.method, call.Argument));
    }

    bool Matches(Collider other) => typeCheck switch
    {
        TypeCheck.Tag => other.Entity.CompareTag(targetObject),
        TypeCheck.Name => other.Entity.Name.Contains(targetObject, StringComparison.Ordinal),
        _ => other.Entity.Layer == _targetLayer,
    };

    public void OnTriggerEnter(Collider other)
    {
        if (Matches(other)) enter.Invoke();
    }

    public void OnTriggerExit(Collider other)
    {
        if (Matches(other)) exit.Invoke();
    }

    /// <summary>Destroys this trigger's own object (for the call lists).</summary>
    public void DestroyMainObject() => EngineObject.Destroy(Entity);

    /// <summary>Destroys the given object (for the call lists).</summary>
    public void DestroyGameObject(Entity target) => EngineObject.Destroy(target);
}
