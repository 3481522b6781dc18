using System.Diagnostics;
using Trekka.Engine.Platform;

namespace Trekka.Bench;

/// <summary>
/// A store of 10,000 keys in the store format: the time to encode its table and to decode the bytes again
/// (median of many runs, with the bytes allocated by each), and beside them a whole save through a store
/// (encode, temporary file, flush to disk, move) and a whole open (read and decode). The table mixes every
/// kind a store holds in the proportions of the user data and the analytics queue: ints, flags, texts, text
/// lists, dates, nulls, and small records that repeat their field names.
/// </summary>
public sealed class StoreBenchmark : IBenchmark
{
    const int Keys = 10_000;

    public string Name => "store";
    public string Description => "encode and decode a 10,000-key store; a whole save to disk and a whole open";

    public void Run(TextWriter output)
    {
        var table = Table();
        byte[] bytes = BinMsg.Encode(table);
        int records = table.Values.Count(v => v is OrderedDictionary<object, object?>);
        output.WriteLine($"store.keys: {Keys} keys ({records} of them records)");
        output.WriteLine($"store.size: {bytes.Length / 1024.0:0.0} KiB");

        for (int i = 0; i < 20; i++) { BinMsg.Encode(table, bytes.Length); BinMsg.Decode(bytes); } // warm up

        var (encode, encodeBytes) = Measure(() => BinMsg.Encode(table, bytes.Length), 200);
        var (decode, decodeBytes) = Measure(() => BinMsg.Decode(bytes), 200);
        output.WriteLine($"store.encode: {encode:0.000} ms");
        output.WriteLine($"store.encode_allocated: {encodeBytes / 1024.0:0.0} KiB");
        output.WriteLine($"store.decode: {decode:0.000} ms");
        output.WriteLine($"store.decode_allocated: {decodeBytes / 1024.0:0.0} KiB");
        output.WriteLine($"store.encode_rate: {bytes.Length / (encode / 1000) / (1024 * 1024):0.0} MiB/s");
        output.WriteLine($"store.decode_rate: {bytes.Length / (decode / 1000) / (1024 * 1024):0.0} MiB/s");

        // Without an estimate the encoder starts from its usual buffer and grows it.
        var (unsized, _) = Measure(() => BinMsg.Encode(table), 200);
        output.WriteLine($"store.encode_without_estimate: {unsized:0.000} ms");

        string root = Path.Combine(Path.GetTempPath(), "trekka-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            DataFolders.Use(Path.Combine(root, "data"), Path.Combine(root, "cache"));
            var store = new Prefs.Data("bench-store", false);
            foreach (var (key, value) in table) store.Set((string)key, value);
            store.Save();
            int generation = 0;
            var (save, _) = Measure(() =>
            {
                store.Set("generation", ++generation);
                if (!store.Save()) throw new IOException("the benchmark store could not be saved");
            }, 40);
            var (open, _) = Measure(() =>
            {
                if (new Prefs.Data("bench-store", false).GetData().Count != Keys + 1) throw new InvalidDataException("the benchmark store read back short");
            }, 40);
            output.WriteLine($"store.save_to_disk: {save:0.000} ms");
            output.WriteLine($"store.open_from_disk: {open:0.000} ms");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>The median time in milliseconds and the mean bytes allocated of one call.</summary>
    static (double Milliseconds, double Allocated) Measure(Action action, int runs)
    {
        var times = new double[runs];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        return (times[runs / 2], (double)allocated / runs);
    }

    static OrderedDictionary<object, object?> Table()
    {
        var rng = new Random(10_000);
        string[] garages = { "City", "Standart1", "Standart2", "Special1", "Special2", "Monstertrucks", "Zoo", "Halloween" };
        var start = new DateTime(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        var table = new OrderedDictionary<object, object?>(Keys);
        for (int i = 0; i < Keys; i++)
        {
            string key = (i % 5) switch
            {
                0 => "tut_step_" + i,
                1 => garages[i % garages.Length] + "_" + i + "_AbTestBonuses_isGotBonusCar",
                2 => "record-" + i.ToString("x8"),
                3 => "count_" + i,
                _ => "name_" + i,
            };
            table[key] = (i % 10) switch
            {
                0 or 1 => rng.Next(2) == 0,
                2 => rng.Next(0, 256),
                3 => rng.Next(int.MinValue, int.MaxValue),
                4 => garages[rng.Next(garages.Length)] + "_" + rng.Next(1000),
                5 => new[] { "2.17.0", "2.18.0", garages[rng.Next(garages.Length)] },
                6 => start.AddSeconds(rng.Next(0, 40_000_000)),
                7 => null,
                _ => Record(rng, garages, i),
            };
        }
        return table;
    }

    /// <summary>A queued analytics record: the same field names every time, short values.</summary>
    static OrderedDictionary<object, object?> Record(Random rng, string[] garages, int i) => new()
    {
        ["event_name"] = "garage_sticker_pasted",
        ["session"] = 1 + i % 40,
        ["time"] = 1_800_000_000 + i,
        ["language"] = "en",
        ["params"] = new OrderedDictionary<object, object?> { ["garage"] = garages[rng.Next(garages.Length)], ["name"] = "star_" + rng.Next(40) },
    };
}
