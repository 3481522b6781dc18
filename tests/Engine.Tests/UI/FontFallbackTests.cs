/*
 * Checks that letters the rounded font lacks are measured and drawn from its fallback face, while
 * Latin text stays as it is without one. The tests lay a text out and compare advances, face names
 * and the pixels in the glyph atlas, first through TextLayout and at the end through a UiText on a
 * canvas. They need installed fonts, so the two attributes ask FallbackFace for a reason to skip
 * and hand it to xUnit.
 */
using System.Numerics;
using Trekka.Engine.Localization;
using Trekka.Engine.Text;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

/// <summary>Skips a test, with the reason, where DejaVu Sans (fonts-dejavu-core) is not installed.</summary>
public sealed class FallbackFaceFactAttribute : FactAttribute
{
    public FallbackFaceFactAttribute()
    {
        // xUnit skips a test whose Skip is not null and reports the text as the reason; with no
        // reason Skip stays untouched and the test runs.
        if (FallbackFace.Missing is { } why) Skip = why;
    }
}

/// <inheritdoc cref="FallbackFaceFactAttribute"/>
public sealed class FallbackFaceTheoryAttribute : TheoryAttribute
{
    public FallbackFaceTheoryAttribute()
    {
        if (FallbackFace.Missing is { } why) Skip = why;
    }
}

/// <summary>
/// Looks for the fallback face first and then for the rounded font, so when both are absent the
/// first reason is the one reported.
/// </summary>
static class FallbackFace
{
    /// <summary>Why the fallback tests cannot run here, or null when they can.</summary>
    public static string? Missing =>
        Fonts.FallbackPath("Bold") == null
            ? "DejaVu Sans is not installed (Debian's fonts-dejavu-core, tools/setup/install-deps.sh): Arabic and Hebrew have no face to draw them"
            : Fonts.Rounded.IsBuiltIn
                ? "Comfortaa is not installed (fonts-comfortaa, tools/setup/install-deps.sh): the fallback stands beside it"
                : null;
}

public class FontFallbackTests
{
    static readonly Font Rounded = Fonts.Rounded;

    // "car" in Arabic and "car" in Hebrew.
    const string ArabicWord = "\u0633\u064A\u0627\u0631\u0629";
    const string HebrewWord = "\u05DE\u05DB\u05D5\u05E0\u05D9\u05EA";

    /// <summary>
    /// Lays the text out from right to left at size 40 in a rectangle 800 wide. The asserts below
    /// rely on both numbers.
    /// </summary>
    static TextLayoutResult LayOut(string text) =>
        TextLayout.Layout(text, new TextSettings { Font = Rounded, Size = 40, RightToLeft = true }, new Rect(0, 0, 800, 200));

    /// <summary>How many pixels of the glyph's picture in its atlas page are not transparent.</summary>
    static int Ink(AtlasGlyph glyph)
    {
        // The page holds its pixels row by row, PageSize to a row, so a pixel is found at y *
        // PageSize + x. YMax and XMax are exclusive. A glyph without a page fails here instead of
        // counting as 0.
        Assert.NotNull(glyph.Page);
        var pixels = glyph.Page!.Pixels;
        int inked = 0;
        for (int y = glyph.Pixels.Y; y < glyph.Pixels.YMax; y++)
            for (int x = glyph.Pixels.X; x < glyph.Pixels.XMax; x++)
                if (pixels[y * FontAtlas.PageSize + x].A > 0) inked++;
        return inked;
    }

    [FallbackFaceTheory]
    [InlineData(ArabicWord, true)]
    [InlineData(HebrewWord, false)]
    public void A_right_to_left_word_the_rounded_font_lacks_is_measured_and_drawn_from_the_fallback_face(string word, bool arabic)
    {
        var fallback = Rounded.Fallback;
        Assert.NotNull(fallback);
        Assert.StartsWith(Fonts.FallbackFamily, fallback!.Name);

        var result = LayOut(word);
        var line = Assert.Single(result.Lines);
        Assert.True(line.Width > 0, "the word takes room on its line");
        // The line ends at the right edge: a word 90 wide would start at x = 710.
        Assert.Equal(800 - line.Width, line.X, 2);
        if (arabic)
            // Shaped: the letters are the joined presentation forms, in visual order.
            Assert.Equal(ArabicShaper.Fix(word), line.Text);
        else
            Assert.Equal(new string(word.Reverse().ToArray()), line.Text);

        var atlas = Rounded.AtlasFor(40);
        float pen = line.X;
        foreach (var g in result.Glyphs)
        {
            // HasGlyph speaks of the rounded font's own letters, so it stays false even though the
            // fallback can draw them.
            Assert.False(Rounded.HasGlyph(g.Codepoint));
            Assert.Equal(fallback.Name, Rounded.FaceNameFor(g.Codepoint));
            // Measured with the face that draws it: the advance is the fallback's own, and the pens follow it.
            Assert.Equal(fallback.Advance(g.Codepoint) * 40, g.Advance, 3);
            // Pens run from the left end of the line in visual order, each one advance after the
            // last. A gap or an overlap between letters would show here.
            Assert.Equal(pen, g.Pen.X, 2);
            pen += g.Advance;
            var glyph = atlas.Get(g.Codepoint);
            Assert.True(Ink(glyph) > 10, $"U+{g.Codepoint:X4} has ink in the atlas");
            // The picture must have a width, but not one far beyond the letter: for an advance of
            // 20 the limit is 20 * 2 + 2 = 42 pixels.
            Assert.InRange(glyph.Pixels.Width, 1, (int)MathF.Ceiling(g.Advance * 2) + 2);
        }
        Assert.Equal(line.X + line.Width, pen, 2);
    }

    [FallbackFaceFact]
    public void Latin_text_keeps_the_rounded_font_its_measures_and_its_pictures()
    {
        // The same file read without a fallback: how Latin text looked before.
        using var plain = Font.Load(Rounded.Path!)!;
        Assert.Null(plain.Fallback);
        const string word = "Trekka car, 42!";
        // Compared without a tolerance: having a fallback must not change a Latin measure at all.
        Assert.Equal(plain.Measure(word, 30), Rounded.Measure(word, 30));
        Assert.Equal(plain.LineHeight, Rounded.LineHeight);
        Assert.Equal(plain.Ascent, Rounded.Ascent);

        var mine = Rounded.AtlasFor(30);
        var theirs = plain.AtlasFor(30);
        foreach (var rune in word.EnumerateRunes())
        {
            Assert.Equal("Comfortaa-Bold", Rounded.FaceNameFor(rune.Value));
            var a = mine.Get(rune.Value);
            var b = theirs.Get(rune.Value);
            // Size and offsets are compared, but not the place in the page, which depends on what
            // else each atlas holds.
            Assert.Equal((a.Pixels.Width, a.Pixels.Height, a.OffsetX, a.OffsetY), (b.Pixels.Width, b.Pixels.Height, b.OffsetX, b.OffsetY));
            // A glyph without a page has no pixels to count, and Ink would fail on it.
            if (a.Page != null) Assert.Equal(Ink(b), Ink(a));
        }
    }

    [FallbackFaceFact]
    public void A_line_mixing_arabic_and_latin_draws_each_letter_from_its_own_face()
    {
        var result = LayOut(ArabicWord + " Go 12");
        // Spaces are left out, so that only letters and digits decide which faces were used.
        var faces = result.Glyphs.Where(g => g.Codepoint != ' ').Select(g => Rounded.FaceNameFor(g.Codepoint)).Distinct().ToList();
        Assert.Equal(2, faces.Count);
        Assert.Contains("Comfortaa-Bold", faces);
        Assert.Contains(Rounded.Fallback!.Name, faces);
        // The Latin letters are as wide inside the mixed line as on their own, so the Arabic
        // beside them does not change their measure.
        Assert.Equal(Rounded.Measure("Go", 40), result.Glyphs.Where(g => g.Codepoint is 'G' or 'o').Sum(g => g.Advance), 2);
        Assert.Equal(result.Lines[0].Width, result.Glyphs.Sum(g => g.Advance), 2);
    }

    [FallbackFaceFact]
    public void Bold_text_falls_back_to_the_bold_face_and_other_weights_to_the_book_face()
    {
        Assert.Equal("DejaVuSans-Bold", Fonts.Fallback("Bold")!.Name);
        Assert.Equal("DejaVuSans", Fonts.Fallback("Regular")!.Name);
        // Asking twice for a weight gives the same object, not a second loaded copy.
        Assert.Same(Fonts.Fallback("Bold"), Fonts.Fallback("Bold"));
    }

    [FallbackFaceFact]
    public void The_copy_folder_is_looked_at_before_the_system_folders()
    {
        // The GUID gives each run its own folder, so runs at the same time do not meet.
        var folder = Path.Combine(Path.GetTempPath(), "trekka-font-copies-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var copy = Path.Combine(folder, "DejaVuSans.ttf");
        File.Copy(Fonts.FallbackPath("Regular")!, copy);
        // CopyFolder is static. It is put back in the finally block even when an assert fails;
        // otherwise later lookups would point at a deleted folder.
        var before = Fonts.CopyFolder;
        try
        {
            Fonts.CopyFolder = folder;
            Assert.Equal(copy, Fonts.FallbackPath("Regular"));
            // The bold face is not copied: the system's bold one beats the copied book face.
            Assert.NotEqual(copy, Fonts.FallbackPath("Bold"));
            // The weight counts before the folder: a copied regular face does not stand in for the
            // bold one.
            Assert.EndsWith("DejaVuSans-Bold.ttf", Fonts.FallbackPath("Bold"));
        }
        finally
        {
            Fonts.CopyFolder = before;
            Directory.Delete(folder, true);
        }
    }
}

public class ArabicUiTextTests : UiFixture
{
    [FallbackFaceFact]
    public void An_arabic_label_on_the_screen_gives_one_inked_glyph_quad_per_letter_inside_its_rectangle()
    {
        var r = Centered("Label", Canvas.Transform, new(400, 100), Vector2.Zero);
        var text = r.Entity.AddComponent<UiText>();
        text.Text = "\u0633\u064A\u0627\u0631\u0629 \u062D\u0645\u0631\u0627\u0621";
        text.RightToLeft = true;
        text.FontSize = 40;
        text.Alignment = TextAlignment.MiddleCenter;
        // One frame runs so that the label has its layout before it is read.
        Host.Step();

        var layout = text.Layout;
        var line = Assert.Single(layout.Lines);
        Assert.True(line.Width > 100, "the two words take room");
        var quads = new List<UiQuad>();
        text.BuildQuads(quads);
        // Spaces get no quad, so only the other glyphs are counted. The number comes from the
        // layout, after shaping, and not from the string.
        Assert.Equal(layout.Glyphs.Count(g => g.Codepoint != ' '), quads.Count);
        var rect = r.Rect;
        foreach (var q in quads)
        {
            Assert.NotNull(q.Texture);
            Assert.True(q.P2.X > q.P0.X && q.P2.Y > q.P0.Y, "the quad has an area");
            // P0 and P2 are opposite corners. A quad may reach up to 5 units past the label's
            // sides.
            Assert.InRange(q.P0.X, rect.X - 5, rect.XMax + 5);
            Assert.InRange(q.P2.X, rect.X - 5, rect.XMax + 5);
        }
    }
}
