namespace Trekka.Engine.Text;

/// <summary>
/// The game's fonts. The rounded font is Comfortaa (SIL Open Font License), from Debian's fonts-comfortaa,
/// looked for at run time: first in <see cref="CopyFolder"/> (a folder with copies of the font files, a
/// setting), then in the system's font folders. When it is missing, a clear message is logged once and the
/// built-in font stands in, so text still shows and still lays out the same in the window and headless.
/// Comfortaa has Latin letters only: characters it lacks (Arabic, Hebrew) are measured and drawn from DejaVu Sans
/// (Debian's fonts-dejavu-core), found the same way; when that is missing too, a message is logged once and
/// those characters keep the rounded font's empty glyph.
/// </summary>
public static class Fonts
{
    public const string RoundedFamily = "Comfortaa";

    /// <summary>Where the system keeps Comfortaa when fonts-comfortaa is installed.</summary>
    public static readonly string[] SystemFolders =
    {
        "/usr/share/fonts/truetype/comfortaa",
        "/usr/share/fonts/comfortaa",
        "/usr/local/share/fonts",
    };

    public const string FallbackFamily = "DejaVuSans";

    /// <summary>Where the system keeps DejaVu Sans when fonts-dejavu-core is installed.</summary>
    public static readonly string[] FallbackSystemFolders =
    {
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
    };

    static readonly object gate = new();
    static readonly Dictionary<string, Font> byWeight = new();
    static readonly Dictionary<string, Font?> fallbackByWeight = new();
    static bool fallbackMissingLogged;
    static Font? builtIn;

    /// <summary>A folder holding copies of the font files (Comfortaa-Bold.ttf and so on); looked at first.
    /// The environment variable TREKKA_FONT_FOLDER sets it too.</summary>
    public static string? CopyFolder { get; set; } = Environment.GetEnvironmentVariable("TREKKA_FONT_FOLDER");

    /// <summary>The rounded font in bold, the game's label font.</summary>
    public static Font Rounded => Get("Bold");

    /// <summary>The rounded font in a weight: "Bold", "Regular" or "Light".</summary>
    public static Font Get(string weight)
    {
        lock (gate)
        {
            if (byWeight.TryGetValue(weight, out var font)) return font;
            string file = $"{RoundedFamily}-{weight}.ttf";
            var looked = new List<string>();
            foreach (var folder in Folders())
            {
                var path = Path.Combine(folder, file);
                looked.Add(path);
                var loaded = Font.Load(path, FallbackLocked(weight));
                if (loaded != null)
                {
                    byWeight[weight] = loaded;
                    return loaded;
                }
            }
            Log.Warning($"The rounded font {file} was not found (looked at {string.Join(", ", looked)}). " +
                "Install it with Debian's fonts-comfortaa (tools/setup/install-deps.sh) or set Fonts.CopyFolder; " +
                "the built-in font is used meanwhile.");
            var standIn = BuiltIn;
            byWeight[weight] = standIn;
            return standIn;
        }
    }

    /// <summary>SkiaSharp's default typeface.</summary>
    public static Font BuiltIn
    {
        get
        {
            lock (gate) return builtIn ??= Font.BuiltIn(FallbackLocked("Regular"));
        }
    }

    /// <summary>The face that draws what the rounded font lacks, in a weight (DejaVu Sans, bold for "Bold");
    /// null when it is not installed.</summary>
    public static Font? Fallback(string weight)
    {
        lock (gate) return FallbackLocked(weight);
    }

    /// <summary>The file the fallback face for a weight is read from, or null when there is none.</summary>
    public static string? FallbackPath(string weight)
    {
        foreach (var file in FallbackFiles(weight))
            foreach (var folder in FallbackFolders())
            {
                var path = Path.Combine(folder, file);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    static Font? FallbackLocked(string weight)
    {
        if (fallbackByWeight.TryGetValue(weight, out var known)) return known;
        Font? found = null;
        var looked = new List<string>();
        foreach (var file in FallbackFiles(weight))
        {
            foreach (var folder in FallbackFolders())
            {
                var path = Path.Combine(folder, file);
                looked.Add(path);
                found = Font.Load(path);
                if (found != null) break;
            }
            if (found != null) break;
        }
        if (found == null && !fallbackMissingLogged)
        {
            fallbackMissingLogged = true;
            Log.Warning($"The fallback font for letters the rounded font lacks (Arabic, Hebrew) was not found " +
                $"(looked at {string.Join(", ", looked)}). Install it with Debian's fonts-dejavu-core " +
                "(tools/setup/install-deps.sh) or copy DejaVuSans.ttf to Fonts.CopyFolder; such letters show as the rounded font's empty glyph meanwhile.");
        }
        fallbackByWeight[weight] = found;
        return found;
    }

    /// <summary>The bold face for bold text, the book face for the rest and when the bold one is missing.</summary>
    static IEnumerable<string> FallbackFiles(string weight)
    {
        if (weight == "Bold") yield return $"{FallbackFamily}-Bold.ttf";
        yield return $"{FallbackFamily}.ttf";
    }

    static IEnumerable<string> FallbackFolders()
    {
        if (!string.IsNullOrEmpty(CopyFolder)) yield return CopyFolder;
        foreach (var f in FallbackSystemFolders) yield return f;
    }

    /// <summary>Forgets the fonts found, so that a changed <see cref="CopyFolder"/> is looked at again.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            byWeight.Clear();
            fallbackByWeight.Clear();
        }
    }

    static IEnumerable<string> Folders()
    {
        if (!string.IsNullOrEmpty(CopyFolder)) yield return CopyFolder;
        foreach (var f in SystemFolders) yield return f;
    }
}
