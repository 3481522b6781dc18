using System.Numerics;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Raylib;

/// <summary>
/// Which square cells of a picture show anything: a cell is visible when one of its pixels, or of the pixels
/// next to it (which smooth sampling blends in), has some alpha. A software renderer pays for every pixel of a
/// quad, clear or not, and the big layers of a landscape are nearly half clear sky; drawing only the visible
/// cells of such a quad leaves the frame as it was (a clear pixel blended over the frame changes nothing) at
/// a fraction of the cost.
/// </summary>
public sealed class VisibleCells
{
    /// <summary>Pixels on a side of a cell.</summary>
    public const int CellSize = 16;

    readonly bool[] visible;

    public int Width { get; }
    public int Height { get; }
    public int Columns { get; }
    public int Rows { get; }

    VisibleCells(int width, int height)
    {
        Width = width;
        Height = height;
        Columns = (width + CellSize - 1) / CellSize;
        Rows = (height + CellSize - 1) / CellSize;
        visible = new bool[Columns * Rows];
    }

    public bool IsVisible(int column, int row) => visible[row * Columns + column];

    /// <summary>Reads the cells of a texture's pixels as they are now.</summary>
    public static VisibleCells Of(Texture texture)
    {
        var cells = new VisibleCells(texture.Width, texture.Height);
        cells.Read(texture, 0, 0, cells.Columns - 1, cells.Rows - 1);
        return cells;
    }

    /// <summary>Reads again the cells that a change of the texture's pixels in <paramref name="changed"/> can
    /// have made visible or clear (those it touches and their neighbours).</summary>
    public void Update(Texture texture, PixelRect changed)
    {
        if (texture.Width != Width || texture.Height != Height || changed.Width <= 0 || changed.Height <= 0) return;
        Read(texture,
            Math.Max(0, (changed.X - 1) / CellSize), Math.Max(0, (changed.Y - 1) / CellSize),
            Math.Min(Columns - 1, changed.XMax / CellSize), Math.Min(Rows - 1, changed.YMax / CellSize));
    }

    /// <summary>Reads the cells col0..col1 x row0..row1: each looks at its own pixels and the ring of pixels
    /// around it, which smooth sampling inside the cell blends in.</summary>
    void Read(Texture texture, int col0, int row0, int col1, int row1)
    {
        var pixels = texture.Pixels;
        int w = Width, h = Height;
        for (int row = row0; row <= row1; row++)
        {
            int y0 = Math.Max(0, row * CellSize - 1), y1 = Math.Min(h, row * CellSize + CellSize + 1);
            for (int col = col0; col <= col1; col++)
            {
                int x0 = Math.Max(0, col * CellSize - 1), x1 = Math.Min(w, col * CellSize + CellSize + 1);
                bool any = false;
                for (int y = y0; y < y1 && !any; y++)
                {
                    var line = pixels.Slice(y * w + x0, x1 - x0);
                    foreach (var p in line) if (p.A != 0) { any = true; break; }
                }
                visible[row * Columns + col] = any;
            }
        }
    }

    /// <summary>
    /// The parts of a textured quad that show anything, as quads of four corners each (in the quad's own corner
    /// order) added to <paramref name="into"/>. The quad's corners are <paramref name="quad"/>[0..3], drawn as
    /// the triangles 0-1-2 and 0-2-3; it must be a rectangle on the screen with its sides along the screen's
    /// axes and along the picture's, inside the picture, with one colour: otherwise false, and nothing is added.
    /// </summary>
    public bool Split(ReadOnlySpan<DrawVertex> quad, List<DrawVertex> into)
    {
        if (quad.Length != 4) return false;
        var c0 = quad[0];
        var colour = c0.Colour;
        for (int i = 1; i < 4; i++) if (!quad[i].Colour.Equals(colour)) return false;
        var e1 = quad[1].Position - c0.Position; var t1 = quad[1].Uv - c0.Uv;
        var e3 = quad[3].Position - c0.Position; var t3 = quad[3].Uv - c0.Uv;
        // The far corner closes the parallelogram, on the screen and in the picture.
        const float Slack = 1e-3f;
        if (Vector2.DistanceSquared(quad[2].Position, c0.Position + e1 + e3) > Slack * Slack) return false;
        if (Vector2.DistanceSquared(quad[2].Uv, c0.Uv + t1 + t3) > 1e-10f) return false;
        // Each side runs along a screen axis and along one of the picture's axes (u along one, v along the other).
        if (!AlongAnAxis(e1, Slack) || !AlongAnAxis(e3, Slack)) return false;
        Vector2 uSide, vSide;
        float du, dv;
        bool firstSideIsU;
        if (t1.Y == 0 && t3.X == 0 && t1.X != 0 && t3.Y != 0) { uSide = e1; vSide = e3; du = t1.X; dv = t3.Y; firstSideIsU = true; }
        else if (t1.X == 0 && t3.Y == 0 && t1.Y != 0 && t3.X != 0) { uSide = e3; vSide = e1; du = t3.X; dv = t1.Y; firstSideIsU = false; }
        else return false;
        float u0 = c0.Uv.X, v0 = c0.Uv.Y;
        float uMin = MathF.Min(u0, u0 + du), uMax = MathF.Max(u0, u0 + du);
        float vMin = MathF.Min(v0, v0 + dv), vMax = MathF.Max(v0, v0 + dv);
        if (uMin < 0 || vMin < 0 || uMax > 1 || vMax > 1) return false;

        // The quad's extent in pixels of the picture, and the cells it spans.
        float xMin = uMin * Width, xMax = uMax * Width, yMin = vMin * Height, yMax = vMax * Height;
        int col0 = Math.Clamp((int)MathF.Floor(xMin / CellSize), 0, Columns - 1);
        int col1 = Math.Clamp((int)MathF.Ceiling(xMax / CellSize) - 1, col0, Columns - 1);
        int row0 = Math.Clamp((int)MathF.Floor(yMin / CellSize), 0, Rows - 1);
        int row1 = Math.Clamp((int)MathF.Ceiling(yMax / CellSize) - 1, row0, Rows - 1);

        // Runs of visible cells row by row; a run that the row below has too grows into one taller quad.
        Span<int> runs = stackalloc int[Columns + 1];
        Span<int> open = stackalloc int[(Columns + 1) / 2 * 3 + 3];
        Span<int> next = stackalloc int[open.Length];
        int openCount = 0;
        for (int row = row0; row <= row1 + 1; row++)
        {
            int count = 0;
            if (row <= row1)
                for (int col = col0; col <= col1; col++)
                {
                    if (!IsVisible(col, row)) continue;
                    if (count > 0 && runs[count - 1] == col) { runs[count - 1] = col + 1; continue; }
                    runs[count++] = col; runs[count++] = col + 1;
                }
            // Open runs are (first column, end column, first row); both lists go left to right.
            int nextCount = 0, o = 0;
            for (int r = 0; r < count; r += 2)
            {
                while (o < openCount && open[o + 1] <= runs[r]) { Add(open[o] * CellSize, open[o + 1] * CellSize, open[o + 2] * CellSize, row * CellSize); o += 3; }
                if (o < openCount && open[o] == runs[r] && open[o + 1] == runs[r + 1])
                {
                    next[nextCount++] = open[o]; next[nextCount++] = open[o + 1]; next[nextCount++] = open[o + 2];
                    o += 3;
                    continue;
                }
                while (o < openCount && open[o] < runs[r + 1]) { Add(open[o] * CellSize, open[o + 1] * CellSize, open[o + 2] * CellSize, row * CellSize); o += 3; }
                next[nextCount++] = runs[r]; next[nextCount++] = runs[r + 1]; next[nextCount++] = row;
            }
            for (; o < openCount; o += 3) Add(open[o] * CellSize, open[o + 1] * CellSize, open[o + 2] * CellSize, row * CellSize);
            next[..nextCount].CopyTo(open);
            openCount = nextCount;
        }
        return true;

        void Add(float x0, float x1, float y0, float y1)
        {
            x0 = MathF.Max(x0, xMin); x1 = MathF.Min(x1, xMax); y0 = MathF.Max(y0, yMin); y1 = MathF.Min(y1, yMax);
            if (x1 <= x0 || y1 <= y0) return;
            // Corners in the quad's own order: from its first corner along its first side, then across.
            float ua = x0 / Width, ub = x1 / Width, va = y0 / Height, vb = y1 / Height;
            if (du < 0) (ua, ub) = (ub, ua);
            if (dv < 0) (va, vb) = (vb, va);
            into.Add(At(ua, va));
            into.Add(firstSideIsU ? At(ub, va) : At(ua, vb));
            into.Add(At(ub, vb));
            into.Add(firstSideIsU ? At(ua, vb) : At(ub, va));
        }

        DrawVertex At(float u, float v) =>
            new(c0.Position + (u - u0) / du * uSide + (v - v0) / dv * vSide, c0.Depth, new Vector2(u, v), colour);
    }

    static bool AlongAnAxis(Vector2 side, float slack) => MathF.Abs(side.X) <= slack || MathF.Abs(side.Y) <= slack;
}
