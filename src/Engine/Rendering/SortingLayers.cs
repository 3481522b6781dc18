namespace Trekka.Engine.Rendering;

/// <summary>
/// The named sorting layers, back to front. "Default" always exists; a name that is not known sorts as
/// "Default". The game's layers are set once at start (or by the content) with <see cref="Define"/>.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";
    static readonly List<string> names = new() { Default };

    public static IReadOnlyList<string> Names => names;

    /// <summary>Replaces the layer list (back to front); "Default" is kept where given, else put first.</summary>
    public static void Define(params string[] backToFront)
    {
        names.Clear();
        foreach (var n in backToFront)
            if (!string.IsNullOrEmpty(n) && !names.Contains(n)) names.Add(n);
        if (!names.Contains(Default)) names.Insert(0, Default);
    }

    /// <summary>The layer's place, back to front; unknown names sort as "Default".</summary>
    public static int IndexOf(string? name)
    {
        int i = name == null ? -1 : names.IndexOf(name);
        return i >= 0 ? i : names.IndexOf(Default);
    }

    public static bool Exists(string name) => names.Contains(name);
}
