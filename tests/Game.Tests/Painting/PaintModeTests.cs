/*
 * Checks how PaintSurface's drawing modes turn brushes, colours and stencils into pixels. A
 * typical test picks a mode with one of the Use methods, copies the pixels, calls HeldStamp and
 * compares, since the surface changes its pixel array in place. The spray and scatter throttle
 * reads the runtime's clock, which moves only through Advance, so these tests must either let time
 * pass or place their stamps far enough apart. The last tests leave the brushes and call the pixel
 * helpers and the out-area mask directly.
 */
using System.Numerics;
using Trekka.Engine;
using Trekka.Painting;

namespace Trekka.Game.Tests.Painting;

/// <summary>
/// xUnit builds a new instance for each test case, so each case starts with a fresh runtime, its
/// clock at the start and its random draws from the same seed. That makes the checks on random
/// stamps repeatable.
/// </summary>
public class PaintModeTests : PaintTestBase
{
    /// <summary>
    /// Opaque throughout, so no hole can swallow a stamp. The default width of 200 is the number
    /// the tests hand to Differences and must change along with it.
    /// </summary>
    static PaintSurface Big(int w = 200, int h = 120) => new(Picture(w, h, Base), w, h);

    /// <summary>
    /// A second stamp is skipped only when it is both near and soon. Spray draws again from 50
    /// pixels or 0.25 seconds, the scatter modes from 20 pixels or 0.2 seconds, and reaching either
    /// limit is enough. So spray at 49 pixels and 0.1 seconds is skipped, while 50 pixels at the
    /// same delay draws.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Spray, 0, 0.1f, false)]
    [InlineData(DrawMode.Spray, 0, 0.25f, true)]
    [InlineData(DrawMode.Spray, 49, 0.1f, false)]
    [InlineData(DrawMode.Spray, 50, 0.1f, true)]
    [InlineData(DrawMode.Scatter, 0, 0.1f, false)]
    [InlineData(DrawMode.Scatter, 0, 0.2f, true)]
    [InlineData(DrawMode.Scatter, 19, 0.05f, false)]
    [InlineData(DrawMode.Scatter, 20, 0.05f, true)]
    [InlineData(DrawMode.ScatterPro, 0, 0.1f, false)]
    [InlineData(DrawMode.ScatterPro, 0, 0.2f, true)]
    [InlineData(DrawMode.ScatterPro, 19, 0.05f, false)]
    [InlineData(DrawMode.ScatterPro, 20, 0.05f, true)]
    public void Repeated_spray_and_scatter_stamps_close_in_place_and_time_are_skipped(DrawMode mode, int distance, float delay, bool secondDraws)
    {
        var s = Big();
        var brush = Block(3, 3, Red);
        if (mode == DrawMode.Spray) s.UseSpray(brush, Red);
        else if (mode == DrawMode.Scatter) s.UseScatter(brush, Red);
        else s.UseScatterPro(brush, Red, 0, 0);
        Advance(1f);

        s.HeldStamp(60, 60);
        // The clock stands still between steps, so this is the moment of the first stamp, and a
        // later LastDrawTime can only come from a second one.
        float first = Clock.Time;
        Assert.Equal(new Vector2(60, 60), s.LastDrawPos);
        // With the first colour kept, a second stamp falling on the same pixels could leave every
        // byte as it was and look like a skipped one.
        s.SetColor(Blue);
        Advance(delay);
        var before = (byte[])s.Pixels.Clone();

        s.HeldStamp(60 + distance, 60);

        // A skipped stamp must leave the time, the position and the pixels alone. Moving the time
        // or position anyway would push the limit ahead of a slow finger.
        Assert.Equal(secondDraws, s.LastDrawTime > first);
        Assert.Equal(secondDraws ? new Vector2(60 + distance, 60) : new Vector2(60, 60), s.LastDrawPos);
        Assert.Equal(secondDraws, Differences(before, s.Pixels, 200).Count > 0);
    }

    [Fact]
    public void The_throttle_is_shared_by_spray_and_scatter_so_it_carries_over_a_change_of_mode()
    {
        var s = Big();
        s.UseSpray(Block(3, 3, Red), Red);
        Advance(1f);
        s.HeldStamp(60, 60);
        s.UseScatter(Block(3, 3, Blue), Blue);
        var before = (byte[])s.Pixels.Clone();
        // One pixel away and with no time passed, so the spray stamp still holds this one back
        // although the mode has changed.
        s.HeldStamp(61, 60);
        Assert.Equal(before, s.Pixels);
    }

    [Fact]
    public void A_spray_stamp_lands_at_most_3_pixels_left_or_above_and_2_right_or_below()
    {
        var s = Big();
        s.UseSpray(Block(1, 1, Red), Red);
        var seen = new HashSet<(int, int)>();
        for (int k = 0; k < 300; k++)
        {
            // The stamps share one position, so only the full quarter second lets each of them
            // through the throttle.
            Advance(0.25f);
            // Gives each stamp a colour not used before: k = 0 is (1, 0, 0), k = 249 is (250, 0,
            // 0) and k = 250 is (1, 1, 0). A stamp landing on an earlier one therefore still shows
            // as exactly one changed pixel.
            s.SetColor(new Color32((byte)(k % 250 + 1), (byte)(k / 250), 0, 255));
            var before = (byte[])s.Pixels.Clone();
            s.HeldStamp(100, 60);
            var changed = Assert.Single(Differences(before, s.Pixels, 200));
            seen.Add((changed.X - 100, changed.Y - 60));
        }
        Assert.All(seen, o => Assert.InRange(o.Item1, -3, 2));
        Assert.All(seen, o => Assert.InRange(o.Item2, -3, 2));
        Assert.Equal(36, seen.Count); // every offset of the 6 × 6 square comes up
    }

    /// <summary>
    /// Each channel moves by -5, 0 or +5 and is then held within 50 to 254. From 255 that gives
    /// 250, 255 and 260, which end as 250 and 254; from 0 the three outcomes end as 50; from 120
    /// none is cut.
    /// </summary>
    [Theory]
    [InlineData(255, new[] { 254, 250 })]
    [InlineData(0, new[] { 50 })]
    [InlineData(120, new[] { 115, 120, 125 })]
    public void Rainbow_channels_drift_by_five_within_50_to_254_and_the_paint_colour_survives(int start, int[] afterOne)
    {
        var firstStamps = new HashSet<int>();
        // Forty runs of three channels give 120 first draws, enough under the fixed seed for each
        // possible outcome to turn up.
        for (int run = 0; run < 40; run++)
        {
            var s = Big(40, 40);
            var c = (byte)start;
            s.PaintColor = new Color32(c, c, c, 255);
            s.UseRainbow(Block(2, 2, Red));
            s.Mode = DrawMode.Rainbow;
            s.HeldStamp(10, 10);
            firstStamps.Add(s.RainbowColor.R);
            firstStamps.Add(s.RainbowColor.G);
            firstStamps.Add(s.RainbowColor.B);
            for (int k = 0; k < 100; k++)
            {
                s.HeldStamp(k % 40, 20);
                Assert.InRange((int)s.RainbowColor.R, 50, 254);
                Assert.InRange((int)s.RainbowColor.G, 50, 254);
                Assert.InRange((int)s.RainbowColor.B, 50, 254);
            }
            // The drift lives in RainbowColor alone, so leaving the rainbow mode finds the chosen
            // paint colour unchanged.
            Assert.Equal(new Color32(c, c, c, 255), s.PaintColor);
            Assert.Equal(s.RainbowColor with { A = 255 }, At(s.BrushPixels, 2, 0, 0));
        }
        Assert.Equal(afterOne.OrderBy(v => v), firstStamps.Select(v => (int)v).OrderBy(v => v));
    }

    [Fact]
    public void The_rainbow_colour_is_handed_to_the_particles_at_every_stamp()
    {
        var s = Big(40, 40);
        var told = new List<Color32>();
        s.ColorApplied = told.Add;
        s.UseRainbow(4);
        Assert.Equal(5, s.BrushSize);
        Assert.Equal(8, s.BrushWidth);
        // Drops what choosing the brush may already have reported, so that the single entry
        // expected below belongs to the stamp.
        told.Clear();
        s.HeldStamp(10, 10);
        Assert.Equal(new[] { s.RainbowColor }, told);
    }

    [Fact]
    public void Scatter_without_a_colour_list_paints_in_four_shades_of_the_brush_colour_the_brightest_equal_to_it()
    {
        var s = new PaintSurface(Picture(400, 400, new Color32(0, 0, 0, 255)), 400, 400);
        var colour = new Color32(200, 120, 40, 255);
        s.UseScatter(Block(1, 1, colour), colour);
        var shades = new HashSet<Color32>();
        for (int k = 0; k < 200; k++)
        {
            // Stamps stand 35 pixels apart along a row, beyond scatter's 20, so the throttle lets
            // them through although the clock never moves here.
            int px = 30 + (k % 10) * 35, py = 30 + (k / 10) * 17;
            var before = (byte[])s.Pixels.Clone();
            s.HeldStamp(px, py);
            foreach (var (x, y) in Differences(before, s.Pixels, 400)) shades.Add(At(s.Pixels, 400, x, y));
        }
        // The factors are 0.775, 0.85, 0.925 and 1, with the result cut to a whole number, not
        // rounded. A red of 200 comes out near 155, 170, 185 and 200.
        byte Shade(byte c, int k) => (byte)(int)((0.7f + 0.075f * k) * c);
        var expected = Enumerable.Range(1, 4).Select(k => new Color32(Shade(colour.R, k), Shade(colour.G, k), Shade(colour.B, k), 255)).ToHashSet();
        Assert.Equal(expected, shades);
        Assert.Contains(colour, shades);
    }

    [Fact]
    public void Scatter_with_a_colour_list_paints_each_stamp_in_a_listed_colour_never_a_shade()
    {
        var s = new PaintSurface(Picture(400, 400, new Color32(0, 0, 0, 255)), 400, 400);
        var list = new[] { Red, Blue, new Color32(108, 198, 68, 255) };
        s.UseScatter(Block(2, 2, Base), list);
        Assert.True(s.NeedCustomColors);
        var seen = new HashSet<Color32>();
        for (int k = 0; k < 100; k++)
        {
            var before = (byte[])s.Pixels.Clone();
            s.HeldStamp(30 + (k % 10) * 35, 30 + (k / 10) * 35);
            foreach (var (x, y) in Differences(before, s.Pixels, 400)) seen.Add(At(s.Pixels, 400, x, y));
        }
        // Equal sets prove two things: each listed colour comes up, and neither a darker shade nor
        // the brush's own colour gets through.
        Assert.Equal(list.ToHashSet(), seen);
    }

    [Fact]
    public void ScatterPro_with_two_brushes_paints_both_in_a_long_stroke()
    {
        var s = new PaintSurface(Picture(600, 100, new Color32(0, 0, 0, 255)), 600, 100);
        // A tall and a wide brush: a stamp of the first is higher than wide, of the second wider than high.
        s.UseScatterPro(new[] { Block(2, 9, Red), Block(9, 2, Red) }, Red, 0, 0);
        var shapes = new HashSet<bool>();
        for (int k = 0; k < 28; k++)
        {
            // A new colour for each stamp keeps its whole outline visible where it overlaps the
            // one before. Starting at 1 matters because red 0 would vanish on the black picture.
            s.SetColor(new Color32((byte)(k + 1), 0, 0, 255));
            var before = (byte[])s.Pixels.Clone();
            s.HeldStamp(20 + k * 20, 50);
            var changed = Differences(before, s.Pixels, 600);
            // Max and Min throw on an empty list, so a stamp that changed nothing is passed over.
            if (changed.Count == 0) continue;
            int w = changed.Max(p => p.X) - changed.Min(p => p.X) + 1, h = changed.Max(p => p.Y) - changed.Min(p => p.Y) + 1;
            shapes.Add(h > w);
        }
        Assert.Equal(2, shapes.Count);
    }

    [Fact]
    public void ScatterPro_turns_and_shrinks_within_its_ranges_and_a_range_past_nothing_still_leaves_a_pixel()
    {
        var s = new PaintSurface(Picture(400, 400, new Color32(0, 0, 0, 255)), 400, 400);
        s.UseScatterPro(Block(12, 12, Red), Red, 1f, 5f); // scale range 5 would shrink to a negative size
        for (int k = 0; k < 100; k++)
        {
            var before = (byte[])s.Pixels.Clone();
            s.HeldStamp(30 + (k % 10) * 35, 30 + (k / 10) * 35);
            var changed = Differences(before, s.Pixels, 400);
            // A 12 × 12 block turned by 45° spans 12 × 1.414 = 16.97 pixels, so 17 a side bounds
            // any turn.
            Assert.InRange(changed.Count, 0, 17 * 17);
        }
        Assert.NotEqual(Picture(400, 400, new Color32(0, 0, 0, 255)), s.Pixels);
    }

    /// <summary>
    /// Rail paints the paint colour, Pattern the stencil's own colour, and Sand the paint colour
    /// times stencil red / 200: red 100 turns 242, 84, 75 into 121, 42, 37. Alpha 125 mixes halfway
    /// with the picture, as in 10 + (242 - 10) / 2 = 126.
    /// </summary>
    [Theory]
    [InlineData(DrawMode.Rail, 100, 255, new byte[] { 242, 84, 75 })]
    [InlineData(DrawMode.Sand, 100, 255, new byte[] { 121, 42, 37 })] // half the paint colour
    [InlineData(DrawMode.Sand, 200, 255, new byte[] { 242, 84, 75 })] // the paint colour itself
    [InlineData(DrawMode.Sand, 255, 255, new byte[] { 255, 107, 95 })] // 1.275 times, capped at 255
    [InlineData(DrawMode.Pattern, 100, 255, new byte[] { 100, 169, 240 })]
    [InlineData(DrawMode.Rail, 100, 125, new byte[] { 126, 52, 52 })] // the stencil's alpha is the strength
    [InlineData(DrawMode.Pattern, 100, 0, new byte[] { 10, 20, 30 })] // a hole in the stencil is left alone
    public void Stencil_modes_take_colour_and_strength_from_the_stencil_under_the_footprint(DrawMode mode, int stencilRed, int stencilAlpha, byte[] rgb)
    {
        var s = new PaintSurface(Picture(16, 16, Base), 16, 16);
        var tile = Block(1, 1, new Color32((byte)stencilRed, 169, 240, (byte)stencilAlpha));
        s.UseStencil(mode, s.PreReadTex(tile), 3, Red);
        Assert.Equal((6, 6), (s.BrushWidth, s.BrushHeight));
        s.HeldStamp(8, 8);
        Assert.Equal(new Color32(rgb[0], rgb[1], rgb[2], 255), At(s.Pixels, 16, 8, 8));
        Assert.Equal(Base, At(s.Pixels, 16, 8, 5)); // outside the disc of radius 3
    }

    [Fact]
    public void The_stencil_stays_fixed_to_the_picture_while_the_footprint_moves()
    {
        var s = new PaintSurface(Picture(16, 16, Base), 16, 16);
        var checker = new byte[2 * 2 * 4];
        // Pixels 0 and 3 are the tile's diagonal, so red is 250 where x + y is even. Green and
        // blue stay 0, which tells a painted pixel from the base colour.
        for (int p = 0; p < 4; p++) { checker[p * 4] = (byte)(p == 0 || p == 3 ? 250 : 50); checker[p * 4 + 3] = 255; }
        s.UseStencil(DrawMode.Pattern, new PixelsData(checker, 2, 2), 20);
        s.HeldStamp(8, 8);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                var c = At(s.Pixels, 16, x, y);
                if (c == Base) continue;
                Assert.Equal((x + y) % 2 == 0 ? 250 : 50, c.R);
            }
    }

    [Fact]
    public void A_stencil_made_for_another_picture_size_paints_nothing_and_is_not_read_past_its_end()
    {
        var warnings = new List<string>();
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        Log.AddListener(listen);
        try
        {
            var s = new PaintSurface(Picture(16, 16, Base), 16, 16);
            var before = (byte[])s.Pixels.Clone();
            // These 256 bytes cover 8 × 8 pixels, while the picture needs 1024. The stamp and the
            // line below must both paint nothing, and the whole sequence may warn only once.
            s.UseStencil(DrawMode.Rail, new byte[8 * 8 * 4], 3, Red);
            s.HeldStamp(12, 12);
            s.Line(new Vector2(0, 0), new Vector2(15, 15));
            Assert.Equal(before, s.Pixels);
            Assert.Single(warnings);

            // The picture changing size under a stencil read for the old size: the same.
            var sized = new PaintSurface(Picture(8, 8, Base), 8, 8);
            var stencil = sized.PreReadTex(Block(1, 1, Blue));
            sized.UseStencil(DrawMode.Pattern, stencil, 3);
            sized.Load(Picture(16, 16, Base), 16, 16);
            // Pixel (12, 12) of the new picture starts at byte (12 × 16 + 12) × 4 = 816, far past
            // the 256 bytes of the old stencil.
            sized.HeldStamp(12, 12);
            Assert.Equal(Picture(16, 16, Base), sized.Pixels);
        }
        finally { Log.RemoveListener(listen); }
    }

    [Fact]
    public void A_stencil_tile_repeats_over_the_picture_from_pixel_zero()
    {
        var s = new PaintSurface(Picture(512, 256, Base), 512, 256);
        var tile = new byte[16 * 16 * 4];
        // Each tile pixel stores its own column in red and row in green, so the stencil shows
        // which tile pixel it came from: picture pixel (37, 201) must hold (5, 9).
        for (int p = 0; p < 256; p++) { tile[p * 4] = (byte)(p % 16); tile[p * 4 + 1] = (byte)(p / 16); tile[p * 4 + 3] = 255; }
        var stencil = s.PreReadTex(new PixelsData(tile, 16, 16));
        Assert.Equal(512 * 256 * 4, stencil.Length);
        foreach (var (x, y) in new[] { (0, 0), (15, 15), (16, 0), (511, 255), (37, 201) })
            Assert.Equal(new Color32((byte)(x % 16), (byte)(y % 16), 0, 255), At(stencil, 512, x, y));
    }

    [Fact]
    public void An_unturned_block_comes_out_one_smaller_each_way_as_the_means_of_two_by_two_neighbourhoods()
    {
        var block = new byte[3 * 3 * 4];
        for (int p = 0; p < 9; p++) { block[p * 4] = (byte)(p * 10); block[p * 4 + 3] = (byte)(p % 2 == 0 ? 255 : 0); }
        var turned = PixelOps.RotatePixels(block, 3, 3, 0);
        Assert.Equal((2, 2), (turned.Width, turned.Height));
        // (0 + 10 + 30 + 40) / 4 = 20; alpha (255 + 0 + 0 + 255) / 4 = 127.5, truncated
        Assert.Equal(new Color32(20, 0, 0, 127), At(turned.Pixels, 2, 0, 0));
        // Pixels 4, 5, 7 and 8 give (40 + 50 + 70 + 80) / 4 = 60, with alpha again 127.
        Assert.Equal(new Color32(60, 0, 0, 127), At(turned.Pixels, 2, 1, 1));

        var quarter = PixelOps.RotatePixels(Picture(9, 3, Red), 9, 3, MathF.PI / 2);
        Assert.Equal(8, quarter.Height);
        // The cosine of MathF.PI / 2 is not exactly zero, so the short side is allowed either
        // width.
        Assert.InRange(quarter.Width, 2, 3);
    }

    [Theory]
    [InlineData(1f, 5, 3, 5, 3)]
    [InlineData(0.5f, 5, 3, 3, 2)]
    [InlineData(0.01f, 5, 3, 1, 1)] // clamped: never a block of no size
    [InlineData(0f, 5, 3, 1, 1)]
    [InlineData(-2f, 5, 3, 1, 1)]
    [InlineData(2f, 2, 2, 4, 4)]
    public void Scaling_takes_the_nearest_pixel_by_ceiling_and_never_makes_an_empty_block(float rate, int w, int h, int ow, int oh)
    {
        var block = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++) { block[p * 4] = (byte)p; block[p * 4 + 3] = 255; }
        var scaled = PixelOps.ScalePixels(block, w, h, rate);
        Assert.Equal((ow, oh), (scaled.Width, scaled.Height));
        if (rate == 1f) Assert.Equal(block, scaled.Pixels);
        // Half of 5 × 3 is 2.5 × 1.5, rounded up to 3 × 2. Columns 0, 2 and 4 are taken from rows
        // 0 and 2, and row 2 begins at pixel 10.
        if (rate == 0.5f) Assert.Equal(new byte[] { 0, 2, 4, 10, 12, 14 }, Enumerable.Range(0, 6).Select(p => scaled.Pixels[p * 4]));
    }

    [Fact]
    public void ApplyColor_recolours_a_block_and_keeps_its_alpha()
    {
        var data = new PixelsData(new byte[] { 1, 2, 3, 40, 5, 6, 7, 0 }, 2, 1);
        PixelOps.ApplyColor(data, Red);
        // The colour is written even under alpha 0; only the fourth byte of each pixel is left
        // out.
        Assert.Equal(new byte[] { 242, 84, 75, 40, 242, 84, 75, 0 }, data.Pixels);
    }

    [Fact]
    public void The_outside_area_of_an_opaque_mask_is_only_the_border()
    {
        var s = new PaintSurface(Picture(8, 6, Base), 8, 6);
        Assert.True(s.SetOutArea(Block(8, 6, Red)));
        // The outermost ring loses its alpha though the mask is opaque there, which leaves 6 × 4
        // of the 8 × 6 pixels paintable.
        for (int y = 0; y < 6; y++)
            for (int x = 0; x < 8; x++)
                Assert.Equal(x == 0 || y == 0 || x == 7 || y == 5 ? 0 : 255, At(s.Pixels, 8, x, y).A);
    }

    [Fact]
    public void A_transparent_frame_along_the_border_becomes_unpaintable_and_the_interior_keeps_its_alpha()
    {
        // The opaque middle is x 3 to 8 and y 3 to 6. The clear frame already covers the border
        // ring, so the result follows the mask exactly.
        var mask = Picture(12, 10, Red, (x, y) => x < 3 || y < 3 || x > 8 || y > 6);
        var s = new PaintSurface(Picture(12, 10, Base), 12, 10);
        Assert.True(s.SetOutArea(new PixelsData(mask, 12, 10)));
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 12; x++)
                Assert.Equal(mask[(y * 12 + x) * 4 + 3] == 0 ? 0 : 255, At(s.Pixels, 12, x, y).A);
    }

    [Fact]
    public void A_mask_of_another_size_is_refused_with_its_warning()
    {
        var warnings = new List<string>();
        Action<LogEntry> listen = e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); };
        Log.AddListener(listen);
        try
        {
            var s = new PaintSurface(Picture(8, 6, Base), 8, 6);
            // Both sizes hold 48 pixels, so a check of the byte count alone would let this mask
            // through.
            Assert.False(s.SetOutArea(Block(6, 8, Red)));
            Assert.Equal(Picture(8, 6, Base), s.Pixels);
            Assert.Equal(new[] { "The texture's rect must be the same with the paint texture!" }, warnings);
        }
        finally { Log.RemoveListener(listen); }
    }
}
