namespace Trekka.Engine.Tweens;

/// <summary>
/// Tweens placed on one time line: appended one after another, joined to run beside the last one, or
/// inserted at a time; with intervals and callbacks between them. The sequence's own ease shapes its whole
/// time line, and it loops as a whole. A tween placed in a sequence no longer runs by itself; a tween that
/// already began, or belongs to another sequence, cannot be placed. Endless tweens run one loop in a sequence.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(double Start, Tween Tween)> items = new();
    double lastStart;
    double lastPosition;

    internal Sequence() => Ease = Ease.Linear;

    public int Count => items.Count;

    /// <summary>Places a tween at the end of the sequence.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places a tween to start with the one appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween);

    /// <summary>Places a tween at a time of the sequence, in seconds.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0, atSeconds), tween);

    /// <summary>Lengthens the sequence by a pause.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => Place(Duration, new CallTween(0, callback));

    public Sequence InsertCallback(float atSeconds, Action callback) => Place(Math.Max(0, atSeconds), new CallTween(0, callback));

    bool CanChange()
    {
        if (!HasStarted && IsActive) return true;
        Log.Warning("A sequence cannot change once it has begun");
        return false;
    }

    Sequence Place(double start, Tween tween)
    {
        if (!CanChange()) return this;
        if (tween == this || tween.Parent != null || tween.HasStarted || !tween.IsActive)
        {
            Log.Warning("A tween that has begun, ended or sits in a sequence cannot be placed in another");
            return this;
        }
        if (tween.Loops < 0)
        {
            Log.Warning("An endless tween runs one loop inside a sequence");
            tween.Loops = 1;
        }
        tween.Parent = this;
        items.Add((start, tween));
        lastStart = start;
        Duration = (float)Math.Max(Duration, start + tween.FullDuration);
        return this;
    }

    protected override bool TargetGone() => false;

    protected override void LoopEnded(int endedLoop, int newLoop)
    {
        if (LoopType == LoopType.Restart)
        {
            // Back to the beginning: later tweens first, so that the earliest one sets a shared value last.
            for (int i = items.Count - 1; i >= 0; i--)
                if (items[i].Tween.HasStarted) items[i].Tween.Render(0);
            lastPosition = 0;
        }
        if (LoopType == LoopType.Restart || (newLoop & 1) == 0)
            foreach (var item in items) item.Tween.ResetLoops();
    }

    protected override void Apply(float eased, int loop)
    {
        double position = Math.Clamp(eased, 0f, 1f) * Duration;
        if (position < lastPosition)
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var (start, tween) = items[i];
                if (!tween.HasStarted || tween.IsKilled) continue;
                double local = position - start;
                // A tween still wholly behind the play head keeps its end; the earlier ones are set last.
                if (tween.IsComplete && local >= tween.FullDuration) continue;
                tween.Render(Math.Max(0, local));
            }
        }
        else
        {
            foreach (var (start, tween) in items)
            {
                double local = position - start;
                if (local < 0 || tween.IsKilled) continue;
                if (tween.IsComplete && local >= tween.FullDuration) continue;
                tween.Render(local);
                if (IsKilled) return;
            }
        }
        lastPosition = position;
    }

    internal IEnumerable<Tween> Children => items.Select(i => i.Tween);
}
