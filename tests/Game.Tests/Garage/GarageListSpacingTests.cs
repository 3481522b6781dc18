/*
 * Checks the gap GarageListSpacing gives a HorizontalLayout, first on a bare row, then on the
 * garage's real tool row. In the first class each test sets the static ScreenController.Instance
 * before RowSpacing builds the row, steps a frame and reads the gap; Dispose clears that static
 * again. The second class opens the garage at three window sizes and also measures where the
 * plates land.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.UI;

namespace Trekka.Game.Tests.Garage;

/// <summary>A garage's row of items spaced by the screen's shape.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageListSpacingTests : IDisposable
{
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });

    public void Dispose()
    {
        RunObjects.DestroyAll();
        ScreenController.Instance = null;
        host.Dispose();
    }

    /// <summary>
    /// The layout starts at 10, which is none of the three gaps, so reading 10 back means the
    /// component left it alone.
    /// </summary>
    float RowSpacing()
    {
        float spacing = -1;
        host.Runtime.Construct(() =>
        {
            var row = new Entity("Row");
            row.AddComponent<UiRect>();
            row.AddComponent<HorizontalLayout>().Spacing = 10;
            var spacer = row.AddComponent<GarageListSpacing>();
            spacer.tall = 4;
            spacer.middle = 8;
            spacer.wide = 12;
        });
        host.Step(1);
        spacing = Entity.Find("Row")!.GetComponent<HorizontalLayout>()!.Spacing;
        return spacing;
    }

    /// <summary>
    /// The value 7 matches none of the three shapes above it, so the row must keep its 10.
    /// </summary>
    [Theory]
    [InlineData(ScreenType.Type4x3, 4f)]
    [InlineData(ScreenType.Type16x9, 8f)]
    [InlineData(ScreenType.Type19_5x9, 12f)]
    [InlineData((ScreenType)7, 10f)]
    public void The_row_takes_the_gap_of_the_screens_shape(ScreenType shape, float spacing)
    {
        var screen = new Entity("Screen").AddComponent<ScreenController>();
        // The shape is set after this frame, so nothing the controller does in it can overwrite
        // the test's value.
        host.Step(1);
        ScreenController.Instance = screen;
        screen.screenType = shape;
        Assert.Equal(spacing, RowSpacing());
    }

    [Fact]
    public void Without_the_screen_settings_the_row_keeps_its_own_gap()
    {
        ScreenController.Instance = null;
        Assert.Equal(10f, RowSpacing());
    }
}

/// <summary>The garage's own row of painting tools, spaced by the screen it opens on.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class GarageToolRowSpacingTests
{
    [Theory]
    [InlineData(1024, 768, 2f)]
    [InlineData(1280, 720, 10f)]
    [InlineData(1560, 720, 24f)]
    public void The_tool_row_of_the_garage_takes_the_gap_of_the_screen_it_opens_on(int width, int height, float gap)
    {
        using var run = new GarageRun(width: width, height: height);
        var row = Entity.FindAll<GarageListSpacing>().Single();
        Assert.Equal("Tools", row.Entity.Name);
        Assert.Equal(gap, row.GetComponent<HorizontalLayout>()!.Spacing);
        // Sorted by position, so the differences below are between true neighbours whatever the
        // child order.
        var plates = row.Transform.Children.Select(c => c.Entity.GetComponent<UiRect>()!).OrderBy(r => r.AnchoredPosition.X).ToList();
        Assert.Equal(7, plates.Count);
        // Neighbours lie 112 plus the gap apart: 122 at 1280×720, 136 at 1560×720.
        for (int i = 1; i < plates.Count; i++)
            Assert.Equal(112 + gap, plates[i].AnchoredPosition.X - plates[i - 1].AnchoredPosition.X, 2);
    }
}
