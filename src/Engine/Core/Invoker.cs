/*
 * Queues method calls by name and makes them when their due time in scaled game time comes. Add
 * appends an entry, the cancel methods only mark entries, and Tick, run once a frame by
 * Runtime.Step, calls what is due through MethodCalls and then removes the marked entries.
 */
namespace Trekka.Engine;

/// <summary>Delayed and repeated calls of methods by name, in scaled time, in the order they were asked.</summary>
public sealed class Invoker
{
    sealed class Entry
    {
        public required Behaviour Owner;
        public required string Method;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();
    readonly Runtime runtime;

    internal Invoker(Runtime runtime) => this.runtime = runtime;

    internal void Add(Behaviour owner, string method, float delay, float rate) =>
        entries.Add(new Entry { Owner = owner, Method = method, Due = runtime.Time.Time + Math.Max(0, delay), Rate = rate });

    internal void Cancel(Behaviour owner, string method)
    {
        foreach (var e in entries) if (e.Owner == (object)owner && e.Method == method) e.Cancelled = true;
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var e in entries) if (e.Owner == (object)owner) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string? method) =>
        entries.Any(e => !e.Cancelled && e.Owner == (object)owner && (method == null || e.Method == method));

    internal void Tick()
    {
        double now = runtime.Time.Time + 1e-6;
        // Calls queued by a method that runs below land past this count, so even one with zero
        // delay waits for the next tick.
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // An inactive object misses its calls: a one-shot call is dropped, a repeated one waits for its next turn.
            if (!e.Owner.Entity.ActiveInHierarchy) { if (e.Rate <= 0) e.Cancelled = true; else e.Due += e.Rate; continue; }
            // Updated before the call, so a one-shot call is no longer pending inside its own
            // method. The next turn counts from the old due time, not from now: due 1.0 at rate
            // 0.5, run at 1.2, gives 1.5.
            if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
            if (!MethodCalls.TryCall(e.Owner, e.Method))
                Log.Error($"{e.Owner.GetType().Name} has no method {e.Method} to call");
        }
        entries.RemoveAll(e => e.Cancelled);
    }
}
