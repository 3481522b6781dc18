using System.Runtime.CompilerServices;
using System.Numerics;
using Trekka.Engine;

namespace Trekka.Painting;

/// <summary>
/// The painter's picture on the CPU: the live bytes, the first colours, the brush, the stencil and every stamp
/// of the ten stroke modes, with the lines of stamps between two samples. It knows nothing of textures, input,
/// particles or sound (the <see cref="Pigmo"/> component brings those), so it runs on plain byte arrays.
///
/// The rule of every stamp: a brush pixel of alpha A laid over a picture pixel moves each of R, G, B towards
/// the brush by min(1, 0.004 × A), truncated to a byte; brush pixels of alpha 0 and picture pixels of alpha 0
/// are skipped, and the picture's alpha bytes are never written. Randomness comes from the engine's
/// <see cref="Rng"/> and the throttles read the game clock (<see cref="Clock.Time"/>).
/// </summary>
public sealed class PaintSurface
{
    public const float AlphaStrength = 0.004f;
    public const int DefaultBrushSize = 5;
    public const int DefaultStencilSize = 20;

    const float SprayDistance = 50f, SprayInterval = 0.2f;
    const float ScatterDistance = 20f, ScatterInterval = 0.15f;
    const int SprayJitter = 3, ScatterJitter = 20;

    /// <summary>The blend factor for each brush alpha.</summary>
    static readonly float[] Factor = BuildFactors();

    byte[] m_PaintPixels = Array.Empty<byte>();
    byte[] m_ClearPixels = Array.Empty<byte>();
    byte[] m_BrushPixels = Array.Empty<byte>();
    byte[]? m_WipePixels;
    byte[]? m_Kept;
    PixelsData[] m_MultBrushPixels = Array.Empty<PixelsData>();
    Color32[] m_CustomColors = Array.Empty<Color32>();
    bool m_WipeWarned;

    // Reused by the scatter stamp for the turned and the scaled block, so a stroke allocates nothing.
    byte[] m_TurnBlock = Array.Empty<byte>();
    byte[] m_ScaleBlock = Array.Empty<byte>();

    int dirtyMinX, dirtyMinY, dirtyMaxX = -1, dirtyMaxY = -1;

    public PaintSurface() { }

    public PaintSurface(byte[] rgba, int width, int height) => Load(rgba, width, height);

    // The picture.

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The live picture, W × H × 4 bytes.</summary>
    public byte[] Pixels => m_PaintPixels;

    /// <summary>The first colours, read with the picture and never painted.</summary>
    public byte[] ClearPixels => m_ClearPixels;

    /// <summary>Called with the colour whenever the paint colour is applied to the brush (the stroke's
    /// particles take it as their start colour).</summary>
    public Action<Color32>? ColorApplied { get; set; }

    /// <summary>Takes a picture: its bytes become both the live picture and the first colours.</summary>
    public void Load(byte[] rgba, int width, int height)
    {
        if (width < 0 || height < 0 || (long)width * height * 4 > rgba.Length)
            throw new ArgumentException($"A {width} x {height} picture needs {(long)width * height * 4} bytes, not {rgba.Length}");
        Width = width;
        Height = height;
        m_PaintPixels = new byte[width * height * 4];
        m_ClearPixels = new byte[width * height * 4];
        Array.Copy(rgba, m_PaintPixels, m_PaintPixels.Length);
        Array.Copy(rgba, m_ClearPixels, m_ClearPixels.Length);
        if (m_WipePixels is not null && m_WipePixels.Length != m_PaintPixels.Length) m_WipeWarned = false;
        m_Kept = null;
        MarkAll();
    }

    /// <summary>The pixels that never take paint besides the transparent ones (one byte a pixel, non-zero kept),
    /// or null when only the transparent pixels are kept. A new picture forgets them.</summary>
    public byte[]? Kept => m_Kept;

    /// <summary>
    /// Keeps paint on the solid body only: from now on no stamp and no clear to a colour touches a pixel whose
    /// first colour is not fully opaque (the soft rim outside an outline, a half-clear shine over a window), nor
    /// one that <paramref name="trim"/> covers (the glass and the shine drawn on the body). Pasted stickers are not held back. The trim is a
    /// picture of the same box as this one, at any size: it is read at the nearest of its pixels; a pixel of alpha
    /// 64 or more keeps its place. Without a trim only the soft pixels are kept.
    /// </summary>
    public void KeepOut(PixelsData? trim)
    {
        int w = Width, h = Height;
        var kept = new byte[w * h];
        var first = m_ClearPixels;
        for (int p = 0; p < kept.Length; p++)
            if (first[p * 4 + 3] < 255) kept[p] = 1;
        if (trim is { Width: > 0, Height: > 0 } && trim.Pixels.Length >= trim.Width * trim.Height * 4)
        {
            var t = trim.Pixels;
            for (int y = 0; y < h; y++)
            {
                int ty = Math.Min(trim.Height - 1, (int)((y + 0.5f) * trim.Height / h));
                for (int x = 0; x < w; x++)
                {
                    int tx = Math.Min(trim.Width - 1, (int)((x + 0.5f) * trim.Width / w));
                    if (t[(ty * trim.Width + tx) * 4 + 3] >= 64) kept[y * w + x] = 1;
                }
            }
        }
        m_Kept = kept;
    }

    // The stroke state.

    public DrawMode Mode { get; set; } = DrawMode.Pencil;

    /// <summary>The pencil's radius and the spacing parameter of lines: a line stamps every
    /// (size >> 1) + 1 pixels.</summary>
    public int BrushSize { get; set; } = DefaultBrushSize;

    public Color32 PaintColor { get; set; } = new(255, 0, 0, 255);

    public byte[] BrushPixels => m_BrushPixels;
    public int BrushWidth { get; private set; }
    public int BrushHeight { get; private set; }
    public int BrushWidthHalf { get; private set; }
    public int BrushHeightHalf { get; private set; }

    /// <summary>The picture-sized stencil of the Rail, Sand and Pattern modes.</summary>
    public byte[]? WipePixels => m_WipePixels;

    public IReadOnlyList<PixelsData> MultBrushPixels => m_MultBrushPixels;
    public IReadOnlyList<Color32> CustomColors => m_CustomColors;
    public Color32 RainbowColor { get; set; }

    /// <summary>The colours the rainbow walks through along a stroke, in order; empty while it drifts.</summary>
    public IReadOnlyList<Color32> RainbowBands => m_RainbowBands;

    Color32[] m_RainbowBands = Array.Empty<Color32>();
    float m_RainbowBandLength, m_RainbowRun;
    Vector2 m_RainbowLast;
    public bool NeedCustomColors { get; private set; }
    public bool NeedMultBrushes { get; private set; }

    /// <summary>In Paster mode a press stamps.</summary>
    public bool AutoPaster { get; private set; } = true;

    public float RotateValue { get; private set; }
    public float ScaleValue { get; private set; }

    /// <summary>Game time and stamp point of the last throttled stamp; the spray and both scatter stamps share
    /// them, so they carry over a change of mode.</summary>
    public float LastDrawTime { get; private set; }
    public Vector2 LastDrawPos { get; private set; }

    // What changed since the last upload.

    /// <summary>The picture changed since the last <see cref="TakeChanges"/>.</summary>
    public bool NeedUpdate { get; private set; }

    /// <summary>The changed rectangle since the last upload (x, y, width, height in pixels).</summary>
    public PixelRect Changed => NeedUpdate ? new PixelRect(dirtyMinX, dirtyMinY, dirtyMaxX - dirtyMinX + 1, dirtyMaxY - dirtyMinY + 1) : default;

    /// <summary>Returns the changed rectangle and forgets it; false when nothing changed.</summary>
    public bool TakeChanges(out PixelRect changed)
    {
        changed = Changed;
        bool any = NeedUpdate;
        NeedUpdate = false;
        dirtyMaxX = dirtyMaxY = -1;
        return any;
    }

    void MarkAll()
    {
        if (Width == 0 || Height == 0) return;
        Mark(0, 0, Width - 1, Height - 1);
    }

    void Mark(int minX, int minY, int maxX, int maxY)
    {
        if (!NeedUpdate || dirtyMaxX < 0)
        {
            dirtyMinX = minX; dirtyMinY = minY; dirtyMaxX = maxX; dirtyMaxY = maxY;
        }
        else
        {
            if (minX < dirtyMinX) dirtyMinX = minX;
            if (minY < dirtyMinY) dirtyMinY = minY;
            if (maxX > dirtyMaxX) dirtyMaxX = maxX;
            if (maxY > dirtyMaxY) dirtyMaxY = maxY;
        }
        NeedUpdate = true;
    }

    // Colour.

    /// <summary>The paint colour, the brush's R, G, B and the particles' colour; ignored in Paster mode, whose
    /// brush keeps the pasted picture's own colours.</summary>
    public void SetColor(Color32 color)
    {
        if (Mode == DrawMode.Paster) return;
        ApplyPaintColor(color);
    }

    /// <summary>As <see cref="SetColor(Color32)"/> in every mode, Paster included, and the list from which
    /// the scatter stamps draw their colours.</summary>
    public void SetColor(Color32 mainColor, Color32[] subColors)
    {
        ApplyPaintColor(mainColor);
        m_CustomColors = subColors ?? Array.Empty<Color32>();
    }

    void ApplyPaintColor(Color32 color)
    {
        ColorApplied?.Invoke(color);
        PaintColor = color;
        ApplyColorToBrush(color);
    }

    void ApplyColorToBrush(Color32 color) => PixelOps.Recolor(m_BrushPixels, BrushWidth * BrushHeight, color);

    // Brushes.

    /// <summary>A disc of radius <paramref name="radius"/> in a 2r × 2r brush centred on brush pixel (r, r):
    /// pixel (j, i) takes the colour's four bytes where (r − i)² + (j − r)² &lt; r². A radius of 0 or less
    /// gives an empty brush that changes nothing.</summary>
    public void SetDiscBrush(int radius, Color32 color)
    {
        int s = Math.Max(0, radius), size = 2 * s;
        m_BrushPixels = new byte[size * size * 4];
        BrushWidth = BrushHeight = size;
        BrushWidthHalf = BrushHeightHalf = s;
        int r2 = s * s;
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                if ((s - i) * (s - i) + (j - s) * (j - s) >= r2) continue;
                int o = (i * size + j) * 4;
                m_BrushPixels[o] = color.R;
                m_BrushPixels[o + 1] = color.G;
                m_BrushPixels[o + 2] = color.B;
                m_BrushPixels[o + 3] = color.A;
            }
        FitScatterBlocks(size, size);
    }

    /// <summary>Takes a brush picture (copied): its size, its bytes and the halves that centre it. A block
    /// whose bytes do not cover its size is refused with a warning and leaves an empty brush.</summary>
    public void ReadBrush(PixelsData brush)
    {
        if (brush is null || !brush.IsWhole)
        {
            Log.Warning($"Pigmo: a brush of {brush?.Width} x {brush?.Height} pixels came with {brush?.Pixels?.Length ?? 0} bytes; painting with an empty brush");
            brush = new PixelsData();
        }
        BrushWidth = brush.Width;
        BrushHeight = brush.Height;
        m_BrushPixels = new byte[brush.Width * brush.Height * 4];
        Array.Copy(brush.Pixels, m_BrushPixels, m_BrushPixels.Length);
        BrushWidthHalf = (int)(brush.Width * 0.5f);
        BrushHeightHalf = (int)(brush.Height * 0.5f);
        FitScatterBlocks(brush.Width, brush.Height);
    }

    /// <summary>Takes the brushes of a many-brush scatter, in order (each copied and checked); the single brush
    /// is left as it was.</summary>
    public void ReadMultBrushes(IReadOnlyList<PixelsData> brushes)
    {
        var list = new List<PixelsData>();
        foreach (var brush in brushes ?? Array.Empty<PixelsData>())
        {
            if (brush is null || !brush.IsWhole)
            {
                Log.Warning("Pigmo: a scatter brush whose bytes do not cover its size was left out");
                continue;
            }
            var copy = new byte[brush.Width * brush.Height * 4];
            Array.Copy(brush.Pixels, copy, copy.Length);
            list.Add(new PixelsData(copy, brush.Width, brush.Height));
            FitScatterBlocks(brush.Width, brush.Height);
        }
        m_MultBrushPixels = list.ToArray();
    }

    /// <summary>Grows the scatter stamp's working blocks to fit any turn of a block of this size at full
    /// scale, so that a stroke never allocates.</summary>
    void FitScatterBlocks(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        int diagonal = (int)MathF.Ceiling(MathF.Sqrt((float)(width - 1) * (width - 1) + (float)(height - 1) * (height - 1))) + 2;
        int turned = diagonal * diagonal * 4;
        if (m_TurnBlock.Length < turned) m_TurnBlock = new byte[turned];
        if (m_ScaleBlock.Length < turned) m_ScaleBlock = new byte[turned];
    }

    /// <summary>A picture-sized stencil: pixel (x, y) is the tile's pixel (x mod its width, y mod its
    /// height), so the tile repeats over the picture from pixel (0, 0).</summary>
    public byte[] PreReadTex(PixelsData tile)
    {
        var result = new byte[Width * Height * 4];
        if (tile is null || !tile.IsWhole || tile.Width == 0 || tile.Height == 0)
        {
            Log.Warning("Pigmo: a stencil picture without pixels gives an empty stencil");
            return result;
        }
        for (int y = 0; y < Height; y++)
        {
            int ty = y % tile.Height;
            for (int x = 0; x < Width; x++)
            {
                int s = (ty * tile.Width + x % tile.Width) * 4, o = (y * Width + x) * 4;
                result[o] = tile.Pixels[s];
                result[o + 1] = tile.Pixels[s + 1];
                result[o + 2] = tile.Pixels[s + 2];
                result[o + 3] = tile.Pixels[s + 3];
            }
        }
        return result;
    }

    // Mode set-ups (the particles and the sound are the component's part).

    public void UsePencil(Color32 color, int brushSize)
    {
        Mode = DrawMode.Pencil;
        BrushSize = brushSize;
        SetDiscBrush(brushSize, color);
        SetColor(color);
    }

    public void UseBrush(PixelsData brush, Color32 color)
    {
        Mode = DrawMode.Brush;
        BrushSize = DefaultBrushSize;
        ReadBrush(brush);
        SetColor(color);
    }

    public void UseRainbow(PixelsData brush)
    {
        Mode = DrawMode.Rainbow;
        BrushSize = DefaultBrushSize;
        RainbowColor = PaintColor;
        m_RainbowBands = Array.Empty<Color32>();
        ReadBrush(brush);
        SetColor(RainbowColor);
    }

    /// <summary>Rainbow with a disc of radius <paramref name="discRadius"/>; lines keep the spacing of size 5.</summary>
    public void UseRainbow(int discRadius)
    {
        Mode = DrawMode.Rainbow;
        BrushSize = DefaultBrushSize;
        RainbowColor = PaintColor;
        m_RainbowBands = Array.Empty<Color32>();
        SetDiscBrush(discRadius, RainbowColor);
        SetColor(RainbowColor);
    }

    public void UseSpray(PixelsData brush, Color32 color)
    {
        Mode = DrawMode.Spray;
        ReadBrush(brush);
        SetColor(color);
    }

    public void UseScatter(PixelsData brush, Color32 color)
    {
        Mode = DrawMode.Scatter;
        NeedCustomColors = false;
        NeedMultBrushes = false;
        ReadBrush(brush);
        SetColor(color);
    }

    public void UseScatter(PixelsData brush, Color32[] colors)
    {
        Mode = DrawMode.Scatter;
        NeedCustomColors = HasColors(colors);
        NeedMultBrushes = false;
        ReadBrush(brush);
        SetColor(PaintColor, colors);
    }

    public void UseScatterPro(PixelsData brush, Color32 color, float rotateValue, float scaleValue)
    {
        BeginScatterPro(false, false, rotateValue, scaleValue);
        ReadBrush(brush);
        SetColor(color);
    }

    public void UseScatterPro(PixelsData brush, Color32[] colors, float rotateValue, float scaleValue)
    {
        BeginScatterPro(HasColors(colors), false, rotateValue, scaleValue);
        ReadBrush(brush);
        SetColor(PaintColor, colors);
    }

    public void UseScatterPro(IReadOnlyList<PixelsData> brushes, Color32 color, float rotateValue, float scaleValue)
    {
        BeginScatterPro(false, true, rotateValue, scaleValue);
        ReadMultBrushes(brushes);
        NeedMultBrushes = m_MultBrushPixels.Length > 0;
        SetColor(color);
    }

    public void UseScatterPro(IReadOnlyList<PixelsData> brushes, Color32[] colors, float rotateValue, float scaleValue)
    {
        BeginScatterPro(HasColors(colors), true, rotateValue, scaleValue);
        ReadMultBrushes(brushes);
        NeedMultBrushes = m_MultBrushPixels.Length > 0;
        SetColor(PaintColor, colors);
    }

    void BeginScatterPro(bool customColors, bool multBrushes, float rotateValue, float scaleValue)
    {
        Mode = DrawMode.ScatterPro;
        NeedCustomColors = customColors;
        NeedMultBrushes = multBrushes;
        RotateValue = rotateValue;
        ScaleValue = scaleValue;
    }

    static bool HasColors(Color32[]? colors)
    {
        if (colors is { Length: > 0 }) return true;
        Log.Warning("Pigmo: an empty colour list; the scatter paints in shades of the paint colour");
        return false;
    }

    /// <summary>Rail, Sand or Pattern over a stencil given as picture-sized bytes (held, not copied), with a
    /// white disc footprint of radius <paramref name="brushSize"/>; <paramref name="color"/>, when given,
    /// becomes the paint colour without touching the brush.</summary>
    public void UseStencil(DrawMode mode, byte[] pixels, int brushSize, Color32? color = null)
    {
        if (mode is not (DrawMode.Rail or DrawMode.Sand or DrawMode.Pattern))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Only Rail, Sand and Pattern paint through a stencil");
        Mode = mode;
        BrushSize = brushSize;
        if (color is { } c) PaintColor = c;
        m_WipePixels = pixels;
        m_WipeWarned = false;
        CheckStencil();
        SetDiscBrush(brushSize, new Color32(255, 255, 255, 255));
    }

    /// <summary>As <see cref="UseStencil(DrawMode, byte[], int, Color32?)"/> with a tile read over the picture.</summary>
    public void UseStencil(DrawMode mode, PixelsData tile, int brushSize, Color32? color = null) =>
        UseStencil(mode, PreReadTex(tile), brushSize, color);

    /// <summary>Pasting a picture in its own colours; with <paramref name="autoPaster"/> false, presses and
    /// drags never paint.</summary>
    public void UsePaster(PixelsData picture, bool autoPaster = true)
    {
        Mode = DrawMode.Paster;
        AutoPaster = autoPaster;
        ReadBrush(picture);
    }

    /// <summary>A stencil made for another picture size is never read: the stencil stamps paint nothing until
    /// a stencil of the right size is given.</summary>
    bool CheckStencil()
    {
        if (m_WipePixels is not null && m_WipePixels.Length == Width * Height * 4) return true;
        if (!m_WipeWarned)
        {
            m_WipeWarned = true;
            Log.Warning($"Pigmo: the stencil holds {m_WipePixels?.Length ?? 0} bytes but the {Width} x {Height} picture needs {Width * Height * 4}; read it again for this picture");
        }
        return false;
    }

    // Clearing.

    /// <summary>Every paintable pixel (alpha not 0) takes the colour's R, G, B.</summary>
    public void Clear(Color32 color)
    {
        var p = m_PaintPixels;
        var kept = m_Kept;
        for (int o = 0; o < p.Length; o += 4)
        {
            if (p[o + 3] == 0 || (kept != null && kept[o >> 2] != 0)) continue;
            p[o] = color.R;
            p[o + 1] = color.G;
            p[o + 2] = color.B;
        }
        MarkAll();
    }

    /// <summary>Every paintable pixel takes back its first colours.</summary>
    public void Clear()
    {
        var p = m_PaintPixels;
        var first = m_ClearPixels;
        for (int o = 0; o < p.Length; o += 4)
        {
            if (p[o + 3] == 0) continue;
            p[o] = first[o];
            p[o + 1] = first[o + 1];
            p[o + 2] = first[o + 2];
        }
        MarkAll();
    }

    // The steps of a stroke.

    /// <summary>The stamp of a held sample.</summary>
    public void HeldStamp(int px, int py)
    {
        if (Mode == DrawMode.Paster) return;
        Stamp(px, py);
    }

    /// <summary>The stamp of a press: the spray presses with the plain stamp, the paster only when it pastes
    /// by itself.</summary>
    public void PressStamp(int px, int py)
    {
        switch (Mode)
        {
            case DrawMode.Spray: DrawBrush(px, py); break;
            case DrawMode.Paster: if (AutoPaster) DrawBrush(px, py); break;
            default: Stamp(px, py); break;
        }
    }

    /// <summary>One stamp of a paste at a pixel: only in Paster mode.</summary>
    public bool Paste(int px, int py)
    {
        if (Mode != DrawMode.Paster) return false;
        DrawBrush(px, py);
        return true;
    }

    /// <summary>The mode's line between two samples (none in Paster mode).</summary>
    public void Line(Vector2 start, Vector2 end)
    {
        switch (Mode)
        {
            case DrawMode.Paster: return;
            case DrawMode.Pencil: case DrawMode.Brush: DrawLine(start, end); return;
            case DrawMode.Rainbow: DrawRainbowLine(start, end); return;
            case DrawMode.Spray: DrawSprayLine(start, end); return;
            case DrawMode.Scatter: DrawScatterLine(start, end); return;
            case DrawMode.ScatterPro: DrawScatterProLine(start, end); return;
            case DrawMode.Rail: DrawRailLine(start, end); return;
            case DrawMode.Sand: DrawSandLine(start, end); return;
            case DrawMode.Pattern: DrawPatternLine(start, end); return;
        }
    }

    void Stamp(int px, int py)
    {
        switch (Mode)
        {
            case DrawMode.Pencil: case DrawMode.Brush: case DrawMode.Paster: DrawBrush(px, py); break;
            case DrawMode.Rainbow: DrawRainbowBrush(px, py); break;
            case DrawMode.Spray: DrawSprayBrush(px, py); break;
            case DrawMode.Scatter: DrawScatterBrush(px, py); break;
            case DrawMode.ScatterPro: DrawScatterProBrush(px, py); break;
            case DrawMode.Rail: DrawRailBrush(px, py); break;
            case DrawMode.Sand: DrawSandBrush(px, py); break;
            case DrawMode.Pattern: DrawPatternBrush(px, py); break;
        }
    }

    // Lines: the pixels from start to end in Bresenham order, stamping every (BrushSize >> 1) + 1 of them,
    // the start pixel counting as the first.

    public void DrawLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.Pencil);
    public void DrawRainbowLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.Rainbow);
    public void DrawSprayLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.Spray);
    public void DrawScatterLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.Scatter);
    public void DrawScatterProLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.ScatterPro);
    public void DrawRailLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.Rail);
    public void DrawSandLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.Sand);
    public void DrawPatternLine(Vector2 start, Vector2 end) => WalkLine(start, end, DrawMode.Pattern);

    void WalkLine(Vector2 start, Vector2 end, DrawMode stamp)
    {
        int x0 = (int)start.X, y0 = (int)start.Y, x1 = (int)end.X, y1 = (int)end.Y;
        int dx = Math.Abs(x1 - x0), dy = Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        int err = dx - dy, count = 0, every = BrushSize >> 1;
        int x = x0, y = y0;
        while (true)
        {
            if (++count > every)
            {
                StampAs(stamp, x, y);
                count = 0;
            }
            if (x == x1 && y == y1) break;
            int e2 = 2 * err;
            bool stepX = e2 > -dy, stepY = e2 < dx;
            if (stepX) { err -= dy; x += sx; }
            if (stepY) { err += dx; y += sy; }
        }
    }

    void StampAs(DrawMode stamp, int px, int py)
    {
        switch (stamp)
        {
            case DrawMode.Pencil: DrawBrush(px, py); break;
            case DrawMode.Rainbow: DrawRainbowBrush(px, py); break;
            case DrawMode.Spray: DrawSprayBrush(px, py); break;
            case DrawMode.Scatter: DrawScatterBrush(px, py); break;
            case DrawMode.ScatterPro: DrawScatterProBrush(px, py); break;
            case DrawMode.Rail: DrawRailBrush(px, py); break;
            case DrawMode.Sand: DrawSandBrush(px, py); break;
            case DrawMode.Pattern: DrawPatternBrush(px, py); break;
        }
    }

    // Stamps.

    /// <summary>The plain stamp: the brush centred on the point by its halves.</summary>
    public void DrawBrush(int px, int py) =>
        BlendBlock(m_BrushPixels, BrushWidth, BrushHeight, px - BrushWidthHalf, py - BrushHeightHalf, 1f);

    /// <summary>
    /// Bands for the rainbow set up last: from now on its colour walks through <paramref name="colors"/> in
    /// order as the finger moves, one colour every <paramref name="bandLength"/> pixels of the stroke, blending
    /// into the next, and round again after the last; it starts in the band of the colour nearest the paint
    /// colour. Each channel still stays within 50..254. No colours (or a length of 0) leave the drift.
    /// </summary>
    public void UseRainbowBands(Color32[] colors, float bandLength)
    {
        if (colors is null || colors.Length == 0 || !(bandLength > 0))
        {
            m_RainbowBands = Array.Empty<Color32>();
            return;
        }
        m_RainbowBands = colors;
        m_RainbowBandLength = bandLength;
        int nearest = 0, best = int.MaxValue;
        var paint = PaintColor;
        for (int k = 0; k < colors.Length; k++)
        {
            int d = Math.Abs(colors[k].R - paint.R) + Math.Abs(colors[k].G - paint.G) + Math.Abs(colors[k].B - paint.B);
            if (d < best) { best = d; nearest = k; }
        }
        m_RainbowRun = nearest * bandLength;
        m_RainbowLast = new Vector2(float.NaN);
    }

    /// <summary>The rainbow's next colour: along its bands by the way the finger went since the last stamp (a
    /// jump, as between two strokes, counts as one band at most), else drifted by −5, 0 or +5 each channel.</summary>
    Color32 NextRainbowColor(int px, int py)
    {
        var c = RainbowColor;
        var bands = m_RainbowBands;
        if (bands.Length == 0)
        {
            c.R = (byte)Math.Clamp(c.R + 5 * Rng.Range(-1, 2), 50, 254);
            c.G = (byte)Math.Clamp(c.G + 5 * Rng.Range(-1, 2), 50, 254);
            c.B = (byte)Math.Clamp(c.B + 5 * Rng.Range(-1, 2), 50, 254);
            return c;
        }
        var here = new Vector2(px, py);
        if (!float.IsNaN(m_RainbowLast.X)) m_RainbowRun += Math.Min(Vector2.Distance(m_RainbowLast, here), m_RainbowBandLength);
        m_RainbowLast = here;
        float t = m_RainbowRun / m_RainbowBandLength;
        int n = bands.Length;
        int i = (int)MathF.Floor(t) % n;
        float f = t - MathF.Floor(t);
        var a = bands[i];
        var b = bands[(i + 1) % n];
        byte Mix(byte p, byte q) => (byte)Math.Clamp((int)MathF.Round(p + (q - p) * f), 50, 254);
        return new Color32(Mix(a.R, b.R), Mix(a.G, b.G), Mix(a.B, b.B), c.A);
    }

    /// <summary>Moves the rainbow colour on (along its bands, or a drift of each of R, G, B by −5, 0 or +5 kept
    /// within 50..254), paints the brush in it and stamps; the chosen paint colour survives the stroke.</summary>
    public void DrawRainbowBrush(int px, int py)
    {
        var c = NextRainbowColor(px, py);
        RainbowColor = c;
        var paint = PaintColor;
        SetColor(c);
        PaintColor = paint;
        DrawBrush(px, py);
    }

    /// <summary>The brush jittered by −3..2 pixels each way; skipped within 50 pixels and 0.2 s of the last
    /// throttled stamp.</summary>
    public void DrawSprayBrush(int px, int py)
    {
        if (Throttled(px, py, SprayDistance, SprayInterval)) return;
        int ox = Rng.Range(-SprayJitter, SprayJitter);
        int oy = Rng.Range(-SprayJitter, SprayJitter);
        DrawBrush(px + ox, py + oy);
        Record(px, py);
    }

    /// <summary>The brush thrown up to 20 pixels away, in a random shade of its colour (0.775, 0.85, 0.925 or
    /// 1 times it) or in a random colour of the list; skipped within 20 pixels and 0.15 s.</summary>
    public void DrawScatterBrush(int px, int py)
    {
        if (Throttled(px, py, ScatterDistance, ScatterInterval)) return;
        int ox = Rng.Range(-ScatterJitter, ScatterJitter);
        int oy = Rng.Range(-ScatterJitter, ScatterJitter);
        float shade;
        if (NeedCustomColors && m_CustomColors.Length > 0)
        {
            ApplyColorToBrush(m_CustomColors[Rng.Range(0, m_CustomColors.Length)]);
            shade = 1f;
        }
        else shade = 0.7f + 0.075f * Rng.Range(1, 5);
        BlendBlock(m_BrushPixels, BrushWidth, BrushHeight, px + ox - BrushWidthHalf, py + oy - BrushHeightHalf, shade);
        Record(px, py);
    }

    /// <summary>A brush (or one of several) turned, scaled and recoloured, thrown up to 20 pixels away;
    /// throttled as the scatter.</summary>
    public void DrawScatterProBrush(int px, int py)
    {
        if (Throttled(px, py, ScatterDistance, ScatterInterval)) return;
        byte[] source = m_BrushPixels;
        int w = BrushWidth, h = BrushHeight;
        if (NeedMultBrushes && m_MultBrushPixels.Length > 0)
        {
            var pick = m_MultBrushPixels[Rng.Range(0, m_MultBrushPixels.Length)];
            source = pick.Pixels; w = pick.Width; h = pick.Height;
        }
        float angle = Rng.Range(-3.14f * RotateValue, 3.14f * RotateValue);
        (w, h) = PixelOps.Rotate(source, w, h, angle, ref m_TurnBlock);
        float rate = Rng.Range(1f - 0.8f * ScaleValue, 1f);
        (w, h) = PixelOps.Scale(m_TurnBlock, w, h, rate, ref m_ScaleBlock);
        int ox = Rng.Range(-ScatterJitter, ScatterJitter);
        int oy = Rng.Range(-ScatterJitter, ScatterJitter);
        int x0 = (int)(px - w * 0.5f + ox), y0 = (int)(py - h * 0.5f + oy);
        var color = NeedCustomColors && m_CustomColors.Length > 0 ? m_CustomColors[Rng.Range(0, m_CustomColors.Length)] : PaintColor;
        PixelOps.Recolor(m_ScaleBlock, w * h, color);
        BlendBlock(m_ScaleBlock, w, h, x0, y0, 1f);
        Record(px, py);
    }

    /// <summary>The paint colour, with the stencil's alpha as its strength.</summary>
    public void DrawRailBrush(int px, int py) => StencilStamp(px, py, DrawMode.Rail);

    /// <summary>The paint colour scaled by the stencil's red / 200, with the stencil's alpha as its strength.</summary>
    public void DrawSandBrush(int px, int py) => StencilStamp(px, py, DrawMode.Sand);

    /// <summary>The stencil's own colours and strength.</summary>
    public void DrawPatternBrush(int px, int py) => StencilStamp(px, py, DrawMode.Pattern);

    bool Throttled(int px, int py, float distance, float interval) =>
        Vector2.Distance(LastDrawPos, new Vector2(px, py)) < distance && Clock.Time - LastDrawTime < interval;

    void Record(int px, int py)
    {
        LastDrawTime = Clock.Time;
        LastDrawPos = new Vector2(px, py);
    }

    /// <summary>Blends a block with its own alpha at its top-left corner (x0, y0); each channel's target is the
    /// block's value times <paramref name="shade"/>. Rows and columns off the picture are skipped.</summary>
    void BlendBlock(byte[] block, int bw, int bh, int x0, int y0, float shade) =>
        Blend(new BlockColors(block, shade), bw, bh, x0, y0);

    /// <summary>The stencil stamps: the brush is only a footprint; colour and strength come from the stencil
    /// at the same picture pixel, so the pattern stays fixed to the picture under the moving finger.</summary>
    void StencilStamp(int px, int py, DrawMode kind)
    {
        if (!CheckStencil()) return;
        var wipe = m_WipePixels!;
        var foot = m_BrushPixels;
        var paint = PaintColor;
        int x0 = px - BrushWidthHalf, y0 = py - BrushHeightHalf;
        switch (kind)
        {
            case DrawMode.Rail: Blend(new RailColors(foot, wipe, paint), BrushWidth, BrushHeight, x0, y0); break;
            case DrawMode.Sand: Blend(new SandColors(foot, wipe, paint), BrushWidth, BrushHeight, x0, y0); break;
            default: Blend(new PatternColors(foot, wipe), BrushWidth, BrushHeight, x0, y0); break;
        }
    }

    /// <summary>Where a stamp's colour and strength come from, pixel by pixel: <paramref name="s"/> is the
    /// pixel's offset in the stamp's block, <paramref name="d"/> in the picture. False leaves the pixel.</summary>
    interface IStampColors
    {
        bool At(int s, int d, out int r, out int g, out int b, out byte strength);

        /// <summary>True when a channel equal to the stamp's stays as it is whatever the strength (no shade),
        /// so a pixel already of the stamp's colour is passed over without the sums.</summary>
        bool Exact { get; }

        /// <summary>How far a picture channel at <paramref name="picture"/> moves toward the stamp's
        /// <paramref name="stamp"/> at full strength.</summary>
        float Toward(int stamp, int picture);
    }

    /// <summary>The block's own colours times a shade, with its own alpha as the strength.</summary>
    readonly struct BlockColors(byte[] block, float shade) : IStampColors
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool At(int s, int d, out int r, out int g, out int b, out byte strength)
        {
            strength = block[s + 3];
            if (strength == 0) { r = g = b = 0; return false; }
            r = block[s]; g = block[s + 1]; b = block[s + 2];
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Toward(int stamp, int picture) => stamp * shade - picture;

        public bool Exact => shade == 1f;
    }

    /// <summary>The paint colour inside the footprint, with the stencil's alpha as its strength.</summary>
    readonly struct RailColors(byte[] foot, byte[] wipe, Color32 paint) : IStampColors
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool At(int s, int d, out int r, out int g, out int b, out byte strength)
        {
            strength = wipe[d + 3];
            if (foot[s + 3] == 0 || strength == 0) { r = g = b = 0; return false; }
            r = paint.R; g = paint.G; b = paint.B;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Toward(int stamp, int picture) => stamp - picture;

        public bool Exact => true;
    }

    /// <summary>The paint colour scaled by the stencil's red / 200 inside the footprint, with the stencil's
    /// alpha as its strength.</summary>
    readonly struct SandColors(byte[] foot, byte[] wipe, Color32 paint) : IStampColors
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool At(int s, int d, out int r, out int g, out int b, out byte strength)
        {
            strength = wipe[d + 3];
            if (foot[s + 3] == 0 || strength == 0) { r = g = b = 0; return false; }
            float k = wipe[d] / 200f;
            r = (int)Math.Clamp(k * paint.R, 0f, 255f);
            g = (int)Math.Clamp(k * paint.G, 0f, 255f);
            b = (int)Math.Clamp(k * paint.B, 0f, 255f);
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Toward(int stamp, int picture) => stamp - picture;

        public bool Exact => true;
    }

    /// <summary>The stencil's own colours and strength inside the footprint.</summary>
    readonly struct PatternColors(byte[] foot, byte[] wipe) : IStampColors
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool At(int s, int d, out int r, out int g, out int b, out byte strength)
        {
            strength = wipe[d + 3];
            if (foot[s + 3] == 0 || strength == 0) { r = g = b = 0; return false; }
            r = wipe[d]; g = wipe[d + 1]; b = wipe[d + 2];
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Toward(int stamp, int picture) => stamp - picture;

        public bool Exact => true;
    }

    /// <summary>The one blend of every stamp: a bw × bh block at (x0, y0) moves each paintable picture pixel
    /// toward its colour by its strength's factor. Rows and columns off the picture are skipped, and only the
    /// rows and columns whose pixels really changed are marked. Generic over a struct, so each kind of stamp
    /// gets its own compiled loop, and optimised at once: a stamp kind first used mid-stroke must not paint
    /// its first strokes through unoptimised code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Blend<TColors>(TColors colors, int bw, int bh, int x0, int y0) where TColors : struct, IStampColors
    {
        int iFrom = Math.Max(0, -y0), iTo = Math.Min(bh, Height - y0);
        if (t_inBand)
        {
            iFrom = Math.Max(iFrom, t_bandFrom - y0);
            iTo = Math.Min(iTo, t_bandTo - y0);
        }
        int jFrom = Math.Max(0, -x0), jTo = Math.Min(bw, Width - x0);
        if (iFrom >= iTo || jFrom >= jTo) return;
        var dst = m_PaintPixels;
        // A sticker sticks where it is put, glass included; only paint keeps to the body.
        var kept = Mode == DrawMode.Paster ? null : m_Kept;
        var factor = Factor;
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int i = iFrom; i < iTo; i++)
        {
            int s = (i * bw + jFrom) * 4;
            int d = ((y0 + i) * Width + x0 + jFrom) * 4;
            bool rowChanged = false;
            int rowMin = 0, rowMax = 0;
            for (int j = jFrom; j < jTo; j++, s += 4, d += 4)
            {
                if (dst[d + 3] == 0 || (kept != null && kept[d >> 2] != 0)) continue;
                if (!colors.At(s, d, out int sr, out int sg, out int sb, out byte a)) continue;
                float t = factor[a];
                byte dr = dst[d], dg = dst[d + 1], db = dst[d + 2];
                // A stroke going back over itself meets mostly pixels of its own colour already.
                if (sr == dr && sg == dg && sb == db && colors.Exact) continue;
                byte nr = (byte)(int)(dr + colors.Toward(sr, dr) * t);
                byte ng = (byte)(int)(dg + colors.Toward(sg, dg) * t);
                byte nb = (byte)(int)(db + colors.Toward(sb, db) * t);
                if (nr == dr && ng == dg && nb == db) continue;
                dst[d] = nr; dst[d + 1] = ng; dst[d + 2] = nb;
                if (!rowChanged) { rowChanged = true; rowMin = j; }
                rowMax = j;
            }
            if (!rowChanged) continue;
            if (x0 + rowMin < minX) minX = x0 + rowMin;
            if (x0 + rowMax > maxX) maxX = x0 + rowMax;
            if (minY == int.MaxValue) minY = y0 + i;
            maxY = y0 + i;
        }
        if (maxY < 0) return;
        if (t_inBand) GrowBand(minX, minY, maxX, maxY);
        else Mark(minX, minY, maxX, maxY);
    }

    // Painting in bands of rows. The stamps of a frame can be painted by several threads at once, each taking the
    // same stamps in the same order but only over its own rows: every pixel still meets its stamps one after
    // another, so the picture comes out as if one thread painted them. A thread in a band paints only its rows
    // and gathers the rectangle it changed for itself (the surface's own is marked once the bands are done).

    [ThreadStatic] static bool t_inBand;
    [ThreadStatic] static int t_bandFrom, t_bandTo, t_bandMinX, t_bandMinY, t_bandMaxX, t_bandMaxY;

    /// <summary>From now on this thread's stamps paint only the rows <paramref name="rowFrom"/> up to (not
    /// including) <paramref name="rowTo"/>, and mark nothing.</summary>
    public static void BeginBand(int rowFrom, int rowTo)
    {
        t_inBand = true;
        t_bandFrom = rowFrom;
        t_bandTo = rowTo;
        t_bandMaxX = t_bandMaxY = -1;
        t_bandMinX = t_bandMinY = int.MaxValue;
    }

    /// <summary>Ends this thread's band; the rectangle its stamps changed, or false when they changed nothing.</summary>
    public static bool EndBand(out PixelRect changed)
    {
        t_inBand = false;
        changed = t_bandMaxY < 0 ? default : new PixelRect(t_bandMinX, t_bandMinY, t_bandMaxX - t_bandMinX + 1, t_bandMaxY - t_bandMinY + 1);
        return t_bandMaxY >= 0;
    }

    /// <summary>Marks a rectangle that bands of stamps changed (x, y, width, height in pixels).</summary>
    public void MarkChanged(PixelRect changed) => Mark(changed.X, changed.Y, changed.XMax - 1, changed.YMax - 1);

    static void GrowBand(int minX, int minY, int maxX, int maxY)
    {
        if (minX < t_bandMinX) t_bandMinX = minX;
        if (minY < t_bandMinY) t_bandMinY = minY;
        if (maxX > t_bandMaxX) t_bandMaxX = maxX;
        if (maxY > t_bandMaxY) t_bandMaxY = maxY;
    }

    // The outside area of a mask.

    /// <summary>
    /// Marks as unpaintable (alpha 0) the transparent regions of a picture-sized mask that touch the picture's
    /// border: the one-pixel border itself, then four sweeps over the inner pixels, each carrying the mark from
    /// the neighbours already swept past. The fourth sweep reads its neighbours as they stood after the third.
    /// A mask of another size is refused with a warning. The whole picture counts as changed afterwards.
    /// </summary>
    public bool SetOutArea(PixelsData mask)
    {
        if (mask is null || mask.Width != Width || mask.Height != Height || !mask.IsWhole)
        {
            Log.Warning("The texture's rect must be the same with the paint texture!");
            return false;
        }
        int w = Width, h = Height;
        for (int x = 0; x < w; x++) { SetAlpha(x, 0); SetAlpha(x, h - 1); }
        for (int y = 0; y < h; y++) { SetAlpha(0, y); SetAlpha(w - 1, y); }

        var m = mask.Pixels;
        bool Open(int x, int y) => m[(y * w + x) * 4 + 3] == 0;

        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
                if (Open(x, y) && (GetAlpha(x - 1, y) == 0 || GetAlpha(x, y - 1) == 0)) SetAlpha(x, y);
        for (int y = 1; y < h - 1; y++)
            for (int x = w - 2; x >= 1; x--)
                if (Open(x, y) && (GetAlpha(x + 1, y) == 0 || GetAlpha(x, y - 1) == 0)) SetAlpha(x, y);
        for (int y = h - 2; y >= 1; y--)
            for (int x = 1; x < w - 1; x++)
                if (Open(x, y) && (GetAlpha(x - 1, y) == 0 || GetAlpha(x, y + 1) == 0)) SetAlpha(x, y);

        var afterThird = new byte[w * h];
        for (int p = 0; p < afterThird.Length; p++) afterThird[p] = m_PaintPixels[p * 4 + 3];
        for (int y = h - 2; y >= 1; y--)
            for (int x = w - 2; x >= 1; x--)
                if (Open(x, y) && (afterThird[y * w + x + 1] == 0 || afterThird[(y + 1) * w + x] == 0)) SetAlpha(x, y);

        MarkAll();
        return true;
    }

    float GetAlpha(int x, int y) => m_PaintPixels[(y * Width + x) * 4 + 3];

    void SetAlpha(int x, int y) => m_PaintPixels[(y * Width + x) * 4 + 3] = 0;

    static float[] BuildFactors()
    {
        var table = new float[256];
        for (int a = 0; a < 256; a++) table[a] = Math.Clamp(AlphaStrength * a, 0f, 1f);
        return table;
    }
}
