/*
 * Checks line breaking, alignment, spacing, best fit and right-to-left order by calling TextLayout
 * directly with a rectangle, and then the same layout as used by a text element on a canvas.
 * Rectangles have y up here, so baselines fall in value from one line to the next. The
 * right-to-left tests share the static RightToLeft.Shaper, which has to be put back after a
 * change.
 */
using System.Numerics;
using Trekka.Engine.Text;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// The wrapping tests measure their widths with this font and do not write them as numbers,
    /// since the font that gets loaded can differ between machines.
    /// </summary>
    static readonly Font Font = Fonts.Rounded;

    static TextSettings Settings(TextAlignment alignment = TextAlignment.UpperLeft, float size = 30, bool rtl = false) =>
        new() { Font = Font, Size = size, Alignment = alignment, RightToLeft = rtl };

    [Fact]
    public void The_rounded_font_is_found_when_installed()
    {
        // The font is optional on a machine: without the file the test passes and checks nothing.
        if (!File.Exists("/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf")) return;
        Assert.False(Font.IsBuiltIn);
        Assert.Equal("Comfortaa-Bold", Font.Name);
    }

    [Fact]
    public void A_missing_font_folder_falls_back_to_the_built_in_font_with_a_message()
    {
        Assert.NotNull(Fonts.BuiltIn);
        Assert.True(Fonts.BuiltIn.IsBuiltIn);
        Assert.True(Fonts.BuiltIn.Measure("car", 20) > 0);
        // A missing file gives null and not an exception, so callers have to check the result.
        Assert.Null(Font.Load("/nowhere/Comfortaa-Bold.ttf"));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_between_words_and_gives_the_same_lines_every_time()
    {
        const string text = "the red car drives over the big green hill";
        // One unit of slack lets the four words fit despite rounding, yet is far too little for
        // the next word.
        float width = Font.Measure("the red car drives", 30) + 1;
        var rect = new Rect(0, 0, width, 400);
        var first = TextLayout.Layout(text, Settings(), rect);
        Assert.Equal("the red car drives", first.Lines[0].Text);
        Assert.True(first.Lines.Count >= 2);
        // Every line fits; lines start where the previous one ended; the start indices point into the text.
        int next = 0;
        foreach (var line in first.Lines)
        {
            Assert.True(line.Width <= width + 0.01f);
            Assert.Equal(next, line.StartIndex);
            // Length counts the spaces at the break, but Text leaves them out, so Length can be
            // greater than Text.Length. Counting them is what lets each line start exactly where
            // the last one ended.
            Assert.Equal(line.Text, text.Substring(line.StartIndex, line.Length).TrimEnd(' '));
            next = line.StartIndex + line.Length;
        }
        Assert.Equal(text.Length, next);
        var again = TextLayout.Layout(text, Settings(), rect);
        Assert.Equal(first.Lines, again.Lines);
    }

    [Fact]
    public void A_word_wider_than_the_line_is_broken_and_newlines_start_paragraphs()
    {
        var rect = new Rect(0, 0, Font.Measure("abcd", 30) + 0.5f, 400);
        var result = TextLayout.Layout("abcdefgh\nx", Settings(), rect);
        Assert.Equal(new[] { "abcd", "efgh", "x" }, result.Lines.Select(l => l.Text));
        // The eight letters take indices 0 to 7 and the newline 8, so the new paragraph starts at
        // 9.
        Assert.Equal(9, result.Lines[2].StartIndex);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    public void Alignment_places_lines_and_the_block_in_the_rectangle(TextAlignment alignment, float h, float v)
    {
        // The origin is not zero, so a layout that forgot to add the rectangle's own position
        // would fail.
        var rect = new Rect(-200, -100, 400, 200);
        var result = TextLayout.Layout("go", Settings(alignment), rect);
        var line = result.Lines[0];
        Assert.Equal(rect.X + (rect.Width - line.Width) * h, line.X, 2);
        float block = TextLayout.BlockHeight(1, Font, 30, 1);
        // h and v are the shares of the free space left of the line and above the block: 0 puts
        // the text at the left or top, 0.5 in the middle, 1 at the right or bottom. The baseline
        // then lies one ascent, given as a fraction of the font size, below that top.
        float top = rect.YMax - (rect.Height - block) * v;
        Assert.Equal(top - Font.Ascent * 30, line.Baseline, 2);
    }

    [Fact]
    public void Line_spacing_spreads_baselines_and_best_fit_finds_the_largest_size_that_fits()
    {
        var rect = new Rect(0, 0, 1000, 1000);
        var one = TextLayout.Layout("a\nb", Settings() with { LineSpacing = 1 }, rect);
        var two = TextLayout.Layout("a\nb", Settings() with { LineSpacing = 2 }, rect);
        float step1 = one.Lines[0].Baseline - one.Lines[1].Baseline;
        float step2 = two.Lines[0].Baseline - two.Lines[1].Baseline;
        Assert.Equal(step1 * 2, step2, 2);

        var small = new Rect(0, 0, 300, 60);
        var fit = TextLayout.Layout("a long label", Settings() with { BestFit = true, MinSize = 10, MaxSize = 80 }, small);
        // The upper bound is below MaxSize, so the box and not the limit must have stopped the
        // search. Only then does trying one size larger prove anything.
        Assert.InRange(fit.Size, 10, 79);
        Assert.True(fit.Lines.All(l => l.Width <= 300.01f));
        var bigger = TextLayout.Layout("a long label", Settings(size: fit.Size + 1) with { Wrap = true }, small);
        // One sign of overflow is enough: too tall, too wide, or wrapped into more lines than the
        // size that fitted.
        Assert.True(bigger.Extent.Y > 60 || bigger.Lines.Any(l => l.Width > 300) || bigger.Lines.Count > fit.Lines.Count,
            "one size up no longer fits");
    }

    [Fact]
    public void A_right_to_left_text_is_laid_out_right_aligned_with_lines_in_visual_order()
    {
        // Hebrew letters: alef bet gimel, then dalet he.
        const string text = "\u05D0\u05D1\u05D2 \u05D3\u05D4";
        var rect = new Rect(0, 0, 600, 200);
        var result = TextLayout.Layout(text, Settings(TextAlignment.UpperLeft, rtl: true), rect);
        var line = Assert.Single(result.Lines);
        // UpperLeft was asked for, but in right-to-left text the starting side is the right, so
        // the line ends at the rectangle's right edge.
        Assert.Equal(rect.XMax - line.Width, line.X, 2);
        // Text holds the letters in the order they are drawn from left to right, the reverse of
        // the source, while StartIndex still points into the source string.
        Assert.Equal("\u05D4\u05D3 \u05D2\u05D1\u05D0", line.Text);
        Assert.Equal(0, line.StartIndex);

        // Wrapped, the first words in reading order stay on the first line; numbers read left to right.
        float narrow = Font.Measure("\u05D0\u05D1\u05D2", 30) + 1;
        var wrapped = TextLayout.Layout(text + " 12", Settings(rtl: true), new Rect(0, 0, narrow, 400));
        Assert.Equal("\u05D2\u05D1\u05D0", wrapped.Lines[0].Text);
        Assert.Equal(0, wrapped.Lines[0].StartIndex);
        Assert.Equal("\u05D4\u05D3", wrapped.Lines[1].Text);
        Assert.Contains(wrapped.Lines, l => l.Text == "12");
        // On one line with the Hebrew, the number keeps its own order on the left of the words it follows.
        Assert.Equal("12 \u05D4\u05D3", RightToLeft.Reverse("\u05D3\u05D4 12"));
    }

    [Fact]
    public void A_shaper_when_set_turns_each_line_into_its_visual_form()
    {
        try
        {
            RightToLeft.Shaper = s => "[" + s + "]";
            var result = TextLayout.Layout("ab cd", Settings(rtl: true), new Rect(0, 0, 1000, 100));
            Assert.Equal("[ab cd]", result.Lines[0].Text);
        }
        finally { RightToLeft.Shaper = Trekka.Engine.Localization.ArabicShaper.Fix; }
    }
}

public class UiTextTests : UiFixture
{
    [Fact]
    public void A_text_element_lays_out_in_its_rectangle_and_follows_changes()
    {
        var r = Centered("Label", Canvas.Transform, new(300, 200), Vector2.Zero);
        var text = r.Entity.AddComponent<UiText>();
        text.Text = "one two three four five six";
        text.FontSize = 40;
        Host.Step();
        var lines = text.Lines;
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(l.Width <= 300.01f));
        r.SizeDelta = new Vector2(2000, 200);
        // Reading Lines right after the resize must give the new layout, with no frame stepped in
        // between.
        Assert.Single(text.Lines);
    }
}
