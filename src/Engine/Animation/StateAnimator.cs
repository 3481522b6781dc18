/*
 * Runs a layered state machine and turns its clips into property values. Setup is lazy and has two
 * stages: EnsureReady builds parameters, layer runs and listeners when first needed, and Bind
 * resolves the animated properties and records their defaults on the first Tick. Each Tick then
 * steps the layers in order (time, events, transitions, listener calls), after which ApplyPose
 * mixes their samples and writes the result. Play, CrossFade and the parameter setters change the
 * same layer and parameter objects between or during ticks. Swapping the graph or calling Rebind
 * writes the defaults back first, then lets both stages run again.
 */
using System.Reflection;
using System.Text.Json;

namespace Trekka.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimationGraph"/> on its object: parameters drive transitions between states, each
/// state plays a clip on the object and its descendants, layers above the first blend over it by their
/// weight, clip events call methods by name on the object's behaviours, and state listeners hear states
/// entered and left. Ticked once a frame by the <see cref="AnimationModule"/> (scaled time unless
/// <see cref="UnscaledTime"/>). Values that some clip of the graph animates are owned by the animator: each
/// tick writes them, and a state that does not animate one puts back the value it had when first bound.
/// </summary>
public sealed class StateAnimator : Behaviour
{
    sealed class Parameter
    {
        public required string Name;
        public ParameterKind Kind;
        /// <summary>
        /// One float serves all four kinds: bools and triggers are 0 or 1, and ints are exact up to
        /// 16,777,216 in size.
        /// </summary>
        public float Value;
        public float Default;
    }

    /// <summary>
    /// Playback of one layer. The Next fields have meaning only while Next is 0 or more, that is,
    /// during a cross-fade.
    /// </summary>
    sealed class LayerRun
    {
        public int Current;
        /// <summary>
        /// Normalised time: 1 is one clip length, and it runs on past 1 (2.25 is a quarter into the
        /// third pass). Prev is the value before the last step, so that (Prev, Time] is the stretch
        /// to search for events and exit times.
        /// </summary>
        public float Time, Prev;
        /// <summary>
        /// Entered makes the next event search include its start point, so an event at the very
        /// start of a state fires. PendingEnter means the default state has not yet been announced
        /// to its listeners.
        /// </summary>
        public bool Entered, PendingEnter;
        public int Next = -1;
        public float NextTime, NextPrev;
        public bool NextEntered;
        public float Fade, FadeDuration;
        public float Weight;
        /// <summary>
        /// Indexed by state, then by listener, in the order of the graph's lists.
        /// </summary>
        public StateListener[][] Listeners = Array.Empty<StateListener[]>();
    }

    /// <summary>
    /// Translates a clip's curve positions into slots of the floats and references arrays. A slot
    /// of -1 marks a curve whose target was not found, which Sample skips.
    /// </summary>
    sealed class ClipMap
    {
        public required int[] Floats;
        public required int[] References;
    }

    /// <summary>
    /// Shared by all animators, hence the lock around its use. A failed lookup is stored as null,
    /// so an unknown name costs one search.
    /// </summary>
    static readonly Dictionary<string, Type?> listenerTypes = new(StringComparer.Ordinal);

    static StateAnimator() => AnimationContent.Register();

    AnimationGraph? graph;
    string graphPath = "";
    /// <summary>
    /// ready covers what EnsureReady builds and bound what Bind builds. They are separate because
    /// parameters and states can be used before the first tick, while properties are read only at
    /// that tick.
    /// </summary>
    bool ready, bound, needsReset;
    readonly Dictionary<string, Parameter> parameters = new(StringComparer.Ordinal);
    readonly Dictionary<int, Parameter> parametersByHash = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    LayerRun[] layers = Array.Empty<LayerRun>();
    FloatBinding[] floats = Array.Empty<FloatBinding>();
    ReferenceBinding[] references = Array.Empty<ReferenceBinding>();
    readonly Dictionary<MotionClip, ClipMap> clipMaps = new();
    /// <summary>
    /// Scratch arrays with one entry per binding, sized in Bind and reused each tick: the pose
    /// mixed so far, one layer's pose, and the pose of the state that layer is fading into.
    /// </summary>
    float[] values = Array.Empty<float>(), layerValues = Array.Empty<float>(), nextValues = Array.Empty<float>();
    object?[] refValues = Array.Empty<object?>(), layerRefs = Array.Empty<object?>(), nextRefs = Array.Empty<object?>();

    /// <summary>The name hash used by the hash overloads (the same text always gives the same number).</summary>
    public static int Hash(string? name)
    {
        // Unlike string.GetHashCode, whose result differs between runs in .NET, this can be stored
        // or kept in constants. It works on UTF-16 units and is case-sensitive; unchecked lets the
        // multiplication wrap even in a checked build.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>The graph by its content path (read through <see cref="AnimationGraph.Loader"/>).</summary>
    public string GraphPath
    {
        get => graphPath;
        set
        {
            graphPath = value ?? "";
            if (graphPath.Length == 0) { Graph = null; return; }
            // Failures to read or parse leave the animator without a graph and log an error; other
            // exceptions reach the caller.
            try { Graph = AnimationGraph.Loader(graphPath); }
            catch (Exception exception) when (exception is IOException or FormatException or UnauthorizedAccessException)
            {
                Log.Error($"Animator on {Name}: {exception.Message}");
                Graph = null;
            }
        }
    }

    public AnimationGraph? Graph
    {
        get => graph;
        set
        {
            if (ReferenceEquals(graph, value)) return;
            // Must come before the swap is marked: the current bindings belong to the old graph,
            // and the next Bind would otherwise record animated values as the defaults.
            if (bound) WriteDefaults();
            graph = value;
            ready = false;
            bound = false;
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>When false (the default), disabling the animator resets its states and parameters for its next enable.</summary>
    public bool KeepStateOnDisable { get; set; }

    public bool UnscaledTime { get; set; }

    public int LayerCount => graph?.Layers.Count ?? 0;

    protected override void OnWake()
    {
        // Without a running runtime the animator is not registered, and it moves only if Tick is
        // called directly.
        if (Runtime.Current is { } runtime) AnimationModule.For(runtime).Add(this);
        EnsureReady();
    }

    protected override void OnEnabled()
    {
        if (needsReset) { needsReset = false; Rebind(); }
    }

    protected override void OnDisabled()
    {
        // Only a flag is set here, so the object keeps its last pose while disabled; the reset
        // happens in OnEnabled.
        if (!KeepStateOnDisable) needsReset = true;
    }

    protected override void OnDestroyed() => Runtime.Current?.Module<AnimationModule>()?.Remove(this);

    // Parameters.

    public bool HasParameter(string name) { EnsureReady(); return parameters.ContainsKey(name); }

    public void SetBool(string name, bool value) => Set(Find(name, ParameterKind.Bool), value ? 1 : 0);
    public void SetBool(int hash, bool value) => Set(Find(hash, ParameterKind.Bool), value ? 1 : 0);
    public bool GetBool(string name) => Find(name, ParameterKind.Bool) is { } p && p.Value != 0;
    public bool GetBool(int hash) => Find(hash, ParameterKind.Bool) is { } p && p.Value != 0;
    public void SetInt(string name, int value) => Set(Find(name, ParameterKind.Int), value);
    public void SetInt(int hash, int value) => Set(Find(hash, ParameterKind.Int), value);
    public int GetInt(string name) => (int)(Find(name, ParameterKind.Int)?.Value ?? 0);
    public int GetInt(int hash) => (int)(Find(hash, ParameterKind.Int)?.Value ?? 0);
    public void SetFloat(string name, float value) => Set(Find(name, ParameterKind.Float), value);
    public void SetFloat(int hash, float value) => Set(Find(hash, ParameterKind.Float), value);
    public float GetFloat(string name) => Find(name, ParameterKind.Float)?.Value ?? 0;
    public float GetFloat(int hash) => Find(hash, ParameterKind.Float)?.Value ?? 0;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => Set(Find(name, ParameterKind.Trigger), 1);
    public void SetTrigger(int hash) => Set(Find(hash, ParameterKind.Trigger), 1);
    public void ResetTrigger(string name) => Set(Find(name, ParameterKind.Trigger), 0);
    public void ResetTrigger(int hash) => Set(Find(hash, ParameterKind.Trigger), 0);
    public bool IsTriggerSet(string name) => Find(name, ParameterKind.Trigger) is { } p && p.Value != 0;

    static void Set(Parameter? parameter, float value)
    {
        // A null parameter comes from a failed Find, which has already warned. NaN is stored as 0
        // because it would read as true in GetBool and fail every ordered comparison in
        // ConditionsHold.
        if (parameter != null) parameter.Value = float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// A missing name or a wrong kind yields null, so setters do nothing and getters fall back to
    /// false or 0. Asking for an Int parameter as a Float is such a mismatch; there is no
    /// conversion.
    /// </summary>
    Parameter? Find(string name, ParameterKind kind)
    {
        EnsureReady();
        if (!parameters.TryGetValue(name ?? "", out var p)) { WarnOnce($"no parameter '{name}'"); return null; }
        if (p.Kind != kind) { WarnOnce($"parameter '{name}' is a {p.Kind}, not a {kind}"); return null; }
        return p;
    }

    Parameter? Find(int hash, ParameterKind kind)
    {
        EnsureReady();
        if (!parametersByHash.TryGetValue(hash, out var p)) { WarnOnce($"no parameter with hash {hash}"); return null; }
        if (p.Kind != kind) { WarnOnce($"parameter '{p.Name}' is a {p.Kind}, not a {kind}"); return null; }
        return p;
    }

    void WarnOnce(string message)
    {
        // The set is not cleared by Rebind or a new graph, so a message is logged once in the
        // animator's life, even when its cause recurs every frame.
        if (warned.Add(message)) Log.Warning($"Animator on {Name}: {message}");
    }

    // Layers and states.

    public float GetLayerWeight(int layer) { EnsureReady(); return layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0; }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureReady();
        // A weight set on layer 0 can be read back, but ApplyPose plays that layer at full weight.
        if (layer >= 0 && layer < layers.Length) layers[layer].Weight = float.IsNaN(weight) ? 0 : Math.Clamp(weight, 0, 1);
    }

    public int GetLayerIndex(string name) => graph?.Layers.FindIndex(l => l.Name == name) ?? -1;

    /// <summary>The state a layer plays (during a cross-fade: the one it is leaving).</summary>
    public StateInfo CurrentState(int layer = 0)
    {
        EnsureReady();
        if (layer < 0 || layer >= layers.Length) return StateInfo.None;
        return Info(layer, layers[layer].Current, layers[layer].Time);
    }

    /// <summary>The state a layer is fading into, or <see cref="StateInfo.None"/>.</summary>
    public StateInfo NextState(int layer = 0)
    {
        EnsureReady();
        if (layer < 0 || layer >= layers.Length || layers[layer].Next < 0) return StateInfo.None;
        return Info(layer, layers[layer].Next, layers[layer].NextTime);
    }

    public bool IsInTransition(int layer = 0) { EnsureReady(); return layer >= 0 && layer < layers.Length && layers[layer].Next >= 0; }

    public bool HasState(int layer, string name) => graph != null && layer >= 0 && layer < graph.Layers.Count && graph.Layers[layer].States.Any(s => s.Name == name);

    /// <summary>
    /// Plays a state at once (no cross-fade). With no <paramref name="normalizedTime"/>, a state that already
    /// plays goes on and another starts from its beginning; with one, the state (re)starts there. A layer of
    /// -1 means the first layer that has the state. An unknown state logs a warning.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTime = float.NaN) => Play(Hash(state), layer, normalizedTime, state);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NaN) => Play(stateHash, layer, normalizedTime, null);

    /// <summary>Fades from the current state to another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = 0)
    {
        if (!Locate(Hash(state), layer, state, out int l, out int s)) return;
        var run = layers[l];
        // A layer holds one fade at most. The running one is finished on the spot, so its target
        // becomes the state the new fade leaves.
        if (run.Next >= 0) Complete(l);
        Begin(l, s, seconds, float.IsNaN(normalizedTime) ? 0 : normalizedTime);
    }

    void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Locate(hash, layer, name, out int l, out int s)) return;
        var run = layers[l];
        // A running fade is dropped rather than finished. Its target hears an exit at the time it
        // had reached, unless it is the very state asked for.
        if (run.Next >= 0)
        {
            var leaving = run.Next;
            run.Next = -1;
            if (leaving != s) CallExit(l, leaving, run.NextTime);
        }
        // NaN stands for "no time given". While the enter call is still pending the method goes
        // on, so the state is announced now and not at the first step.
        if (float.IsNaN(normalizedTime) && run.Current == s && !run.PendingEnter) return;
        float start = float.IsNaN(normalizedTime) ? 0 : normalizedTime;
        // A state that was never announced as entered must not hear an exit.
        if (run.PendingEnter) run.PendingEnter = false;
        else CallExit(l, run.Current, run.Time);
        run.Current = s;
        run.Time = run.Prev = start;
        run.Entered = true;
        CallEnter(l, s, start);
    }

    bool Locate(int hash, int layer, string? name, out int l, out int s)
    {
        EnsureReady();
        l = s = -1;
        if (graph == null) { WarnOnce("no animation graph"); return false; }
        // Hash 0 on a named layer is that layer's current state: a request to replay whatever it plays.
        if (hash == 0 && name == null && layer >= 0 && layer < layers.Length && layers[layer].Current >= 0)
        {
            l = layer;
            s = layers[layer].Current;
            return true;
        }
        // With layer -1 this tries the layers in order; with a layer given it runs once, or not at
        // all when the index is out of range.
        for (int i = layer < 0 ? 0 : layer; i < layers.Length && (layer < 0 || i == layer); i++)
        {
            s = graph.Layers[i].States.FindIndex(st => st.NameHash == hash);
            if (s >= 0) { l = i; return true; }
        }
        WarnOnce($"no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'");
        return false;
    }

    /// <summary>Puts back every animated value as it was first found, and restarts states and parameters from the graph.</summary>
    public void Rebind()
    {
        // The order matters: defaults go back while the old bindings still exist. The next Tick
        // reads the properties afresh, so whatever is assigned to them in between becomes the new
        // default.
        if (bound) WriteDefaults();
        bound = false;
        ready = false;
        EnsureReady();
    }

    /// <summary>The listeners of type T on the graph's states (this animator's own instances).</summary>
    public T[] GetListeners<T>() where T : StateListener
    {
        // Rebind and a new graph create new listener instances, so an array fetched earlier then
        // refers to listeners that are no longer called.
        EnsureReady();
        return layers.SelectMany(l => l.Listeners).SelectMany(a => a).OfType<T>().ToArray();
    }

    /// <summary>Advances the animator by <paramref name="seconds"/> and writes its pose; the module calls it once a frame.</summary>
    public void Tick(float seconds)
    {
        EnsureReady();
        if (graph == null) return;
        if (!bound) Bind();
        // Negative seconds count as zero, while a negative Speed plays backwards. For example,
        // 0.02 seconds at Speed 2 steps the layers by 0.04.
        float dt = Math.Max(0, seconds) * Speed;
        if (!float.IsFinite(dt)) dt = 0;
        for (int l = 0; l < layers.Length; l++) StepLayer(l, dt);
        ApplyPose();
    }

    void EnsureReady()
    {
        // Runs once per graph or Rebind and is called by the public members that need it, so code
        // may set parameters before the first tick.
        if (ready || graph == null) return;
        ready = true;
        parameters.Clear();
        parametersByHash.Clear();
        foreach (var p in graph.Parameters)
        {
            // Brings graph values to the form the conditions compare: any non-zero bool or trigger
            // becomes 1, and ints are rounded with halves going to the even side (2.5 becomes 2).
            float value = p.Type is ParameterKind.Bool or ParameterKind.Trigger ? (p.Value != 0 ? 1 : 0) : p.Type == ParameterKind.Int ? MathF.Round(p.Value) : p.Value;
            var parameter = new Parameter { Name = p.Name, Kind = p.Type, Value = value, Default = value };
            parameters[p.Name] = parameter;
            parametersByHash[Hash(p.Name)] = parameter;
        }
        // No listener is called while the layers are built. PendingEnter leaves that to the first
        // step, or to an earlier Play.
        layers = new LayerRun[graph.Layers.Count];
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = graph.Layers[l];
            layers[l] = new LayerRun
            {
                Current = layer.DefaultIndex,
                Weight = l == 0 ? 1 : Math.Clamp(layer.Weight, 0, 1),
                PendingEnter = true,
                Entered = true,
                Listeners = layer.States.Select(s => s.Behaviours.Select(b => CreateListener(b, s.Name)).OfType<StateListener>().ToArray()).ToArray(),
            };
        }
    }

    StateListener? CreateListener(GraphBehaviour entry, string state)
    {
        Type? type;
        lock (listenerTypes)
        {
            if (!listenerTypes.TryGetValue(entry.Type, out type))
            {
                // An assembly that loads only in part still offers the types that did load. A
                // full-name match sorts ahead of a short-name match, so a qualified name picks its
                // own type even if another type carries it as its short name.
                type = AppDomain.CurrentDomain.GetAssemblies()
                    .SelectMany(a => { try { return a.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); } })
                    .Where(t => typeof(StateListener).IsAssignableFrom(t) && !t.IsAbstract && (t.FullName == entry.Type || t.Name == entry.Type))
                    .OrderBy(t => t.FullName == entry.Type ? 0 : 1).FirstOrDefault();
                listenerTypes[entry.Type] = type;
            }
        }
        // GetConstructor finds public constructors only, so a listener needs a public one without
        // parameters.
        if (type == null || type.GetConstructor(Type.EmptyTypes) == null) { WarnOnce($"state '{state}': no state listener '{entry.Type}'"); return null; }
        var listener = (StateListener)Activator.CreateInstance(type)!;
        foreach (var (field, value) in entry.Fields)
        {
            var member = MemberAccess.Find(type, field);
            if (member == null) { WarnOnce($"state listener {type.Name} has no field '{field}'"); continue; }
            // A value that does not convert costs that one field: the listener keeps what its
            // constructor set and is still used.
            try { member.Set(listener, value.Deserialize(member.Type, ContentJson.Options)); }
            catch (Exception exception) when (exception is JsonException or NotSupportedException or ArgumentException)
            {
                WarnOnce($"state listener {type.Name}.{field}: {exception.Message}");
            }
        }
        return listener;
    }

    void Bind()
    {
        bound = true;
        var floatList = new List<FloatBinding>();
        var refList = new List<ReferenceBinding>();
        var floatKeys = new Dictionary<string, int>(StringComparer.Ordinal);
        var refKeys = new Dictionary<string, int>(StringComparer.Ordinal);
        clipMaps.Clear();
        // Clips of all layers are bound together, each once even if several states share it. The
        // maps fix the curve lists as they are now; curves added to a clip later are not played
        // until the next Bind.
        foreach (var clip in graph!.Layers.SelectMany(l => l.States).Select(s => s.Motion).OfType<MotionClip>().Distinct())
        {
            var map = new ClipMap { Floats = new int[clip.Curves.Count], References = new int[clip.References.Count] };
            for (int i = 0; i < clip.Curves.Count; i++)
                map.Floats[i] = BindOne(clip.Curves[i], floatKeys, floatList, false, clip.Name);
            for (int i = 0; i < clip.References.Count; i++)
                map.References[i] = BindOne(clip.References[i], refKeys, refList, true, clip.Name);
            clipMaps[clip] = map;
        }
        floats = floatList.ToArray();
        references = refList.ToArray();
        values = new float[floats.Length];
        layerValues = new float[floats.Length];
        nextValues = new float[floats.Length];
        refValues = new object?[references.Length];
        layerRefs = new object?[references.Length];
        nextRefs = new object?[references.Length];
    }

    int BindOne<T>(CurveTarget target, Dictionary<string, int> keys, List<T> list, bool reference, string clip) where T : Binding
    {
        // Curves with the same path, component and property share one slot, whichever clip or
        // layer they are in. That is what lets layers and fading states blend the same value.
        if (keys.TryGetValue(target.Key, out int index)) return index;
        var binding = Binding.Resolve(Transform, target, reference);
        if (binding is not T typed)
        {
            WarnOnce($"clip '{clip}' animates {target.Component}.{target.Property} at '{target.Path}', which is missing");
            // Remembering the failure keeps other clips with the same target from resolving it and
            // warning again.
            keys[target.Key] = -1;
            return -1;
        }
        // Read before the animator has written anything, so the default is the object's own value.
        if (typed is FloatBinding f) f.Default = f.Read();
        if (typed is ReferenceBinding r) r.Default = r.Read();
        list.Add(typed);
        keys[target.Key] = list.Count - 1;
        return list.Count - 1;
    }

    /// <summary>
    /// Targets destroyed since binding are skipped.
    /// </summary>
    void WriteDefaults()
    {
        foreach (var f in floats) if (f.IsAlive) f.Write(f.Default);
        foreach (var r in references) if (r.IsAlive) r.Write(r.Default);
    }

    // Stepping.

    GraphState StateOf(int layer, int state) => graph!.Layers[layer].States[state];

    /// <summary>
    /// The animator's own Speed is already in dt. A state speed of 2 with its parameter at 0.5
    /// gives 1; a parameter at 0 holds the state still, and a name the graph does not declare is
    /// ignored.
    /// </summary>
    float RateOf(GraphState state)
    {
        float rate = state.Speed;
        if (state.SpeedParameter is { Length: > 0 } p && parameters.TryGetValue(p, out var parameter)) rate *= parameter.Value;
        return rate;
    }

    /// <summary>
    /// A state with no clip, or an empty one, counts as one second long. This avoids a division by
    /// zero and lets its normalised time, and so its exit times, run in plain seconds.
    /// </summary>
    static float LengthOf(GraphState state) => state.Motion is { } m && m.Length > 0 ? m.Length : 1;

    /// <summary>
    /// Moves one layer on. Time goes first, then events over the stretch just covered, then the end
    /// of a fade or the choice of a transition, and last the update calls, which therefore report
    /// the state the layer ends the step in.
    /// </summary>
    void StepLayer(int l, float dt)
    {
        var run = layers[l];
        if (run.PendingEnter)
        {
            run.PendingEnter = false;
            CallEnter(l, run.Current, run.Time);
        }
        var current = StateOf(l, run.Current);
        run.Prev = run.Time;
        // Seconds become normalised time: 0.5 seconds at rate 1 in a 2-second clip adds 0.25.
        run.Time += Advance(dt * RateOf(current) / LengthOf(current));
        if (run.Next >= 0)
        {
            var next = StateOf(l, run.Next);
            run.NextPrev = run.NextTime;
            run.NextTime += Advance(dt * RateOf(next) / LengthOf(next));
            // The fade runs on animator time, not on the speed of either state.
            run.Fade += dt;
        }

        // Event handlers may call Play or CrossFade on this animator, so the fields of run are
        // read again after each FireEvents.
        int stateBefore = run.Current;
        FireEvents(current, run.Prev, run.Time, run.Entered);
        run.Entered = false;
        if (run.Next >= 0)
        {
            int nextIndex = run.Next;
            FireEvents(StateOf(l, nextIndex), run.NextPrev, run.NextTime, run.NextEntered);
            run.NextEntered = false;
            // If a handler replaced the fade, the new one is left to run.
            if (run.Next == nextIndex && run.Fade >= run.FadeDuration) Complete(l);
        }
        else if (run.Current == stateBefore)
        {
            // Reached only with no fade running, so the graph's own transitions cannot interrupt
            // one, and skipped if an event has just switched the state.
            ChooseTransition(l);
        }

        CallUpdate(l, run.Current, run.Time);
        if (run.Next >= 0) CallUpdate(l, run.Next, run.NextTime);
    }

    /// <summary>A step of normalised time that code cannot make endless: at most a hundred passes a tick.</summary>
    static float Advance(float step) => float.IsFinite(step) ? Math.Clamp(step, -100, 100) : 0;

    /// <summary>
    /// Takes at most one transition a step. The first pass tries transitions from any state and the
    /// second those from the current state; within a pass the graph's order decides.
    /// </summary>
    void ChooseTransition(int l)
    {
        var layer = graph!.Layers[l];
        var run = layers[l];
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in layer.Transitions)
            {
                if (pass == 0 ? !t.IsFromAny : t.IsFromAny || t.FromIndex != run.Current) continue;
                if (t.IsFromAny && t.ToIndex == run.Current && !t.CanTransitionToSelf) continue;
                if (!ExitReached(t, run, StateOf(l, run.Current))) continue;
                if (!ConditionsHold(t)) continue;
                // Triggers are used up only by the transition that is taken. Clearing them before
                // Begin keeps a trigger that a listener sets again while the new state is entered.
                foreach (var c in t.Conditions)
                    if (parameters[c.Parameter].Kind == ParameterKind.Trigger) parameters[c.Parameter].Value = 0;
                Begin(l, t.ToIndex, t.Duration, t.Offset);
                return;
            }
        }
    }

    /// <summary>
    /// Without an exit time the conditions alone decide.
    /// </summary>
    static bool ExitReached(GraphTransition t, LayerRun run, GraphState state)
    {
        if (t.ExitTime is not { } exit) return true;
        bool loop = state.Motion?.Loop ?? false;
        // In a looping clip an exit time below 1 comes round once a pass and counts only in the
        // step that crosses it. With exit 0.9 and a step from 1.85 to 1.95, k is 1 and 1.9 lies
        // inside; the next step, to 2.05, again finds 1.9, now behind Prev, and waits for 2.9. The
        // small tolerance accepts a point that falls on Prev itself.
        if (loop && exit < 1)
        {
            double k = Math.Floor(run.Time - exit);
            return k >= 0 && k + exit > run.Prev - 1e-6 && k + exit <= run.Time;
        }
        // Otherwise the point is passed once and stays reached, so the transition can still fire
        // later when its conditions come true.
        return run.Time >= exit;
    }

    /// <summary>
    /// All conditions must hold, and an empty list does.
    /// </summary>
    bool ConditionsHold(GraphTransition t)
    {
        foreach (var c in t.Conditions)
        {
            // The name must be one of the graph's parameters; the indexer throws for any other.
            var p = parameters[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => p.Value != 0,
                ConditionMode.IfNot => p.Value == 0,
                ConditionMode.Greater => p.Value > c.Value,
                ConditionMode.Less => p.Value < c.Value,
                ConditionMode.Equals => p.Value == c.Value,
                ConditionMode.NotEqual => p.Value != c.Value,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Callers make sure no fade is running: CrossFade completes it first, and ChooseTransition is
    /// not called during one. The offset is in normalised time, the duration in seconds.
    /// </summary>
    void Begin(int l, int to, float duration, float offset)
    {
        var run = layers[l];
        if (duration <= 0)
        {
            // With no duration the change is immediate: the old state's exit comes before the new
            // state's enter.
            CallExit(l, run.Current, run.Time);
            run.Current = to;
            run.Time = run.Prev = offset;
            run.Entered = true;
            CallEnter(l, to, offset);
            return;
        }
        // During a fade both states play. The new one hears its enter now, while the old one hears
        // its exit in Complete.
        run.Next = to;
        run.NextTime = run.NextPrev = offset;
        run.NextEntered = true;
        run.Fade = 0;
        run.FadeDuration = duration;
        CallEnter(l, to, offset);
    }

    /// <summary>
    /// Needs a running fade. Time and Prev move over together, so the new current state carries on
    /// without a jump.
    /// </summary>
    void Complete(int l)
    {
        var run = layers[l];
        int leaving = run.Current;
        float leavingTime = run.Time;
        run.Current = run.Next;
        run.Time = run.NextTime;
        run.Prev = run.NextPrev;
        run.Next = -1;
        // Called after the fields have moved, so a listener that queries or redirects the animator
        // sees the new state as current.
        CallExit(l, leaving, leavingTime);
    }

    /// <summary>
    /// Calls the events in (from, to], or [from, to] on a state's first step. Leaving out the start
    /// means an event lying exactly between two ticks fires once, not twice. Backward steps call
    /// nothing.
    /// </summary>
    void FireEvents(GraphState state, float from, float to, bool inclusive)
    {
        if (state.Motion is not { Events.Count: > 0 } clip || to < from) return;
        float length = clip.Length;
        if (length <= 0) return;
        foreach (var e in clip.Events)
        {
            float at = e.Time / length;
            if (clip.Loop)
            {
                // Visits the event once for each pass the step touches. An event at 0.5 seconds of
                // a 2-second clip is at 0.25; a step from 1.2 to 2.3 starts at k = 0, rejects 0.25
                // and calls it for 1.25 and 2.25. Negative passes lie before the clip began.
                for (double k = Math.Floor(from - at); k + at <= to; k++)
                {
                    double t = k + at;
                    if (k < 0) continue;
                    if ((inclusive ? t >= from : t > from) && t <= to) CallEvent(e);
                }
            }
            else if ((inclusive ? at >= from : at > from) && at <= to)
            {
                CallEvent(e);
            }
            // A handler may have destroyed this animator, in which case the remaining events are
            // dropped.
            if (IsDestroyed) return;
        }
    }

    void CallEvent(ClipEvent e)
    {
        if (e.Function.Length == 0) return;
        object? argument = e.ArgumentValue();
        bool any = false;
        foreach (var behaviour in Entity.GetComponents<Behaviour>())
        {
            if (behaviour == this) continue;
            // The compound operator evaluates its right side each time, so later behaviours are
            // called even after one has answered.
            any |= CallByName(behaviour, e.Function, argument, e.FloatArgument());
        }
        if (!any) WarnOnce($"event '{e.Function}' has no receiver");
    }

    /// <summary>
    /// Fits an event to the method a behaviour has. With an argument it tries a one-parameter
    /// method that takes it, then the same number as a float, and last a call without argument. It
    /// returns whether a call was made, as MethodCalls reports it.
    /// </summary>
    static bool CallByName(object target, string name, object? argument, object? asFloat)
    {
        if (argument != null)
        {
            if (MethodCalls.Find(target.GetType(), name, argument) is { } withArgument && withArgument.GetParameters().Length == 1)
                return MethodCalls.TryCall(target, name, argument);
            // A whole number such as 3 arrives as an int; this offers it as 3.0 to a method with a
            // float parameter.
            if (asFloat != null && MethodCalls.Find(target.GetType(), name, asFloat) is { } withFloat && withFloat.GetParameters().Length == 1)
                return MethodCalls.TryCall(target, name, asFloat);
            return MethodCalls.TryCall(target, name);
        }
        if (MethodCalls.Find(target.GetType(), name, null) is { } found)
        {
            var ps = found.GetParameters();
            if (ps.Length == 0) return MethodCalls.TryCall(target, name);
            // The event has no argument but the method wants one, so it gets the default of a
            // value type (0 or false, for example) or null.
            object? fallback = ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null;
            return MethodCalls.TryCall(target, name, fallback);
        }
        // Last attempt: a method of that exact name, public or not, with a single value-type
        // parameter, which receives that type's default.
        var oneArgument = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == name && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsValueType);
        if (oneArgument == null) return false;
        return MethodCalls.TryCall(target, name, Activator.CreateInstance(oneArgument.GetParameters()[0].ParameterType));
    }

    /// <summary>
    /// The length is 0 for a state with no clip, although stepping treats such a state as one
    /// second long. The speed leaves out the state's speed parameter.
    /// </summary>
    StateInfo Info(int layer, int state, float time)
    {
        var s = StateOf(layer, state);
        return new StateInfo(s.Name, s.NameHash, s.Tag, s.TagHash, time, s.Motion?.Length ?? 0, s.Speed * Speed, s.Motion?.Loop ?? false);
    }

    void CallEnter(int l, int state, float time)
    {
        var listeners = layers[l].Listeners[state];
        if (listeners.Length == 0) return;
        var info = Info(l, state, time);
        foreach (var listener in listeners)
        {
            // Each call has its own try, so a listener that throws is logged and the others still
            // run.
            try { listener.OnStateEntered(this, info, l); }
            catch (Exception exception) { Log.Exception(exception); }
        }
    }

    void CallUpdate(int l, int state, float time)
    {
        var listeners = layers[l].Listeners[state];
        if (listeners.Length == 0) return;
        var info = Info(l, state, time);
        foreach (var listener in listeners)
        {
            try { listener.OnStateUpdated(this, info, l); }
            catch (Exception exception) { Log.Exception(exception); }
        }
    }

    /// <summary>
    /// The time passed is the one the state had reached when it was left.
    /// </summary>
    void CallExit(int l, int state, float time)
    {
        var listeners = layers[l].Listeners[state];
        if (listeners.Length == 0) return;
        var info = Info(l, state, time);
        foreach (var listener in listeners)
        {
            try { listener.OnStateExited(this, info, l); }
            catch (Exception exception) { Log.Exception(exception); }
        }
    }

    // The pose.

    void ApplyPose()
    {
        if (floats.Length == 0 && references.Length == 0) return;
        // Mixing starts from the defaults every tick and never from the last pose. This is how a
        // value returns to its default once no playing state animates it.
        for (int i = 0; i < floats.Length; i++) values[i] = floats[i].Default;
        for (int i = 0; i < references.Length; i++) refValues[i] = references[i].Default;
        for (int l = 0; l < layers.Length; l++)
        {
            var run = layers[l];
            float weight = l == 0 ? 1 : run.Weight;
            if (weight <= 0) continue;
            // The layer starts from the mix below it and Sample overwrites only what its state
            // animates. Untouched entries therefore equal the mix and the blend leaves them
            // unchanged.
            Array.Copy(values, layerValues, values.Length);
            Array.Copy(refValues, layerRefs, refValues.Length);
            Sample(StateOf(l, run.Current), run.Time, layerValues, layerRefs);
            if (run.Next >= 0)
            {
                Array.Copy(values, nextValues, values.Length);
                Array.Copy(refValues, nextRefs, refValues.Length);
                Sample(StateOf(l, run.Next), run.NextTime, nextValues, nextRefs);
                float f = run.FadeDuration <= 0 ? 1 : Math.Clamp(run.Fade / run.FadeDuration, 0, 1);
                // With 10 in the leaving state, 20 in the next and a quarter of the fade done, the
                // layer gives 12.5. A value that only one state animates fades to or from the mix
                // below.
                for (int i = 0; i < layerValues.Length; i++) layerValues[i] += (nextValues[i] - layerValues[i]) * f;
                // Object values cannot be mixed, so they change over at the halfway point; a
                // layer's weight is treated the same way below.
                if (f >= 0.5f) Array.Copy(nextRefs, layerRefs, nextRefs.Length);
            }
            // A layer value of 20 over 10 at weight 0.25 gives 12.5; at weight 1 the layer
            // replaces what is below.
            for (int i = 0; i < values.Length; i++) values[i] += (layerValues[i] - values[i]) * weight;
            if (weight >= 0.5f) Array.Copy(layerRefs, refValues, refValues.Length);
        }
        for (int i = 0; i < floats.Length; i++)
        {
            var f = floats[i];
            if (!f.IsAlive) continue;
            // Writes only on a difference, which spares the setter when a pose holds still and
            // still overrides changes made by other code.
            if (f.Read() != values[i]) f.Write(values[i]);
        }
        for (int i = 0; i < references.Length; i++)
            if (references[i].IsAlive) references[i].Write(refValues[i]);
    }

    /// <summary>
    /// Writes the state's values at a normalised time into the slots its clip animates and leaves
    /// the others alone, as ApplyPose needs. A state with no bound clip changes nothing.
    /// </summary>
    void Sample(GraphState state, float normalizedTime, float[] into, object?[] refsInto)
    {
        if (state.Motion is not { } clip || !clipMaps.TryGetValue(clip, out var map)) return;
        float length = clip.Length;
        // A loop uses the fraction: 2.25 in a 2-second clip samples 0.5 seconds, and -0.25 samples
        // 1.5. A clip played once holds its first or last pose outside 0 to 1.
        float t = clip.Loop ? (length <= 0 ? 0 : (float)(normalizedTime - Math.Floor(normalizedTime)) * length) : Math.Clamp(normalizedTime, 0, 1) * length;
        for (int i = 0; i < map.Floats.Length; i++)
        {
            int index = map.Floats[i];
            if (index >= 0) into[index] = clip.Curves[i].Keys.Evaluate(t);
        }
        for (int i = 0; i < map.References.Length; i++)
        {
            int index = map.References[i];
            // Reference keys hold text; the binding's ValueOf supplies the value to store for it.
            if (index >= 0) refsInto[index] = references[index].ValueOf(clip.References[i].Evaluate(t));
        }
    }
}
