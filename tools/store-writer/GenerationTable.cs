namespace Trekka.StoreWriter;

/// <summary>
/// The tables that the store writer saves: "generation" and a fixed number of keys whose values all follow
/// from the generation, of each kind a store holds (int, text, flag, text list). A reader that finds a table
/// can tell whether it is one whole generation or a mixture.
/// </summary>
public static class GenerationTable
{
    public const string GenerationKey = "generation";

    public static string KeyOf(int index) => "k" + index;

    public static object ValueOf(int generation, int index) => (index % 4) switch
    {
        0 => generation * 7919 + index,
        1 => generation + ":" + index,
        2 => (generation + index) % 2 == 0,
        _ => new[] { "g" + generation, "i" + index },
    };

    /// <summary>Puts generation <paramref name="generation"/> of <paramref name="keys"/> keys into the store's table.</summary>
    public static void Fill(Prefs.Data store, int generation, int keys)
    {
        store.Set(GenerationKey, generation);
        for (int i = 0; i < keys; i++) store.Set(KeyOf(i), ValueOf(generation, i));
    }

    /// <summary>The generation of a whole table of <paramref name="keys"/> keys, or null with the first flaw
    /// found: a missing or extra key, or a value that belongs to another generation.</summary>
    public static int? Check(object? root, int keys, out string problem)
    {
        problem = "";
        if (root is not OrderedDictionary<object, object?> table)
        {
            problem = $"the root is a {root?.GetType().Name ?? "null"}, not a table";
            return null;
        }
        if (!table.TryGetValue(GenerationKey, out object? g) || g is not int generation)
        {
            problem = "no int under \"generation\"";
            return null;
        }
        if (table.Count != keys + 1)
        {
            problem = $"generation {generation} has {table.Count - 1} keys, not {keys}";
            return null;
        }
        for (int i = 0; i < keys; i++)
        {
            object expected = ValueOf(generation, i);
            if (!table.TryGetValue(KeyOf(i), out object? value) || !Same(expected, value))
            {
                problem = $"generation {generation}: \"{KeyOf(i)}\" holds {Show(value)}, not {Show(expected)}";
                return null;
            }
        }
        return generation;
    }

    static bool Same(object expected, object? value) => expected switch
    {
        string[] list => value is string[] other && list.AsSpan().SequenceEqual(other),
        _ => expected.Equals(value),
    };

    static string Show(object? value) => value switch
    {
        null => "nothing",
        string[] list => "[" + string.Join(", ", list) + "]",
        _ => value.ToString() ?? "",
    };
}
