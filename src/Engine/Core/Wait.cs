namespace Trekka.Engine;

/// <summary>When a waiting routine is looked at again.</summary>
public enum WaitPhase { Frame, PhysicsStep, EndOfFrame }

/// <summary>
/// What a routine yields. <c>yield return null</c> waits for the next frame; an <see cref="IAsyncOperation"/>
/// (a scene load, a web request, another routine) is waited for until done; an IEnumerator runs inside the
/// current routine.
/// </summary>
public abstract class Wait
{
    internal abstract WaitPhase Phase { get; }

    /// <summary>True when the routine may go on. Called once when the wait begins (started = true) and then
    /// in its phase.</summary>
    internal abstract bool Ready(TimeState time, bool started);

    public static readonly Wait NextFrame = new FrameWait();
    public static readonly Wait EndOfFrame = new PhaseWait(WaitPhase.EndOfFrame);
    public static readonly Wait PhysicsStep = new PhaseWait(WaitPhase.PhysicsStep);

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, TimeKind.Scaled);
    public static Wait UnscaledSeconds(float seconds) => new SecondsWait(seconds, TimeKind.Unscaled);
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, TimeKind.Real);
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, false);
    public static Wait Frames(int count) => new FramesWait(count);

    internal enum TimeKind { Scaled, Unscaled, Real }

    sealed class FrameWait : Wait
    {
        internal override WaitPhase Phase => WaitPhase.Frame;
        internal override bool Ready(TimeState time, bool started) => !started;
    }

    sealed class PhaseWait(WaitPhase phase) : Wait
    {
        internal override WaitPhase Phase => phase;
        internal override bool Ready(TimeState time, bool started) => !started;
    }

    sealed class FramesWait(int count) : Wait
    {
        int target = -1;
        internal override WaitPhase Phase => WaitPhase.Frame;
        internal override bool Ready(TimeState time, bool started)
        {
            if (started) { target = time.FrameCount + Math.Max(1, count); return false; }
            return time.FrameCount >= target;
        }
    }

    sealed class SecondsWait(float seconds, TimeKind kind) : Wait
    {
        double end;
        internal override WaitPhase Phase => WaitPhase.Frame;
        double Now(TimeState t) => kind switch
        {
            TimeKind.Scaled => t.Time,
            TimeKind.Unscaled => t.UnscaledTime,
            _ => t.RealTime,
        };
        internal override bool Ready(TimeState time, bool started)
        {
            if (started) { end = Now(time) + seconds; return false; }
            // A little slack keeps sums of 1/60 s from missing the frame on which the wait ends.
            return Now(time) >= end - 1e-6;
        }
    }

    sealed class ConditionWait(Func<bool> condition, bool until) : Wait
    {
        internal override WaitPhase Phase => WaitPhase.Frame;
        internal override bool Ready(TimeState time, bool started)
        {
            bool value;
            try { value = condition(); }
            catch (Exception exception) { Log.Exception(exception); return true; }
            return value == until;
        }
    }
}
