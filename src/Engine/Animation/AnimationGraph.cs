using System.Text.Json;
using System.Text.Json.Serialization;

namespace Trekka.Engine.Animation;

public enum ParameterKind { Bool, Int, Float, Trigger }

public sealed class GraphParameter
{
    public string Name { get; set; } = "";
    public ParameterKind Type { get; set; }

    /// <summary>The starting value (bools and triggers: non-zero is set).</summary>
    public float Value { get; set; }
}

public enum ConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class GraphCondition
{
    public string Parameter { get; set; } = "";
    public ConditionMode Mode { get; set; }
    public float Value { get; set; }
}

/// <summary>
/// A move from one state to another (or from any state: <see cref="From"/> "*"). It is taken when all its
/// conditions hold and, with an <see cref="ExitTime"/>, once the source state has reached that normalised
/// time (for a looping clip under 1: each time a loop passes it). A transition without conditions needs an
/// exit time. <see cref="Duration"/> seconds of cross-fade; the target starts at <see cref="Offset"/>.
/// </summary>
public sealed class GraphTransition
{
    public const string AnyState = "*";

    public string From { get; set; } = "";
    public string To { get; set; } = "";
    public float? ExitTime { get; set; }
    public float Duration { get; set; }
    public float Offset { get; set; }
    public bool CanTransitionToSelf { get; set; }
    public List<GraphCondition> Conditions { get; set; } = new();

    [JsonIgnore] internal int FromIndex = -1;
    [JsonIgnore] internal int ToIndex = -1;
    [JsonIgnore] internal bool IsFromAny => From == AnyState;
}

/// <summary>A state listener attached to a state in content: its type name and its field values.</summary>
public sealed class GraphBehaviour
{
    public string Type { get; set; } = "";
    public Dictionary<string, JsonElement> Fields { get; set; } = new();
}

public sealed class GraphState
{
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "";

    /// <summary>A clip file (relative to the graph's file) or a clip written in place.</summary>
    public JsonElement? Clip { get; set; }

    public float Speed { get; set; } = 1;

    /// <summary>A float parameter that multiplies the speed, or none.</summary>
    public string? SpeedParameter { get; set; }

    public List<GraphBehaviour> Behaviours { get; set; } = new();

    [JsonIgnore] public MotionClip? Motion { get; set; }
    [JsonIgnore] internal int NameHash;
    [JsonIgnore] internal int TagHash;
}

public sealed class GraphLayer
{
    public string Name { get; set; } = "Base";
    public float Weight { get; set; } = 1;
    public string DefaultState { get; set; } = "";
    public List<GraphState> States { get; set; } = new();
    public List<GraphTransition> Transitions { get; set; } = new();

    [JsonIgnore] internal int DefaultIndex;
}

/// <summary>
/// An animator's state machine as content: parameters, layers of states with clips, transitions with
/// conditions and state listeners. Read from JSON ({"parameters": [...], "layers": [{"name", "weight",
/// "defaultState", "states": [{"name", "tag", "clip", "speed", "behaviours"}], "transitions": [{"from", "to",
/// "exitTime", "duration", "conditions": [{"parameter", "mode", "value"}]}]}]}); one graph is shared by every
/// animator that uses it.
/// </summary>
public sealed class AnimationGraph
{
    static readonly Dictionary<string, AnimationGraph> loaded = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>How animators find a graph by its content path; the content loader may replace it.</summary>
    public static Func<string, AnimationGraph> Loader { get; set; } = AnimationContent.LoadGraph;

    public string Name { get; set; } = "";
    public List<GraphParameter> Parameters { get; set; } = new();
    public List<GraphLayer> Layers { get; set; } = new();

    /// <summary>Reads a graph; clip files named by its states are read from <paramref name="folder"/>.</summary>
    public static AnimationGraph Parse(string json, string? folder = null, string what = "animation graph")
    {
        var graph = ContentJson.Parse<AnimationGraph>(json, what);
        graph.Prepare(folder, what);
        return graph;
    }

    /// <summary>Reads a graph file (kept, so each file is read once).</summary>
    public static AnimationGraph Load(string path)
    {
        string full = Path.GetFullPath(path);
        lock (gate)
        {
            if (loaded.TryGetValue(full, out var known)) return known;
            var graph = Parse(File.ReadAllText(full), Path.GetDirectoryName(full), path);
            if (graph.Name.Length == 0) graph.Name = Path.GetFileNameWithoutExtension(path);
            loaded[full] = graph;
            return graph;
        }
    }

    /// <summary>Builds a graph in code: every state's <see cref="GraphState.Motion"/> is used as given.</summary>
    public AnimationGraph Prepared()
    {
        Prepare(null, Name);
        return this;
    }

    void Prepare(string? folder, string what)
    {
        if (Layers.Count == 0) throw new FormatException($"{what}: no layers");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Parameters)
            if (p.Name.Length == 0 || !names.Add(p.Name)) throw new FormatException($"{what}: parameter '{p.Name}' is empty or repeated");
        foreach (var layer in Layers)
        {
            if (layer.States.Count == 0) throw new FormatException($"{what}: layer '{layer.Name}' has no states");
            for (int i = 0; i < layer.States.Count; i++)
            {
                var state = layer.States[i];
                if (layer.States.FindIndex(s => s.Name == state.Name) != i) throw new FormatException($"{what}: state '{state.Name}' is repeated");
                state.NameHash = StateAnimator.Hash(state.Name);
                state.TagHash = StateAnimator.Hash(state.Tag);
                if (state.Motion == null && state.Clip is { } clip)
                {
                    if (clip.ValueKind == JsonValueKind.String)
                    {
                        string file = clip.GetString()!;
                        if (Path.IsPathRooted(file) || file.Contains("..", StringComparison.Ordinal))
                            throw new FormatException($"{what}: clip '{file}' is not a content path");
                        state.Motion = MotionClip.Load(Path.Combine(folder ?? "", file));
                    }
                    else if (clip.ValueKind == JsonValueKind.Object)
                    {
                        state.Motion = MotionClip.Parse(clip.GetRawText(), $"{what}: state '{state.Name}'");
                        if (state.Motion.Name.Length == 0) state.Motion.Name = state.Name;
                    }
                }
            }
            layer.DefaultIndex = layer.DefaultState.Length == 0 ? 0 : layer.States.FindIndex(s => s.Name == layer.DefaultState);
            if (layer.DefaultIndex < 0) throw new FormatException($"{what}: default state '{layer.DefaultState}' is not a state");
            foreach (var t in layer.Transitions)
            {
                t.FromIndex = t.IsFromAny ? -1 : layer.States.FindIndex(s => s.Name == t.From);
                t.ToIndex = layer.States.FindIndex(s => s.Name == t.To);
                if ((!t.IsFromAny && t.FromIndex < 0) || t.ToIndex < 0)
                    throw new FormatException($"{what}: transition {t.From} -> {t.To} names a missing state");
                foreach (var c in t.Conditions)
                    if (!names.Contains(c.Parameter)) throw new FormatException($"{what}: transition {t.From} -> {t.To} uses unknown parameter '{c.Parameter}'");
                if (t.Conditions.Count == 0 && t.ExitTime == null)
                    throw new FormatException($"{what}: transition {t.From} -> {t.To} has neither conditions nor an exit time");
            }
        }
    }
}
