using System.Collections;
using System.Reflection;
using Trekka.Engine;

namespace VantryCore.Utils.Extensions;

/// <summary>The core library's copy of the typed table reads; they behave exactly as the game's own
/// <see cref="Trekka.HashtableExtensions"/>.</summary>
public static class HashtableExtensions
{
    public static T? Get<T>(this IDictionary data, object key) => Trekka.HashtableExtensions.Get<T>(data, key);
    public static T Get<T>(this IDictionary data, object key, T defaultValue) => Trekka.HashtableExtensions.Get(data, key, defaultValue);
    public static float GetFloat(this IDictionary data, object key, float defaultValue) => Trekka.HashtableExtensions.GetFloat(data, key, defaultValue);
    public static int GetInt(this IDictionary data, object key, int defaultValue) => Trekka.HashtableExtensions.GetInt(data, key, defaultValue);
    public static long GetLong(this IDictionary data, object key, long defaultValue) => Trekka.HashtableExtensions.GetLong(data, key, defaultValue);
    public static Color32 GetColor32(this IDictionary data, object key, Color32 defaultColor, float opacity) => Trekka.HashtableExtensions.GetColor32(data, key, defaultColor, opacity);
    public static IDictionary AddValue(this IDictionary data, object key, object? value) => Trekka.HashtableExtensions.AddValue(data, key, value);
    public static IDictionary AddValues(this IDictionary data, params object?[] keys) => Trekka.HashtableExtensions.AddValues(data, keys);
    public static Dictionary<string, object?> ToDictionary(this IDictionary data) => Trekka.HashtableExtensions.ToDictionary(data);
}

/// <summary>List helpers: an in-place shuffle, joining with a separator, and the index of the first match.</summary>
public static class ListExtensions
{
    /// <summary>Shuffles the list in place, as <see cref="Trekka.RandomizeExtensions.Shuffle{T}"/> does an array.</summary>
    public static IList<T> Shuffle<T>(this IList<T> list)
    {
        var random = Rng.NewGenerator();
        for (int n = list.Count; n > 1; n--)
        {
            int k = random.Next(n);
            (list[n - 1], list[k]) = (list[k], list[n - 1]);
        }
        return list;
    }

    /// <summary>The items that pass <paramref name="checker"/> (every item without one) joined with the
    /// separator.</summary>
    public static string GetSingleStringFromList<T>(this IEnumerable<T> enumerable, string separator, Func<T, bool>? checker = null)
    {
        var text = new System.Text.StringBuilder();
        foreach (var item in enumerable)
        {
            if (checker != null && !checker(item)) continue;
            if (text.Length > 0) text.Append(separator);
            text.Append(item);
        }
        return text.ToString();
    }

    /// <summary>The position of the first item for which the predicate holds, or -1; later items are not
    /// visited.</summary>
    public static int FindIndex<T>(this IEnumerable<T> items, Func<T, bool> predicate)
    {
        int index = 0;
        foreach (var item in items)
        {
            if (predicate(item)) return index;
            index++;
        }
        return -1;
    }
}

/// <summary>Unix-time conversions (whole seconds from 1970-01-01 00:00, UTC).</summary>
public static class DateTimeExtension
{
    static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds from 1970 to the date, truncated toward zero; the clock value is taken as it is
    /// (pass UTC).</summary>
    public static long UnixTime(this DateTime date) => (date.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;

    public static DateTime ToDateTime(this long intDate) => epoch.AddSeconds(intDate);

    public static DateTime ToDateTime(this int intDate) => epoch.AddSeconds(intDate);
}

/// <summary>Finds the field that a dotted path of serialised fields leads to.</summary>
public static class SystemTypeExtension
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The field at the end of the path (a list or array steps past its "Array.data[i]" parts), or
    /// null when a part names no field.</summary>
    public static FieldInfo? GetFieldViaPath(this Type type, string path)
    {
        var parts = path.Split('.');
        FieldInfo? field = null;
        var current = type;
        int i = 0;
        while (i < parts.Length)
        {
            field = FindField(current, parts[i]);
            if (field == null) return null;
            var fieldType = field.FieldType;
            if (fieldType.IsArray)
            {
                current = fieldType.GetElementType()!;
                i += 3;
            }
            else if (fieldType.IsGenericType)
            {
                current = fieldType.GetGenericArguments()[0];
                i += 3;
            }
            else
            {
                current = fieldType;
                i += 1;
            }
        }
        return field;
    }

    static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var field = t.GetField(name, Fields | BindingFlags.DeclaredOnly);
            if (field != null) return field;
        }
        return null;
    }
}
