namespace Trekka.Engine.Signals;

/// <summary>
/// The base of every signal: a list of listeners called at once, in the order they were added, when the
/// signal is dispatched. A dispatch works on the listeners as they stood when it began: a listener added
/// during a dispatch is first called by the next one, and a listener removed during a dispatch is not called
/// by it any more (also by the dispatch in progress). A listener may dispatch again; the inner dispatch runs
/// to its end first. An exception in a listener goes to the log and the other listeners still run.
/// A listener is added once: adding it again changes nothing, and removing one that is not there neither.
/// </summary>
public abstract class SignalBase
{
    sealed class Entry(Delegate handler)
    {
        public readonly Delegate Handler = handler;
        public bool Removed;
    }

    Entry[] entries = Array.Empty<Entry>();

    public int ListenerCount => entries.Length;

    protected void Add(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        foreach (var e in entries) if (e.Handler.Equals(handler)) return;
        var next = new Entry[entries.Length + 1];
        entries.CopyTo(next, 0);
        next[^1] = new Entry(handler);
        entries = next;
    }

    protected void Remove(Delegate handler)
    {
        if (handler == null) return;
        int index = Array.FindIndex(entries, e => e.Handler.Equals(handler));
        if (index < 0) return;
        entries[index].Removed = true;
        var next = new Entry[entries.Length - 1];
        Array.Copy(entries, 0, next, 0, index);
        Array.Copy(entries, index + 1, next, index, entries.Length - index - 1);
        entries = next;
    }

    public void RemoveAllListeners()
    {
        foreach (var e in entries) e.Removed = true;
        entries = Array.Empty<Entry>();
    }

    protected void Each<TDelegate>(Action<TDelegate> call) where TDelegate : Delegate
    {
        var snapshot = entries;
        foreach (var entry in snapshot)
        {
            if (entry.Removed) continue;
            try { call((TDelegate)entry.Handler); }
            catch (Exception exception) { Log.Exception(exception); }
        }
    }
}

/// <summary>A signal without arguments. Declare one as <c>class GameStarted : Signal { }</c>.</summary>
public abstract class Signal : SignalBase
{
    public void AddListener(Action listener) => Add(listener);
    public void RemoveListener(Action listener) => Remove(listener);
    public void Dispatch() => Each<Action>(l => l());
}

/// <summary>A signal with one typed argument.</summary>
public abstract class Signal<T1> : SignalBase
{
    public void AddListener(Action<T1> listener) => Add(listener);
    public void RemoveListener(Action<T1> listener) => Remove(listener);
    public void Dispatch(T1 a) => Each<Action<T1>>(l => l(a));
}

public abstract class Signal<T1, T2> : SignalBase
{
    public void AddListener(Action<T1, T2> listener) => Add(listener);
    public void RemoveListener(Action<T1, T2> listener) => Remove(listener);
    public void Dispatch(T1 a, T2 b) => Each<Action<T1, T2>>(l => l(a, b));
}

public abstract class Signal<T1, T2, T3> : SignalBase
{
    public void AddListener(Action<T1, T2, T3> listener) => Add(listener);
    public void RemoveListener(Action<T1, T2, T3> listener) => Remove(listener);
    public void Dispatch(T1 a, T2 b, T3 c) => Each<Action<T1, T2, T3>>(l => l(a, b, c));
}

public abstract class Signal<T1, T2, T3, T4> : SignalBase
{
    public void AddListener(Action<T1, T2, T3, T4> listener) => Add(listener);
    public void RemoveListener(Action<T1, T2, T3, T4> listener) => Remove(listener);
    public void Dispatch(T1 a, T2 b, T3 c, T4 d) => Each<Action<T1, T2, T3, T4>>(l => l(a, b, c, d));
}
