/*
 * Stores a number or a colour that may vary over time or per particle as a mode plus the operands
 * that mode uses, and works out a value when asked. Evaluate switches on Mode and takes both the
 * time and the random number from the caller; no random number is drawn here. A single curve or
 * gradient sits in the Max slot, and the Min slot joins in when there are two. The JSON converters
 * choose the mode from the shape of the token and write a shape that names the mode again. Mode
 * decides which operands count, so set it before the rest.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Trekka.Engine.Animation;

namespace Trekka.Engine.Particles;

/// <summary>
/// Shared by both range classes; for colours the two curve modes mean gradients. Constant is zero,
/// so a range made without arguments starts as a constant.
/// </summary>
public enum RangeMode { Constant, Between, Curve, BetweenCurves }

/// <summary>
/// A particle setting: a constant, a random value between two constants, a curve over the particle's life
/// (or the emitter's duration), or a random value between two curves; every form is scaled by
/// <see cref="Multiplier"/>. In JSON: a number, [min, max], {"curve": keys, "multiplier"} or
/// {"min": keys, "max": keys, "multiplier"}.
/// </summary>
[JsonConverter(typeof(ValueRangeConverter))]
public sealed class ValueRange
{
    /// <summary>
    /// Changing the mode converts nothing: the other operands keep their values and are merely read
    /// differently.
    /// </summary>
    public RangeMode Mode { get; set; }
    public float Min { get; set; }
    /// <summary>
    /// Holds the constant in Constant mode, where Evaluate ignores Min.
    /// </summary>
    public float Max { get; set; }
    public Curve? MinCurve { get; set; }
    /// <summary>
    /// The one curve of Curve mode, or the upper end in BetweenCurves. Evaluate counts a missing
    /// curve as 0.
    /// </summary>
    public Curve? MaxCurve { get; set; }
    /// <summary>
    /// Idle while the mode is Constant, but it applies as soon as the mode becomes another.
    /// </summary>
    float multiplier = 1;

    /// <summary>For a constant this is the constant itself; for the other forms a factor on them.</summary>
    public float Multiplier
    {
        get => Mode == RangeMode.Constant ? Max : multiplier;
        // On a constant this replaces the value and does not scale it: Constant(3) with Multiplier
        // set to 2 evaluates to 2, not 6.
        set { if (Mode == RangeMode.Constant) Min = Max = value; else multiplier = value; }
    }

    public ValueRange() { }

    public ValueRange(float constant) { Mode = RangeMode.Constant; Min = Max = constant; }

    public static ValueRange Constant(float value) => new(value);

    /// <summary>
    /// A random number of 0 gives min and 1 gives max: Between(2, 6) at 0.25 gives 2 + 4 * 0.25 =
    /// 3. The ends may come in either order, as Largest compares them.
    /// </summary>
    public static ValueRange Between(float min, float max) => new() { Mode = RangeMode.Between, Min = min, Max = max };

    public static ValueRange Over(Curve curve, float multiplier = 1) => new() { Mode = RangeMode.Curve, MaxCurve = curve, multiplier = multiplier };

    /// <summary>
    /// Each conversion makes a new object, so changing one converted range does not alter another.
    /// </summary>
    public static implicit operator ValueRange(float constant) => new(constant);

    /// <summary>The value at <paramref name="t"/> (0..1 of the life or duration) for a particle's random number in [0, 1].</summary>
    public float Evaluate(float t, float random) => Mode switch
    {
        RangeMode.Constant => Max,
        RangeMode.Between => (Min + (Max - Min) * random) * multiplier,
        RangeMode.Curve => (MaxCurve?.Evaluate(t) ?? 0) * multiplier,
        _ => ((MinCurve?.Evaluate(t) ?? 0) + ((MaxCurve?.Evaluate(t) ?? 0) - (MinCurve?.Evaluate(t) ?? 0)) * random) * multiplier,
    };

    /// <summary>The largest value it can give (used to size buffers and prewarm).</summary>
    public float Largest => Mode switch
    {
        RangeMode.Constant => Max,
        RangeMode.Between => Math.Max(Min, Max) * multiplier,
        _ => Math.Max(MaxCurve?.Keys.Select(k => k.Value).DefaultIfEmpty(0).Max() ?? 0, MinCurve?.Keys.Select(k => k.Value).DefaultIfEmpty(0).Max() ?? 0) * multiplier,
    };

    /// <summary>
    /// Copies the multiplier field and not the property, so a factor lying idle under a constant
    /// survives the copy.
    /// </summary>
    public ValueRange Clone() => new() { Mode = Mode, Min = Min, Max = Max, MinCurve = MinCurve?.Clone(), MaxCurve = MaxCurve?.Clone(), multiplier = multiplier };
}

internal sealed class ValueRangeConverter : JsonConverter<ValueRange>
{
    public override ValueRange Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number) return new ValueRange(reader.GetSingle());
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var n = ContentJson.ReadNumbers(ref reader, 1, 2);
            return n.Length == 1 ? new ValueRange(n[0]) : ValueRange.Between(n[0], n[1]);
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a value is a number, [min, max] or {\"curve\": ...}");
        // Properties may come in any order and the mode depends on which exist, so the whole
        // object is parsed first. This also leaves the reader on the object's closing brace, where
        // a converter has to stop.
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        float multiplier = root.TryGetProperty("multiplier", out var m) ? m.GetSingle() : 1;
        Curve? Read(string name) => root.TryGetProperty(name, out var e) ? e.Deserialize<Curve>(options) : null;
        // A curve wins over min and max when an object has both.
        if (Read("curve") is { } curve) return ValueRange.Over(curve, multiplier);
        // The form Write uses for two constants with a factor. Both must be numbers; otherwise min
        // and max are read as curves below.
        if (root.TryGetProperty("min", out var a) && a.ValueKind == JsonValueKind.Number
            && root.TryGetProperty("max", out var b) && b.ValueKind == JsonValueKind.Number)
        {
            var between = ValueRange.Between(a.GetSingle(), b.GetSingle());
            // Between has already set the mode, so this sets the factor and leaves the ends alone:
            // 2 and 6 with multiplier 0.5 give values from 1 to 3.
            between.Multiplier = multiplier;
            return between;
        }
        var min = Read("min");
        var max = Read("max");
        // Stricter than Evaluate, which would take a missing curve as 0.
        if (min == null || max == null) throw new JsonException("a value object needs \"curve\" or \"min\" and \"max\"");
        var range = new ValueRange { Mode = RangeMode.BetweenCurves, MinCurve = min, MaxCurve = max };
        range.Multiplier = multiplier;
        return range;
    }

    public override void Write(Utf8JsonWriter writer, ValueRange value, JsonSerializerOptions options)
    {
        switch (value.Mode)
        {
            case RangeMode.Constant: writer.WriteNumberValue(value.Max); break;
            // The array form has no place for a factor, so it is used when the factor is exactly
            // 1.
            case RangeMode.Between when value.Multiplier == 1:
                writer.WriteStartArray(); writer.WriteNumberValue(value.Min); writer.WriteNumberValue(value.Max); writer.WriteEndArray(); break;
            case RangeMode.Between:
                writer.WriteStartObject();
                // The ends are written unscaled, with the factor beside them, so reading does not
                // apply it twice.
                writer.WriteNumber("min", value.Min);
                writer.WriteNumber("max", value.Max);
                writer.WriteNumber("multiplier", value.Multiplier);
                writer.WriteEndObject();
                break;
            default:
                writer.WriteStartObject();
                if (value.Mode == RangeMode.Curve) { writer.WritePropertyName("curve"); JsonSerializer.Serialize(writer, value.MaxCurve, options); }
                else
                {
                    writer.WritePropertyName("min"); JsonSerializer.Serialize(writer, value.MinCurve, options);
                    writer.WritePropertyName("max"); JsonSerializer.Serialize(writer, value.MaxCurve, options);
                }
                writer.WriteNumber("multiplier", value.Multiplier);
                writer.WriteEndObject();
                break;
        }
    }
}

/// <summary>
/// A particle colour: one colour, a random one between two, a gradient over time, or a random point between
/// two gradients. In JSON: "#RRGGBBAA" or [r, g, b, a], ["#a", "#b"], {"gradient": ...} or {"min": ..., "max": ...}.
/// </summary>
[JsonConverter(typeof(ColorRangeConverter))]
public sealed class ColorRange
{
    public RangeMode Mode { get; set; }
    /// <summary>
    /// Both colours start white, so a new range evaluates to white.
    /// </summary>
    public Color Min { get; set; } = Color.White;
    public Color Max { get; set; } = Color.White;
    public Gradient? MinGradient { get; set; }
    public Gradient? MaxGradient { get; set; }

    public ColorRange() { }

    public ColorRange(Color color) { Mode = RangeMode.Constant; Min = Max = color; }

    public static ColorRange Between(Color a, Color b) => new() { Mode = RangeMode.Between, Min = a, Max = b };

    public static ColorRange Over(Gradient gradient) => new() { Mode = RangeMode.Curve, MaxGradient = gradient };

    public static implicit operator ColorRange(Color color) => new(color);

    /// <summary>The single colour (setting it makes this a constant).</summary>
    public Color Color
    {
        // In Between mode this is the second colour; in the gradient modes it is the stored Max,
        // not a gradient's colour.
        get => Max;
        // Gradients set earlier stay stored, but Evaluate no longer reads them.
        set { Mode = RangeMode.Constant; Min = Max = value; }
    }

    /// <summary>
    /// A missing gradient counts as white. The blend is not clamped, so a random number outside 0
    /// to 1 goes past the two colours.
    /// </summary>
    public Color Evaluate(float t, float random) => Mode switch
    {
        RangeMode.Constant => Max,
        RangeMode.Between => Color.LerpUnclamped(Min, Max, random),
        RangeMode.Curve => MaxGradient?.Evaluate(t) ?? Color.White,
        _ => Color.LerpUnclamped(MinGradient?.Evaluate(t) ?? Color.White, MaxGradient?.Evaluate(t) ?? Color.White, random),
    };
}

internal sealed class ColorRangeConverter : JsonConverter<ColorRange>
{
    public override ColorRange Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return new ColorRange(JsonSerializer.Deserialize<Color>(ref reader, options));
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        // An array may be one colour or a list of colours, and its first element decides: a number
        // means channels. The length test keeps an empty array from being indexed; it ends in the
        // exception below.
        if (root.ValueKind == JsonValueKind.Array && root.GetArrayLength() > 0 && root[0].ValueKind == JsonValueKind.Number)
            return new ColorRange(root.Deserialize<Color>(options));
        if (root.ValueKind == JsonValueKind.Array)
        {
            var colors = root.Deserialize<Color[]>(options) ?? Array.Empty<Color>();
            return colors.Length switch
            {
                1 => new ColorRange(colors[0]),
                2 => ColorRange.Between(colors[0], colors[1]),
                _ => throw new JsonException("a colour range is one or two colours"),
            };
        }
        // Needed before the lookups, since TryGetProperty throws a different exception on anything
        // but an object.
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a colour range is a colour, two colours or a gradient");
        if (root.TryGetProperty("gradient", out var g)) return ColorRange.Over(g.Deserialize<Gradient>(options)!);
        if (root.TryGetProperty("min", out var min) && root.TryGetProperty("max", out var max))
            return new ColorRange { Mode = RangeMode.BetweenCurves, MinGradient = min.Deserialize<Gradient>(options), MaxGradient = max.Deserialize<Gradient>(options) };
        throw new JsonException("a colour object needs \"gradient\" or \"min\" and \"max\"");
    }

    public override void Write(Utf8JsonWriter writer, ColorRange value, JsonSerializerOptions options)
    {
        switch (value.Mode)
        {
            case RangeMode.Constant: JsonSerializer.Serialize(writer, value.Max, options); break;
            // Both colours are written even when equal, so the range reads back as Between and not
            // as a constant.
            case RangeMode.Between:
                writer.WriteStartArray(); JsonSerializer.Serialize(writer, value.Min, options); JsonSerializer.Serialize(writer, value.Max, options); writer.WriteEndArray(); break;
            case RangeMode.Curve:
                writer.WriteStartObject(); writer.WritePropertyName("gradient"); JsonSerializer.Serialize(writer, value.MaxGradient, options); writer.WriteEndObject(); break;
            default:
                writer.WriteStartObject();
                writer.WritePropertyName("min"); JsonSerializer.Serialize(writer, value.MinGradient, options);
                writer.WritePropertyName("max"); JsonSerializer.Serialize(writer, value.MaxGradient, options);
                writer.WriteEndObject();
                break;
        }
    }
}
