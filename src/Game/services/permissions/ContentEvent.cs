using Trekka.Engine;

namespace Trekka;

/// <summary>One call that a scene sets up: a method of an object by name, with an optional text argument.</summary>
[Serializable]
public sealed class ContentCall
{
    public Entity? target;
    public string method = "";
    public string? argument;
}

/// <summary>
/// Something that happens, with what the scene file binds to it (<see cref="calls"/>, run first, each through the
/// target's components by method name) and what code adds while the game runs.
/// </summary>
[Serializable]
public sealed class ContentEvent
{
    public List<ContentCall> calls = new();

    readonly List<Action> listeners = new();

    /// <summary>The calls that the scene set up.</summary>
    public int HandlerCount => calls.Count(c => c != null && c.target != null && !string.IsNullOrEmpty(c.method));

    public void AddListener(Action listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void Invoke()
    {
        foreach (var call in calls.ToArray())
        {
            if (call?.target == null || string.IsNullOrEmpty(call.method)) continue;
            if (!EngineObject.Alive(call.target)) { Log.Warning($"A scene call to {call.method} was skipped: its object no longer exists"); continue; }
            call.target.SendMessage(call.method, call.argument, requireReceiver: true);
        }
        foreach (var listener in listeners.ToArray())
        {
            try { listener(); }
            catch (Exception exception) { Log.Exception(exception); }
        }
    }
}
