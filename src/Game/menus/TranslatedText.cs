using Trekka.Engine;
using Trekka.Engine.Localization;
using Trekka.Engine.UI;

namespace Trekka;

/// <summary>Writes the translation of a term into the text on its object, right to left where the language
/// reads so, and again whenever the language changes; without a term it only turns the text's direction.</summary>
public sealed class TranslatedText : Behaviour
{
    public string term = "";

    protected override void OnEnabled()
    {
        Texts.Changed += Write;
        Write();
    }

    protected override void OnDisabled() => Texts.Changed -= Write;

    void Write()
    {
        var text = GetComponent<UiText>();
        if (text == null) return;
        // Without a term the text keeps its words (a field the parent types into) and only reads the
        // language's way.
        if (!string.IsNullOrEmpty(term)) text.Text = Texts.Translate(term);
        text.RightToLeft = Texts.IsRightToLeft;
    }
}

/// <summary>A page built into the game (the offline terms and privacy pages): opens at its top, closes with its
/// button, and with the back key before anything else the key does.</summary>
public sealed class BuiltInPage : Behaviour
{
    static readonly List<BuiltInPage> open = new();

    public ScrollView? scroll;

    protected override void OnEnabled()
    {
        if (scroll != null) scroll.VerticalNormalizedPosition = 1;
        open.Remove(this);
        open.Add(this);
    }

    protected override void OnDisabled() => open.Remove(this);

    protected override void OnDestroyed() => open.Remove(this);

    public void Close() => Entity.SetActive(false);

    /// <summary>Closes the page opened last that is still on screen; false when none is.</summary>
    public static bool CloseTop()
    {
        open.RemoveAll(p => p == null || p.IsDestroyed || !p.Entity.ActiveInHierarchy);
        if (open.Count == 0) return false;
        open[^1].Close();
        return true;
    }
}
