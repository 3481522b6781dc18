using System.Collections;

namespace Trekka.Engine;

/// <summary>
/// A component with a life: the engine calls it back as the game runs. The order of one object's life is
/// wake, enabled, start (once, before its first physics step or frame callback), then every frame
/// <see cref="OnPhysicsStep"/> (zero or more times), <see cref="OnFrame"/> and <see cref="OnLateFrame"/>;
/// disabled and destroyed at the end. Across objects, callbacks of one kind run in creation order: the order
/// of the scene file, then the order in which objects were created while playing. Objects created during a
/// callback wake and are enabled at once, and start before their own first step or frame callback.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartPending;

    /// <summary>An enabled behaviour on an active object gets its callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !Woken) return;
            if (value && Entity.ActiveInHierarchy) CallEnabled();
            else if (!value && EnabledCalled) CallDisabled();
        }
    }

    /// <summary>True when enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && EnabledCalled;

    protected virtual void OnWake() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }

    internal override void WakeInternal()
    {
        base.WakeInternal();
        Guard(OnWake);
        if (!IsDestroyed && enabled && Entity.ActiveInHierarchy) CallEnabled();
    }

    internal override void ActiveChanged(bool active)
    {
        if (!Woken)
        {
            if (active) WakeInternal();
            return;
        }
        if (active && enabled && !EnabledCalled) CallEnabled();
        else if (!active && EnabledCalled) CallDisabled();
    }

    internal override void DestroyInternal()
    {
        if (EnabledCalled) CallDisabled();
        Runtime.Current?.Routines.StopAll(this);
        Runtime.Current?.Invoker.CancelAll(this);
        if (Woken) Guard(OnDestroyed);
    }

    void CallEnabled()
    {
        EnabledCalled = true;
        if (!Started && !StartPending)
        {
            StartPending = true;
            Runtime.Current?.Behaviours.QueueStart(this);
        }
        Guard(OnEnabled);
    }

    void CallDisabled()
    {
        EnabledCalled = false;
        Runtime.Current?.Routines.StopAll(this);
        Guard(OnDisabled);
    }

    internal void RunStart()
    {
        StartPending = false;
        if (Started || IsDestroyed || !EnabledCalled) return;
        Started = true;
        Guard(OnStart);
    }

    // The steady callbacks run for every behaviour every frame: guarded in place, so that no frame makes a
    // delegate for each of them.
    internal void RunPhysicsStep()
    {
        try { OnPhysicsStep(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    internal void RunFrame()
    {
        try { OnFrame(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    internal void RunLateFrame()
    {
        try { OnLateFrame(); }
        catch (Exception exception) { Log.Exception(exception); }
    }
    internal void RunPause(bool paused) => Guard(() => OnPause(paused));
    internal void RunFocus(bool focused) => Guard(() => OnFocus(focused));
    internal void RunQuit() => Guard(OnQuit);

    /// <summary>Callbacks never throw into the engine: an exception is logged and the frame goes on.</summary>
    internal static void Guard(Action action)
    {
        try { action(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    // Routines and delayed calls.

    /// <summary>Starts a routine owned by this behaviour: it runs at once up to its first wait, and stops
    /// when the behaviour is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Require().Routines.Start(this, routine);

    /// <summary>Starts a routine by method name (a method of this behaviour that returns an IEnumerator).</summary>
    public Routine? StartRoutine(string method, object? argument = null)
    {
        var found = MethodCalls.Find(GetType(), method, argument);
        if (found == null) { Log.Error($"{GetType().Name} has no routine {method}"); return null; }
        var result = found.Invoke(this, found.GetParameters().Length == 0 ? null : new[] { argument }) as IEnumerator;
        return result == null ? null : StartRoutine(result);
    }

    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Current?.Routines.Stop(routine); }

    /// <summary>Stops the routines that were started by name with this method name.</summary>
    public void StopRoutine(string method) => Runtime.Current?.Routines.StopByName(this, method);

    public void StopAllRoutines() => Runtime.Current?.Routines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string method, float delaySeconds) => Runtime.Require().Invoker.Add(this, method, delaySeconds, -1);

    /// <summary>Calls a method by name after a delay, then every <paramref name="rateSeconds"/>.</summary>
    public void InvokeRepeating(string method, float delaySeconds, float rateSeconds) =>
        Runtime.Require().Invoker.Add(this, method, delaySeconds, rateSeconds);

    public void CancelInvoke() => Runtime.Current?.Invoker.CancelAll(this);
    public void CancelInvoke(string method) => Runtime.Current?.Invoker.Cancel(this, method);
    public bool IsInvoking(string method) => Runtime.Current?.Invoker.IsPending(this, method) ?? false;
    public bool IsInvoking() => Runtime.Current?.Invoker.IsPending(this, null) ?? false;
}
