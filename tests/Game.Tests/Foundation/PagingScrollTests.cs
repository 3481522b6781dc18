using System.Numerics;
using Trekka.Engine;
using Trekka.Engine.Hosting;
using Trekka.Engine.Input;
using Trekka.Engine.UI;
using VantryCore.Scroll.UI;

namespace Trekka.Game.Tests.Foundation;

/// <summary>The paging list: which page is current, the snap after a slow release or a flick, the endless turn.</summary>
public sealed class PagingScrollTests : IDisposable
{
    const float Spacing = 200;
    readonly HeadlessHost host = new(new RuntimeOptions { Seed = 1 });
    readonly Transform canvas;

    public PagingScrollTests()
    {
        var root = new Entity("Canvas");
        root.AddComponent<UiRect>();
        root.AddComponent<Canvas>();
        canvas = root.Transform;
    }

    public void Dispose()
    {
        RunObjects.DestroyAll();
        host.Dispose();
    }

    sealed record Paging(ScrollView View, UiRect Content, UiScrollBase Base, UiSnapScroll Snap, List<UiRect> Items);

    /// <summary>Six pages 200 apart, page 0 at the view's middle, the next ones to the right.</summary>
    Paging Build(bool endless, bool autoCorrect = false, int count = 6)
    {
        var view = new Entity("View");
        view.Transform.SetParent(canvas, false);
        var viewRect = view.AddComponent<UiRect>();
        viewRect.SizeDelta = new Vector2(1000, 200);
        var content = new Entity("Content");
        content.Transform.SetParent(view.Transform, false);
        var contentRect = content.AddComponent<UiRect>();
        contentRect.SizeDelta = new Vector2(Spacing * count, 200);
        var items = new List<UiRect>();
        for (int i = 0; i < count; i++)
        {
            var item = new Entity("Page " + i);
            item.Transform.SetParent(content.Transform, false);
            var rect = item.AddComponent<UiRect>();
            rect.SizeDelta = new Vector2(180, 180);
            // An endless list stands round the middle; a list with ends starts at its first page.
            float x = endless && i > count / 2 ? (i - count) * Spacing : i * Spacing;
            rect.AnchoredPosition = new Vector2(x, 0);
            items.Add(rect);
        }
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = contentRect;
        scroll.Vertical = false;
        scroll.Movement = ScrollMovement.Unrestricted;
        var snap = view.AddComponent<UiSnapScroll>();
        snap._autoCorrectOnInit = autoCorrect;
        if (endless) view.AddComponent<UiInfiniteScroll>();
        // Added last, it sets itself up as it wakes and finds the snap and the endless part beside it.
        var paging = view.AddComponent<UiScrollBase>();
        paging.Offset = Spacing;
        host.Step();
        return new Paging(scroll, contentRect, paging, snap, items);
    }

    float X(Paging p, int item) => p.Base.AxisInView(p.Items[item]);

    /// <summary>Moves the content by hand as a finger would, then lets a frame see it.</summary>
    void Nudge(Paging p, float dx)
    {
        p.Content.AnchoredPosition += new Vector2(dx, 0);
        host.Step();
    }

    void Release(Paging p, float velocity)
    {
        p.View.Velocity = new Vector2(velocity, 0);
        p.Base.OnDragEnd(null!);
    }

    [Fact]
    public void The_endless_list_takes_its_edges_from_the_spacing_and_turns_a_page_that_passes_one()
    {
        var p = Build(endless: true);
        Nudge(p, -50);
        Assert.Equal((600f, 1200f), (p.Base.DisableEdge, p.Base.DistanceEdge));
        Assert.Equal(0, p.Base.CurrentId);

        // 60 further left page 1 stands 90 from the middle and is current; page 5 (at -250) is not.
        Nudge(p, -60);
        Assert.Equal(1, p.Base.CurrentId);

        // Page 3 starts at 600; going left the left end's page 4 (at -510) passes -600 and jumps to the right end.
        Nudge(p, -100);
        Assert.Equal(590, X(p, 4), 2);
        Assert.Equal(-410, X(p, 5), 2);

        // Round and round: after a whole turn the pages stand where they started.
        for (int i = 0; i < 24; i++) Nudge(p, -50);
        for (int i = 0; i < 6; i++) Assert.InRange(X(p, i), -600, 600);
    }

    [Theory]
    // velocity, endless, start page → page it rests on
    [InlineData(3000, false, 2, 1)]     // a flick to the right brings the page before
    [InlineData(-3000, false, 2, 3)]    // to the left the page after
    [InlineData(3000, false, 0, 0)]     // the first page of a list with ends stays
    [InlineData(-3000, false, 5, 5)]    // and so does the last
    [InlineData(3000, true, 0, 5)]      // an endless list goes round to its last page
    [InlineData(-3000, true, 5, 0)]     // and from the last to the first
    [InlineData(800, false, 2, 2)]      // a slow release settles on the current page
    public void A_release_settles_one_page_on_after_a_flick_and_on_the_current_page_otherwise(float velocity, bool endless, int start, int rest)
    {
        var p = Build(endless);
        p.Snap.GoPage(start);
        host.Step(30);
        Assert.Equal(start, p.Base.CurrentId);

        Release(p, velocity);
        host.Step(25);
        Assert.Equal(0, X(p, rest), 1);
        Assert.Equal(rest, p.Base.CurrentId);
        Assert.False(p.Snap.IsSnapping);
    }

    [Fact]
    public void A_slow_release_off_the_middle_glides_the_nearest_page_in_within_the_tween_time()
    {
        var p = Build(endless: false);
        Nudge(p, -130);
        Assert.Equal(1, p.Base.CurrentId);

        Release(p, 800);
        // The slow release is seen at the end of the frame; the glide takes 0.4 s (24 frames) after it.
        host.Step(1);
        Assert.True(p.Snap.IsSnapping);
        host.Step(12);
        Assert.InRange(X(p, 1), 1, 69);
        host.Step(12);
        Assert.Equal(0, X(p, 1), 1);
    }

    [Fact]
    public void A_fast_fling_coasts_until_it_is_slow_and_then_snaps_to_the_page_current_then()
    {
        var p = Build(endless: true);
        Release(p, -6000);
        host.Step();
        Assert.False(p.Snap.IsSnapping);

        int frames = 0;
        while (!p.Snap.IsSnapping && frames++ < 120) host.Step();
        Assert.InRange(frames, 40, 60);
        int current = p.Base.CurrentId;
        host.Step(30);
        Assert.Equal(0, X(p, current), 1);
        Assert.Equal(current, p.Base.CurrentId);
    }

    [Fact]
    public void The_auto_correction_snaps_to_the_first_page_a_fifth_of_a_second_after_set_up()
    {
        var p = Build(endless: false, autoCorrect: true);
        Nudge(p, -70);
        host.Step(8);
        Assert.Equal(-70, X(p, 0), 1);
        host.Step(40);
        Assert.Equal(0, X(p, 0), 1);
    }

    [Fact]
    public void The_id_of_an_index_wraps_when_endless_and_clamps_otherwise_and_a_spacing_not_above_zero_is_ignored()
    {
        var ends = Build(endless: false);
        Assert.Equal((0, 5, 3), (ends.Base.GetId(-1), ends.Base.GetId(9), ends.Base.GetId(3)));
        ends.Base.Offset = 0;
        ends.Base.Offset = -5;
        Assert.Equal(Spacing, ends.Base.Offset);
        RunObjects.DestroyAll();

        var endless = Build(endless: true);
        Assert.Equal((5, 3, 0), (endless.Base.GetId(-1), endless.Base.GetId(9), endless.Base.GetId(6)));
    }
}
