/*
 * Checks how translations are loaded, chosen and looked up, and how Arabic text is prepared for
 * drawing from left to right. Sample writes small language files into a temporary folder, which
 * the constructor makes and Dispose deletes, and loads a Localizer from them. One test uses the
 * shared Texts and the device profile under a headless host instead. The last tests call
 * ArabicShaper directly, comparing its output code point by code point.
 */
using Trekka.Engine.Hosting;
using Trekka.Engine.Localization;
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Localization;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, so Dispose cannot delete files that another
    /// test is using.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "trekka-texts-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The true deletes the files inside as well; without it a folder that is not empty makes the
    /// call throw.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, true);

    void Write(string code, string json) => File.WriteAllText(Path.Combine(folder, code + ".json"), json);

    Localizer Sample(string? start = null)
    {
        Write("en", """{"name":"English","terms":{"hello":"Hello","only_en":"English only"}}""");
        Write("ru", """{"name":"Русский","terms":{"hello":"Привет"}}""");
        Write("ar", """{"name":"العربية","terms":{"hello":"مرحبا"}}""");
        // Cut off in the middle of the object, so it cannot be parsed. Every test that uses Sample
        // therefore also loads next to a bad file.
        Write("broken", """{"name": "Broken", "terms": {""");
        return Localizer.FromFolder(folder, start);
    }

    [Fact]
    public void Switching_the_language_raises_the_change_event_once_and_falls_back_to_english_then_the_key()
    {
        var texts = Sample();
        Assert.Equal("en", texts.Code);
        var seen = new List<string>();
        // Reads the code and a term inside the event, so the entries prove that the new language
        // is already in place when it is raised.
        texts.Changed += () => seen.Add(texts.Code + " " + texts.Translate("hello"));

        Assert.True(texts.SetLanguage("ru"));
        Assert.True(texts.SetLanguage("ru")); // already current: no event
        Assert.Equal("Русский", texts.Name);
        Assert.False(texts.IsRightToLeft);
        Assert.Equal("English only", texts.Translate("only_en"));
        Assert.Equal("missing_term", texts.Translate("missing_term"));

        // An unknown code returns false and keeps the current language. It raises no event either,
        // as the list at the end has only two entries.
        Assert.False(texts.SetLanguage("de"));
        Assert.Equal("ru", texts.Code);

        Assert.True(texts.SetLanguage("ar"));
        Assert.True(texts.IsRightToLeft);
        Assert.Equal(new[] { "ru Привет", "ar مرحبا" }, seen);
    }

    [Theory]
    [InlineData("ar", "ar")]
    [InlineData("ru-RU", "ru")]
    [InlineData("English", "en")]
    [InlineData("xx", "en")]
    [InlineData(null, "en")]
    public void The_start_language_is_found_by_code_region_or_name_else_english(string? start, string expected)
    {
        // "ru-RU" matches by the part before the hyphen and "English" by the name inside the file;
        // an unknown code and null both end at "en".
        Assert.Equal(expected, Sample(start).Code);
    }

    [Fact]
    public void A_broken_file_is_skipped_with_a_warning()
    {
        var log = new List<LogEntry>();
        Action<LogEntry> listen = log.Add;
        // Must come before Sample, since the warning is logged while the files load.
        Log.AddListener(listen);
        try
        {
            var texts = Sample();
            Assert.DoesNotContain(texts.Languages, l => l.Code == "broken");
            // Four files are written and three load, so the broken one costs only itself.
            Assert.Equal(3, texts.Languages.Count());
            Assert.Contains(log, l => l.Level == LogLevel.Warning);
        }
        finally { Log.RemoveListener(listen); }
    }

    [Fact]
    public void A_right_to_left_translation_can_come_out_shaped()
    {
        var texts = Sample("ar");
        // The letters come out last to first, each in its joined form: the final alef leads and
        // the initial meem ends the string.
        Assert.Equal("\uFE8E\uFE92\uFEA3\uFEAE\uFEE3", texts.Translate("hello", fixRightToLeft: true));
        Assert.Equal("مرحبا", texts.Translate("hello"));
    }

    [Fact]
    public void The_game_texts_start_in_the_device_language()
    {
        using var host = new HeadlessHost();
        // The language changes after the host is up, and Texts must still follow it.
        Device.Use(Device.Profile with { Language = "ru" });
        Assert.Equal("ru", Texts.Code);
        Assert.Equal("Trekka", Texts.Translate("app_name"));
        Assert.True(Texts.SetLanguage("ar"));
        Assert.True(Texts.IsRightToLeft);
        Assert.Equal("Trekka", Texts.Translate("app_name"));
    }

    [Theory]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]                   // seen, lam-alef ligature (final), meem after an alef stands alone
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]                    // initial, medial, final
    [InlineData("لا", "\uFEFB")]                                 // lam-alef standing alone
    [InlineData("دار", "\uFEAD\uFE8D\uFEA9")]                    // dal and alef never join forward
    [InlineData("بَيت", "\uFE96\uFEF4\uFE91\u064E")]             // a diacritic stays with its letter and does not break the joining
    [InlineData("عمر 12", "12 \uFEAE\uFEE4\uFECB")]              // digits keep their order
    [InlineData("(كتاب)", "(\uFE8F\uFE8E\uFE98\uFEDB)")]         // brackets are mirrored
    [InlineData("سيارة\nجديدة", "\uFE93\uFEAD\uFE8E\uFEF4\uFEB3\n\uFE93\uFEAA\uFEF3\uFEAA\uFE9F")] // lines keep their order
    public void Arabic_text_is_shaped_and_put_in_visual_order(string logical, string visual)
    {
        // In the bracket case, reversing alone would give ")...(", so each bracket is also swapped
        // for its mirror image. In "عمر 12" the letters are reversed and the number moves to the
        // front, but it stays 12 and does not become 21.
        Assert.Equal(visual, ArabicShaper.Fix(logical));
    }

    [Fact]
    public void Text_without_arabic_passes_unchanged()
    {
        Assert.Equal("", ArabicShaper.Fix(""));
        Assert.Equal("Trekka 2.2", ArabicShaper.ShapeLetters("Trekka 2.2"));
        Assert.False(ArabicShaper.HasRightToLeft("Trekka"));
        Assert.True(ArabicShaper.HasRightToLeft("تريكا"));
    }
}
