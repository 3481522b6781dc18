/*
 * Turns hex text into bytes and back, and compares decoded value trees so that a failing codec
 * test names the place of the first difference. Same calls Difference, which handles leaves itself
 * and goes down into tables and, through Sequence, into arrays and lists. The path grows with each
 * level, as in root[cars][2], and the first difference found ends the walk. The order of the cases
 * matters, since strings, tables and arrays are all enumerable too.
 */
using System.Collections;
using System.Numerics;

namespace Trekka.Game.Tests;

/// <summary>Hex texts and deep equality of decoded value trees, shared by the codec tests.</summary>
static class CodecAssert
{
    /// <summary>
    /// FromHexString takes no separators, so spaces go first; an odd number of digits or any other
    /// character throws a FormatException.
    /// </summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(ReadOnlySpan<byte> bytes) => string.Join(" ", bytes.ToArray().Select(b => b.ToString("X2")));

    public static void Same(object? expected, object? actual)
    {
        string? difference = Difference(expected, actual, "root");
        Assert.True(difference == null, difference);
    }

    /// <summary>Null when the trees are equal, else where they first differ. Dates compare by instant and
    /// ignore their kind; floats compare by bits so NaN equals NaN.</summary>
    public static string? Difference(object? expected, object? actual, string path)
    {
        // Nulls are settled here, so the cases below can rely on two values being present.
        if (expected == null || actual == null)
            return expected == null && actual == null ? null : $"{path}: {Show(expected)} vs {Show(actual)}";
        switch (expected)
        {
            // By bits 0 and -0 differ. A float against a double fails the guard and drops to the
            // last line, where the types make them unequal.
            case float f when actual is float g:
                return BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(g) ? null : $"{path}: {f} vs {g}";
            case double d when actual is double e:
                return BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits(e) ? null : $"{path}: {d} vs {e}";
            case DateTime t when actual is DateTime u:
                return CodecTime.ToUtc(t) == CodecTime.ToUtc(u) ? null : $"{path}: {t:O} vs {u:O}";
            case string s:
                return actual is string r && string.Equals(s, r, StringComparison.Ordinal) ? null : $"{path}: {Show(s)} vs {Show(actual)}";
            // Looking entries up by key makes their order irrelevant. With equal counts and every
            // expected key found, the other table can have no extra key.
            case IDictionary a when actual is IDictionary b:
                if (a.Count != b.Count) return $"{path}: {a.Count} entries vs {b.Count}";
                foreach (DictionaryEntry entry in a)
                {
                    if (!b.Contains(entry.Key)) return $"{path}: key {Show(entry.Key)} missing";
                    string? inner = Difference(entry.Value, b[entry.Key], $"{path}[{entry.Key}]");
                    if (inner != null) return inner;
                }
                return null;
            case Array a when actual is Array b:
                // The element type counts: an int[] and a long[] differ even when their numbers
                // agree.
                if (a.GetType() != b.GetType()) return $"{path}: {a.GetType().Name} vs {b.GetType().Name}";
                // Equal types have equal ranks, so one index serves both. A 2x3 and a 3x2 array
                // hold six items each and are told apart only here.
                for (int d = 0; d < a.Rank; d++)
                    if (a.GetLength(d) != b.GetLength(d)) return $"{path}: dimension {d} differs";
                return Sequence(a, b, path);
            // The container's type is not compared here, so an array and a list with the same
            // items are equal.
            case IEnumerable a when actual is IEnumerable b && expected is not string:
                return Sequence(a, b, path);
            case Vector2 or Vector3 or Vector4 or Quaternion:
                return Equals(expected, actual) ? null : $"{path}: {expected} vs {actual}";
        }
        // Equals on boxed numbers needs the same type, so int 1 and long 1 differ; Show adds the
        // type name to make that readable.
        return Equals(expected, actual) ? null : $"{path}: {Show(expected)} vs {Show(actual)}";
    }

    static string? Sequence(IEnumerable a, IEnumerable b, string path)
    {
        var x = a.Cast<object?>().ToList();
        var y = b.Cast<object?>().ToList();
        if (x.Count != y.Count) return $"{path}: {x.Count} items vs {y.Count}";
        for (int i = 0; i < x.Count; i++)
        {
            string? inner = Difference(x[i], y[i], $"{path}[{i}]");
            if (inner != null) return inner;
        }
        return null;
    }

    static string Show(object? value) => value == null ? "null" : $"{value} ({value.GetType().Name})";
}
