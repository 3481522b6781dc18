using System.Numerics;
using System.Text;

namespace Trekka.Engine.Text;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to lines below the rectangle.</summary>
public enum VerticalOverflow { Overflow, Truncate }

/// <summary>Everything that decides how a text is laid out.</summary>
public sealed record TextSettings
{
    public required Font Font { get; init; }
    public float Size { get; init; } = 32;
    public float LineSpacing { get; init; } = 1;
    public TextAlignment Alignment { get; init; } = TextAlignment.UpperLeft;
    /// <summary>Wrap lines at the rectangle's width (at spaces; a word wider than the line is broken).</summary>
    public bool Wrap { get; init; } = true;
    public VerticalOverflow VerticalOverflow { get; init; } = VerticalOverflow.Overflow;
    /// <summary>Shrink or grow the size to the largest whole size between the two that fits the rectangle.</summary>
    public bool BestFit { get; init; }
    public int MinSize { get; init; } = 10;
    public int MaxSize { get; init; } = 40;
    /// <summary>The text is in a right-to-left script: lines are broken in reading order, each line is put in
    /// visual order (shaped by <see cref="RightToLeft.Shaper"/>), and the alignment's sides swap.</summary>
    public bool RightToLeft { get; init; }
}

/// <summary>One laid-out line.</summary>
/// <param name="StartIndex">Index in the text of the line's first character.</param>
/// <param name="Length">Characters of the text on this line (its trailing spaces included, the line break not).</param>
/// <param name="Text">What the line shows, in visual order.</param>
/// <param name="Width">Its width without trailing spaces.</param>
/// <param name="X">Left edge of the line in the rectangle's space.</param>
/// <param name="Baseline">Its baseline in the rectangle's space (y up).</param>
public readonly record struct TextLine(int StartIndex, int Length, string Text, float Width, float X, float Baseline);

/// <summary>One character placed: its pen position on the baseline and its advance, in the rectangle's space.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 Pen, float Advance, int Line);

/// <summary>The result of laying out a text in a rectangle.</summary>
public sealed class TextLayoutResult
{
    public required IReadOnlyList<TextLine> Lines { get; init; }
    public required IReadOnlyList<PlacedGlyph> Glyphs { get; init; }
    /// <summary>The size used (differs from the setting with best fit).</summary>
    public required float Size { get; init; }
    /// <summary>The widest line and the height of all lines.</summary>
    public required Vector2 Extent { get; init; }
    /// <summary>Lines cut off by <see cref="VerticalOverflow.Truncate"/>.</summary>
    public required int DroppedLines { get; init; }
}

/// <summary>
/// Lays text out on the CPU: measure, wrap, align and space lines, with best fit and right-to-left lines. The
/// engine draws exactly what this returns, so tests and the headless host see the lines a player sees.
/// Coordinates are those of the rectangle it is given (y up); the first line's top is at the block's top.
/// </summary>
public static class TextLayout
{
    /// <summary>The width of the text on one line (the widest paragraph).</summary>
    public static float PreferredWidth(string text, Font font, float size)
    {
        float widest = 0;
        foreach (var paragraph in Clean(text).Split('\n')) widest = Math.Max(widest, TrimmedWidth(paragraph, font, size));
        return widest;
    }

    /// <summary>The height of the text wrapped at a width.</summary>
    public static float PreferredHeight(string text, TextSettings settings, float width)
    {
        var lines = Break(Clean(text), settings.Font, settings.Size, settings.Wrap ? width : float.PositiveInfinity, settings.RightToLeft);
        return BlockHeight(lines.Count, settings.Font, settings.Size, settings.LineSpacing);
    }

    public static TextLayoutResult Layout(string? text, TextSettings settings, Rect rect)
    {
        text ??= "";
        var clean = Clean(text);
        float size = settings.Size;
        if (settings.BestFit) size = FitSize(clean, settings, rect);
        float wrapWidth = settings.Wrap ? rect.Width : float.PositiveInfinity;
        var broken = Break(clean, settings.Font, size, wrapWidth, settings.RightToLeft);

        var font = settings.Font;
        float lineStep = font.LineHeight * size * settings.LineSpacing;
        int dropped = 0;
        if (settings.VerticalOverflow == VerticalOverflow.Truncate)
        {
            int fit = LinesThatFit(rect.Height, font, size, settings.LineSpacing, broken.Count);
            dropped = broken.Count - fit;
            if (dropped > 0) broken.RemoveRange(fit, dropped);
        }

        var alignment = settings.RightToLeft ? Mirror(settings.Alignment) : settings.Alignment;
        float h = (int)alignment % 3 * 0.5f;
        float v = (int)alignment / 3 * 0.5f;
        float blockHeight = BlockHeight(broken.Count, font, size, settings.LineSpacing);
        float top = rect.YMax - (rect.Height - blockHeight) * v;

        var lines = new List<TextLine>(broken.Count);
        var glyphs = new List<PlacedGlyph>();
        float widest = 0;
        for (int i = 0; i < broken.Count; i++)
        {
            var b = broken[i];
            float x = rect.X + (rect.Width - b.Width) * h;
            float baseline = top - font.Ascent * size - i * lineStep;
            lines.Add(new TextLine(b.Start, b.Length, b.Visual, b.Width, x, baseline));
            widest = Math.Max(widest, b.Width);
            float pen = x;
            foreach (var rune in b.Visual.EnumerateRunes())
            {
                float advance = font.Advance(rune.Value) * size;
                glyphs.Add(new PlacedGlyph(rune.Value, new Vector2(pen, baseline), advance, i));
                pen += advance;
            }
        }
        return new TextLayoutResult
        {
            Lines = lines, Glyphs = glyphs, Size = size, Extent = new Vector2(widest, blockHeight), DroppedLines = dropped,
        };
    }

    /// <summary>The height of n lines: full line heights between baselines, the last one's own height.</summary>
    public static float BlockHeight(int lines, Font font, float size, float lineSpacing) =>
        lines <= 0 ? 0 : font.LineHeight * size * (1 + (lines - 1) * lineSpacing);

    static int LinesThatFit(float height, Font font, float size, float spacing, int count)
    {
        int n = 0;
        while (n < count && BlockHeight(n + 1, font, size, spacing) <= height + 0.01f) n++;
        return n;
    }

    static float FitSize(string text, TextSettings s, Rect rect)
    {
        int lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize)), hi = Math.Max(lo, s.MaxSize);
        if (Fits(text, s, rect, hi)) return hi;
        // The largest size that fits; the smallest allowed when none does.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(text, s, rect, mid)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    static bool Fits(string text, TextSettings s, Rect rect, float size)
    {
        float wrapWidth = s.Wrap ? rect.Width : float.PositiveInfinity;
        var lines = Break(text, s.Font, size, wrapWidth, s.RightToLeft);
        foreach (var l in lines)
            if (l.Width > rect.Width + 0.01f || l.BrokenWord) return false;
        return BlockHeight(lines.Count, s.Font, size, s.LineSpacing) <= rect.Height + 0.01f;
    }

    static TextAlignment Mirror(TextAlignment a)
    {
        int row = (int)a / 3, col = (int)a % 3;
        return (TextAlignment)(row * 3 + (2 - col));
    }

    internal static string Clean(string text) => text.Contains('\r') ? text.Replace("\r", "") : text;

    readonly record struct Broken(int Start, int Length, string Visual, float Width, bool BrokenWord);

    /// <summary>Breaks each paragraph into lines no wider than <paramref name="width"/>: after a space where
    /// possible, inside a word only when the word alone is too wide.</summary>
    static List<Broken> Break(string text, Font font, float size, float width, bool rightToLeft)
    {
        var result = new List<Broken>();
        int paragraphStart = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraphStart);
            int paragraphEnd = end < 0 ? text.Length : end;
            BreakParagraph(text, paragraphStart, paragraphEnd, font, size, width, rightToLeft, result);
            if (end < 0) break;
            paragraphStart = end + 1;
        }
        return result;
    }

    static void BreakParagraph(string text, int start, int end, Font font, float size, float width, bool rtl, List<Broken> into)
    {
        if (start == end) { into.Add(new Broken(start, 0, "", 0, false)); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            int lastBreak = -1;       // index just after the last space that fits
            float pen = 0;
            int i = lineStart;
            bool brokeWord = false;
            while (i < end)
            {
                char c = text[i];
                int step = char.IsSurrogatePair(text, i) ? 2 : 1;
                float advance = font.Advance(char.ConvertToUtf32(text, i)) * size;
                if (c == ' ')
                {
                    // Spaces may hang past the edge; the line may break after them.
                    pen += advance;
                    i += step;
                    lastBreak = i;
                    continue;
                }
                if (pen + advance > width + 0.01f && i > lineStart)
                {
                    if (lastBreak > lineStart) i = lastBreak;
                    else brokeWord = true;
                    break;
                }
                pen += advance;
                i += step;
            }
            var slice = text.AsSpan(lineStart, i - lineStart);
            string logical = slice.ToString();
            string visual = rtl ? RightToLeft.ToVisual(logical.TrimEnd(' ')) : logical.TrimEnd(' ');
            float lineWidth = rtl ? font.Measure(visual, size) : TrimmedWidth(logical, font, size);
            into.Add(new Broken(lineStart, i - lineStart, visual, lineWidth, brokeWord));
            lineStart = i;
        }
    }

    static float TrimmedWidth(string s, Font font, float size) => font.Measure(s.AsSpan().TrimEnd(' '), size);
}

/// <summary>
/// Right-to-left lines. <see cref="Shaper"/> turns a line in reading order into shaped letters in visual order
/// (the localisation's Arabic shaper by default); without one, the line's characters are
/// reversed with runs of Latin letters and digits kept in their own order.
/// </summary>
public static class RightToLeft
{
    /// <summary>Reading order in, visual order out: the localisation's Arabic shaper; null uses the plain
    /// reversal.</summary>
    public static Func<string, string>? Shaper { get; set; } = Localization.ArabicShaper.Fix;

    public static string ToVisual(string logical)
    {
        if (logical.Length == 0) return logical;
        var shaper = Shaper;
        if (shaper != null)
        {
            try { return shaper(logical); }
            catch (Exception e) { Log.Exception(e); }
        }
        return Reverse(logical);
    }

    /// <summary>Reverses a line for right-to-left reading, keeping left-to-right runs (Latin words, numbers)
    /// readable.</summary>
    public static string Reverse(string logical)
    {
        var runes = logical.EnumerateRunes().ToArray();
        // Each character's direction: strong ones their own; a neutral (space, punctuation) is left to right
        // only between two left-to-right characters, else it follows the line's right-to-left direction.
        var ltr = new bool[runes.Length];
        for (int i = 0; i < runes.Length; i++)
        {
            if (IsLeftToRight(runes[i])) { ltr[i] = true; continue; }
            if (IsRightToLeft(runes[i])) continue;
            int before = i - 1, after = i + 1;
            while (before >= 0 && !IsStrong(runes[before])) before--;
            while (after < runes.Length && !IsStrong(runes[after])) after++;
            ltr[i] = before >= 0 && after < runes.Length && IsLeftToRight(runes[before]) && IsLeftToRight(runes[after]);
        }
        var result = new StringBuilder(logical.Length);
        int end = runes.Length;
        while (end > 0)
        {
            int start = end - 1;
            while (start > 0 && ltr[start - 1] == ltr[end - 1]) start--;
            if (ltr[end - 1]) for (int i = start; i < end; i++) result.Append(runes[i].ToString());
            else for (int i = end - 1; i >= start; i--) result.Append(Mirrored(runes[i]).ToString());
            end = start;
        }
        return result.ToString();
    }

    static bool IsStrong(Rune r) => IsLeftToRight(r) || IsRightToLeft(r);

    static bool IsLeftToRight(Rune r) => Rune.IsLetterOrDigit(r) && !IsRightToLeft(r);

    static bool IsRightToLeft(Rune r) =>
        (r.Value >= 0x0590 && r.Value <= 0x08FF) || (r.Value >= 0xFB1D && r.Value <= 0xFDFF) || (r.Value >= 0xFE70 && r.Value <= 0xFEFF);

    static Rune Mirrored(Rune r) => r.Value switch
    {
        '(' => new Rune(')'), ')' => new Rune('('),
        '[' => new Rune(']'), ']' => new Rune('['),
        '{' => new Rune('}'), '}' => new Rune('{'),
        '<' => new Rune('>'), '>' => new Rune('<'),
        _ => r,
    };
}
