namespace Trekka.Engine.Text;

/// <summary>
/// The game's fonts. The rounded font is Comfortaa (SIL Open Font License), from Debian's fonts-comfortaa,
/// looked for at run time: first in <see cref="CopyFolder"/> (a folder with copies of the font files, a
/// setting), then in the system's font folders. When it is missing, a clear message is logged once and the
/// built-in font stands in, so text still shows and still lays out the same in the window and headless.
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

    static readonly object gate = new();
    static readonly Dictionary<string, Font> byWeight = new();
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
                var loaded = Font.Load(path);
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
            lock (gate) return builtIn ??= Font.BuiltIn();
        }
    }

    /// <summary>Forgets the fonts found, so that a changed <see cref="CopyFolder"/> is looked at again.</summary>
    public static void Reset()
    {
        lock (gate) byWeight.Clear();
    }

    static IEnumerable<string> Folders()
    {
        if (!string.IsNullOrEmpty(CopyFolder)) yield return CopyFolder;
        foreach (var f in SystemFolders) yield return f;
    }
}
