using System.Collections;
using System.Globalization;

namespace Trekka;

/// <summary>
/// One queued analytics event as a table: the user's main properties, "event", "session", "timestamp", the
/// optional user properties, and "params" (the event's parameters with "index" and "param_str_9"). Before it
/// is sent, a record is flattened: each parameter moves to the top level under its server column, or under its
/// own name when the column table has none for it.
/// </summary>
public static class AnalyticsEventRecord
{
    public const string Event = "event";
    public const string Session = "session";
    public const string Timestamp = "timestamp";
    public const string Params = "params";
    public const string Index = "index";
    public const string UsedAbTests = "param_str_9";

    /// <summary>The user's main properties, in the order the record carries them.</summary>
    public static readonly IReadOnlyList<string> MainProperties = new[]
    {
        "app_language", "country", "device_model", "device_type", "os_version", "first_launch_date",
        "min_app_version", "current_app_version", "all_app_versions",
    };

    /// <summary>
    /// The record as the server takes it, built as a new table (the queued record is not changed, so a failed
    /// request sends the same record again): the record's own members but "params", then each parameter in
    /// its table's order under its column (a mapped column replaces what stands there) or, when it has none,
    /// under its own name unless the record already holds that name. Null for an entry that is no record or
    /// has no "event": such an entry is not sent.
    /// </summary>
    public static OrderedDictionary<string, object?>? Flatten(object? entry)
    {
        if (entry is not IDictionary record || !record.Contains(Event)) return null;
        string eventName = Convert.ToString(record[Event], CultureInfo.InvariantCulture) ?? "";
        var flat = new OrderedDictionary<string, object?>(record.Count + 16);
        IDictionary? parameters = null;
        foreach (DictionaryEntry member in record)
        {
            string key = Convert.ToString(member.Key, CultureInfo.InvariantCulture) ?? "";
            if (key == Params)
            {
                parameters = member.Value as IDictionary;
                if (parameters == null) flat[key] = member.Value;
                continue;
            }
            flat[key] = member.Value;
        }
        if (parameters == null) return flat;
        foreach (DictionaryEntry parameter in parameters)
        {
            string name = Convert.ToString(parameter.Key, CultureInfo.InvariantCulture) ?? "";
            string column = ConstantsTrekka.GetColumnsNameFromEventParams(eventName, name);
            if (column.Length > 0) flat[column] = parameter.Value;
            else flat.TryAdd(name, parameter.Value);
        }
        return flat;
    }

    /// <summary>
    /// A parameter value in a kind the store keeps and the server reads: texts, whole numbers, booleans,
    /// fractions and lists of texts stay; an enumeration value becomes its name; other whole numbers become
    /// 32- or 64-bit ones; anything else its invariant text.
    /// </summary>
    public static object? StorableValue(object? value) => value switch
    {
        null or string or int or long or bool or double or float => value,
        string[] texts => texts.Clone(),
        Enum e => e.ToString(),
        byte or sbyte or short or ushort => Convert.ToInt32(value, CultureInfo.InvariantCulture),
        uint u => (long)u,
        ulong u => u <= long.MaxValue ? (long)u : u.ToString(CultureInfo.InvariantCulture),
        decimal m => (double)m,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
