/*
 * Holds the JSON options shared by animation, particle and shape content, and a Parse that reports
 * malformed text as a FormatException. The nested converters accept the short forms people write
 * by hand and build colours, vectors, curves and gradients from them. They signal bad input with
 * JsonException, which Parse wraps together with the name of the document. Curve and gradient keys
 * are read through the same options again, so the other converters apply inside them too.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Trekka.Engine.Animation;

/// <summary>
/// The JSON settings for animation, particle and shape content: names in camelCase (read in any case),
/// enums by name, comments and trailing commas allowed; colours as "#RRGGBB[AA]" or [r, g, b, a], vectors as
/// [x, y(, z)], curves as a number or a list of keys, gradients as a colour, two colours or a list of keys.
/// </summary>
public static class ContentJson
{
    /// <summary>
    /// The serializer locks its options on first use, so further converters have to be added in
    /// Create; adding one later throws.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = true,
        };
        // Enum names are written in camelCase, such as "ifNot" for IfNot. This converter also
        // accepts whole numbers when reading.
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase));
        options.Converters.Add(new ColorConverter());
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new CurveConverter());
        options.Converters.Add(new GradientConverter());
        return options;
    }

    /// <summary>Reads a document; a malformed one throws <see cref="FormatException"/> naming what was read.</summary>
    public static T Parse<T>(string json, string what) where T : class
    {
        try
        {
            // The text "null" is valid JSON that yields no object, and ends here. Blank text is a
            // JsonException instead, and goes through the catch below.
            return JsonSerializer.Deserialize<T>(json, Options) ?? throw new FormatException($"{what}: empty document");
        }
        catch (JsonException exception)
        {
            throw new FormatException($"{what}: {exception.Message}", exception);
        }
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, which is where a
    /// converter must stop. The reader is a struct, so it is passed by ref; a copy would leave the
    /// caller's at the start. Both min and max are allowed counts.
    /// </summary>
    internal static float[] ReadNumbers(ref Utf8JsonReader reader, int min, int max)
    {
        var list = new List<float>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Refuses nulls, nested lists and strings, including "NaN", which the options do allow
            // for ordinary float properties.
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
            list.Add(reader.GetSingle());
        }
        if (list.Count < min || list.Count > max) throw new JsonException($"expected {min} to {max} numbers");
        return list.ToArray();
    }

    sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                return Color.TryParseHex(text, out var c) ? c : throw new JsonException($"'{text}' is not a colour");
            }
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                // The numbers are handed over without scaling, so [255, 0, 0] is not divided by
                // 255 here. Without a fourth number alpha is 1.
                var n = ReadNumbers(ref reader, 3, 4);
                return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1);
            }
            throw new JsonException("a colour is \"#RRGGBB\" or [r, g, b, a]");
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            // Writes the channels as plain numbers, which Read takes back without the rounding
            // that two hex digits each would bring.
            writer.WriteStartArray();
            writer.WriteNumberValue(value.R); writer.WriteNumberValue(value.G); writer.WriteNumberValue(value.B); writer.WriteNumberValue(value.A);
            writer.WriteEndArray();
        }
    }

    sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a 2D vector is [x, y]");
            var n = ReadNumbers(ref reader, 2, 2);
            return new Vector2(n[0], n[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteEndArray();
        }
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a vector is [x, y, z]");
            // Two numbers are enough: [3, 4] gives (3, 4, 0). Write puts out all three.
            var n = ReadNumbers(ref reader, 2, 3);
            return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray(); writer.WriteNumberValue(value.X); writer.WriteNumberValue(value.Y); writer.WriteNumberValue(value.Z); writer.WriteEndArray();
        }
    }

    sealed class CurveConverter : JsonConverter<Curve>
    {
        public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A bare 5 becomes a single key at time 0, which evaluates to 5 at every time. Write
            // then puts it out as a list of one key, not as a number.
            if (reader.TokenType == JsonTokenType.Number) return Curve.Constant(reader.GetSingle());
            // Keys may come in any order, since Curve sorts them by time. A key without "mode" is
            // Linear, the enum's zero value, and not the Smooth that the CurveKey constructor
            // defaults to. An empty list gives a curve that evaluates to 0.
            if (reader.TokenType == JsonTokenType.StartArray)
                return new Curve(JsonSerializer.Deserialize<CurveKey[]>(ref reader, options) ?? Array.Empty<CurveKey>());
            throw new JsonException("a curve is a number or a list of keys {\"t\", \"v\"}");
        }

        public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value.Keys, options);
    }

    sealed class GradientConverter : JsonConverter<Gradient>
    {
        public override Gradient Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString();
                return Color.TryParseHex(text, out var c) ? Gradient.Solid(c) : throw new JsonException($"'{text}' is not a colour");
            }
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a gradient is a colour or a list");
            // Loads the whole list first, because its form is known only after looking at the
            // items, and the reader cannot go back. This also leaves the reader on the closing
            // bracket.
            using var doc = JsonDocument.ParseValue(ref reader);
            var items = doc.RootElement.EnumerateArray().ToArray();
            // All is true for an empty list, so [] enters this branch and is refused by the length
            // check. A list that mixes strings with other items is read as keys.
            if (items.All(i => i.ValueKind == JsonValueKind.String))
            {
                var colors = items.Select(i => Color.TryParseHex(i.GetString(), out var c) ? c : throw new JsonException($"'{i}' is not a colour")).ToArray();
                if (colors.Length == 0) throw new JsonException("a gradient needs a colour");
                // Spaces the colours evenly from 0 to 1: three land at 0, 0.5 and 1. A single
                // colour is put at 0 directly, as the division would be 0 by 0.
                return new Gradient(colors.Select((c, k) => new GradientKey(colors.Length == 1 ? 0 : (float)k / (colors.Length - 1), c)).ToArray());
            }
            return new Gradient(doc.RootElement.Deserialize<GradientKey[]>(options) ?? Array.Empty<GradientKey>());
        }

        /// <summary>
        /// Writes the list of keys whichever form was read, so a gradient given as one colour does
        /// not come back as a string.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Gradient value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, value.Keys, options);
    }
}
