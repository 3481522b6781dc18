using System.Collections;
using Trekka.Engine;

namespace Trekka;

/// <summary>
/// Typed reads from loosely typed tables (the JSON reader's loose form and the cache codec's tables). An
/// absent key never throws; where a read says so, a value of the wrong kind does (an invalid-cast error).
/// </summary>
public static class HashtableExtensions
{
    /// <summary>The value when it is a T; default when the key is absent or holds null; an invalid-cast error
    /// when it holds something else.</summary>
    public static T? Get<T>(this IDictionary data, object key)
    {
        object? value = data.Contains(key) ? data[key] : null;
        return value == null ? default : (T)value;
    }

    /// <summary>The value when it is a T; otherwise <paramref name="defaultValue"/>.</summary>
    public static T Get<T>(this IDictionary data, object key, T defaultValue) =>
        data.Contains(key) && data[key] is T value ? value : defaultValue;

    /// <summary>An int made a float, a float as it is, a double rounded to a float; the default for anything else.</summary>
    public static float GetFloat(this IDictionary data, object key, float defaultValue) =>
        (data.Contains(key) ? data[key] : null) switch
        {
            int i => i,
            float f => f,
            double d => (float)d,
            _ => defaultValue,
        };

    /// <summary>A float or double truncated toward zero, an int as it is; the default for an absent key or null;
    /// an invalid-cast error for any other kind (a 64-bit integer too).</summary>
    public static int GetInt(this IDictionary data, object key, int defaultValue) =>
        (data.Contains(key) ? data[key] : null) switch
        {
            null => defaultValue,
            int i => i,
            float f => (int)f,
            double d => (int)d,
            object other => throw new InvalidCastException($"The value under \"{key}\" is a {other.GetType().Name}, not a number of 32 bits"),
        };

    /// <summary>A float or double truncated toward zero, an int widened, a long as it is; the default for an
    /// absent key or null; an invalid-cast error for any other kind.</summary>
    public static long GetLong(this IDictionary data, object key, long defaultValue) =>
        (data.Contains(key) ? data[key] : null) switch
        {
            null => defaultValue,
            long l => l,
            int i => i,
            float f => (long)f,
            double d => (long)d,
            object other => throw new InvalidCastException($"The value under \"{key}\" is a {other.GetType().Name}, not a number"),
        };

    /// <summary>The colour under the key (or the default) with its alpha set to opacity × 255, truncated.</summary>
    public static Color32 GetColor32(this IDictionary data, object key, Color32 defaultColor, float opacity)
    {
        var colour = data.Get(key, defaultColor);
        colour.A = (byte)(Math.Clamp(opacity, 0, 1) * 255);
        return colour;
    }

    /// <summary>Adds the pair (a key already present throws the table's duplicate-key error); returns the table.</summary>
    public static IDictionary AddValue(this IDictionary data, object key, object? value)
    {
        data.Add(key, value);
        return data;
    }

    /// <summary>Adds (keys[0], keys[1]), (keys[2], keys[3]) and so on; a last element without a partner is
    /// ignored.</summary>
    public static IDictionary AddValues(this IDictionary data, params object?[] keys)
    {
        for (int i = 0; i + 1 < keys.Length; i += 2) data.Add(keys[i] ?? throw new ArgumentNullException(nameof(keys), "A key is null"), keys[i + 1]);
        return data;
    }

    /// <summary>A new dictionary of every entry with its key as text; two keys of the same text throw the
    /// dictionary's duplicate-key error.</summary>
    public static Dictionary<string, object?> ToDictionary(this IDictionary data)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in data)
            result.Add(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "", entry.Value);
        return result;
    }
}
