namespace Trekka.Engine;

/// <summary>What a host gives a runtime: the start of its clock, a seed, the scenes.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The wall clock at the first frame (UTC).</summary>
    public DateTime StartUtc { get; init; } = new(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>The local time zone's offset from UTC.</summary>
    public TimeSpan UtcOffset { get; init; } = TimeSpan.Zero;

    /// <summary>The random seed; without one, the clock's millisecond tick.</summary>
    public int? Seed { get; init; }

    public ISceneSource? Scenes { get; init; }
}

/// <summary>
/// One running engine: clocks, scenes, behaviours, routines, delayed calls and the modules (input, physics,
/// tweens, drawing, sound). A host creates it and calls <see cref="Step"/> once a frame. There is one current
/// runtime at a time (the game's code reaches it through static helpers such as <see cref="Clock"/>);
/// creating a new one replaces it and disposing it clears it.
/// </summary>
public sealed class Runtime : IDisposable
{
    static Runtime? current;
    readonly List<IEngineModule> modules = new();
    // The modules as the frame walks them: a copy made when one is added, so no frame copies the list.
    IEngineModule[] moduleArray = Array.Empty<IEngineModule>();
    readonly Dictionary<Type, object> services = new();
    readonly List<(EngineObject Target, double Due)> destroyLater = new();
    readonly List<Entity> constructed = new();
    int constructing;
    long sequence;
    double physicsAccumulator;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        Time = new TimeState(options.StartUtc, options.UtcOffset);
        Random = new Random(options.Seed ?? (int)(new DateTimeOffset(Time.StartUtc).ToUnixTimeMilliseconds() & 0x7fffffff));
        current = this;
        Scenes = new SceneDirector(this) { Source = options.Scenes };
        Routines = new RoutineRunner(this);
        Invoker = new Invoker(this);
    }

    /// <summary>The current runtime, or null when none runs.</summary>
    public static Runtime? Current => current;

    public static Runtime Require() => current ?? throw new InvalidOperationException("No engine runtime is running");

    public RuntimeOptions Options { get; }
    public TimeState Time { get; }
    public SceneDirector Scenes { get; }
    public RoutineRunner Routines { get; }
    public Invoker Invoker { get; }
    public Random Random { get; internal set; }
    internal BehaviourRegistry Behaviours { get; } = new();

    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsQuitting { get; private set; }

    /// <summary>Set when the game asks to quit; the host ends the run.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    internal long NextSequence() => ++sequence;

    // Modules and services.

    public T AddModule<T>(T module) where T : IEngineModule
    {
        modules.Add(module);
        var ordered = modules.Select((m, i) => (m, i)).OrderBy(p => p.m.Order).ThenBy(p => p.i).Select(p => p.m).ToList();
        modules.Clear();
        modules.AddRange(ordered);
        moduleArray = modules.ToArray();
        return module;
    }

    public T? Module<T>() where T : class, IEngineModule
    {
        foreach (var m in moduleArray) if (m is T found) return found;
        return null;
    }
    public IReadOnlyList<IEngineModule> Modules => modules;

    /// <summary>Registers a service (a platform stand-in, the content loader) by its type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Service<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Every service, whatever type it was set as, that is also a <typeparamref name="T"/> (each once).</summary>
    public List<T> ServicesOf<T>() where T : class
    {
        var found = new List<T>();
        foreach (var s in services.Values) if (s is T t && !found.Contains(t)) found.Add(t);
        return found;
    }

    /// <summary>The types under which services are registered.</summary>
    public IReadOnlyCollection<Type> ServiceTypes => services.Keys;

    // Construction: objects made inside wake together afterwards, in creation order.

    internal bool IsConstructing => constructing > 0;

    /// <summary>Builds objects without callbacks, then wakes and enables them object by object in creation
    /// order (so a component can rely on those above it in the file having woken first).</summary>
    public void Construct(Action build)
    {
        constructing++;
        try { build(); }
        catch (Exception exception) { Log.Exception(exception); }
        finally { constructing--; }
        if (constructing > 0) return;
        var list = constructed.ToArray();
        constructed.Clear();
        foreach (var entity in list)
        {
            if (entity.IsDestroyed || !entity.ActiveInHierarchy) continue;
            foreach (var component in entity.Components.ToArray())
                if (!component.Woken && !component.IsDestroyed) component.WakeInternal();
        }
    }

    internal void EntityCreated(Entity entity)
    {
        if (constructing > 0) constructed.Add(entity);
    }

    internal void ComponentAdded(Component component)
    {
        if (constructing > 0 && !constructed.Contains(component.Entity)) constructed.Add(component.Entity);
        if (component is Behaviour b) Behaviours.Add(b);
        foreach (var m in modules) m.ComponentAdded(component);
    }

    internal void ComponentRemoved(Component component)
    {
        if (component is Behaviour b) Behaviours.Remove(b);
        foreach (var m in modules) m.ComponentRemoved(component);
    }

    internal void EntityDestroyed(Entity entity)
    {
        foreach (var m in modules) m.EntityDestroyed(entity);
    }

    internal void SceneUnloadedInternal(Scene scene)
    {
        foreach (var m in modules) m.SceneUnloaded(scene);
    }

    internal void DestroyLater(EngineObject target, float seconds) => destroyLater.Add((target, Time.Time + seconds));

    // The frame.

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time.</summary>
    public void Step(float seconds)
    {
        if (current != this) current = this;
        seconds = Math.Max(0, seconds);
        Time.FrameCount++;
        Time.UnscaledDelta = seconds;
        Time.Delta = Math.Min(seconds, TimeState.MaxDelta) * Time.Scale;
        Time.Time += Time.Delta;
        Time.UnscaledTime += seconds;
        Time.RealTime += seconds;

        foreach (var m in moduleArray)
        {
            try { m.FrameBegin(); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        Scenes.Tick();

        physicsAccumulator += Time.Delta;
        int steps = 0;
        while (physicsAccumulator >= Clock.PhysicsStep - 1e-7 && steps < 8)
        {
            physicsAccumulator -= Clock.PhysicsStep;
            steps++;
            Time.InPhysicsStep = true;
            Behaviours.RunStarts();
            Behaviours.ForEachStarted(b => b.RunPhysicsStep());
            foreach (var m in moduleArray)
            {
                try { m.PhysicsStep(Clock.PhysicsStep); }
                catch (Exception exception) { Log.Exception(exception); }
            }
            Time.PhysicsTime += Clock.PhysicsStep;
            Routines.Tick(WaitPhase.PhysicsStep);
            Time.InPhysicsStep = false;
        }
        if (steps == 8) physicsAccumulator = 0;

        Behaviours.RunStarts();
        Behaviours.ForEachStarted(b => b.RunFrame());
        Routines.Tick(WaitPhase.Frame);
        Invoker.Tick();
        RunDestroyLater();
        foreach (var m in moduleArray)
        {
            try { m.AfterFrame(); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        Behaviours.ForEachStarted(b => b.RunLateFrame());
        foreach (var m in moduleArray)
        {
            try { m.EndOfFrame(); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        Routines.Tick(WaitPhase.EndOfFrame);
        Behaviours.Compact();
        if (FrameEnded is { } ended) Guarded(ended);
    }

    /// <summary>Runs once at the very end of every frame, after everything the frame did: what must reach the
    /// disk before the next frame (the analytics queue) is written here, once for the whole frame.</summary>
    public event Action? FrameEnded;

    void RunDestroyLater()
    {
        if (destroyLater.Count == 0) return;
        bool anyDue = false;
        foreach (var d in destroyLater) if (d.Due <= Time.Time + 1e-6) { anyDue = true; break; }
        if (!anyDue) return;
        var due = destroyLater.Where(d => d.Due <= Time.Time + 1e-6).ToArray();
        destroyLater.RemoveAll(d => d.Due <= Time.Time + 1e-6);
        foreach (var (target, _) in due) Entity.Destroy(target);
    }

    static void Guarded(Action action)
    {
        try { action(); }
        catch (Exception exception) { Log.Exception(exception); }
    }

    // Application life.

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in Behaviours.Snapshot()) if (b.Woken) b.RunPause(paused);
        foreach (var m in modules.ToArray()) Guarded(() => m.Paused(paused));
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        foreach (var b in Behaviours.Snapshot()) if (b.Woken) b.RunFocus(focused);
    }

    /// <summary>Tells everything that the game ends. Called once by the host.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var b in Behaviours.Snapshot()) if (b.Woken) b.RunQuit();
        foreach (var m in modules.ToArray()) Guarded(m.Quit);
    }

    /// <summary>Ends the run: every object of the loaded scenes and every kept object is disabled and destroyed
    /// (so components let go of what they hooked into: log listeners, static events, files), then the modules
    /// are disposed.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = this;
        foreach (var root in Scenes.AllRoots().ToArray())
        {
            try { EngineObject.Destroy(root); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        foreach (var m in modules) (m as IDisposable)?.Dispose();
        if (current == this) current = null;
    }

    bool disposed;
}
