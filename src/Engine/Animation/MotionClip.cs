using System.Text.Json;
using System.Text.Json.Serialization;

namespace Trekka.Engine.Animation;

/// <summary>
/// What one curve of a clip drives: the object at <see cref="Path"/> below the animated object ("" is the
/// object itself, "Body/Head" a descendant), the component by type name ("Transform", "Entity" for the
/// active flag, or any component's type name) and its member by name, with a channel for vectors and colours
/// ("LocalPosition.x", "Tint.a", "active").
/// </summary>
public class CurveTarget
{
    public string Path { get; set; } = "";
    public string Component { get; set; } = "Transform";
    public string Property { get; set; } = "";

    internal string Key => Path + "|" + Component + "|" + Property.ToLowerInvariant();
}

/// <summary>A number curve of a clip: floats, ints (rounded), bools (non-zero is true) and vector or colour channels.</summary>
public sealed class ClipCurve : CurveTarget
{
    public Curve Keys { get; set; } = new();
}

/// <summary>An object value at a time: a sprite by name, a string, an enum by name.</summary>
public sealed class ReferenceKey
{
    [JsonPropertyName("t")] public float Time { get; set; }
    public string? Value { get; set; }
}

/// <summary>A curve of object values held from one key to the next (a sprite swap).</summary>
public sealed class ReferenceCurve : CurveTarget
{
    public ReferenceKey[] Keys { get; set; } = Array.Empty<ReferenceKey>();

    internal string? Evaluate(float time)
    {
        string? value = Keys.Length > 0 ? Keys[0].Value : null;
        foreach (var key in Keys)
        {
            if (key.Time > time) break;
            value = key.Value;
        }
        return value;
    }
}

/// <summary>A call by method name at a time of a clip, on every behaviour of the animated object.</summary>
public sealed class ClipEvent
{
    [JsonPropertyName("t")] public float Time { get; set; }
    public string Function { get; set; } = "";

    /// <summary>A string, number or bool passed to the method, or none.</summary>
    public JsonElement? Argument { get; set; }

    internal object? ArgumentValue() => Argument is not { } a ? null : a.ValueKind switch
    {
        JsonValueKind.String => a.GetString(),
        JsonValueKind.Number => a.TryGetInt32(out var i) ? (object)i : a.GetSingle(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    internal object? FloatArgument() => Argument is { ValueKind: JsonValueKind.Number } a ? a.GetSingle() : null;
}

/// <summary>
/// A clip: curves over <see cref="Length"/> seconds, played once or looped, with events. Content is a JSON
/// file ({"name", "length", "loop", "curves": [{"path", "component", "property", "keys": [{"t", "v", "mode"}]}],
/// "references": [...], "events": [{"t", "function", "argument"}]}).
/// </summary>
public sealed class MotionClip
{
    float? length;

    public string Name { get; set; } = "";

    /// <summary>Seconds; when not given, the time of the last key or event.</summary>
    public float Length
    {
        get => length ?? Math.Max(Math.Max(Curves.Select(c => c.Keys.Duration).DefaultIfEmpty(0).Max(),
            References.SelectMany(r => r.Keys).Select(k => k.Time).DefaultIfEmpty(0).Max()),
            Events.Select(e => e.Time).DefaultIfEmpty(0).Max());
        set => length = value >= 0 && float.IsFinite(value) ? value : null;
    }

    public bool Loop { get; set; }
    public List<ClipCurve> Curves { get; set; } = new();
    public List<ReferenceCurve> References { get; set; } = new();
    public List<ClipEvent> Events { get; set; } = new();

    public static MotionClip Parse(string json, string what = "clip")
    {
        var clip = ContentJson.Parse<MotionClip>(json, what);
        clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return clip;
    }

    public static MotionClip Load(string path)
    {
        var clip = Parse(File.ReadAllText(path), path);
        if (clip.Name.Length == 0) clip.Name = System.IO.Path.GetFileNameWithoutExtension(path);
        return clip;
    }
}
