using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Trekka.Engine.Json;

/// <summary>Names the key under which a property or field is read and written.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class JsonKeyAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}

/// <summary>How typed JSON is written. Reading always accepts what any of these settings write.</summary>
public sealed record JsonSettings
{
    /// <summary>The default: null members are written as null, no indentation.</summary>
    public static readonly JsonSettings Default = new();

    /// <summary>Write members that hold null (true, the default) or leave them out.</summary>
    public bool WriteNulls { get; init; } = true;

    public bool Indented { get; init; }
}

/// <summary>
/// The game's JSON over System.Text.Json. Typed reading and writing take public properties and fields, under
/// their own names or the name of a <see cref="JsonKeyAttribute"/> (System.Text.Json's own attributes work
/// too); reading matches keys without regard to case, skips comments, allows trailing commas and numbers
/// written as text. Loose reading gives the untyped tree the caches keep: <c>Dictionary&lt;string, object?&gt;</c>
/// for objects, <c>List&lt;object?&gt;</c> for arrays, string, long for whole numbers that fit, double for the
/// rest, bool and null. Numbers are always read and written in the invariant culture (a point, never a
/// comma). Nothing here throws on bad input: the Try forms report the error, the others log a warning and
/// give null.
/// </summary>
public static class JsonText
{
    static readonly Dictionary<JsonSettings, JsonSerializerOptions> optionsBySettings = new();
    static readonly object gate = new();

    static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>The serializer options of a setting (cached; do not change them).</summary>
    public static JsonSerializerOptions Options(JsonSettings? settings = null)
    {
        settings ??= JsonSettings.Default;
        lock (gate)
        {
            if (optionsBySettings.TryGetValue(settings, out var options)) return options;
            options = new JsonSerializerOptions
            {
                IncludeFields = true,
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                NumberHandling = JsonNumberHandling.AllowReadingFromString,
                DefaultIgnoreCondition = settings.WriteNulls ? JsonIgnoreCondition.Never : JsonIgnoreCondition.WhenWritingNull,
                WriteIndented = settings.Indented,
                Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
                MaxDepth = 128,
                TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ApplyKeyNames } },
            };
            options.MakeReadOnly();
            optionsBySettings[settings] = options;
            return options;
        }
    }

    static void ApplyKeyNames(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        foreach (var property in info.Properties)
        {
            var attributes = property.AttributeProvider?.GetCustomAttributes(typeof(JsonKeyAttribute), true);
            if (attributes is { Length: > 0 } && attributes[0] is JsonKeyAttribute key) property.Name = key.Key;
        }
    }

    // Typed.

    public static string Write<T>(T value, JsonSettings? settings = null) => JsonSerializer.Serialize(value, Options(settings));

    /// <summary>Reads a T; false with the reason when the text is not JSON of that shape. The text "null"
    /// reads as null and succeeds.</summary>
    public static bool TryRead<T>(string? text, out T? value, out string? error)
    {
        value = default;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "The JSON text is empty"; return false; }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options());
            return true;
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = exception.Message;
            return false;
        }
    }

    /// <summary>Reads a T, or gives null (and logs a warning) when the text cannot be read as one.</summary>
    public static T? Read<T>(string? text)
    {
        if (TryRead<T>(text, out var value, out var error)) return value;
        Log.Warning($"Unreadable JSON for {typeof(T).Name}: {error}");
        return default;
    }

    // Loose.

    /// <summary>Reads the untyped tree of a JSON text.</summary>
    public static bool TryParseLoose(string? text, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "The JSON text is empty"; return false; }
        try
        {
            using var document = JsonDocument.Parse(text, documentOptions);
            value = ToLoose(document.RootElement);
            return true;
        }
        catch (JsonException exception)
        {
            error = exception.Message;
            return false;
        }
    }

    /// <summary>The untyped tree of a JSON text, or null (and a warning in the log) when it is not JSON.</summary>
    public static object? ParseLoose(string? text)
    {
        if (TryParseLoose(text, out var value, out var error)) return value;
        Log.Warning($"Unreadable JSON: {error}");
        return null;
    }

    /// <summary>The loose table of a JSON object text; null when the text is no object.</summary>
    public static Dictionary<string, object?>? ParseTable(string? text) => ParseLoose(text) as Dictionary<string, object?>;

    static object? ToLoose(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var member in element.EnumerateObject()) table[member.Name] = ToLoose(member.Value);
                return table;
            case JsonValueKind.Array:
                var list = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) list.Add(ToLoose(item));
                return list;
            case JsonValueKind.String: return element.GetString();
            case JsonValueKind.Number: return element.TryGetInt64(out long whole) ? (object)whole : element.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>
    /// Writes a loose tree: tables (any dictionary, keys written as invariant text), lists (any sequence),
    /// strings, numbers, booleans, enums (by name) and null. Gives false with the reason for a value it cannot
    /// write (an object of another kind, a number that is not finite, a tree nested too deep).
    /// </summary>
    public static bool TryWriteLoose(object? value, out string text, out string? error, bool indented = false)
    {
        text = "";
        error = null;
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            if (!WriteLooseValue(writer, value, 0, out error)) return false;
        }
        text = Encoding.UTF8.GetString(stream.ToArray());
        return true;
    }

    /// <summary>The JSON text of a loose tree, or null (and a warning) when it holds something unwritable.</summary>
    public static string? WriteLoose(object? value, bool indented = false)
    {
        if (TryWriteLoose(value, out var text, out var error, indented)) return text;
        Log.Warning($"Cannot write as JSON: {error}");
        return null;
    }

    static bool WriteLooseValue(Utf8JsonWriter writer, object? value, int depth, out string? error)
    {
        error = null;
        if (depth > 128) { error = "The tree is nested too deep"; return false; }
        switch (value)
        {
            case null: writer.WriteNullValue(); return true;
            case string s: writer.WriteStringValue(s); return true;
            case bool b: writer.WriteBooleanValue(b); return true;
            case char c: writer.WriteStringValue(c.ToString()); return true;
            case Enum e: writer.WriteStringValue(e.ToString()); return true;
            case int or long or short or sbyte or byte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return true;
            case ulong u: writer.WriteNumberValue(u); return true;
            case decimal m: writer.WriteNumberValue(m); return true;
            case float f:
                if (!float.IsFinite(f)) { error = $"The number {f} is not finite"; return false; }
                writer.WriteNumberValue(f); return true;
            case double d:
                if (!double.IsFinite(d)) { error = $"The number {d} is not finite"; return false; }
                writer.WriteNumberValue(d); return true;
            case IDictionary dictionary:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    if (!WriteLooseValue(writer, entry.Value, depth + 1, out error)) return false;
                }
                writer.WriteEndObject();
                return true;
            case IEnumerable sequence:
                writer.WriteStartArray();
                foreach (var item in sequence)
                    if (!WriteLooseValue(writer, item, depth + 1, out error)) return false;
                writer.WriteEndArray();
                return true;
            default:
                error = $"A {value.GetType().Name} has no place in a loose JSON tree";
                return false;
        }
    }

    /// <summary>A typed object made from a loose tree (through its JSON text); null with a warning when the
    /// tree does not fit.</summary>
    public static T? FromLoose<T>(object? loose)
    {
        string? text = WriteLoose(loose);
        return text == null ? default : Read<T>(text);
    }

    /// <summary>The loose tree of a typed object.</summary>
    public static object? ToLoose<T>(T value, JsonSettings? settings = null) => ParseLoose(Write(value, settings));
}
