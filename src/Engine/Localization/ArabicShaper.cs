using System.Text;

namespace Trekka.Engine.Localization;

/// <summary>
/// Turns right-to-left text in logical order (as typed and stored) into text that draws correctly from
/// left to right with a plain text renderer: Arabic letters take their contextual forms (isolated, final,
/// initial, medial; the basic Arabic letters plus the Persian additions), lam followed by an alef becomes one
/// ligature, diacritics stay with their letters, and each line is put in visual order: the right-to-left runs
/// reversed, runs of Latin letters and digits kept reading left to right, brackets mirrored. Lines keep
/// their order. This is a small shaper for short interface texts, not a full bidirectional algorithm.
/// </summary>
public static class ArabicShaper
{
    enum Joining { None, Right, Dual, Causing, Transparent }

    // Letter: isolated, final, initial, medial (0 where a letter has no such form).
    static readonly Dictionary<char, (char Isolated, char Final, char Initial, char Medial)> forms = new()
    {
        ['\u0621'] = ('\uFE80', '\0', '\0', '\0'),
        ['\u0622'] = ('\uFE81', '\uFE82', '\0', '\0'),
        ['\u0623'] = ('\uFE83', '\uFE84', '\0', '\0'),
        ['\u0624'] = ('\uFE85', '\uFE86', '\0', '\0'),
        ['\u0625'] = ('\uFE87', '\uFE88', '\0', '\0'),
        ['\u0626'] = ('\uFE89', '\uFE8A', '\uFE8B', '\uFE8C'),
        ['\u0627'] = ('\uFE8D', '\uFE8E', '\0', '\0'),
        ['\u0628'] = ('\uFE8F', '\uFE90', '\uFE91', '\uFE92'),
        ['\u0629'] = ('\uFE93', '\uFE94', '\0', '\0'),
        ['\u062A'] = ('\uFE95', '\uFE96', '\uFE97', '\uFE98'),
        ['\u062B'] = ('\uFE99', '\uFE9A', '\uFE9B', '\uFE9C'),
        ['\u062C'] = ('\uFE9D', '\uFE9E', '\uFE9F', '\uFEA0'),
        ['\u062D'] = ('\uFEA1', '\uFEA2', '\uFEA3', '\uFEA4'),
        ['\u062E'] = ('\uFEA5', '\uFEA6', '\uFEA7', '\uFEA8'),
        ['\u062F'] = ('\uFEA9', '\uFEAA', '\0', '\0'),
        ['\u0630'] = ('\uFEAB', '\uFEAC', '\0', '\0'),
        ['\u0631'] = ('\uFEAD', '\uFEAE', '\0', '\0'),
        ['\u0632'] = ('\uFEAF', '\uFEB0', '\0', '\0'),
        ['\u0633'] = ('\uFEB1', '\uFEB2', '\uFEB3', '\uFEB4'),
        ['\u0634'] = ('\uFEB5', '\uFEB6', '\uFEB7', '\uFEB8'),
        ['\u0635'] = ('\uFEB9', '\uFEBA', '\uFEBB', '\uFEBC'),
        ['\u0636'] = ('\uFEBD', '\uFEBE', '\uFEBF', '\uFEC0'),
        ['\u0637'] = ('\uFEC1', '\uFEC2', '\uFEC3', '\uFEC4'),
        ['\u0638'] = ('\uFEC5', '\uFEC6', '\uFEC7', '\uFEC8'),
        ['\u0639'] = ('\uFEC9', '\uFECA', '\uFECB', '\uFECC'),
        ['\u063A'] = ('\uFECD', '\uFECE', '\uFECF', '\uFED0'),
        ['\u0641'] = ('\uFED1', '\uFED2', '\uFED3', '\uFED4'),
        ['\u0642'] = ('\uFED5', '\uFED6', '\uFED7', '\uFED8'),
        ['\u0643'] = ('\uFED9', '\uFEDA', '\uFEDB', '\uFEDC'),
        ['\u0644'] = ('\uFEDD', '\uFEDE', '\uFEDF', '\uFEE0'),
        ['\u0645'] = ('\uFEE1', '\uFEE2', '\uFEE3', '\uFEE4'),
        ['\u0646'] = ('\uFEE5', '\uFEE6', '\uFEE7', '\uFEE8'),
        ['\u0647'] = ('\uFEE9', '\uFEEA', '\uFEEB', '\uFEEC'),
        ['\u0648'] = ('\uFEED', '\uFEEE', '\0', '\0'),
        ['\u0649'] = ('\uFEEF', '\uFEF0', '\0', '\0'),
        ['\u064A'] = ('\uFEF1', '\uFEF2', '\uFEF3', '\uFEF4'),
        ['\u067E'] = ('\uFB56', '\uFB57', '\uFB58', '\uFB59'), // peh
        ['\u0686'] = ('\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D'), // tcheh
        ['\u0698'] = ('\uFB8A', '\uFB8B', '\0', '\0'),         // jeh
        ['\u06A9'] = ('\uFB8E', '\uFB8F', '\uFB90', '\uFB91'), // keheh
        ['\u06AF'] = ('\uFB92', '\uFB93', '\uFB94', '\uFB95'), // gaf
        ['\u06CC'] = ('\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF'), // farsi yeh
    };

    // Lam followed by: isolated and final forms of the ligature.
    static readonly Dictionary<char, (char Isolated, char Final)> lamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    const char Lam = '\u0644';

    static Joining JoiningOf(char c)
    {
        if (forms.TryGetValue(c, out var f)) return f.Initial != '\0' ? Joining.Dual : f.Final != '\0' ? Joining.Right : Joining.None;
        if (c == '\u0640' || c == '\u200D') return Joining.Causing;
        if (IsMark(c)) return Joining.Transparent;
        return Joining.None;
    }

    /// <summary>Arabic diacritics (tashkeel) and other combining marks that sit on the letter before them.</summary>
    static bool IsMark(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670' || (c >= '\u06D6' && c <= '\u06ED')
        || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark;

    static bool JoinsForward(Joining j) => j is Joining.Dual or Joining.Causing;
    static bool JoinsBackward(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    /// <summary>True when the text holds a letter of a right-to-left script (Arabic or Hebrew).</summary>
    public static bool HasRightToLeft(string? text) => text != null && text.Any(IsRightToLeftLetter);

    static bool IsRightToLeftLetter(char c) =>
        (c >= '\u0590' && c <= '\u08FF') || (c >= '\uFB1D' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    /// <summary>Shapes the Arabic letters of a text, in logical order (no reordering).</summary>
    public static string ShapeLetters(string text)
    {
        var output = new StringBuilder(text.Length);
        var joining = text.Select(JoiningOf).ToArray();
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!forms.TryGetValue(c, out var f)) { output.Append(c); continue; }
            int previous = Neighbour(joining, i, -1);
            bool joinsPrevious = previous >= 0 && JoinsForward(joining[previous]) && JoinsBackward(joining[i]);

            if (c == Lam)
            {
                int next = Neighbour(joining, i, +1);
                if (next >= 0 && lamAlef.TryGetValue(text[next], out var ligature))
                {
                    output.Append(joinsPrevious ? ligature.Final : ligature.Isolated);
                    // Marks between the lam and its alef follow the ligature.
                    for (int m = i + 1; m < next; m++) output.Append(text[m]);
                    // The ligature ends with an alef, which never joins forward.
                    joining[next] = Joining.Right;
                    joining[i] = joinsPrevious ? Joining.Right : Joining.None;
                    i = next;
                    continue;
                }
            }

            int following = Neighbour(joining, i, +1);
            bool joinsNext = following >= 0 && JoinsForward(joining[i]) && JoinsBackward(joining[following]);
            char shaped = (joinsPrevious, joinsNext) switch
            {
                (true, true) => f.Medial,
                (true, false) => f.Final,
                (false, true) => f.Initial,
                _ => f.Isolated,
            };
            output.Append(shaped == '\0' ? f.Isolated : shaped);
        }
        return output.ToString();
    }

    /// <summary>The nearest letter before or after <paramref name="index"/>, skipping marks; -1 when none.</summary>
    static int Neighbour(Joining[] joining, int index, int step)
    {
        for (int j = index + step; j >= 0 && j < joining.Length; j += step)
            if (joining[j] != Joining.Transparent) return j;
        return -1;
    }

    /// <summary>Shapes a logical right-to-left text and puts each line in visual (left-to-right) order.</summary>
    public static string Fix(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = VisualLine(ShapeLetters(lines[i]));
        return string.Join("\n", lines);
    }

    static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c) || (char.IsLetterOrDigit(c) && !IsRightToLeftLetter(c));

    static string VisualLine(string line)
    {
        // Split into clusters (a character with the marks after it) and group left-to-right runs.
        var runs = new List<(bool LeftToRight, string Text)>();
        int i = 0;
        while (i < line.Length)
        {
            if (IsLeftToRight(line[i]))
            {
                int start = i;
                while (i < line.Length && (IsLeftToRight(line[i]) || (IsInsideNumber(line, i)))) i++;
                runs.Add((true, line[start..i]));
            }
            else
            {
                int start = i;
                i++;
                while (i < line.Length && IsMark(line[i])) i++;
                runs.Add((false, Mirror(line[start..i])));
            }
        }
        runs.Reverse();
        var output = new StringBuilder(line.Length);
        foreach (var run in runs) output.Append(run.Text);
        return output.ToString();
    }

    /// <summary>A point, comma or colon between two digits belongs to the number (3.5, 1,000, 10:30).</summary>
    static bool IsInsideNumber(string line, int i) =>
        line[i] is '.' or ',' or ':' && i > 0 && i + 1 < line.Length && char.IsDigit(line[i - 1]) && char.IsDigit(line[i + 1]);

    static string Mirror(string cluster) => cluster[0] switch
    {
        '(' => ")" + cluster[1..],
        ')' => "(" + cluster[1..],
        '[' => "]" + cluster[1..],
        ']' => "[" + cluster[1..],
        '{' => "}" + cluster[1..],
        '}' => "{" + cluster[1..],
        '<' => ">" + cluster[1..],
        '>' => "<" + cluster[1..],
        _ => cluster,
    };
}
