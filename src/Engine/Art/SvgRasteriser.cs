using SkiaSharp;
using Svg.Skia;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Art;

/// <summary>
/// Draws SVG art into RGBA pixels through Svg.Skia and SkiaSharp, at the pixel size it is drawn at, and hands
/// them over not premultiplied, row 0 at the bottom, as textures hold them.
/// </summary>
public static class SvgRasteriser
{
    /// <summary>The largest side drawn, so a damaged file cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>The picture's own size in SVG units (its width and height, else its view box).</summary>
    public static bool TryMeasure(string svgText, out float width, out float height)
    {
        width = height = 0;
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText);
        if (picture == null) return false;
        width = picture.CullRect.Width;
        height = picture.CullRect.Height;
        return width > 0 && height > 0;
    }

    /// <summary>Draws the SVG scaled by <paramref name="scale"/> (1 = its own size in pixels); null when the
    /// text is not a drawable SVG.</summary>
    public static Texture? Rasterise(string svgText, float scale, string name = "")
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText);
        if (picture == null) return null;
        var cull = picture.CullRect;
        if (cull.Width <= 0 || cull.Height <= 0 || !(scale > 0)) return null;
        int w = Math.Clamp((int)MathF.Ceiling(cull.Width * scale), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(cull.Height * scale), 1, MaxSide);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / cull.Width, h / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        var texture = new Texture(w, h, name);
        CopyUnpremultipliedFlipped(bitmap.GetPixelSpan(), w, h, texture.RawBytes);
        texture.Apply();
        return texture;
    }

    /// <summary>Skia's rows run from the top and its colours are premultiplied; textures want neither.</summary>
    internal static void CopyUnpremultipliedFlipped(ReadOnlySpan<byte> premultiplied, int width, int height, Span<byte> into)
    {
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            var src = premultiplied.Slice(y * stride, stride);
            var dst = into.Slice((height - 1 - y) * stride, stride);
            for (int i = 0; i < stride; i += 4)
            {
                byte a = src[i + 3];
                if (a == 0) { dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0; continue; }
                if (a == 255) { dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = 255; continue; }
                dst[i] = (byte)Math.Min(255, (src[i] * 255 + a / 2) / a);
                dst[i + 1] = (byte)Math.Min(255, (src[i + 1] * 255 + a / 2) / a);
                dst[i + 2] = (byte)Math.Min(255, (src[i + 2] * 255 + a / 2) / a);
                dst[i + 3] = a;
            }
        }
    }
}
