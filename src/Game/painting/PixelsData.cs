namespace Trekka.Painting;

/// <summary>
/// A block of pixels: RGBA bytes, row-major, <see cref="Width"/> × <see cref="Height"/> × 4 of them. Brushes,
/// stencils and the painted picture all use this layout; row 0 is the texture's row at v = 0.
/// </summary>
public sealed class PixelsData
{
    public PixelsData() : this(Array.Empty<byte>(), 0, 0) { }

    public PixelsData(byte[] pixels, int width, int height)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>True when the sizes are not negative and the bytes cover every pixel that they promise.</summary>
    public bool IsWhole => Width >= 0 && Height >= 0 && Pixels is not null && (long)Width * Height * 4 <= Pixels.Length;
}
