using System.Numerics;

namespace Trekka.Engine.UI;

/// <summary>
/// Makes a horizontal scroll view endless: its content's children are pages laid out one
/// <see cref="ItemWidth"/> apart, and after every move each page is shifted by whole turns of the list (the page
/// count times the width) to lie within half a turn of the middle of the view, so that past the last page the
/// first ones come round again and before the first the last ones. The scroll view moves freely while it runs;
/// a page keeps its place in the order, only its turn changes.
/// </summary>
public sealed class LoopingList : Behaviour
{
    readonly List<(UiRect Page, float BaseX)> pages = new();
    bool running;

    /// <summary>The distance between two pages, in the content's units.</summary>
    public float ItemWidth { get; private set; }

    /// <summary>True between <see cref="Init"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning => running;

    ScrollView? Scroll => GetComponent<ScrollView>();

    /// <summary>Takes the content's pages as they stand now, each with its own x, and starts wrapping them.</summary>
    public void Init()
    {
        var scroll = Scroll;
        pages.Clear();
        running = false;
        if (scroll?.Content == null) return;
        foreach (var child in scroll.Content.Transform.Children)
            if (child.Entity.GetComponent<UiRect>() is { } rect) pages.Add((rect, rect.AnchoredPosition.X));
        if (pages.Count < 2) return;
        ItemWidth = pages[1].BaseX - pages[0].BaseX;
        if (ItemWidth <= 0) return;
        scroll.Movement = ScrollMovement.Unrestricted;
        running = true;
        Wrap();
    }

    /// <summary>Puts every page back at its own x and stops wrapping.</summary>
    public void Stop()
    {
        foreach (var (page, x) in pages)
            if (!page.IsDestroyed) page.AnchoredPosition = page.AnchoredPosition with { X = x };
        running = false;
    }

    protected override void OnLateFrame() { if (running) Wrap(); }

    /// <summary>The turn of the list at which a page lies nearest the middle of the view.</summary>
    public static int TurnFor(float pageX, float itemWidth, float viewMiddle, int count)
    {
        float turn = itemWidth * count;
        return (int)MathF.Round((viewMiddle - (pageX + itemWidth / 2)) / turn);
    }

    void Wrap()
    {
        var scroll = Scroll;
        if (scroll?.Content == null) return;
        var view = scroll.Viewport ?? GetComponent<UiRect>();
        if (view == null) return;
        // The middle of the view in the content's own units.
        var viewMiddleWorld = view.Transform.TransformPoint(new Vector3(view.Rect.X + view.Rect.Width / 2, 0, 0));
        float middle = scroll.Content.Transform.InverseTransformPoint(viewMiddleWorld).X;
        float turn = ItemWidth * pages.Count;
        foreach (var (page, x) in pages)
        {
            if (page.IsDestroyed) continue;
            float wanted = x + TurnFor(x, ItemWidth, middle, pages.Count) * turn;
            if (page.AnchoredPosition.X != wanted) page.AnchoredPosition = page.AnchoredPosition with { X = wanted };
        }
    }
}
