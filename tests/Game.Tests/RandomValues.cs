namespace Trekka.Game.Tests;

/// <summary>Seeded random value trees of the kinds the game keeps, for round trips and fuzz corpora.</summary>
sealed class RandomValues
{
    readonly Random rng;

    public RandomValues(int seed) => rng = new Random(seed);

    public Random Rng => rng;

    public int Int() => rng.Next(6) switch
    {
        0 => rng.Next(0, 256),
        1 => rng.Next(-40000, 40000),
        2 => int.MinValue + rng.Next(3),
        3 => int.MaxValue - rng.Next(3),
        _ => rng.Next(int.MinValue, int.MaxValue),
    };

    /// <summary>ASCII, other basic-plane text, or text with characters outside the basic plane.</summary>
    public string String()
    {
        int length = rng.Next(4) == 0 ? rng.Next(250, 300) : rng.Next(0, 12);
        var chars = new List<char>();
        int kind = rng.Next(3);
        while (chars.Count < length)
        {
            if (kind == 0 || rng.Next(3) > 0) chars.Add((char)rng.Next(0x20, 0x7F));
            else if (kind == 1) chars.Add((char)rng.Next(0x80, 0xD800));
            else chars.AddRange(char.ConvertFromUtf32(rng.Next(0x10000, 0x10FFFF)));
        }
        return new string(chars.ToArray());
    }

    /// <summary>A key from a small pool, so keys repeat as they do in the stores.</summary>
    public string Key() => rng.Next(3) == 0 ? String() : "key_" + rng.Next(40);

    public DateTime Date() =>
        new DateTime(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(rng.NextInt64(0, 4_000_000_000L));

    /// <summary>A value of the store kinds: null, bool, int, string, string array, value array, date-time, table.</summary>
    public object? StoreValue(int depth = 0)
    {
        int kinds = depth >= 3 ? 6 : 8;
        return rng.Next(kinds) switch
        {
            0 => null,
            1 => rng.Next(2) == 0,
            2 => Int(),
            3 => String(),
            4 => Enumerable.Range(0, rng.Next(6)).Select(_ => rng.Next(5) == 0 ? null : String()).ToArray(),
            5 => Date(),
            6 => Enumerable.Range(0, rng.Next(5)).Select(_ => StoreValue(depth + 1)).ToArray(),
            _ => StoreTable(depth + 1),
        };
    }

    public OrderedDictionary<object, object?> StoreTable(int depth = 0)
    {
        var table = new OrderedDictionary<object, object?>();
        int count = rng.Next(depth == 0 ? 30 : 6);
        for (int i = 0; i < count; i++) table[Key()] = StoreValue(depth);
        return table;
    }
}
