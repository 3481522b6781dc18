/*
 * Finds the benchmarks by reflection, lists them when no name is given and otherwise runs the one
 * named by the first argument.
 */
using System.Reflection;

namespace Trekka.Bench;

/// <summary>One benchmark: it prints its figures, one a line, as "name: value unit".</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(TextWriter output);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A new benchmark needs no registration, only a public parameterless constructor. All are
        // created even when one runs, so constructors should stay cheap.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0)
        {
            foreach (var b in all) Console.WriteLine($"{b.Name}\t{b.Description}");
            return 0;
        }
        // The name must match exactly, including case.
        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen == null)
        {
            Console.Error.WriteLine($"No benchmark named {args[0]}; run without a name to list them.");
            return 2;
        }
        chosen.Run(Console.Out);
        return 0;
    }
}
