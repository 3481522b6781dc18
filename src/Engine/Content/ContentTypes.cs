using System.Reflection;

namespace Trekka.Engine.Content;

/// <summary>
/// Finds component types by the names that content files use: the short name ("Spinner") or the full name
/// ("Trekka.Engine.Tests.Content.Spinner"). It looks through the engine and every loaded assembly that
/// builds on it (the game, tools, tests), and the assemblies that the program itself references, so a game
/// type is found even before the game's code first ran. A short name that two types share must be written
/// in full.
/// </summary>
public static class ContentTypes
{
    static readonly object gate = new();
    static readonly HashSet<Assembly> added = new();
    static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    static readonly HashSet<string> misses = new(StringComparer.Ordinal);
    static int scannedCount = -1;

    /// <summary>Adds an assembly whose component types content may name (loaded assemblies are found alone).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (gate) { Index(assembly); misses.Clear(); }
    }

    /// <summary>The component type of that name, or null with the reason in <paramref name="error"/>.</summary>
    public static Type? Resolve(string name, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "a component has no type"; return null; }
        lock (gate)
        {
            Refresh(force: false);
            var found = Lookup(name, out error);
            if (found == null && error == null && misses.Add(name))
            {
                // Once per unknown name: the type may live in an assembly that is not loaded yet.
                Refresh(force: true);
                found = Lookup(name, out error);
            }
            if (found == null && error == null) error = $"unknown component type '{name}'";
            return found;
        }
    }

    static Type? Lookup(string name, out string? error)
    {
        error = null;
        if (byFullName.TryGetValue(name, out var full)) return full;
        if (byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write its full name";
        }
        return null;
    }

    static void Refresh(bool force)
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (!force && loaded.Length == scannedCount) return;
        if (force)
        {
            // Assemblies that the program references but has not needed yet (the game's, before it ran).
            var entry = Assembly.GetEntryAssembly();
            if (entry != null)
                foreach (var reference in entry.GetReferencedAssemblies())
                {
                    try { Assembly.Load(reference); }
                    catch (Exception) { /* a missing optional reference only narrows the search */ }
                }
            loaded = AppDomain.CurrentDomain.GetAssemblies();
        }
        if (loaded.Length != scannedCount) misses.Clear();
        scannedCount = loaded.Length;
        var engine = typeof(Component).Assembly;
        foreach (var assembly in loaded)
            if (assembly == engine || References(assembly, engine.GetName().Name!)) Index(assembly);
    }

    static bool References(Assembly assembly, string engineName)
    {
        if (assembly.IsDynamic) return false;
        try { return assembly.GetReferencedAssemblies().Any(r => r.Name == engineName); }
        catch (Exception) { return false; }
    }

    static void Index(Assembly assembly)
    {
        if (!added.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException partial) { types = partial.Types; }
        foreach (var type in types)
        {
            if (type == null || type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)) continue;
            if (type == typeof(Transform)) continue;
            byFullName[type.FullName!.Replace('+', '.')] = type;
            byFullName[type.FullName!] = type;
            if (!byShortName.TryGetValue(type.Name, out var list)) byShortName[type.Name] = list = new List<Type>();
            if (!list.Contains(type)) list.Add(type);
        }
    }
}
