/*
 * Copies the pixels into a Skia bitmap of matching layout, with alpha not premultiplied, and saves
 * its PNG encoding.
 */
using SkiaSharp;

namespace Trekka.Bench;

/// <summary>Writes RGBA pixels, rows from the top, as a PNG file.</summary>
static class Png
{
    public static void Write(string path, byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // The smaller length keeps the copy within both buffers.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), Math.Min(rgba.Length, width * height * 4));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
