using Trekka.Engine;

namespace Trekka.Painting;

/// <summary>
/// Operations on pixel blocks used by the scatter stamp: turning, scaling and recolouring. Each has a form that
/// writes into a caller's reusable array (so a stroke allocates nothing once its arrays have grown to fit) and a
/// form that returns a new block.
/// </summary>
public static class PixelOps
{
    /// <summary>The size of a block turned by <paramref name="angle"/> radians: the turned extents of the
    /// corner pixel centres, so an unturned block comes out one column and one row smaller.</summary>
    public static (int Width, int Height) RotatedSize(int width, int height, float angle)
    {
        if (width <= 0 || height <= 0) return (0, 0);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float w1 = width - 1, h1 = height - 1;
        int w = (int)MathF.Ceiling(MathF.Max(MathF.Abs(w1 * cos - h1 * sin), MathF.Abs(w1 * cos + h1 * sin)));
        int h = (int)MathF.Ceiling(MathF.Max(MathF.Abs(h1 * cos + w1 * sin), MathF.Abs(h1 * cos - w1 * sin)));
        return (w, h);
    }

    /// <summary>Turns a block by <paramref name="angle"/> radians with bilinear sampling into
    /// <paramref name="output"/> (grown when too small); returns the turned size.</summary>
    public static (int Width, int Height) Rotate(byte[] pixels, int width, int height, float angle, ref byte[] output)
    {
        var (ow, oh) = RotatedSize(width, height, angle);
        int length = ow * oh * 4;
        if (output.Length < length) output = new byte[length];
        Array.Clear(output, 0, length);
        if (length == 0) return (ow, oh);

        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float halfW = width / 2f, halfH = height / 2f, halfOw = ow / 2f, halfOh = oh / 2f;
        for (int i = 0; i < oh; i++)
        {
            float di = i - halfOh;
            for (int j = 0; j < ow; j++)
            {
                float dj = j - halfOw;
                float sx = halfW + cos * dj + sin * di;
                float sy = halfH + cos * di - sin * dj;
                if (sx < 0 || sy < 0 || sx >= width || sy >= height) continue;

                float fx = sx - MathF.Floor(sx), fy = sy - MathF.Floor(sy);
                int x0 = Math.Clamp((int)MathF.Floor(sx), 0, width - 1), x1 = Math.Clamp((int)MathF.Ceiling(sx), 0, width - 1);
                int y0 = Math.Clamp((int)MathF.Floor(sy), 0, height - 1), y1 = Math.Clamp((int)MathF.Ceiling(sy), 0, height - 1);
                int i00 = (y0 * width + x0) * 4, i10 = (y0 * width + x1) * 4, i01 = (y1 * width + x0) * 4, i11 = (y1 * width + x1) * 4;
                float w11 = fx * fy, w01 = (1 - fx) * fy, w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy);
                int o = (i * ow + j) * 4;
                for (int c = 0; c < 4; c++)
                    output[o + c] = (byte)(int)(w11 * pixels[i11 + c] + w01 * pixels[i01 + c] + w00 * pixels[i00 + c] + w10 * pixels[i10 + c]);
            }
        }
        return (ow, oh);
    }

    /// <summary>The smallest scale that still leaves a block of one pixel: a smaller or negative rate
    /// (from a large scale range) is raised to it rather than making a block of no size.</summary>
    public static float ClampRate(int width, int height, float rate)
    {
        int longest = Math.Max(width, height);
        if (longest <= 0) return 1f;
        float least = 1f / longest;
        return float.IsNaN(rate) || rate < least ? least : rate;
    }

    /// <summary>Scales a block by <paramref name="rate"/>, nearest pixel by ceiling, into
    /// <paramref name="output"/> (grown when too small); returns the scaled size.</summary>
    public static (int Width, int Height) Scale(byte[] pixels, int width, int height, float rate, ref byte[] output)
    {
        if (width <= 0 || height <= 0) return (0, 0);
        rate = ClampRate(width, height, rate);
        int ow = Math.Max(1, (int)MathF.Ceiling(width * rate)), oh = Math.Max(1, (int)MathF.Ceiling(height * rate));
        int length = ow * oh * 4;
        if (output.Length < length) output = new byte[length];
        for (int i = 0; i < oh; i++)
        {
            int sy = Math.Clamp((int)MathF.Ceiling(i / rate), 0, height - 1);
            for (int j = 0; j < ow; j++)
            {
                int sx = Math.Clamp((int)MathF.Ceiling(j / rate), 0, width - 1);
                int s = (sy * width + sx) * 4, o = (i * ow + j) * 4;
                output[o] = pixels[s];
                output[o + 1] = pixels[s + 1];
                output[o + 2] = pixels[s + 2];
                output[o + 3] = pixels[s + 3];
            }
        }
        return (ow, oh);
    }

    /// <summary>Sets R, G, B of the first <paramref name="count"/> pixels to the colour's; alpha kept.</summary>
    public static void Recolor(byte[] pixels, int count, Color32 color)
    {
        count = Math.Min(count, pixels.Length / 4);
        for (int p = 0, o = 0; p < count; p++, o += 4)
        {
            pixels[o] = color.R;
            pixels[o + 1] = color.G;
            pixels[o + 2] = color.B;
        }
    }

    public static PixelsData RotatePixels(byte[] pixels, int width, int height, float angle)
    {
        var output = Array.Empty<byte>();
        var (w, h) = Rotate(pixels, width, height, angle, ref output);
        return new PixelsData(Fit(output, w, h), w, h);
    }

    public static PixelsData ScalePixels(byte[] pixels, int width, int height, float rate)
    {
        var output = Array.Empty<byte>();
        var (w, h) = Scale(pixels, width, height, rate, ref output);
        return new PixelsData(Fit(output, w, h), w, h);
    }

    public static void ApplyColor(PixelsData data, Color32 color) => Recolor(data.Pixels, data.Width * data.Height, color);

    static byte[] Fit(byte[] array, int width, int height) =>
        array.Length == width * height * 4 ? array : array.AsSpan(0, width * height * 4).ToArray();
}
