namespace Trekka.Engine.Signals;

/// <summary>
/// Holds one instance of each signal class, made on first use: <c>SignalHub.Get&lt;CarChosen&gt;()</c>. The
/// static entry uses the hub of the current runtime (a service, so each run and each test starts with fresh
/// listeners); with no runtime running, one hub of the process. Main thread only.
/// </summary>
public sealed class SignalHub
{
    static readonly SignalHub processHub = new();
    readonly Dictionary<Type, SignalBase> signals = new();

    /// <summary>The hub that <see cref="Get{T}"/> uses.</summary>
    public static SignalHub Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null) return processHub;
            var hub = runtime.Service<SignalHub>();
            if (hub == null) { hub = new SignalHub(); runtime.SetService(hub); }
            return hub;
        }
    }

    /// <summary>The signal of type T in the current hub.</summary>
    public static T Get<T>() where T : SignalBase, new() => Current.Signal<T>();

    /// <summary>The signal of type T in this hub.</summary>
    public T Signal<T>() where T : SignalBase, new()
    {
        if (signals.TryGetValue(typeof(T), out var signal)) return (T)signal;
        var made = new T();
        signals[typeof(T)] = made;
        return made;
    }

    /// <summary>Drops every signal with its listeners.</summary>
    public void Clear() => signals.Clear();
}
