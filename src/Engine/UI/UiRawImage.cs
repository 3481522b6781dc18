using System.Numerics;
using SkiaSharp;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.UI;

/// <summary>
/// A whole texture (or the part given by <see cref="UvRect"/>) drawn in a UI rectangle: a picture made or
/// downloaded while the game runs, a camera's render texture, or a scrolling backdrop (moving the UV rectangle
/// scrolls a repeating texture).
/// </summary>
public sealed class UiRawImage : UiGraphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (0,0 bottom left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture;

    public override Vector2 PreferredSize => Texture == null ? Vector2.Zero : new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);

    public override void BuildQuads(List<UiQuad> quads)
    {
        var colour = DrawnColor;
        if (colour.A <= 0) return;
        quads.Add(UiQuad.Box(Rect.Rect, UvRect, colour, Texture));
    }

    /// <summary>Loads a PNG (or JPEG) file into <see cref="Texture"/>; false, with a logged reason, when the file
    /// is missing or is not a picture (the old texture is kept then).</summary>
    public bool LoadImageFile(string path)
    {
        var texture = ImageFiles.Load(path);
        if (texture == null) return false;
        Texture = texture;
        return true;
    }
}

/// <summary>Reads picture files (PNG, JPEG) into textures through SkiaSharp.</summary>
public static class ImageFiles
{
    /// <summary>The largest side accepted, so that a damaged or hostile file cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    /// <summary>The largest side of a picture from outside the game (a downloaded icon or banner): no view
    /// draws one larger, and a larger one is refused from its header, before it is decoded.</summary>
    public const int MaxOutsideSide = 2048;

    /// <summary>The picture's width and height as its header gives them, read without decoding its pixels;
    /// false when the bytes are not a PNG or JPEG picture.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> encoded, out int width, out int height)
    {
        width = height = 0;
        if (encoded.Length == 0) return false;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return false;
        (width, height) = (codec.Info.Width, codec.Info.Height);
        return true;
    }

    /// <summary>A texture of the file's pixels, or null (with a logged reason) when it cannot be read or a side is
    /// over <paramref name="maxSide"/>.</summary>
    public static Texture? Load(string path, int maxSide = MaxSide)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Picture {path} could not be read: {e.Message}");
            return null;
        }
        if (TryReadSize(bytes, out int width, out int height) && (width > maxSide || height > maxSide))
        {
            Log.Warning($"Picture {path} is refused: it is {width} x {height} px, over the {maxSide} px a side that is drawn");
            return null;
        }
        var texture = Decode(bytes, Path.GetFileNameWithoutExtension(path));
        if (texture == null) Log.Warning($"Picture {path} is not a PNG or JPEG picture that can be decoded");
        return texture;
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture (row 0 at the bottom); null when they are not a picture.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        if (encoded.Length == 0) return null;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide) return null;
        var wanted = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(wanted);
        var result = codec.GetPixels(wanted, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput) return null;
        var texture = new Texture(info.Width, info.Height, name);
        var source = bitmap.GetPixelSpan();
        var target = texture.RawBytes;
        int row = info.Width * 4;
        // Files store the top row first; textures keep the bottom row first.
        for (int y = 0; y < info.Height; y++)
            source.Slice(y * bitmap.RowBytes, row).CopyTo(target.Slice((info.Height - 1 - y) * row, row));
        texture.Apply();
        return texture;
    }
}
