/*
 * Tests WAV reading on byte arrays that the encoder writes and the tests then patch, so that a bad
 * file is a good one with a small edit. The patches rely on the plain 44-byte header: RIFF size at
 * 4, format fields from 20, data chunk at 36 with its size at 40, samples from 44. TryDecode
 * answers a fault with false, a null clip and a reason, where Decode throws. The last test covers
 * clips built directly from samples.
 */
using System.Buffers.Binary;
using Trekka.Engine.Audio;

namespace Trekka.Engine.Tests.Audio;

public class WavCodecTests
{
    /// <summary>
    /// Dividing by 32768 turns 16-bit values into the clip's -1 to 1 range, so 16384 becomes 0.5.
    /// The bits and format arguments overwrite header fields only; the sample bytes stay as the
    /// encoder wrote them.
    /// </summary>
    static byte[] Wav(int channels, int rate, short[] samples, int bits = 16, int format = 1)
    {
        var clip = SoundClip.FromSamples(samples.Select(s => s / 32768f).ToArray(), rate, channels, "x");
        var bytes = WavCodec.Encode(clip);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(20), (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(34), (ushort)bits);
        return bytes;
    }

    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 44100)]
    public void Good_files_read_back_their_samples_channels_and_rate(int channels, int rate)
    {
        // Six samples divide evenly into one or two channels, giving 6 or 3 frames, and include
        // both 16-bit extremes. Samples stay interleaved, so the indexes checked below hold for
        // either count.
        short[] samples = { 0, 16384, -16384, 32767, -32768, 100 };
        Assert.True(WavCodec.TryDecode(Wav(channels, rate, samples), "beep", out var clip, out var error), error);
        Assert.Equal(channels, clip!.Channels);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(samples.Length / channels, clip.FrameCount);
        Assert.Equal(0.5f, clip.Samples[1], 3);
        Assert.Equal(-1f, clip.Samples[4], 3);
        Assert.Equal("beep", clip.Name);
    }

    [Fact]
    public void Unknown_chunks_are_skipped_including_their_pad_byte()
    {
        var plain = Wav(1, 8000, new short[] { 1000, 2000 });
        // Insert an odd-sized "LIST" chunk (3 bytes + pad) between the format and the data.
        var extra = new byte[] { (byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 9, 9, 9, 0 };
        // 36 is the 12-byte RIFF header plus the 24-byte format chunk.
        var bytes = plain[..36].Concat(extra).Concat(plain[36..]).ToArray();
        // The RIFF size counts everything after its first 8 bytes, so it must grow with the
        // insertion.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        Assert.True(WavCodec.TryDecode(bytes, "a", out var clip, out var error), error);
        // A reader that skipped 3 bytes and not the pad would look for the next chunk one byte
        // early and miss the data.
        Assert.Equal(2, clip!.FrameCount);
    }

    /// <summary>
    /// Pairs a piece of the expected error with an edit to a good mono file of 44 + 8 = 52 bytes.
    /// The edits return a new array and leave their input alone. The row with 6 channels also sets
    /// the frame size to 6 * 2 = 12, so that the two fields agree and only the channel count is at
    /// fault. In the frame size row, 3 contradicts 1 channel * 2 bytes. The last row keeps 36 bytes
    /// and sets the RIFF size to 36 - 8 = 28.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Faults => new()
    {
        { "truncated", b => b[..^3] },                       // data chunk says more than there is
        { "truncated", b => b[..30] },                       // cut inside the format chunk
        { "too short", b => b[..8] },
        { "not a RIFF", b => { var c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; } },
        { "not PCM", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(20), 3); return c; } },
        { "8-bit", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(34), 8); return c; } },
        { "channels", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(22), 6); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(32), 12); return c; } },
        { "frame size", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(32), 3); return c; } },
        { "sample rate", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(24), 0); return c; } },
        { "no data chunk", b => { var c = b[..36]; BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(4), 28); return c; } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_input_is_refused_with_a_reason(string reason, Func<byte[], byte[]> damage)
    {
        var bytes = damage(Wav(1, 8000, new short[] { 1, 2, 3, 4 }));
        Assert.False(WavCodec.TryDecode(bytes, "bad", out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains(reason, error);
        Assert.Throws<FormatException>(() => WavCodec.Decode(bytes, "bad"));
    }

    [Fact]
    public void A_stereo_file_whose_data_ends_inside_a_frame_is_refused()
    {
        var bytes = Wav(2, 8000, new short[] { 1, 2, 3, 4 });
        // Claim 6 data bytes: three samples, one and a half frames.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), 6);
        // 44 + 6 = 50: the file ends just where the claimed data does, so the half frame is the
        // only fault left.
        bytes = bytes[..50];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        Assert.False(WavCodec.TryDecode(bytes, "odd", out _, out var error));
        Assert.Contains("inside a frame", error);
    }

    [Fact]
    public void Clips_from_code_are_copied_clamped_and_checked()
    {
        var samples = new[] { 0.5f, 2f, float.NaN, -3f };
        var clip = SoundClip.FromSamples(samples, 8000);
        samples[0] = 0;
        // The first sample is still 0.5 after the source array changed, which proves the copy. 2
        // and -3 are clamped to the range and NaN becomes 0.
        Assert.Equal(new[] { 0.5f, 1f, 0f, -1f }, clip.Samples);
        Assert.Equal(4f / 8000, clip.Length, 6);
        // Three samples cannot fill whole frames of two channels.
        Assert.Throws<ArgumentException>(() => SoundClip.FromSamples(new float[3], 8000, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundClip.FromSamples(new float[3], 0));
    }
}
