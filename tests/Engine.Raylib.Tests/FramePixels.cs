namespace Trekka.Engine.Raylib.Tests;

/// <summary>Counting pixels of frames read back from the window.</summary>
static class FramePixels
{
    /// <summary>How many pixels differ by more than a rounding step in some channel.</summary>
    public static int Differing(byte[] a, byte[] b)
    {
        int count = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 3 || Math.Abs(a[i + 1] - b[i + 1]) > 3 || Math.Abs(a[i + 2] - b[i + 2]) > 3) count++;
        return count;
    }

    /// <summary>How many pixels are not the test scenes' sky blue (#5DBDF5).</summary>
    public static int Coloured(byte[] frame)
    {
        int count = 0;
        for (int i = 0; i < frame.Length; i += 4)
            if (!(Math.Abs(frame[i] - 0x5D) < 4 && Math.Abs(frame[i + 1] - 0xBD) < 4 && Math.Abs(frame[i + 2] - 0xF5) < 4)) count++;
        return count;
    }
}
