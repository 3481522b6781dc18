using Trekka.Engine;
using Trekka.Painting;

namespace Trekka.Game.Tests.Painting;

/// <summary>Small pictures and brushes for the painter's tests, and a runtime for its clock and randomness.</summary>
public abstract class PaintTestBase : IDisposable
{
    protected const int Seed = 1234;
    protected readonly Runtime runtime = new(new RuntimeOptions { Seed = Seed });

    public void Dispose() => runtime.Dispose();

    /// <summary>A generator that gives the same draws as the runtime's, for working out where a random
    /// stamp must land.</summary>
    protected static Random SameDraws() => new(Seed);

    protected void Advance(float seconds) => runtime.Step(seconds);

    public static readonly Color32 Base = new(10, 20, 30, 255);
    public static readonly Color32 Red = new(242, 84, 75, 255);
    public static readonly Color32 Blue = new(63, 169, 240, 255);

    /// <summary>A picture of one colour, opaque except the pixels that <paramref name="transparent"/> picks
    /// (alpha 0, colour 1, 2, 3) and those that <paramref name="half"/> picks (alpha 128).</summary>
    public static byte[] Picture(int width, int height, Color32 color, Func<int, int, bool>? transparent = null, Func<int, int, bool>? half = null)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                bool hole = transparent?.Invoke(x, y) == true;
                bytes[o] = hole ? (byte)1 : color.R;
                bytes[o + 1] = hole ? (byte)2 : color.G;
                bytes[o + 2] = hole ? (byte)3 : color.B;
                bytes[o + 3] = hole ? (byte)0 : half?.Invoke(x, y) == true ? (byte)128 : color.A;
            }
        return bytes;
    }

    public static PixelsData Block(int width, int height, Color32 color) => new(Picture(width, height, color), width, height);

    public static Color32 At(byte[] pixels, int width, int x, int y)
    {
        int o = (y * width + x) * 4;
        return new Color32(pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]);
    }

    /// <summary>The pixels whose bytes differ between two pictures.</summary>
    public static List<(int X, int Y)> Differences(byte[] before, byte[] after, int width)
    {
        var list = new List<(int, int)>();
        for (int p = 0; p < before.Length / 4; p++)
            if (!before.AsSpan(p * 4, 4).SequenceEqual(after.AsSpan(p * 4, 4))) list.Add((p % width, p / width));
        return list;
    }

    /// <summary>Every alpha byte as it was, and every pixel of alpha 0 untouched in all four bytes.</summary>
    public static void AssertAlphaAndHolesKept(byte[] before, byte[] after)
    {
        Assert.Equal(before.Length, after.Length);
        for (int o = 0; o < before.Length; o += 4)
        {
            Assert.True(before[o + 3] == after[o + 3], $"alpha of pixel {o / 4} changed");
            if (before[o + 3] == 0)
                Assert.True(before.AsSpan(o, 4).SequenceEqual(after.AsSpan(o, 4)), $"transparent pixel {o / 4} changed");
        }
    }
}
