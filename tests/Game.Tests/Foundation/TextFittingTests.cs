/*
 * Checks how texts are fitted to the current language: font size, line spacing, right-to-left word
 * order and position. Each test builds labels under a canvas, adds the component it examines,
 * switches the language through the localizer and reads the label back. Some results are there as
 * soon as the language changes or ForceScaleFontSize returns, while others need frames stepped on
 * the headless host. The constructor registers the localizer with the host and builds the canvas
 * before a test adds a component.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Localization;
using Trekka.Engine.UI;
using Trekka.UI;
using _Scripts._UI;

namespace Trekka.Game.Tests.Foundation;

public sealed class TextFittingTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly Localizer texts;
    readonly Transform canvas;

    public TextFittingTests()
    {
        // The six languages share this one empty dictionary, because the tests depend on the
        // current language and look up no term.
        var terms = new Dictionary<string, string>();
        texts = new Localizer(new[]
        {
            new Language("en", "English", terms), new Language("he", "Hebrew", terms, true), new Language("ja", "Japanese", terms),
            new Language("ko", "Korean", terms), new Language("ar", "Arabic", terms, true), new Language("fr", "French", terms),
        }, "en");
        host.Runtime.SetService(texts);
        var root = new Entity("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>();
        canvas = root.Transform;
    }

    public void Dispose() => host.Dispose();

    UiText Label(string content, float size = 70, float width = 300)
    {
        var entity = new Entity("Label");
        entity.Transform.SetParent(canvas, false);
        var rect = entity.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(width, 400);
        var text = entity.AddComponent<UiText>();
        text.Text = content;
        text.FontSize = size;
        return text;
    }

    /// <summary>
    /// The text needs its font size before this call: AddDefaultLocales fills the table with
    /// finished point sizes, so a 250 point text has 300 in its first entry before the language is
    /// ever switched.
    /// </summary>
    ScaleTextFont Fitter(UiText text)
    {
        var fitter = text.Entity.AddComponent<ScaleTextFont>();
        fitter.AddDefaultLocales();
        return fitter;
    }

    [Theory]
    [InlineData("he", 105)]
    [InlineData("ar", 105)]
    [InlineData("ko", 94)]
    [InlineData("ja", 87)]
    [InlineData("fr", 70)]
    public void The_default_table_sizes_a_70_point_text_per_language(string language, int size)
    {
        var text = Label("", 70);
        var fitter = Fitter(text);
        texts.SetLanguage(language);
        fitter.ForceScaleFontSize();
        Assert.Equal(size, text.FontSize);
        // Going back to French must give 70 again, which shows that a scaled size isn't taken as
        // the base for the next one.
        texts.SetLanguage("fr");
        fitter.ForceScaleFontSize();
        Assert.Equal(70, text.FontSize);
    }

    [Fact]
    public void Sizes_are_capped_and_entry_codes_match_as_substrings()
    {
        var big = Fitter(Label("", 250));
        Assert.Equal(300, big.languagesForScale[0].fontScale);
        Assert.Equal(300, ScaleTextFont.FixFontSize(337));

        // The entry says "fr-CA" and the language is "fr", so the match can't be plain equality.
        // fontScale is a size in points, not a factor: the 40 point text becomes 55.
        var text = Label("", 40);
        var fitter = text.Entity.AddComponent<ScaleTextFont>();
        fitter.languagesForScale = new() { new() { languageCode = "fr-CA", fontScale = 55, lineSpacing = 1.2f } };
        texts.SetLanguage("fr");
        fitter.ForceScaleFontSize();
        Assert.Equal((55f, 1.2f), (text.FontSize, text.LineSpacing));
    }

    [Fact]
    public void A_right_to_left_text_is_laid_out_line_by_line_over_frames_with_each_lines_words_in_visual_order()
    {
        const string content = "one two three four five six seven\nlast words";
        var text = Label(content, 40, 300);
        var fitter = text.Entity.AddComponent<ScaleTextFont>();
        texts.SetLanguage("he");
        fitter.ForceScaleFontSize();
        Assert.NotEqual(content, text.Text);
        // The call above has already changed the text, but its lines are laid out over later
        // frames, so the result is only compared after these 30.
        host.Step(30);

        // The same layout, done at once: each paragraph wrapped with its words reversed, then every laid-out
        // line written with its words reversed again.
        var probe = Label("", 40, 300);
        var expected = new List<string>();
        foreach (var paragraph in ArabicShaper.Fix(content).Split('\n'))
        {
            // If the paragraph is "one two three four" and two words fit a line, the probe holds
            // "four three two one", wraps it after "three", and the expected lines are "three
            // four" and "one two".
            probe.Text = Reverse(paragraph);
            probe.ForceLayout();
            var lines = probe.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                // A line runs up to the start of the next one, so it can include the space at the
                // break. Reversing the words moves that space to the front, and Trim drops it.
                int end = i + 1 < lines.Count ? lines[i + 1].StartIndex : probe.Text.Length;
                expected.Add(Reverse(probe.Text[lines[i].StartIndex..end]).Trim());
            }
        }
        Assert.True(expected.Count >= 3, "the first paragraph should wrap");
        Assert.Equal(string.Join("\n", expected), text.Text);

        // The same language again puts the finished text back without starting over.
        text.Text = content;
        // No frame is stepped before the assertion, so the finished text must be back when this
        // call returns.
        fitter.ForceScaleFontSize();
        Assert.Equal(string.Join("\n", expected), text.Text);
    }

    static string Reverse(string line) => string.Join(" ", line.Split(' ').Reverse());

    [Fact]
    public void An_empty_right_to_left_text_stays_empty()
    {
        var text = Label("", 40);
        var fitter = text.Entity.AddComponent<ScaleTextFont>();
        texts.SetLanguage("ar");
        fitter.ForceScaleFontSize();
        host.Step(5);
        Assert.Equal("", text.Text);
    }

    [Fact]
    public void Label_fonts_use_the_first_matching_entry_and_long_texts_shrink()
    {
        var text = Label("short", 30);
        var label = text.Entity.AddComponent<LocalizeLabelFont>();
        label.text = text;
        label.defaultSize = 32;
        // Both entries match "ja", and the first one's 44 must win over 50. English has no entry
        // and gets defaultSize, 32, not the 30 the label started with.
        label.langTexts = new[]
        {
            new LocalizeLabelFont.LangText { code = "ja", size = 44 },
            new LocalizeLabelFont.LangText { code = "ja", size = 50 },
        };
        texts.SetLanguage("ja");
        Assert.Equal(44, text.FontSize);
        texts.SetLanguage("en");
        Assert.Equal(32, text.FontSize);

        // The boundary lies between these two lengths: 20 characters keep size 50, and one more
        // brings it down to 38.
        var twenty = Label(new string('a', 20), 50);
        twenty.Entity.AddComponent<ResizeText>().text = twenty;
        var longer = Label(new string('a', 21), 50);
        longer.Entity.AddComponent<ResizeText>().text = longer;
        host.Step();
        Assert.Equal((50f, 38f), (twenty.FontSize, longer.FontSize));
    }

    [Fact]
    public void Labels_move_per_language()
    {
        var text = Label("x");
        var rect = text.Entity.GetComponent<UiRect>()!;
        rect.AnchoredPosition = new Vector2(10, 20);
        // This component replaces X alone, so (10, 20) becomes (-40, 20). The first step runs in
        // English, which has no entry, and must leave the label where it is.
        var sideways = text.Entity.AddComponent<PositionChangerDependingLanguage>();
        sideways._localizedPosition = new[] { new PositionChangerDependingLanguage.LocalizedPosition { localizeCode = "ar", localizePosition = -40 } };
        host.Step();
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        texts.SetLanguage("ar");
        Assert.Equal(new Vector2(-40, 20), rect.AnchoredPosition);

        // The language is set before the component is added, so no later switch triggers the move:
        // the component has to pick up the current language itself. Here too the longer code
        // "ko-KR" matches "ko".
        texts.SetLanguage("ko");
        var other = Label("y");
        var placed = other.Entity.AddComponent<UIPositionChanger>();
        placed.languageParameters = new[] { new UIPositionChanger.LanguagesForPositionChange { languageCode = "ko-KR", positionForThisLanguage = new Vector2(3, 4) } };
        host.Step();
        Assert.Equal(new Vector3(3, 4, 0), other.Transform.LocalPosition);
    }
}
