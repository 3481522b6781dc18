using System.Runtime.InteropServices;

namespace Trekka.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum TextureFilter { Point, Bilinear }

/// <summary>What a texture coordinate outside 0..1 reads.</summary>
public enum TextureWrap { Clamp, Repeat }

/// <summary>
/// A picture held as RGBA32 pixels in memory (not premultiplied), readable and writable pixel by pixel and as
/// a span. Row 0 is the bottom row and texture coordinate (0, 0) is the bottom-left corner, so y runs up as it
/// does in the world. Changes reach the screen after <see cref="Apply()"/>: the window uploads the changed
/// rectangle at most once a frame, and only when something changed.
/// </summary>
public class Texture : EngineObject
{
    Color32[] pixels;
    PixelRect? pending;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Name = name;
        pending = new PixelRect(0, 0, width, height);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Bumped whenever the pixels change through the texture's own calls (<see cref="SetPixel"/>,
    /// <see cref="SetPixels32"/>, <see cref="LoadRawBytes"/>, <see cref="Apply()"/>, <see cref="Resize"/>); a
    /// write straight into <see cref="Pixels"/> or <see cref="RawBytes"/> counts from its Apply. Whoever keeps
    /// something made from the pixels (a hash, a copy) reads them again only when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the size changes, so the window makes a new texture of the new size.</summary>
    public int SizeVersion { get; private set; }

    /// <summary>The pixels, row after row from the bottom; writes show after <see cref="Apply()"/>.</summary>
    public Span<Color32> Pixels => pixels;

    /// <summary>The same pixels as raw bytes, R, G, B, A for each.</summary>
    public Span<byte> RawBytes => MemoryMarshal.AsBytes(pixels.AsSpan());

    public Color32 GetPixel(int x, int y)
    {
        if (Wrap == TextureWrap.Repeat) { x = Mod(x, Width); y = Mod(y, Height); }
        else { x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1); }
        return pixels[y * Width + x];
    }

    /// <summary>Writes one pixel; a pixel outside the texture is ignored.</summary>
    public void SetPixel(int x, int y, Color32 colour)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = colour;
        Version++;
    }

    /// <summary>The colour at a texture coordinate, bilinear or nearest as the filter says.</summary>
    public Color Sample(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        if (Filter == TextureFilter.Point) return GetPixel((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f));
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}");
        source.CopyTo(pixels);
        Version++;
    }

    /// <summary>Copies raw RGBA bytes (width × height × 4) into the pixels.</summary>
    public void LoadRawBytes(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length * 4) throw new ArgumentException($"Expected {pixels.Length * 4} bytes, got {rgba.Length}");
        rgba.CopyTo(RawBytes);
        Version++;
    }

    /// <summary>Marks every pixel as changed.</summary>
    public void Apply() => Apply(new PixelRect(0, 0, Width, Height));

    /// <summary>Marks a rectangle as changed; it is uploaded with the next drawn frame.</summary>
    public void Apply(PixelRect changed)
    {
        int x0 = Math.Clamp(changed.X, 0, Width), y0 = Math.Clamp(changed.Y, 0, Height);
        int x1 = Math.Clamp(changed.XMax, 0, Width), y1 = Math.Clamp(changed.YMax, 0, Height);
        Version++;
        if (x1 <= x0 || y1 <= y0) return;
        var rect = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        pending = pending is { } p ? p.Union(rect) : rect;
    }

    /// <summary>Gives the texture a new size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        SizeVersion++;
        Apply();
    }

    /// <summary>True while a change waits for upload.</summary>
    public bool HasPendingUpload => pending != null;

    /// <summary>The window takes the changed rectangle once a frame; null when nothing changed.</summary>
    public PixelRect? TakePendingUpload()
    {
        var p = pending;
        pending = null;
        return p;
    }

    /// <summary>A copy with the same pixels and sampling.</summary>
    public Texture Copy(string? name = null)
    {
        var copy = new Texture(Width, Height, name ?? Name) { Filter = Filter, Wrap = Wrap };
        pixels.CopyTo(copy.pixels, 0);
        return copy;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;
}
