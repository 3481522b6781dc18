using System.Collections.Concurrent;
using System.Text;
using SkiaSharp;

namespace Trekka.Engine.Text;

/// <summary>
/// A typeface with its measures for laying text out: advances of characters, ascent, descent and line height,
/// all for a size of one unit and scaled linearly, so the same text measures the same in the window and in the
/// headless host. Characters the typeface lacks are measured and drawn with the <see cref="Fallback"/> face when
/// it has them (the game gives its rounded font DejaVu Sans for Arabic and Hebrew), else with a system typeface
/// that has them (when Skia knows one). Measuring and drawing ask the same <see cref="TypefaceFor"/>, so what is
/// laid out is what is drawn. Glyph pictures are made per pixel size in a <see cref="FontAtlas"/>.
/// </summary>
public sealed class Font : IDisposable
{
    const float MeasureSize = 256;
    readonly SKFont measure;
    readonly ConcurrentDictionary<int, float> advances = new();
    readonly ConcurrentDictionary<int, SKTypeface?> fallbacks = new();
    readonly Dictionary<int, FontAtlas> atlases = new();
    readonly object gate = new();

    Font(SKTypeface typeface, string name, string? path, bool builtIn, Font? fallback)
    {
        Typeface = typeface;
        Fallback = fallback;
        Name = name;
        Path = path;
        IsBuiltIn = builtIn;
        measure = MakeFont(typeface, MeasureSize);
        var m = measure.Metrics;
        Ascent = -m.Ascent / MeasureSize;
        Descent = m.Descent / MeasureSize;
        float leading = Math.Max(0, m.Leading) / MeasureSize;
        LineHeight = Ascent + Descent + leading;
        if (LineHeight <= 0) { Ascent = 0.8f; Descent = 0.2f; LineHeight = 1.2f; }
    }

    public string Name { get; }

    /// <summary>The file it was read from; null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>True for the built-in stand-in used when the game's font is missing.</summary>
    public bool IsBuiltIn { get; }

    internal SKTypeface Typeface { get; }

    /// <summary>The face that measures and draws the characters this one lacks; null for none.</summary>
    public Font? Fallback { get; }

    /// <summary>Height above the baseline, per unit of size.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, per unit of size.</summary>
    public float Descent { get; }

    /// <summary>Distance between baselines at line spacing 1, per unit of size.</summary>
    public float LineHeight { get; }

    /// <summary>Reads a TrueType or OpenType file; null (logged) when it cannot be read. Characters it lacks come
    /// from <paramref name="fallback"/> where that has them.</summary>
    public static Font? Load(string path, Font? fallback = null)
    {
        if (!File.Exists(path)) return null;
        var typeface = SKTypeface.FromFile(path);
        if (typeface == null)
        {
            Log.Warning($"Font file {path} could not be read as a font");
            return null;
        }
        return new Font(typeface, System.IO.Path.GetFileNameWithoutExtension(path), path, false, fallback);
    }

    static readonly string[] StandInFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    };

    /// <summary>SkiaSharp's default typeface, the stand-in when the game's font is missing.</summary>
    public static Font BuiltIn(Font? fallback = null)
    {
        // The default typeface can be an empty stand-in where no system font is configured; ask for one that
        // has Latin letters then.
        var font = new Font(SKTypeface.Default, "Built-in", null, true, fallback);
        if (font.Advance('a') > 0) return font;
        var matched = SKFontManager.Default.MatchCharacter('a');
        if (matched != null) return new Font(matched, "Built-in", null, true, fallback);
        // Without a font configuration Skia knows no system font: take a common one by its file.
        foreach (var path in StandInFiles)
        {
            if (!File.Exists(path)) continue;
            var typeface = SKTypeface.FromFile(path);
            if (typeface != null) return new Font(typeface, "Built-in", path, true, fallback);
        }
        return font;
    }

    /// <summary>The advance of one character at size 1.</summary>
    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a;
        float value;
        if (codepoint == '\n' || codepoint == '\r') value = 0;
        else
        {
            lock (gate)
            {
                var typeface = TypefaceFor(codepoint);
                using var f = typeface == Typeface ? null : MakeFont(typeface, MeasureSize);
                var font = f ?? measure;
                var glyph = font.GetGlyph(codepoint);
                value = font.GetGlyphWidths(new[] { glyph }, out _)[0] / MeasureSize;
            }
        }
        advances[codepoint] = value;
        return value;
    }

    /// <summary>The width of a text at a size (no kerning: advances add up).</summary>
    public float Measure(string text, float size) => Measure(text.AsSpan(), size);

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes()) width += Advance(rune.Value);
        return width * size;
    }

    /// <summary>True when the typeface itself has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) { lock (gate) return measure.ContainsGlyph(codepoint); }

    /// <summary>The typeface that draws a character: this font's own, else the fallback face when it has it,
    /// else a system one that has it, else this font's own (its empty glyph).</summary>
    internal SKTypeface TypefaceFor(int codepoint)
    {
        if (codepoint < 0x80) return Typeface;
        return fallbacks.GetOrAdd(codepoint, c =>
        {
            if (HasGlyph(c)) return null;
            if (Fallback != null && Fallback.HasGlyph(c)) return Fallback.TypefaceFor(c);
            if (char.IsWhiteSpace((char)Math.Min(c, 0xFFFF)) || Rune.IsControl(new Rune(c))) return null;
            try { return SKFontManager.Default.MatchCharacter(c); }
            catch (Exception) { return null; }
        }) ?? Typeface;
    }

    /// <summary>The font whose typeface draws a character (this one or its fallback), for tests and tools.</summary>
    public string FaceNameFor(int codepoint)
    {
        var typeface = TypefaceFor(codepoint);
        if (typeface == Typeface) return Name;
        if (Fallback != null && typeface == Fallback.Typeface) return Fallback.Name;
        return typeface.FamilyName;
    }

    /// <summary>The glyph atlas for a pixel size (sizes are rounded to whole pixels).</summary>
    public FontAtlas AtlasFor(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, 512);
        lock (gate)
        {
            if (!atlases.TryGetValue(size, out var atlas)) atlases[size] = atlas = new FontAtlas(this, size);
            return atlas;
        }
    }

    internal static SKFont MakeFont(SKTypeface typeface, float size) => new(typeface, size)
    {
        Subpixel = true,
        LinearMetrics = true,
        Hinting = SKFontHinting.None,
        Edging = SKFontEdging.Antialias,
    };

    public override string ToString() => Name;

    public void Dispose()
    {
        measure.Dispose();
        lock (gate)
        {
            foreach (var a in atlases.Values) a.Dispose();
            atlases.Clear();
        }
    }
}
