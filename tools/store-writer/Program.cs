using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka.StoreWriter;

/// <summary>
/// Saves one store over and over, as the game does, so that a test can kill it at any moment and look at
/// what the disk holds. It opens the store in the given folder, checks that it is empty or one whole
/// generation, and from the next generation on fills and saves it, printing "saved G" once the save of
/// generation G has returned.
///
///     store-writer FOLDER [--keys 500] [--id crash-test] [--count 0 (no end)]
///     store-writer FOLDER --queue [--from 0] [--cycles N]     (the analytics queue: see QueueSender)
///     store-writer FOLDER --frames [--seed 1]                 (events queued frame by frame: see FrameEvents)
///
/// Prints "start G" first (G: the generation found, 0 without a file). Exit codes: 0 after --count saves,
/// 2 for a bad command line, 3 when the store found is not a whole generation, 4 when a save fails.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            return Usage("the folder is missing");
        string folder = args[0];
        if (args.Length > 1 && args[1] == "--queue") return RunQueue(folder, args[2..]);
        if (args.Length > 1 && args[1] == "--frames")
        {
            int seed = 1;
            if (args.Length > 2 && (args.Length != 4 || args[2] != "--seed" || !int.TryParse(args[3], out seed))) return Usage("--frames takes only --seed N");
            return FrameEvents.Run(folder, seed);
        }
        int keys = 500, count = 0;
        string id = "crash-test";
        for (int i = 1; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--keys" when int.TryParse(next, out keys) && keys >= 0: i++; break;
                case "--count" when int.TryParse(next, out count) && count >= 0: i++; break;
                case "--id" when !string.IsNullOrWhiteSpace(next): id = next; i++; break;
                default: return Usage($"bad argument \"{args[i]}\"");
            }
        }

        Log.AddListener(entry => Console.Error.WriteLine($"{entry.Level}: {entry.Message}"));
        DataFolders.Use(folder);
        string path = Prefs.GetPath(id, false);
        bool hadFile = File.Exists(path);
        var store = Prefs.Load(id, false);

        int generation = 0;
        if (hadFile)
        {
            int? found = GenerationTable.Check(store.GetData(), keys, out string problem);
            if (found == null)
            {
                Console.Error.WriteLine($"{path} is not a whole generation: {problem}");
                return 3;
            }
            generation = found.Value;
        }
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        output.WriteLine($"start {generation}");

        for (int saved = 0; count == 0 || saved < count; saved++)
        {
            generation++;
            GenerationTable.Fill(store, generation, keys);
            if (!store.Save())
            {
                Console.Error.WriteLine($"the save of generation {generation} failed");
                return 4;
            }
            output.WriteLine($"saved {generation}");
        }
        return 0;
    }

    static int RunQueue(string folder, string[] args)
    {
        int from = 0, cycles = -1;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--from" when int.TryParse(next, out from) && from >= 0: i++; break;
                case "--cycles" when int.TryParse(next, out cycles) && cycles >= 0: i++; break;
                default: return Usage($"bad argument \"{args[i]}\"");
            }
        }
        Log.AddListener(entry => Console.Error.WriteLine($"{entry.Level}: {entry.Message}"));
        return QueueSender.Run(folder, from, cycles);
    }

    static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine("usage: store-writer FOLDER [--keys 500] [--id crash-test] [--count 0]");
        Console.Error.WriteLine("       store-writer FOLDER --queue [--from 0] [--cycles N]");
        Console.Error.WriteLine("       store-writer FOLDER --frames [--seed 1]");
        return 2;
    }
}
