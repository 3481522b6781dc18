using System.Numerics;
using Trekka.Engine.Rendering;
using Trekka.Engine.Text;

namespace Trekka.Engine.UI;

/// <summary>
/// A text in a UI rectangle: font (the rounded font unless set), size, colour, alignment, line spacing,
/// wrapping, best fit between a smallest and a largest size, and right-to-left lines. The layout is made on the
/// CPU and kept until something that changes it changes; <see cref="Lines"/> gives the laid-out lines (each
/// with the index of its first character) to code that needs to know where the text wrapped.
/// </summary>
public sealed class UiText : UiGraphic
{
    string text = "";
    Font? font;
    TextLayoutResult? layout;
    (string, TextSettings, Rect) layoutKey;

    public string Text { get => text; set => text = value ?? ""; }
    public Font Font { get => font ??= Fonts.Rounded; set => font = value; }
    public float FontSize { get; set; } = 32;
    public float LineSpacing { get; set; } = 1;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Wrap { get; set; } = true;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Overflow;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    public bool RightToLeft { get; set; }

    public UiText() => RaycastTarget = false;

    public TextSettings Settings => new()
    {
        Font = Font, Size = FontSize, LineSpacing = LineSpacing, Alignment = Alignment, Wrap = Wrap,
        VerticalOverflow = VerticalOverflow, BestFit = BestFit, MinSize = MinSize, MaxSize = MaxSize, RightToLeft = RightToLeft,
    };

    /// <summary>The layout for the text as it stands (made again only when text, settings or size changed).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var key = (text, Settings, Rect.Rect);
            if (layout == null || !layoutKey.Equals(key))
            {
                layout = TextLayout.Layout(text, key.Item2, key.Item3);
                layoutKey = key;
            }
            return layout;
        }
    }

    /// <summary>Lays the text out now (after a change, before reading <see cref="Lines"/> in the same frame).</summary>
    public void ForceLayout()
    {
        Rect.ApplyChain();
        layout = null;
        _ = Layout;
    }

    public IReadOnlyList<TextLine> Lines => Layout.Lines;

    /// <summary>The size drawn (the best-fit size when best fit is on).</summary>
    public float DrawnFontSize => Layout.Size;

    public override Vector2 PreferredSize
    {
        get
        {
            float w = TextLayout.PreferredWidth(text, Font, FontSize);
            return new Vector2(w, TextLayout.PreferredHeight(text, Settings with { BestFit = false }, w + 0.5f));
        }
    }

    public override float PreferredHeightFor(float width) => TextLayout.PreferredHeight(text, Settings with { BestFit = false }, width);

    public override void BuildQuads(List<UiQuad> quads)
    {
        var colour = DrawnColor;
        if (colour.A <= 0 || text.Length == 0) return;
        var result = Layout;
        // Glyphs are rasterised at the size they cover on screen, so they stay sharp on any window.
        float scale = Canvas?.ScaleFactor ?? 1;
        if (Canvas?.RenderMode != CanvasMode.ScreenOverlay) scale = Math.Max(scale, 1);
        float pixelSize = result.Size * scale;
        var atlas = Font.AtlasFor(pixelSize);
        float unitsPerPixel = result.Size / atlas.PixelSize;
        foreach (var g in result.Glyphs)
        {
            var glyph = atlas.Get(g.Codepoint);
            if (glyph.Page == null) continue;
            var p = glyph.Pixels;
            var box = new Rect(g.Pen.X + glyph.OffsetX * unitsPerPixel, g.Pen.Y + glyph.OffsetY * unitsPerPixel,
                p.Width * unitsPerPixel, p.Height * unitsPerPixel);
            float size = FontAtlas.PageSize;
            var uv = new Rect(p.X / size, p.Y / size, p.Width / size, p.Height / size);
            quads.Add(UiQuad.Box(box, uv, colour, glyph.Page));
        }
    }
}
