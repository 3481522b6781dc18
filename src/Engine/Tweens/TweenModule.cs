namespace Trekka.Engine.Tweens;

/// <summary>
/// Runs the tweens of one runtime in the frame's tween phase (after frame callbacks, routines and delayed
/// calls; before late callbacks). Tweens run in the order they were made; a tween made during a frame first
/// moves on the next frame, so its duration counts from the frame after the call.
/// </summary>
public sealed class TweenModule : IEngineModule
{
    readonly List<Tween> tweens = new();
    Runtime? runtime;

    public int Order => 100;

    /// <summary>Tweens that run by themselves (not inside a sequence) and have not ended.</summary>
    public int ActiveCount => tweens.Count(t => t.IsActive && t.Parent == null);

    internal void Add(Tween tween, Runtime owner)
    {
        runtime ??= owner;
        tweens.Add(tween);
    }

    public void AfterFrame()
    {
        var time = (runtime ?? Runtime.Current)?.Time;
        if (time == null) return;
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (tween.Parent != null || !tween.IsActive || tween.CreatedFrame >= time.FrameCount) continue;
            tween.Advance(tween.Unscaled ? time.UnscaledDelta : time.Delta);
        }
        tweens.RemoveAll(t => t.Parent != null || !t.IsActive);
    }

    /// <summary>Kills the tweens that match; returns how many. Tweens inside sequences are looked at too.</summary>
    internal int KillWhere(Func<Tween, bool> match, bool complete)
    {
        int killed = 0;
        foreach (var tween in tweens.ToArray())
        {
            if (!tween.IsActive || tween.Parent != null) continue;
            if (match(tween)) { tween.Kill(complete); killed++; continue; }
            if (tween is Sequence sequence) killed += KillInside(sequence, match, complete);
        }
        return killed;
    }

    static int KillInside(Sequence sequence, Func<Tween, bool> match, bool complete)
    {
        int killed = 0;
        foreach (var child in sequence.Children)
        {
            if (!child.IsActive) continue;
            if (match(child)) { child.Kill(complete); killed++; }
            else if (child is Sequence inner) killed += KillInside(inner, match, complete);
        }
        return killed;
    }

    internal IEnumerable<Tween> Running => tweens.Where(t => t.IsActive && t.Parent == null);

    public void Quit() => tweens.Clear();
}
