namespace Trekka.Engine.Rendering;

/// <summary>
/// A picture that a camera draws into instead of the screen. The window keeps its pixels on the graphics
/// card; <see cref="ReadPixels"/> copies them back into a texture when the window draws. Without a window
/// (the headless host) nothing is drawn, and read-backs report false.
/// </summary>
public sealed class RenderTarget : EngineObject
{
    public RenderTarget(int width, int height, int depthBits = 24, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Bumped each time a camera drew into it.</summary>
    public int FramesDrawn { get; internal set; }

    /// <summary>Copies the last drawn picture into <paramref name="into"/> (rows from the bottom, as textures
    /// hold them) and applies it; false when no window drew it.</summary>
    public bool ReadPixels(Texture into)
    {
        var backend = Runtime.Current?.Service<IRenderBackend>();
        if (backend == null || !backend.ReadBack(this, into)) return false;
        into.Apply();
        return true;
    }

    /// <summary>Frees the card's copy.</summary>
    public void Release() => Runtime.Current?.Service<IRenderBackend>()?.Release(this);
}

/// <summary>What a drawing backend (the window) offers the engine besides drawing the frame.</summary>
public interface IRenderBackend
{
    /// <summary>Copies a render texture's pixels into a texture of the same size; false when it cannot.</summary>
    bool ReadBack(RenderTarget source, Texture into);

    void Release(RenderTarget target);
}
