using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// The maker's other apps by short name, in check order, and the live check whether one is installed. Their
/// package ids come from the setting TREKKA_SIBLING_APPS ("Pavo6=org.maker.pavo,Trekka1=...,Harbel=...");
/// a name the setting leaves out, or gives an id that is not a package id, has an empty id and is never
/// looked at.
/// </summary>
public static class InstalledAppChecker
{
    /// <summary>The short names of the table, in the order of every pass.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "Pavo6", "Trekka1", "Harbel" };

    static string? parsedFrom;
    static IReadOnlyDictionary<string, string> parsed = Parse(null);

    /// <summary>Short name to package id, in table order, from the current settings.</summary>
    public static IReadOnlyDictionary<string, string> AppIdCheck
    {
        get
        {
            string? text = Settings.Current.SiblingApps;
            if (text != parsedFrom)
            {
                parsed = Parse(text);
                parsedFrom = text;
            }
            return parsed;
        }
    }

    /// <summary>The table from the setting's text; unknown names and ids that are not package ids are dropped
    /// with a warning.</summary>
    public static IReadOnlyDictionary<string, string> Parse(string? text)
    {
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq].Trim();
            string id = eq < 0 ? "" : pair[(eq + 1)..].Trim();
            if (!Names.Contains(name)) { Log.Warning($"{Settings.SiblingAppsVariable}: \"{name}\" is not one of the maker's apps and is ignored"); continue; }
            if (!AppLauncher.IsPackageId(id)) { Log.Warning($"{Settings.SiblingAppsVariable}: the id of {name} is not a package id and is ignored"); continue; }
            ids[name] = id;
        }
        return new OrderedTable(Names.Select(n => new KeyValuePair<string, string>(n, ids.GetValueOrDefault(n, ""))).ToList());
    }

    /// <summary>True when the app of the package id is installed on this desktop; false for an empty id, one that is
    /// not a package id, and when the look-up fails (logged as an error).</summary>
    public static bool CheckInstallApp(string? id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        try { return Device.AppLauncher.IsInstalled(id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Error($"Installed-app check of {id} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>A read-only table that keeps its entries in the order given.</summary>
    sealed class OrderedTable(List<KeyValuePair<string, string>> entries) : IReadOnlyDictionary<string, string>
    {
        public string this[string key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);
        public IEnumerable<string> Keys => entries.Select(e => e.Key);
        public IEnumerable<string> Values => entries.Select(e => e.Value);
        public int Count => entries.Count;
        public bool ContainsKey(string key) => entries.Any(e => e.Key == key);
        public bool TryGetValue(string key, out string value)
        {
            foreach (var e in entries) if (e.Key == key) { value = e.Value; return true; }
            value = "";
            return false;
        }
        public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => entries.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
