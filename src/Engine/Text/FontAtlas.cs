using SkiaSharp;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Text;

/// <summary>Where one glyph's picture lies in an atlas page, and how it stands on the baseline.</summary>
/// <param name="Page">The atlas texture holding it (null for a glyph with no picture, a space).</param>
/// <param name="Pixels">Its rectangle in the page, in pixels from the bottom left.</param>
/// <param name="OffsetX">Pixels from the pen position to the picture's left edge.</param>
/// <param name="OffsetY">Pixels from the baseline up to the picture's bottom edge.</param>
public readonly record struct AtlasGlyph(Texture? Page, PixelRect Pixels, float OffsetX, float OffsetY);

/// <summary>
/// The glyph pictures of one font at one pixel size, rasterised through SkiaSharp on first use and packed in
/// rows into white RGBA pages (the coverage in alpha), so that a text's colour tints them. Pages are 1024 pixels
/// square; a full page starts the next one.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    public const int PageSize = 1024;
    const int Padding = 1;
    readonly Font font;
    readonly Dictionary<int, AtlasGlyph> glyphs = new();
    readonly List<Texture> pages = new();
    readonly Dictionary<SKTypeface, SKFont> fonts = new();
    int penX, penY, rowHeight;

    internal FontAtlas(Font font, int pixelSize)
    {
        this.font = font;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }
    public IReadOnlyList<Texture> Pages => pages;

    /// <summary>The glyph's place, rasterising it when it is new.</summary>
    public AtlasGlyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        g = Rasterise(codepoint);
        glyphs[codepoint] = g;
        return g;
    }

    AtlasGlyph Rasterise(int codepoint)
    {
        if (codepoint <= ' ' || codepoint == 0xA0) return default;
        var typeface = font.TypefaceFor(codepoint);
        if (!fonts.TryGetValue(typeface, out var skFont)) fonts[typeface] = skFont = Font.MakeFont(typeface, PixelSize);
        var glyph = skFont.GetGlyph(codepoint);
        skFont.GetGlyphWidths(new[] { glyph }, out var boundsArray);
        var bounds = boundsArray[0];
        if (bounds.Width <= 0 || bounds.Height <= 0) return default;
        int left = (int)MathF.Floor(bounds.Left), top = (int)MathF.Floor(bounds.Top);
        int width = (int)MathF.Ceiling(bounds.Right) - left + 1, height = (int)MathF.Ceiling(bounds.Bottom) - top + 1;
        width = Math.Min(width, PageSize - 2 * Padding);
        height = Math.Min(height, PageSize - 2 * Padding);

        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.DrawText(char.ConvertFromUtf32(codepoint), -left, -top, SKTextAlign.Left, skFont, paint);
        }

        var (page, x, y) = Place(width, height);
        var coverage = bitmap.GetPixelSpan();
        var target = page.Pixels;
        for (int row = 0; row < height; row++)
        {
            // The bitmap's first row is the glyph's top; texture rows count up from the bottom.
            int ty = y + height - 1 - row;
            for (int col = 0; col < width; col++)
                target[ty * PageSize + x + col] = new Color32(255, 255, 255, coverage[row * bitmap.RowBytes + col]);
        }
        page.Apply(new PixelRect(x, y, width, height));
        // Skia's y runs down from the baseline: the picture's bottom edge is at -(top + height) above it.
        return new AtlasGlyph(page, new PixelRect(x, y, width, height), left, -(top + height));
    }

    (Texture Page, int X, int Y) Place(int width, int height)
    {
        if (pages.Count == 0) NewPage();
        if (penX + width + Padding > PageSize) { penX = Padding; penY += rowHeight + Padding; rowHeight = 0; }
        if (penY + height + Padding > PageSize) NewPage();
        var result = (pages[^1], penX, penY);
        penX += width + Padding;
        rowHeight = Math.Max(rowHeight, height);
        return result;
    }

    void NewPage()
    {
        var page = new Texture(PageSize, PageSize, $"{font.Name} {PixelSize}px atlas {pages.Count}") { Filter = TextureFilter.Bilinear };
        // Transparent white, so bilinear edges fade to the text's own colour.
        page.Pixels.Fill(new Color32(255, 255, 255, 0));
        pages.Add(page);
        penX = Padding;
        penY = Padding;
        rowHeight = 0;
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
    }
}
