/*
 * Checks the arithmetic that turns anchors, pivot, size and position into screen rectangles, along
 * with canvas scaling, nested parents and the safe area. Each test makes its own Screen of a
 * chosen size, places elements under its root and reads the results straight away, without
 * stepping a frame, so layout must be brought up to date when it is read. Element coordinates have
 * y up from the parent's lower left, while ScreenRect has y down from the top left.
 */
using System.Numerics;
using Trekka.Engine.UI;

namespace Trekka.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Wraps the fixture as an object, so that one test can open screens of several sizes and
    /// dispose of each, which inheriting the fixture would not allow.
    /// </summary>
    sealed class Screen : UiFixture
    {
        public Screen(int w, int h) : base(w, h) { }
        public Canvas Root => Canvas;
        public static UiRect Make(Transform parent, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos) =>
            Element("e", parent, aMin, aMax, pivot, size, pos);
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> screen rectangle at 1280x720 (top-left origin).
    public static TheoryData<float[], float[]> Cases => new()
    {
        { new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 200, 100, 0, 0 }, new float[] { 540, 310, 200, 100 } },
        { new float[] { 0, 0, 0, 0, 0, 0, 100, 50, 10, 20 }, new float[] { 10, 650, 100, 50 } },
        { new float[] { 0, 0, 1, 1, .5f, .5f, -40, -20, 0, 0 }, new float[] { 20, 10, 1240, 700 } },
        { new float[] { 1, 1, 1, 1, 1, 1, 96, 96, -16, -16 }, new float[] { 1168, 16, 96, 96 } },
        { new float[] { 0, 1, 1, 1, .5f, 1, 0, 80, 0, 0 }, new float[] { 0, 0, 1280, 80 } },
        { new float[] { .5f, .5f, .5f, .5f, 0, 1, 100, 100, 0, 0 }, new float[] { 640, 360, 100, 100 } },
        { new float[] { .25f, 0, .75f, .5f, .5f, .5f, 0, 0, 0, 0 }, new float[] { 320, 360, 640, 360 } },
    };

    /// <summary>
    /// In the second case a 100x50 element has its lower left corner at (10, 20). Its top edge is
    /// 70 above the bottom, so the screen y is 720 - 70 = 650. In the last case the size is zero
    /// and the anchors alone span it: 0.25 to 0.75 of 1280 gives x 320 and width 640.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rectangle_at_both_screen_sizes(float[] c, float[] expected)
    {
        // 1280x720 is the reference: canvas units are pixels. 2560x1440 doubles everything.
        foreach (var scale in new[] { 1, 2 })
        {
            using var screen = new Screen(1280 * scale, 720 * scale);
            var r = Screen.Make(screen.Root.Transform, new(c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), new(c[8], c[9]));
            var rect = r.ScreenRect();
            Assert.Equal(expected[0] * scale, rect.X, 2);
            Assert.Equal(expected[1] * scale, rect.Y, 2);
            Assert.Equal(expected[2] * scale, rect.Width, 2);
            Assert.Equal(expected[3] * scale, rect.Height, 2);
        }
    }

    [Fact]
    public void A_wider_screen_matched_by_height_gets_a_wider_canvas_and_keeps_corner_buttons_in_the_corners()
    {
        using var screen = new Screen(1600, 720);
        // At 1 only the height counts, and 720 / 720 gives a scale of 1. At 0 only the width
        // counts, and 1600 / 1280 gives 1.25.
        screen.Root.MatchWidthOrHeight = 1;
        Assert.Equal(1, screen.Root.ScaleFactor, 4);
        var corner = Screen.Make(screen.Root.Transform, Vector2.One, Vector2.One, Vector2.One, new(96, 96), new(-16, -16));
        var rect = corner.ScreenRect();
        Assert.Equal(1600 - 16 - 96, rect.X, 2);
        Assert.Equal(16, rect.Y, 2);

        // Matched by width instead, the same screen scales by 1.25 and the canvas is shorter than the reference.
        screen.Root.MatchWidthOrHeight = 0;
        Assert.Equal(1.25f, screen.Root.ScaleFactor, 4);
        // The canvas height is the screen's height in canvas units: 720 / 1.25 = 576.
        Assert.Equal(576, screen.Root.Entity.GetComponent<UiRect>()!.Size.Y, 2);
    }

    [Theory]
    // screen → pixels per canvas unit: the reference always fits inside the screen
    [InlineData(1280, 720, 1)]
    [InlineData(1560, 720, 1)]
    [InlineData(1280, 960, 1)]
    [InlineData(2560, 1440, 2)]
    [InlineData(1024, 768, 0.8)]
    [InlineData(3000, 720, 1)]
    public void An_expanding_canvas_scales_by_the_smaller_ratio_so_the_reference_fits_both_ways(int width, int height, float scale)
    {
        using var screen = new Screen(width, height);
        screen.Root.ScaleMode = CanvasScaleMode.Expand;
        // For 1024x768 the ratios are 0.8 across and about 1.07 down. The smaller is taken, which
        // makes the canvas 1280x960 units.
        Assert.Equal(scale, screen.Root.ScaleFactor, 4);
        var size = screen.Root.Entity.GetComponent<UiRect>()!.Size;
        Assert.True(size.X >= 1280 - 0.01f && size.Y >= 720 - 0.01f, $"the canvas {size} is smaller than the reference");
    }

    [Fact]
    public void Children_follow_a_stretched_parent_and_offsets_read_back_what_was_set()
    {
        using var screen = new Screen(1280, 720);
        var panel = Screen.Make(screen.Root.Transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        panel.OffsetMin = new Vector2(100, 50);
        panel.OffsetMax = new Vector2(-100, -50);
        // Both offsets are read after both were set, so setting OffsetMax must leave OffsetMin as
        // it was.
        Assert.Equal(new Vector2(100, 50), panel.OffsetMin);
        Assert.Equal(new Vector2(-100, -50), panel.OffsetMax);
        Assert.Equal(new Vector2(1080, 620), panel.Size);

        // Sits in the panel's lower right corner. The panel's right edge is at 1180 and its bottom
        // at 670 on the screen, which puts the child's left edge at 1130 and its top at 620.
        var child = Screen.Make(panel.Transform, new(1, 0), new(1, 0), new(1, 0), new(50, 50), Vector2.Zero);
        var rect = child.ScreenRect();
        Assert.Equal(1280 - 100 - 50, rect.X, 2);
        Assert.Equal(720 - 50 - 50, rect.Y, 2);

        // Turning the parent's scale carries the child with it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        rect = child.ScreenRect();
        // The panel shrinks about its pivot at x 640, so its right edge moves from 640 + 540 to
        // 640 + 270 = 910. The child is now 25 wide and starts at 885.
        Assert.Equal(640 + 540 * 0.5f - 25, rect.X, 2);
        Assert.Equal(25, rect.Width, 2);
    }

    [Fact]
    public void The_safe_area_sets_the_panels_anchors_only_when_it_changes()
    {
        using var screen = new Screen(2000, 1000);
        var panel = Screen.Make(screen.Root.Transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        var fitter = panel.Entity.AddComponent<SafeAreaFitter>();
        var ui = screen.Root.Entity.GetComponent<UiRect>()!;
        // Given in screen pixels. Leaving 100 free on each side of 2000 gives anchors at 0.05 and
        // 0.95.
        Trekka.Engine.UI.UiModule.Current!.SafeArea = new Rect(100, 0, 1800, 1000);
        fitter.Refresh();
        Assert.Equal(new Vector2(0.05f, 0), panel.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 1), panel.AnchorMax);
        // A second Refresh with the same safe area must not touch the anchors, and an unchanged
        // version shows that no new layout was asked for.
        int version = panel.LayoutVersion;
        fitter.Refresh();
        Assert.Equal(version, panel.LayoutVersion);
        Assert.NotNull(ui);
    }
}
