namespace Trekka.Engine.Tweens;

/// <summary>How a tween with more than one loop runs its later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops run forward and back in turn.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time: a value tween, a sequence of tweens, or a delayed call. A tween is made
/// through <see cref="Tweening"/> or the extension methods on transforms and colour targets, set up with the
/// fluent <c>Set...</c> and <c>On...</c> methods right after it is made, and then runs by itself in the
/// engine's tween phase (after the frame callbacks and delayed calls, before the late callbacks).
/// <para>Timing: a tween counts from the frame after the one in which it was made. It reads its start value
/// when its delay has passed. Scaled tweens follow <see cref="Clock.Scale"/>; unscaled ones do not.</para>
/// <para>A tween whose target (an entity or a component) has been destroyed ends quietly: no callback, no
/// error. A setter that throws ends the tween the same way, with one warning in the log; an exception in a
/// callback is logged and the tween goes on.</para>
/// </summary>
public abstract class Tween
{
    const double Slack = 1e-6;
    double elapsed;
    bool started, completed, killed, paused;
    int completedLoops;
    int lastLoop = -1;
    internal Action? StartCallback, UpdateCallback, CompleteCallback, StepCompleteCallback;

    protected Tween()
    {
        Ease = Tweening.DefaultEase;
        CreatedFrame = Runtime.Current?.Time.FrameCount ?? 0;
    }

    internal int CreatedFrame { get; set; }
    internal Sequence? Parent { get; set; }

    /// <summary>A caller's handle (a number or a text) by which <see cref="Tweening.KillById"/> finds it.</summary>
    public object? Id { get; set; }

    /// <summary>What the tween changes; <see cref="Tweening.Kill"/> finds tweens by it. An entity or component
    /// target that is destroyed ends the tween quietly.</summary>
    public object? Target { get; set; }

    /// <summary>Seconds before the tween begins (and reads its start value).</summary>
    public float Delay { get; set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    /// <summary>Number of loops; -1 runs without end.</summary>
    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; }
    public Ease Ease { get; set; }
    public float? EaseAmplitude { get; set; }
    public float? EasePeriod { get; set; }

    /// <summary>A curve of the caller's own in place of <see cref="Ease"/>.</summary>
    public Func<float, float>? CustomEase { get; set; }

    /// <summary>The end value is an offset from the start value.</summary>
    public bool IsRelative { get; set; }

    /// <summary>Runs on unscaled time (ignores <see cref="Clock.Scale"/>).</summary>
    public bool Unscaled { get; set; }

    /// <summary>False once the tween was killed or has completed.</summary>
    public bool IsActive => !killed;

    public bool IsPlaying => !killed && !paused;
    public bool IsComplete => completed;
    public bool HasStarted => started;
    public int CompletedLoops => completedLoops;

    /// <summary>Seconds since the tween began counting, its delay included.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end (an endless tween to
    /// the end of its loop) and runs its completion callback; without, it stays where it is and no callback
    /// runs.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed)
        {
            if (Loops < 0)
            {
                if (!started) Begin();
                if (!killed) { SafeApply(1, 0); Invoke(UpdateCallback); completed = true; Invoke(CompleteCallback); }
            }
            else Render(FullDuration + 1);
        }
        killed = true;
    }

    /// <summary>Reads start values and works out end values; false when the target cannot be tweened.</summary>
    protected virtual void Startup() { }

    /// <summary>Sets the target to the eased progress of loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(float eased, int loop);

    protected virtual bool TargetGone() => Target is EngineObject engineObject && engineObject.IsDestroyed;

    /// <summary>Moves the tween on by a frame's seconds; false when it is finished.</summary>
    internal bool Advance(float seconds)
    {
        if (killed) return false;
        if (paused) return true;
        elapsed += seconds;
        Render(elapsed);
        if (completed && Parent == null) killed = true;
        return !killed;
    }

    /// <summary>Shows the tween at a position in its own time, delay included.</summary>
    internal void Render(double position)
    {
        if (killed) return;
        if (TargetGone()) { killed = true; return; }
        if (position < Delay - Slack)
        {
            if (!started) return;
            position = Delay;
        }
        if (!started) { Begin(); if (killed) return; }

        double p = Math.Max(0, position - Delay);
        bool finished;
        int loop;
        double u;
        if (Duration <= 0)
        {
            finished = true;
            loop = Math.Max(1, Loops) - 1;
            u = 1;
        }
        else
        {
            double index = Math.Floor((p + Slack) / Duration);
            if (Loops >= 0 && p >= Duration * Loops - Slack)
            {
                finished = true;
                loop = Math.Max(1, Loops) - 1;
                u = 1;
            }
            else
            {
                finished = false;
                loop = (int)Math.Min(index, int.MaxValue - 1);
                u = Math.Clamp((p - index * Duration) / Duration, 0, 1);
            }
        }

        // A frame that crossed the end of a loop shows that end first, so sequences run every callback.
        if (lastLoop >= 0 && loop > lastLoop && !killed)
        {
            SafeApply(Shape(Backward(lastLoop) ? 0 : 1), lastLoop);
            LoopEnded(lastLoop, loop);
        }
        lastLoop = loop;
        if (killed) return;

        float t = (float)(Backward(loop) ? 1 - u : u);
        SafeApply(Shape(t), loop);
        if (killed) return;
        Invoke(UpdateCallback);

        int loopsDone = finished ? Math.Max(1, Loops) : loop;
        while (completedLoops < loopsDone && !killed)
        {
            completedLoops++;
            Invoke(StepCompleteCallback);
        }
        if (finished && !completed && !killed)
        {
            completed = true;
            Invoke(CompleteCallback);
        }
    }

    /// <summary>Called when the tween passes from one loop to the next.</summary>
    protected virtual void LoopEnded(int endedLoop, int newLoop) { }

    /// <summary>Takes the tween back to before its first loop, keeping its start values (sequences replay).</summary>
    internal void ResetLoops()
    {
        completed = false;
        completedLoops = 0;
        lastLoop = -1;
    }

    bool Backward(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    void Begin()
    {
        started = true;
        try { Startup(); }
        catch (Exception exception)
        {
            Log.Warning($"A tween could not read its start value and ends: {exception.Message}");
            killed = true;
            return;
        }
        Invoke(StartCallback);
    }

    float Shape(float t)
    {
        if (CustomEase is { } custom)
        {
            try { return t <= 0 ? 0 : t >= 1 ? 1 : custom(t); }
            catch (Exception exception) { Log.Exception(exception); return t; }
        }
        return Eases.Evaluate(Ease, t, EaseAmplitude, EasePeriod);
    }

    void SafeApply(float eased, int loop)
    {
        try { Apply(eased, loop); }
        catch (Exception exception)
        {
            // The target went away under the tween (a destroyed object, a closed view): end quietly.
            Log.Warning($"A tween ends because its target cannot be set: {exception.Message}");
            killed = true;
        }
    }

    internal void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    internal bool HasTarget(object target) => Target != null && (ReferenceEquals(Target, target) || Equals(Target, target));
    internal bool HasId(object id) => Id != null && Equals(Id, id);

    internal bool IsKilled => killed;
}
