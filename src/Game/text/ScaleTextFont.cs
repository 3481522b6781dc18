using System.Collections;
using Trekka.Engine;
using Trekka.Engine.Localization;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>
/// Sets a text's font size and line spacing per language (the first entry whose code contains the current
/// language code wins; texts of other languages go back to their own values) and, for a right-to-left
/// language, writes each laid-out line with its words in visual order, so that lines break where the layout
/// put them. The right-to-left work is spread over frames (one end-of-frame wait per paragraph, one frame per
/// line).
/// </summary>
public class ScaleTextFont : Behaviour
{
    public const int MaxFontSize = 300;

    [Serializable]
    public sealed class LanguagesForScale
    {
        public string languageCode = "";
        public int fontScale;
        public float lineSpacing = 1;
    }

    public bool isSelfExecute = true;
    public List<LanguagesForScale> languagesForScale = new();
    public UiText? text;
    public int startFontSize = 70;
    public float startLineSpacing = 1;
    public string lastLanguage = "";
    public string lastText = "";

    string lastSource = "";
    Routine? rightToLeft;

    /// <summary>Whether the component finds its text on its own object (the core copy uses the one it is given).</summary>
    protected virtual bool LooksUpText => true;

    protected override void OnWake()
    {
        if (LooksUpText) text = GetComponent<UiText>();
        ReadStartValues();
    }

    protected override void OnEnabled() => Texts.Changed += ScaleFontSize;
    protected override void OnDisabled() => Texts.Changed -= ScaleFontSize;
    protected override void OnStart() => ScaleFontSize();

    void ReadStartValues()
    {
        if (text == null) return;
        startFontSize = (int)text.FontSize;
        startLineSpacing = text.LineSpacing;
    }

    public void ScaleFontSize()
    {
        if (isSelfExecute) ForceScaleFontSize();
    }

    /// <summary>The default table: Korean × 1.35, Hebrew and Arabic × 1.5, Japanese × 1.25 of the text's own
    /// size (truncated, at most 300), each with the text's own line spacing.</summary>
    public void AddDefaultLocales()
    {
        if (LooksUpText) text = GetComponent<UiText>();
        ReadStartValues();
        LanguagesForScale Entry(string code, float factor) => new()
        {
            languageCode = code, fontScale = FixFontSize((int)(startFontSize * factor)), lineSpacing = startLineSpacing,
        };
        languagesForScale = new List<LanguagesForScale> { Entry("ko", 1.35f), Entry("he", 1.5f), Entry("ar", 1.5f), Entry("ja", 1.25f) };
    }

    public static int FixFontSize(int size) => Math.Min(size, MaxFontSize);

    public void ForceScaleFontSize()
    {
        if (text == null)
        {
            if (!LooksUpText) return;
            text = GetComponent<UiText>();
            if (text == null) return;
            ReadStartValues();
        }
        string code = Texts.Code;
        foreach (var entry in languagesForScale)
        {
            if (entry.languageCode.Contains(code, StringComparison.Ordinal))
            {
                text.FontSize = entry.fontScale;
                text.LineSpacing = entry.lineSpacing;
                break;
            }
            text.FontSize = startFontSize;
            text.LineSpacing = startLineSpacing;
        }
        if (!Texts.IsRightToLeft) return;
        bool running = rightToLeft != null && !rightToLeft.IsDone;
        if (Texts.LanguageName == lastLanguage)
        {
            // The same language again: a fitting under way finishes; a finished one is put back when the text is
            // still its source; a text that has changed since is fitted anew.
            if (running || text.Text == lastText) return;
            if (text.Text == lastSource) { text.Text = lastText; return; }
        }
        lastLanguage = Texts.LanguageName;
        if (running) StopRoutine(rightToLeft);
        lastSource = text.Text;
        lastText = text.Text;
        rightToLeft = StartRoutine(FixRTL(text.Text));
    }

    /// <summary>Waits for the end of the frame (the core copy reuses one wait).</summary>
    protected virtual Wait EndOfFrameWait() => Wait.EndOfFrame;

    IEnumerator FixRTL(string newText)
    {
        if (string.IsNullOrEmpty(newText) || text == null) yield break;
        var target = text;
        var paragraphs = ArabicShaper.Fix(newText).Replace("\r", "").Split('\n');
        var final = new System.Text.StringBuilder();
        target.Text = "";
        foreach (var paragraph in paragraphs)
        {
            target.Text = ReverseWords(paragraph);
            target.ForceLayout();
            yield return EndOfFrameWait();
            string laid = target.Text;
            var lines = target.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                int start = Math.Min(lines[i].StartIndex, laid.Length);
                int end = i + 1 < lines.Count ? Math.Min(lines[i + 1].StartIndex, laid.Length) : laid.Length;
                final.Append(ReverseWords(laid[start..Math.Max(start, end)]).Trim()).Append('\n');
                yield return null;
            }
        }
        target.Text = final.ToString().TrimEnd('\n');
        lastText = target.Text;
        yield return null;
    }

    static string ReverseWords(string line)
    {
        var pieces = line.Split(' ');
        Array.Reverse(pieces);
        return string.Join(" ", pieces);
    }
}
