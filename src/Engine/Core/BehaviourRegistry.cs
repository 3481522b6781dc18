namespace Trekka.Engine;

/// <summary>All behaviours of a runtime in creation order, and the starts that are due.</summary>
internal sealed class BehaviourRegistry
{
    readonly List<Behaviour?> all = new();
    readonly List<Behaviour> starts = new();
    int holes;

    public void Add(Behaviour behaviour) => all.Add(behaviour);

    public void Remove(Behaviour behaviour)
    {
        int index = all.IndexOf(behaviour);
        if (index < 0) return;
        all[index] = null;
        holes++;
    }

    public void QueueStart(Behaviour behaviour) => starts.Add(behaviour);

    /// <summary>Runs every due start, in creation order; starts queued by a start run too.</summary>
    public void RunStarts()
    {
        while (starts.Count > 0)
        {
            var due = starts.OrderBy(b => b.Sequence).ToArray();
            starts.Clear();
            foreach (var b in due) b.RunStart();
        }
    }

    /// <summary>Calls one callback on every started, enabled behaviour that existed when the pass began.</summary>
    public void ForEachStarted(Action<Behaviour> call)
    {
        int count = all.Count;
        for (int i = 0; i < count; i++)
        {
            var b = all[i];
            if (b is null || b.IsDestroyed || !b.Started || !b.IsActiveAndEnabled) continue;
            call(b);
        }
    }

    /// <summary>Every live behaviour, for pause, focus and quit.</summary>
    public Behaviour[] Snapshot() => all.Where(b => b is not null && !b.IsDestroyed).Select(b => b!).ToArray();

    public void Compact()
    {
        if (holes == 0) return;
        all.RemoveAll(b => b is null);
        holes = 0;
    }
}
