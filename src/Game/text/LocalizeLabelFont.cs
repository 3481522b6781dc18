using Trekka.Engine;
using Trekka.Engine.Localization;
using Trekka.Engine.Text;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>Sets a text's font and size per language: the defaults first, then the first entry whose code
/// equals the current language code (a size of 0 and a missing font keep what is there).</summary>
public sealed class LocalizeLabelFont : Behaviour
{
    [Serializable]
    public sealed class LangText
    {
        public Font? font;
        public int size;
        public string code = "";
    }

    public UiText? text;
    public Font? defaultFont;
    public int defaultSize;
    public LangText[]? langTexts;

    protected override void OnWake() => Texts.Changed += CustomLocalization;
    protected override void OnDestroyed() => Texts.Changed -= CustomLocalization;
    protected override void OnEnabled() => CustomLocalization();

    public void CustomLocalization()
    {
        if (text == null) return;
        if (defaultFont != null) text.Font = defaultFont;
        if (defaultSize != 0) text.FontSize = defaultSize;
        if (langTexts == null) return;
        string code = Texts.Code;
        var entry = langTexts.FirstOrDefault(l => l != null && l.code == code);
        if (entry == null) return;
        if (entry.font != null) text.Font = entry.font;
        if (entry.size != 0) text.FontSize = entry.size;
    }
}

/// <summary>Shrinks a long text: more than 20 characters are set at size 38.</summary>
public sealed class ResizeText : Behaviour
{
    public const int LongText = 20;
    public const int SmallSize = 38;

    public UiText? text;

    protected override void OnStart()
    {
        if (text != null && text.Text.Length > LongText) text.FontSize = SmallSize;
    }
}
