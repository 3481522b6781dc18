using System.Numerics;
using Trekka.Engine.Text;

namespace Trekka.Engine.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom);

/// <summary>A child's wishes for a layout group: to be left out, or a preferred size of its own.</summary>
public sealed class LayoutSize : Component
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Preferred width and height; a negative value means "not set".</summary>
    public Vector2 PreferredSize { get; set; } = new(-1, -1);
}

/// <summary>
/// Places the active children of its element one after another (horizontal, vertical) or in a grid, inside
/// <see cref="Padding"/> and with <see cref="Spacing"/> between them; the block of children sits in the
/// rectangle as <see cref="ChildAlignment"/> says. With <see cref="ControlChildWidth"/> /
/// <see cref="ControlChildHeight"/> the group also sizes its children: their preferred size along the line, and
/// the full inner size across it. Children are anchored at their upper-left corner by the group.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }

    protected UiRect Own => GetComponent<UiRect>() ?? Entity.AddComponent<UiRect>();

    /// <summary>The children that take part, in sibling order.</summary>
    public List<UiRect> LaidOutChildren()
    {
        var list = new List<UiRect>();
        foreach (var child in Transform.Children)
        {
            if (!child.Entity.ActiveSelf) continue;
            var rect = child.Entity.GetComponent<UiRect>();
            if (rect == null) continue;
            if (child.Entity.GetComponent<LayoutSize>() is { IgnoreLayout: true }) continue;
            list.Add(rect);
        }
        return list;
    }

    /// <summary>A child's preferred size: its layout element's, else its graphic's or group's, else its size.</summary>
    public static Vector2 PreferredOf(UiRect rect)
    {
        var size = rect.Size;
        var element = rect.Entity.GetComponent<LayoutSize>();
        var preferred = size;
        var group = rect.Entity.GetComponent<LayoutGroup>();
        var graphic = rect.Entity.GetComponent<UiGraphic>();
        if (group != null && group.Enabled) preferred = group.PreferredSize();
        else if (graphic != null && graphic.PreferredSize != Vector2.Zero) preferred = graphic.PreferredSize;
        if (element != null)
        {
            if (element.PreferredSize.X >= 0) preferred.X = element.PreferredSize.X;
            if (element.PreferredSize.Y >= 0) preferred.Y = element.PreferredSize.Y;
        }
        return preferred;
    }

    /// <summary>The size the group needs for its children as they are.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Sizes and places the children.</summary>
    public abstract void Arrange();

    /// <summary>Places a child's upper-left corner at (x, y) measured from the group's upper-left inner corner
    /// (y down), with the given size.</summary>
    protected void Place(UiRect child, float x, float y, Vector2 size)
    {
        var own = Own.Rect;
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        // The child's pivot lies size * pivot from its lower-left corner.
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + size.X * pivot.X, -(y + size.Y * (1 - pivot.Y)));
        _ = own;
    }

    protected float AlignX(float blockWidth) => Padding.Left + (Own.Rect.Width - Padding.Left - Padding.Right - blockWidth) * ((int)ChildAlignment % 3 * 0.5f);
    protected float AlignY(float blockHeight) => Padding.Top + (Own.Rect.Height - Padding.Top - Padding.Bottom - blockHeight) * ((int)ChildAlignment / 3 * 0.5f);
}

/// <summary>Children in a row or a column.</summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    protected abstract bool IsHorizontal { get; }

    Vector2 ChildSize(UiRect child, Vector2 inner)
    {
        var preferred = PreferredOf(child);
        var current = child.Size;
        float w = ControlChildWidth ? (IsHorizontal ? preferred.X : inner.X) : current.X;
        float h = ControlChildHeight ? (IsHorizontal ? inner.Y : preferred.Y) : current.Y;
        return new Vector2(w, h);
    }

    Vector2 Inner => new(Own.Rect.Width - Padding.Left - Padding.Right, Own.Rect.Height - Padding.Top - Padding.Bottom);

    public override Vector2 PreferredSize()
    {
        var children = LaidOutChildren();
        float along = 0, across = 0;
        foreach (var c in children)
        {
            var s = ChildSize(c, Inner);
            along += IsHorizontal ? s.X : s.Y;
            across = Math.Max(across, IsHorizontal ? s.Y : s.X);
        }
        if (children.Count > 1) along += Spacing * (children.Count - 1);
        return IsHorizontal
            ? new Vector2(along + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom)
            : new Vector2(across + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom);
    }

    public override void Arrange()
    {
        var children = LaidOutChildren();
        var inner = Inner;
        var sizes = children.Select(c => ChildSize(c, inner)).ToList();
        float along = sizes.Sum(s => IsHorizontal ? s.X : s.Y) + Spacing * Math.Max(0, children.Count - 1);
        float pos = IsHorizontal ? AlignX(along) : AlignY(along);
        for (int i = 0; i < children.Count; i++)
        {
            var s = sizes[i];
            if (IsHorizontal)
            {
                float y = AlignY(s.Y);
                Place(children[i], pos, y, s);
                pos += s.X + Spacing;
            }
            else
            {
                float x = AlignX(s.X);
                Place(children[i], x, pos, s);
                pos += s.Y + Spacing;
            }
        }
    }
}

public sealed class HorizontalLayout : LineLayoutGroup
{
    protected override bool IsHorizontal => true;
}

public sealed class VerticalLayout : LineLayoutGroup
{
    protected override bool IsHorizontal => false;
}

/// <summary>Children in cells of one size, filling rows left to right (or columns top to bottom), with a fixed
/// number of columns (or rows) or as many as fit.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    /// <summary>Columns per row; 0: as many as fit the width.</summary>
    public int Columns { get; set; }

    int ColumnCount(int count)
    {
        if (Columns > 0) return Columns;
        float inner = Own.Rect.Width - Padding.Left - Padding.Right;
        int fit = (int)MathF.Floor((inner + CellSpacing.X + 0.001f) / (CellSize.X + CellSpacing.X));
        return Math.Clamp(fit, 1, Math.Max(1, count));
    }

    public override Vector2 PreferredSize()
    {
        int count = LaidOutChildren().Count;
        int cols = Math.Min(ColumnCount(count), Math.Max(1, count));
        int rows = count == 0 ? 0 : (count + cols - 1) / cols;
        return new Vector2(
            Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * CellSpacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y);
    }

    public override void Arrange()
    {
        var children = LaidOutChildren();
        int cols = ColumnCount(children.Count);
        int usedCols = Math.Min(cols, Math.Max(1, children.Count));
        int rows = children.Count == 0 ? 0 : (children.Count + cols - 1) / cols;
        float blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * CellSpacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        float x0 = AlignX(blockW), y0 = AlignY(blockH);
        for (int i = 0; i < children.Count; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], x0 + col * (CellSize.X + CellSpacing.X), y0 + row * (CellSize.Y + CellSpacing.Y), CellSize);
        }
    }
}

/// <summary>What a content size fitter makes of one axis.</summary>
public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to its content: the preferred size of its layout group or its graphic (a text's
/// wrapped height at its width). A scroll view's content often carries one.</summary>
public sealed class SizeToContent : Behaviour
{
    public FitMode Horizontal { get; set; }
    public FitMode Vertical { get; set; }

    /// <summary>Room added to the content's size on each fitted axis: a margin under the last line of a
    /// scrolled text, so that it does not end flush against the edge of its window.</summary>
    public Vector2 Extra { get; set; }

    internal void Fit()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var group = GetComponent<LayoutGroup>();
        var graphic = GetComponent<UiGraphic>();
        Vector2 preferred = group != null && group.Enabled ? group.PreferredSize() : graphic?.PreferredSize ?? rect.Size;
        if (Horizontal == FitMode.PreferredSize && rect.Size.X != preferred.X + Extra.X) rect.SetSize(0, preferred.X + Extra.X);
        if (Vertical == FitMode.PreferredSize)
        {
            float h = (group == null && graphic != null ? graphic.PreferredHeightFor(rect.Size.X) : preferred.Y) + Extra.Y;
            if (rect.Size.Y != h) rect.SetSize(1, h);
        }
    }
}
