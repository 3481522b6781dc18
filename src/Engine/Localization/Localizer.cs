using Trekka.Engine.Json;

namespace Trekka.Engine.Localization;

/// <summary>One language: its code ("en"), its own name ("English"), its direction and its terms.</summary>
public sealed class Language
{
    static readonly HashSet<string> rightToLeftCodes = new(StringComparer.OrdinalIgnoreCase) { "ar", "he", "iw", "fa", "ur" };

    public Language(string code, string name, IReadOnlyDictionary<string, string> terms, bool? rightToLeft = null)
    {
        Code = code;
        Name = name;
        Terms = terms;
        IsRightToLeft = rightToLeft ?? rightToLeftCodes.Contains(code);
    }

    public string Code { get; }
    public string Name { get; }
    public bool IsRightToLeft { get; }
    public IReadOnlyDictionary<string, string> Terms { get; }
}

/// <summary>
/// The game's texts in every language, read from content/texts/&lt;code&gt;.json, each file an object
/// <c>{"name": "English", "rightToLeft": false, "terms": {"app_name": "Trekka", ...}}</c> ("rightToLeft" may be
/// left out: ar, he, fa and ur are right to left). A term missing from the current language falls back to
/// English and then to the term's own key. Switching the language raises <see cref="Changed"/>. Main thread only.
/// </summary>
public sealed class Localizer
{
    public const string Fallback = "en";

    sealed class LanguageFile
    {
        [JsonKey("name")] public string? Name { get; set; }
        [JsonKey("rightToLeft")] public bool? RightToLeft { get; set; }
        [JsonKey("terms")] public Dictionary<string, string?>? Terms { get; set; }
    }

    readonly Dictionary<string, Language> languages = new(StringComparer.OrdinalIgnoreCase);
    readonly List<Action> changed = new();
    Language current;

    /// <summary>Starts with the languages given (the first one is current unless <paramref name="startCode"/> names
    /// another one).</summary>
    public Localizer(IEnumerable<Language> all, string? startCode = null)
    {
        foreach (var language in all) languages[language.Code] = language;
        if (languages.Count == 0) languages[Fallback] = new Language(Fallback, "English", new Dictionary<string, string>());
        current = Find(startCode) ?? Find(Fallback) ?? languages.Values.First();
    }

    /// <summary>Reads every language file of a folder; a file that cannot be read is skipped with a warning.</summary>
    public static Localizer FromFolder(string? folder, string? startCode = null) => new(ReadFolder(folder), startCode);

    static List<Language> ReadFolder(string? folder)
    {
        var list = new List<Language>();
        if (folder == null || !Directory.Exists(folder))
        {
            Log.Warning($"No texts folder at {folder ?? "(none)"}: every term shows its key");
            return list;
        }
        foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            string code = Path.GetFileNameWithoutExtension(path).ToLowerInvariant();
            var file = JsonText.Read<LanguageFile>(Platform.SafeFile.TryReadAllText(path));
            if (file?.Terms == null) { Log.Warning($"The texts file {path} holds no terms"); continue; }
            var terms = file.Terms.Where(p => p.Value != null).ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
            list.Add(new Language(code, string.IsNullOrWhiteSpace(file.Name) ? code : file.Name, terms, file.RightToLeft));
        }
        return list;
    }

    public Language Current => current;
    public string Code => current.Code;
    public string Name => current.Name;
    public bool IsRightToLeft => current.IsRightToLeft;
    public IEnumerable<Language> Languages => languages.Values.OrderBy(l => l.Code, StringComparer.Ordinal);

    /// <summary>Raised after the language changed. Handlers that throw are logged.</summary>
    public event Action Changed
    {
        add { if (!changed.Contains(value)) changed.Add(value); }
        remove => changed.Remove(value);
    }

    Language? Find(string? codeOrName)
    {
        if (string.IsNullOrWhiteSpace(codeOrName)) return null;
        if (languages.TryGetValue(codeOrName, out var byCode)) return byCode;
        // "en-US" finds "en"; a language's own name finds it too.
        int dash = codeOrName.IndexOfAny(new[] { '-', '_' });
        if (dash > 0 && languages.TryGetValue(codeOrName[..dash], out var byPrefix)) return byPrefix;
        return languages.Values.FirstOrDefault(l => string.Equals(l.Name, codeOrName, StringComparison.OrdinalIgnoreCase));
    }

    public bool Has(string codeOrName) => Find(codeOrName) != null;

    /// <summary>Switches the language by code or name; false (and nothing changes) for one that is not there.
    /// Switching to the current language changes nothing and raises nothing.</summary>
    public bool SetLanguage(string codeOrName)
    {
        var language = Find(codeOrName);
        if (language == null)
        {
            Log.Warning($"There are no texts for the language \"{codeOrName}\"");
            return false;
        }
        if (language == current) return true;
        current = language;
        foreach (var handler in changed.ToArray())
        {
            try { handler(); }
            catch (Exception exception) { Log.Exception(exception); }
        }
        return true;
    }

    /// <summary>True with the text when the current language or English has the term.</summary>
    public bool TryTranslate(string term, out string text)
    {
        if (current.Terms.TryGetValue(term, out var own)) { text = own; return true; }
        if (languages.TryGetValue(Fallback, out var english) && english.Terms.TryGetValue(term, out var fallback)) { text = fallback; return true; }
        text = term;
        return false;
    }

    /// <summary>The term in the current language, else in English, else the key itself. With
    /// <paramref name="fixRightToLeft"/> a right-to-left text comes out shaped in visual order.</summary>
    public string Translate(string term, bool fixRightToLeft = false)
    {
        TryTranslate(term, out var text);
        return fixRightToLeft && IsRightToLeft ? ArabicShaper.Fix(text) : text;
    }
}
