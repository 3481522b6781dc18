namespace Trekka.Engine.UI;

/// <summary>A call stored with content: a method of a target object by name, with an optional argument, so that
/// tools can read what a button runs and scenes can bind buttons without code.</summary>
public sealed record PersistentCall(EngineObject Target, string Method, object? Argument = null)
{
    /// <summary>"Type.Method" of the call (the target's type; for an object, its first component with the method).</summary>
    public string Describe() => Describe(null);

    internal string Describe(object? owner)
    {
        var receiver = Receiver(owner);
        return $"{(receiver ?? (object)Target).GetType().Name}.{Method}";
    }

    /// <summary>What the call runs on: the target, or for an object its first component with the method,
    /// never the component whose event holds the call (a button bound by name on its own object to the name
    /// of its own dispatcher would run its click again from inside it, for ever).</summary>
    internal object? Receiver(object? owner = null)
    {
        if (Target is not Entity entity) return Target;
        foreach (var c in entity.Components)
            if (!ReferenceEquals(c, owner) && MethodCalls.Find(c.GetType(), Method, Argument) != null) return c;
        return null;
    }

    internal void Invoke(object? owner = null)
    {
        if (!EngineObject.Alive(Target))
        {
            Log.Warning($"A bound call to {Method} was skipped: its target no longer exists");
            return;
        }
        var receiver = Receiver(owner);
        if (receiver == null || !MethodCalls.TryCall(receiver, Method, Argument))
            Log.Warning($"A bound call found no method {Method} on {Target.Name}");
    }
}

/// <summary>
/// A list of things to run when something happens (a button's click, a scroll view's move): the persistent
/// calls of the content, then the listeners added while the game runs, in the order they were added. Listeners
/// may be added and removed while it runs; a change takes effect from the next time. A listener that throws is
/// logged and the others still run.
/// </summary>
public class UiEvent
{
    readonly List<Action> listeners = new();
    bool running;

    /// <summary>The component whose event this is (a button for its click): calls bound by name on its object
    /// never resolve to it.</summary>
    public object? Owner { get; set; }

    public List<PersistentCall> Persistent { get; } = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the calls, then the listeners. An event that is run again from inside its own calls (a
    /// click whose call presses the same button) does not run again: that would never end.</summary>
    public void Invoke()
    {
        if (running)
        {
            Log.Warning($"{DescribeOwner(Owner)} was run again from inside its own calls; the repeat is skipped");
            return;
        }
        running = true;
        try
        {
            foreach (var call in Persistent.ToArray())
                Run(() => call.Invoke(Owner));
            foreach (var listener in listeners.ToArray())
                Run(listener);
        }
        finally { running = false; }
    }

    internal static string DescribeOwner(object? owner) =>
        owner is Component c ? $"The event of {c.GetType().Name} on '{c.Entity.Name}'" : "An event";

    /// <summary>What it runs, as "Type.Method": persistent calls first, then listeners.</summary>
    public List<string> Describe()
    {
        var list = Persistent.Select(p => p.Describe(Owner)).ToList();
        list.AddRange(listeners.Select(DescribeDelegate));
        return list;
    }

    internal static string DescribeDelegate(Delegate d)
    {
        var method = d.Method;
        string type = method.DeclaringType?.Name ?? "?";
        string name = method.Name;
        // A lambda is named after the method that wrote it: "<OnStart>b__3_0" reads as "OnStart (lambda)".
        if (name.StartsWith('<'))
        {
            int end = name.IndexOf('>');
            name = (end > 1 ? name[1..end] : "lambda") + " (lambda)";
            if (type.StartsWith('<') || type.Contains("DisplayClass")) type = method.DeclaringType?.DeclaringType?.Name ?? type;
        }
        return $"{type}.{name}";
    }

    static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>The same with a value (a toggle's state, a scroll view's normalised position).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    /// <summary>The component whose event this is: calls bound by name on its object never resolve to it.</summary>
    public object? Owner { get; set; }

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Persistent calls by method name; the value is passed when the method takes one.</summary>
    public List<PersistentCall> Persistent { get; } = new();

    /// <summary>Runs the calls with the value, then the listeners. A listener may set the value again (a
    /// toggle that turns itself back), so the event may run from inside itself, with the new value.</summary>
    public void Invoke(T value)
    {
        foreach (var call in Persistent.ToArray())
        {
            try { (call with { Argument = call.Argument ?? value }).Invoke(Owner); }
            catch (Exception e) { Log.Exception(e); }
        }
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public List<string> Describe()
    {
        var list = Persistent.Select(p => p.Describe(Owner)).ToList();
        list.AddRange(listeners.Select(l => UiEvent.DescribeDelegate(l)));
        return list;
    }
}
