/*
 * Checks PaintSurface against pixel sets and colours worked out by hand or by the helpers here, on
 * small pictures held in memory. The usual path is to build a picture, choose a mode, copy the
 * pixel bytes, stamp or draw a line, then compare the differing positions and colours with the
 * expected ones. Transparent pixels and alpha bytes must come through painting unchanged. The
 * second class paints the same strokes once in a single pass and once in bands of rows, and
 * requires equal bytes and an equal changed rectangle. Pictures, blocks, differences and
 * repeatable random draws come from the shared base class.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Painting;

namespace Trekka.Game.Tests.Painting;

public class PaintStampTests : PaintTestBase
{
    /// <summary>
    /// The hole sits one pixel right of the press at x = 24, so an unscattered stamp covers it: a 4
    /// × 4 square spans x 22 to 25 and a disc of radius 2 spans x 23 to 25.
    /// </summary>
    const int W = 48, H = 48, Hole = 25;

    /// <summary>A 48 × 48 picture in <see cref="PaintTestBase.Base"/> with a transparent column at x = 25.</summary>
    static PaintSurface Surface() => new(Picture(W, H, Base, (x, _) => x == Hole), W, H);

    /// <summary>
    /// Yields positions without looking at the picture's bounds, so callers near an edge must drop
    /// those outside it.
    /// </summary>
    static IEnumerable<(int X, int Y)> Square(int x0, int y0, int w, int h)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) yield return (x, y);
    }

    /// <summary>
    /// Walks a box of 2s × 2s whose centre is index s. The strict comparison leaves out offset -s,
    /// where s² &lt; s² is false, so row and column zero stay empty. With s = 2 the offsets left
    /// are -1 to 1, a 3 × 3 block around (px, py).
    /// </summary>
    static IEnumerable<(int X, int Y)> Disc(int px, int py, int s)
    {
        for (int i = 0; i < 2 * s; i++)
            for (int j = 0; j < 2 * s; j++)
                if ((s - i) * (s - i) + (j - s) * (j - s) < s * s) yield return (px - s + j, py - s + i);
    }

    /// <summary>
    /// The blend at full strength. The target stays a float until the end, so a scaled channel of
    /// 155.775 over any start lands on 155 rather than being rounded to 156.
    /// </summary>
    static byte Toward(byte d, float s) => (byte)(int)(d + (s - d) * 1f);

    /// <summary>
    /// Reads the modes from the enum, so a newly declared one runs in the theories at once. It then
    /// needs a case in both SetUp and Expected, as Expected throws for a mode it has no case for.
    /// </summary>
    public static TheoryData<DrawMode> Modes() => new(Enum.GetValues<DrawMode>());

    /// <summary>Sets the surface up for a mode with an opaque 4 × 4 brush (or a disc of radius 2) in red, the
    /// stencil modes over a stencil of the given colour.</summary>
    static void SetUp(PaintSurface s, DrawMode mode, Color32 stencil)
    {
        // The brush supplies only its shape through alpha; the colour comes from the separate
        // argument or from PaintColor. Alpha 255 makes a stamp replace a pixel outright, so one
        // press gives a colour that can be stated exactly.
        var brush = Block(4, 4, new Color32(255, 255, 255, 255));
        switch (mode)
        {
            case DrawMode.Pencil: s.UsePencil(Red, 2); break;
            case DrawMode.Brush: s.UseBrush(brush, Red); break;
            case DrawMode.Spray: s.UseSpray(brush, Red); break;
            case DrawMode.Scatter: s.UseScatter(brush, Red); break;
            case DrawMode.ScatterPro: s.UseScatterPro(brush, Red, 0, 0); break;
            // The stencil is one flat colour, so the expected result does not depend on which of
            // its pixels falls on which picture pixel.
            case DrawMode.Rail: case DrawMode.Sand: case DrawMode.Pattern:
                s.UseStencil(mode, s.PreReadTex(Block(2, 2, stencil)), 2, Red); break;
            case DrawMode.Paster: s.UsePaster(Block(4, 4, Blue)); break;
            // UseRainbow takes no colour, so PaintColor is set first; the drift that Expected
            // works out starts from Red.
            case DrawMode.Rainbow: s.PaintColor = Red; s.UseRainbow(brush); break;
        }
    }

    /// <summary>Where one press at (24, 20) must paint and in what colour, worked out from the mode's rule and
    /// the same random draws as the runtime's.</summary>
    static (IEnumerable<(int X, int Y)> Pixels, Color32 Color) Expected(DrawMode mode, int px, int py)
    {
        // The draws below must come in the same number and order as the surface makes them,
        // because one more or fewer shifts each later value.
        var r = SameDraws();
        switch (mode)
        {
            case DrawMode.Pencil: return (Disc(px, py, 2), Red);
            case DrawMode.Brush: return (Square(px - 2, py - 2, 4, 4), Red);
            case DrawMode.Spray: return (Square(px - 2, py - 2, 4, 4), Red); // a spray press is a plain stamp
            case DrawMode.Scatter:
            {
                int ox = r.Next(-20, 20), oy = r.Next(-20, 20);
                // Next leaves out its upper bound, so the strength is 0.775, 0.85, 0.925 or 1. It
                // scales the paint colour, not the alpha, so the stamp still replaces the pixel.
                float f = 0.7f + 0.075f * r.Next(1, 5);
                var c = new Color32(Toward(Base.R, f * Red.R), Toward(Base.G, f * Red.G), Toward(Base.B, f * Red.B), 255);
                return (Square(px + ox - 2, py + oy - 2, 4, 4), c);
            }
            case DrawMode.ScatterPro:
            {
                r.NextDouble(); r.NextDouble(); // the turn and the scale, both nothing with ranges of 0
                // The cast truncates toward zero, not downward: with oy = -20, 20 - 1.5 - 20 =
                // -1.5 gives a top row of -1, not -2.
                int ox = r.Next(-20, 20), oy = r.Next(-20, 20);
                // The unturned block comes out 3 × 3, each pixel the mean of an opaque 2 × 2 neighbourhood.
                return (Square((int)(px - 1.5f + ox), (int)(py - 1.5f + oy), 3, 3), Red);
            }
            case DrawMode.Rail: return (Disc(px, py, 2), Red);
            case DrawMode.Sand: return (Disc(px, py, 2), new Color32(121, 42, 37, 255)); // red 100 of 200: half
            case DrawMode.Pattern: return (Disc(px, py, 2), Blue);
            case DrawMode.Paster: return (Square(px - 2, py - 2, 4, 4), Blue);
            case DrawMode.Rainbow:
            {
                // Each channel draws -1, 0 or 1 and so moves by -5, 0 or 5. The clamp applies even
                // when the draw is 0, so a channel below 50 rises to 50. Red, green and blue must
                // draw in that order.
                byte Drift(byte c) => (byte)Math.Clamp(c + 5 * r.Next(-1, 2), 50, 254);
                byte rr = Drift(Red.R), gg = Drift(Red.G), bb = Drift(Red.B);
                return (Square(px - 2, py - 2, 4, 4), new Color32(rr, gg, bb, 255));
            }
        }
        throw new ArgumentOutOfRangeException(nameof(mode));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_press_paints_exactly_the_pixels_of_its_mode_in_its_colours_and_never_a_transparent_pixel(DrawMode mode)
    {
        var s = Surface();
        SetUp(s, mode, new Color32(100, 169, 240, 255));
        var before = (byte[])s.Pixels.Clone();
        const int px = 24, py = 20;

        s.PressStamp(px, py);

        var (pixels, color) = Expected(mode, px, py);
        // A scattered stamp can pass the top edge: oy = -20 puts the square's first row at 20 - 20
        // - 2 = -2. Both lists are sorted so that the order in which pixels were visited does not
        // matter.
        var expected = pixels.Where(p => p.X is >= 0 and < W && p.Y is >= 0 and < H && p.X != Hole).OrderBy(p => p).ToList();
        var changed = Differences(before, s.Pixels, W).OrderBy(p => p).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, changed);
        // In pattern mode the painted colour is the stencil's own, the one given to SetUp above,
        // and Expected has no parameter for it.
        if (mode == DrawMode.Pattern) color = new Color32(100, 169, 240, 255);
        foreach (var (x, y) in changed) Assert.Equal(color, At(s.Pixels, W, x, y));
        AssertAlphaAndHolesKept(before, s.Pixels);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_long_stroke_in_any_mode_keeps_every_alpha_byte_and_every_transparent_pixel(DrawMode mode)
    {
        // Holes lie in a column and along diagonals, and a second set of pixels is half
        // transparent, so strokes meet both kinds everywhere. This array is the untouched
        // reference at the end, which relies on the surface painting in a copy.
        var bytes = Picture(W, H, Base, (x, y) => x == Hole || (x + y) % 7 == 0, (x, y) => (x * y) % 5 == 0);
        var s = new PaintSurface(bytes, W, H);
        SetUp(s, mode, new Color32(100, 169, 240, 255));
        for (int step = 0; step < 40; step++)
        {
            var from = new Vector2(step % W, step * 7 % H);
            var to = new Vector2((step * 13) % W, (step * 5 + 11) % H);
            s.PressStamp((int)from.X, (int)from.Y);
            s.HeldStamp((int)to.X, (int)to.Y);
            s.Line(from, to);
            Advance(0.05f);
        }
        // The fill's alpha of 4 must not reach the picture, which the check on the next line would
        // show. The last assertion makes sure that the colours did change, so the test cannot pass
        // on a surface that paints nothing.
        s.Clear(new Color32(1, 2, 3, 4));
        AssertAlphaAndHolesKept(bytes, s.Pixels);
        Assert.NotEqual(bytes, s.Pixels);
    }

    /// <summary>
    /// The rows follow strength = alpha / 250, capped at 1. From 0 toward 255 at alpha 125 the
    /// value is 127.5, cut to 127. Truncation favours darkening: 100 + 155 / 250 = 100.62 stays
    /// 100, while 200 - 200 / 250 = 199.2 becomes 199.
    /// </summary>
    [Theory]
    [InlineData(100, 255, 1, 100)] // a faint brush cannot lighten by less than a whole step
    [InlineData(200, 0, 1, 199)] // but darkens by at least one
    [InlineData(10, 200, 250, 200)] // alpha 250 and above replace
    [InlineData(10, 200, 255, 200)]
    [InlineData(0, 255, 125, 127)] // half strength, truncated
    [InlineData(200, 100, 249, 100)] // 0.996 of the way: 100.4, truncated
    [InlineData(50, 50, 255, 50)]
    public void The_blend_moves_a_channel_by_alpha_times_the_strength_and_truncates(int buffer, int brush, int alpha, int expected)
    {
        var s = new PaintSurface(Picture(3, 1, new Color32((byte)buffer, (byte)buffer, (byte)buffer, 200)), 3, 1);
        var b = (byte)brush;
        // The brush pixel is black while the paint colour carries the value under test, so a blend
        // that used the brush's own colour would fail. The picture's alpha of 200 must survive
        // whatever the brush alpha is.
        s.UseBrush(new PixelsData(new byte[] { 0, 0, 0, (byte)alpha }, 1, 1), new Color32(b, b, b, 255));

        s.DrawBrush(1, 0);

        Assert.Equal(new Color32((byte)expected, (byte)expected, (byte)expected, 200), At(s.Pixels, 3, 1, 0));
        Assert.Equal(new Color32((byte)buffer, (byte)buffer, (byte)buffer, 200), At(s.Pixels, 3, 0, 0));
    }

    [Fact]
    public void The_pencil_brush_is_a_disc_centred_on_its_pixel_r_r_with_row_and_column_zero_empty()
    {
        var s = new PaintSurface(Picture(8, 8, Base), 8, 8);
        s.UsePencil(Red, 3);
        Assert.Equal((6, 6, 3, 3), (s.BrushWidth, s.BrushHeight, s.BrushWidthHalf, s.BrushHeightHalf));
        for (int k = 0; k < 6; k++)
        {
            // Four bytes to a pixel with alpha last, so (row * 6 + column) * 4 + 3 is the alpha of
            // a brush pixel.
            Assert.Equal(0, s.BrushPixels[(0 * 6 + k) * 4 + 3]);
            Assert.Equal(0, s.BrushPixels[(k * 6 + 0) * 4 + 3]);
        }
        Assert.Equal(Red, At(s.BrushPixels, 6, 3, 3));

        s.UsePencil(Red, 1);
        // Radius 1 gives a 2 × 2 brush of four pixels, of which only (1, 1) is closer than 1 to
        // the centre.
        Assert.Single(Enumerable.Range(0, 4), p => s.BrushPixels[p * 4 + 3] != 0);

        var before = (byte[])s.Pixels.Clone();
        s.UsePencil(Red, 0); // an empty brush paints nothing
        s.DrawBrush(4, 4);
        s.UsePencil(Red, -3); // nor does a negative size
        s.DrawBrush(4, 4);
        Assert.Equal(before, s.Pixels);
        // TakeChanges may answer true here because the surface has not been read before, so the
        // assertion fails only if bytes differ as well.
        Assert.False(s.TakeChanges(out _) && Differences(before, s.Pixels, 8).Count > 0);
    }

    [Fact]
    public void A_stamp_at_the_edge_is_cut_off_and_never_wraps_into_the_next_row()
    {
        var s = new PaintSurface(Picture(8, 8, Base), 8, 8);
        s.UseBrush(Block(4, 4, Red), Red);
        var before = (byte[])s.Pixels.Clone();

        s.DrawBrush(0, 0); // covers x -2..1, y -2..1
        s.DrawBrush(7, 7); // covers x 5..8, y 5..8

        var changed = Differences(before, s.Pixels, 8).OrderBy(p => p).ToList();
        // Of sixteen pixels each, four remain at the first corner and nine at the last. In a flat
        // array an uncut x = 8 would be x = 0 of the following row, which this exact list would
        // reveal.
        var expected = Square(0, 0, 2, 2).Concat(Square(5, 5, 3, 3)).OrderBy(p => p).ToList();
        Assert.Equal(expected, changed);
    }

    /// <summary>
    /// The spacing is brushSize / 2 + 1 in whole numbers: 5 gives 3, 20 gives 11 and 1 gives 1. As
    /// the start counts as the first pixel, a spacing of 3 from x = 0 first stamps at x = 2, and
    /// the start itself is stamped only when the spacing is 1.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 2, 20, 2, new[] { 2, 5, 8, 11, 14, 17, 20 })] // every 3rd pixel, the start counting as the 1st
    [InlineData(5, 0, 2, 19, 2, new[] { 2, 5, 8, 11, 14, 17 })] // the end pixel only when the count falls on it
    [InlineData(20, 0, 2, 25, 2, new[] { 10, 21 })] // every 11th
    [InlineData(1, 3, 2, 7, 2, new[] { 3, 4, 5, 6, 7 })] // every pixel
    [InlineData(0, 7, 2, 3, 2, new[] { 7, 6, 5, 4, 3 })] // and backwards
    public void A_line_stamps_every_half_brush_size_plus_one_pixels(int brushSize, int x0, int y0, int x1, int y1, int[] stampedX)
    {
        var s = new PaintSurface(Picture(30, 5, Base), 30, 5);
        s.UseBrush(Block(1, 1, Red), Red);
        // The spacing follows BrushSize, not the block's width, so a 1 × 1 block leaves a single
        // pixel for each stamp and shows the spacing directly.
        s.BrushSize = brushSize;
        var before = (byte[])s.Pixels.Clone();

        s.Line(new Vector2(x0 + 0.9f, y0 + 0.7f), new Vector2(x1 + 0.9f, y1 + 0.2f)); // truncated to whole pixels

        var changed = Differences(before, s.Pixels, 30);
        Assert.Equal(stampedX.Select(x => (x, 2)).OrderBy(p => p), changed.OrderBy(p => p));
    }

    [Fact]
    public void A_steep_line_walks_the_pixels_in_Bresenham_order()
    {
        var s = new PaintSurface(Picture(10, 10, Base), 10, 10);
        s.UseBrush(Block(1, 1, Red), Red);
        // Size 0 gives a spacing of 1, so no pixel of the line is skipped. From y = 1 to 8 the
        // line is longer in y than in x, hence eight pixels, one to a row.
        s.BrushSize = 0;
        var before = (byte[])s.Pixels.Clone();

        s.Line(new Vector2(1, 1), new Vector2(3, 8));

        var changed = Differences(before, s.Pixels, 10).OrderBy(p => p.Y).ToList();
        Assert.Equal(8, changed.Count);
        Assert.Equal((1, 1), changed[0]);
        Assert.Equal((3, 8), changed[^1]);
        for (int k = 1; k < changed.Count; k++) Assert.True(Math.Abs(changed[k].X - changed[k - 1].X) <= 1);
    }

    [Fact]
    public void A_line_in_paster_mode_stamps_nothing_and_a_held_paster_sample_neither()
    {
        var s = new PaintSurface(Picture(16, 16, Base), 16, 16);
        // With autoPaster off, presses, held stamps and lines leave the picture alone and only
        // Paste paints. The next test leaves the argument out, and there a press does stamp.
        s.UsePaster(Block(2, 2, Blue), autoPaster: false);
        var before = (byte[])s.Pixels.Clone();

        s.PressStamp(4, 4);
        s.HeldStamp(5, 5);
        s.Line(new Vector2(0, 0), new Vector2(15, 15));
        Assert.Equal(before, s.Pixels);

        Assert.True(s.Paste(8, 8));
        Assert.Equal(Square(7, 7, 2, 2).OrderBy(p => p), Differences(before, s.Pixels, 16).OrderBy(p => p));
        Assert.Equal(Blue, At(s.Pixels, 16, 8, 8));
    }

    [Fact]
    public void Paster_keeps_the_pictures_own_colours_and_pasting_in_another_mode_does_nothing()
    {
        var s = new PaintSurface(Picture(16, 16, Base), 16, 16);
        s.UsePaster(Block(2, 2, Blue));
        s.SetColor(Red);
        Assert.NotEqual(Red, s.PaintColor);
        s.PressStamp(4, 4);
        Assert.Equal(Blue, At(s.Pixels, 16, 4, 4));

        s.SetColor(Red, new[] { Blue }); // the two-colour form works in every mode
        Assert.Equal(Red, s.PaintColor);

        s.UsePencil(Red, 2);
        var before = (byte[])s.Pixels.Clone();
        Assert.False(s.Paste(10, 10));
        Assert.Equal(before, s.Pixels);
    }

    [Fact]
    public void Clear_brings_back_exactly_the_first_colours_and_a_clear_colour_reaches_only_paintable_pixels()
    {
        var first = Picture(20, 12, Base, (x, y) => x == 3 || y == 9, (x, _) => x == 5);
        var s = new PaintSurface(first, 20, 12);
        // The modes paint over one another with no clearing between them, so Clear has to undo the
        // sum of them all.
        foreach (var mode in Enum.GetValues<DrawMode>())
        {
            SetUp(s, mode, new Color32(100, 169, 240, 200));
            for (int k = 0; k < 12; k++) { s.PressStamp(k + 2, k % 12); s.Line(new Vector2(0, k), new Vector2(19, 11 - k)); }
        }
        Assert.NotEqual(first, s.Pixels);

        s.Clear();
        Assert.Equal(first, s.Pixels);
        Assert.Equal(first, s.ClearPixels);

        s.Clear(Blue);
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 20; x++)
                Assert.Equal(x == 3 || y == 9 ? new Color32(1, 2, 3, 0) : Blue with { A = x == 5 ? (byte)128 : (byte)255 }, At(s.Pixels, 20, x, y));
        Assert.True(s.TakeChanges(out var changed));
        Assert.Equal(new PixelRect(0, 0, 20, 12), changed);
    }

    [Fact]
    public void The_changed_rectangle_holds_what_the_stamps_changed_and_is_empty_when_nothing_did()
    {
        var s = new PaintSurface(Picture(32, 32, Base, (x, _) => x < 8), 32, 32);
        s.UseBrush(Block(4, 4, Red), Red);
        Assert.True(s.TakeChanges(out _)); // the first read counts as a change
        Assert.False(s.TakeChanges(out _));

        s.DrawBrush(3, 3); // only over transparent pixels
        Assert.False(s.NeedUpdate);

        s.DrawBrush(12, 10);
        s.DrawBrush(20, 25);
        Assert.True(s.TakeChanges(out var rect));
        // The rectangle is x, y, width, height around both stamps. They cover x 10 to 13 and 18 to
        // 21, y 8 to 11 and 23 to 26, so the union is 12 wide and 19 high.
        Assert.Equal(new PixelRect(10, 8, 12, 19), rect);

        s.DrawBrush(12, 10); // the same colour again changes no byte
        Assert.False(s.NeedUpdate);
    }

    [Fact]
    public void A_brush_whose_bytes_do_not_cover_its_size_is_refused_rather_than_read_past_its_end()
    {
        var s = new PaintSurface(Picture(8, 8, Base), 8, 8);
        var before = (byte[])s.Pixels.Clone();
        // A 4 × 4 brush needs 64 bytes and gets 12; the 2 × 2 one below needs 16 and gets 3. A
        // refused brush has width 0 and stamps nothing, and no exception is thrown.
        s.UseBrush(new PixelsData(new byte[12], 4, 4), Red);
        Assert.Equal(0, s.BrushWidth);
        s.DrawBrush(4, 4);
        s.UseScatterPro(new[] { new PixelsData(new byte[3], 2, 2) }, Red, 0, 0);
        s.HeldStamp(4, 4);
        Assert.Equal(before, s.Pixels);
    }

    [Fact]
    public void Stamps_allocate_nothing_in_any_mode()
    {
        var s = new PaintSurface(Picture(128, 128, Base), 128, 128);
        var tile = Block(4, 4, new Color32(90, 30, 200, 180));
        foreach (var mode in Enum.GetValues<DrawMode>())
        {
            SetUp(s, mode, new Color32(100, 169, 240, 255));
            // Replaces the plain setup with two brushes, two colours and nonzero ranges, so
            // turning, scaling and choosing are measured too.
            if (mode == DrawMode.ScatterPro) s.UseScatterPro(new[] { tile, Block(7, 3, Red) }, new[] { Red, Blue }, 0.5f, 0.5f);
            void Stroke(int n)
            {
                for (int k = 0; k < n; k++)
                {
                    s.PressStamp(k % 128, (k * 3) % 128);
                    s.HeldStamp((k * 7) % 128, k % 128);
                    s.Line(new Vector2(k % 128, 0), new Vector2(127 - k % 128, 127));
                    s.Paste(64, 64);
                }
            }
            Stroke(20); // warm up
            // A stroke that allocates does so every time; the runtime's own work on the thread (its compiler
            // moving a method up a tier, which a busy machine puts off) happens once, so a second or third
            // measure is clean.
            long allocated = long.MaxValue;
            for (int attempt = 0; attempt < 3 && allocated != 0; attempt++)
            {
                // The counter belongs to this thread, so tests running beside this one do not add
                // to it. The loop ends at the first measure of zero.
                long before = GC.GetAllocatedBytesForCurrentThread();
                Stroke(200);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.True(allocated == 0, $"{mode}: {allocated} bytes allocated");
        }
    }
}

/// <summary>Stamps painted in bands of rows, as the painter shares a frame's stamps out among threads.</summary>
public class PaintBandTests : PaintTestBase
{
    const int W = 64, H = 96;

    /// <summary>A soft brush: alpha falls off from the middle, so every stamp moves pixels only part of the way
    /// and the order in which the stamps meet a pixel shows in its bytes.</summary>
    static PixelsData Soft(int size)
    {
        var block = Block(size, size, new Color32(255, 255, 255, 255));
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                // Distance from the middle as a share of half the size. At size 21 the middle
                // pixels get 255 * (1 - 0.707 / 10.5), about 237, which is under the 250 that
                // replaces outright. Corners lie beyond 1 and would go negative without the clamp.
                float d = Vector2.Distance(new Vector2(i, j), new Vector2(size / 2f, size / 2f)) / (size / 2f);
                block.Pixels[(i * size + j) * 4 + 3] = (byte)Math.Clamp(255 * (1 - d), 0, 255);
            }
        return block;
    }

    /// <summary>
    /// Must paint the same on each call, since it is repeated in full for every band. Its lines
    /// cross the transparent row and column and run over earlier stamps, so the order of blending
    /// matters.
    /// </summary>
    static void Stroke(PaintSurface s)
    {
        s.PressStamp(10, 5);
        s.Line(new Vector2(10, 5), new Vector2(50, 90));
        s.HeldStamp(50, 90);
        s.Line(new Vector2(50, 90), new Vector2(3, 40));
        s.Line(new Vector2(3, 40), new Vector2(60, 41));
    }

    /// <summary>
    /// Neighbouring edges form a band, the first row included and the second not, so 31, 32 is one
    /// row.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Pencil, new[] { 0, 96 })]               // one band over the whole picture
    [InlineData(DrawMode.Pencil, new[] { 0, 31, 32, 70, 96 })]   // bands of uneven height, one of a single row
    [InlineData(DrawMode.Brush, new[] { 0, 24, 48, 72, 96 })]
    [InlineData(DrawMode.Brush, new[] { 0, 1, 95, 96 })]
    public void Bands_of_rows_paint_the_same_bytes_and_mark_the_same_rectangle_as_one_pass(DrawMode mode, int[] edges)
    {
        var picture = Picture(W, H, Base, (x, y) => x == 30 || y == 60);
        var whole = new PaintSurface(picture, W, H);
        var banded = new PaintSurface(picture, W, H);
        foreach (var s in new[] { whole, banded })
        {
            if (mode == DrawMode.Pencil) s.UsePencil(Red, 9); else s.UseBrush(Soft(21), Red);
            // A new surface reports a change on its first read. Taking it here lets NeedUpdate
            // show below whether a band marked anything.
            s.TakeChanges(out _);
        }

        Stroke(whole);
        // Later bands first: each band is whole in itself, whatever the others have done.
        var rects = new List<PixelRect>();
        for (int b = edges.Length - 2; b >= 0; b--)
        {
            // The band is set by a static call, not on the surface, and limits the stamps made
            // until EndBand. EndBand returns false when nothing changed, and then there is no
            // rectangle to keep.
            PaintSurface.BeginBand(edges[b], edges[b + 1]);
            Stroke(banded);
            if (PaintSurface.EndBand(out var changed)) rects.Add(changed);
        }
        Assert.False(banded.NeedUpdate); // a band marks nothing itself
        // The caller has to hand the rectangles back once the bands are done; together they must
        // give the same rectangle as the single pass.
        foreach (var r in rects) banded.MarkChanged(r);

        Assert.Equal(whole.Pixels, banded.Pixels);
        Assert.True(whole.TakeChanges(out var expected));
        Assert.True(banded.TakeChanges(out var got));
        Assert.Equal(expected, got);
    }
}
