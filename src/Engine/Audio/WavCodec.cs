/*
 * Converts between WAV bytes and SoundClip objects. Decoding first checks the RIFF header, then
 * walks the chunks to collect the format fields and the sample bytes, and turns the samples into
 * floats only after both have been found and agree. Decode wraps TryDecode and turns its reason
 * into an exception. Encode writes a fixed 44-byte header followed by the samples. Nothing is
 * shared between calls.
 */
using System.Buffers.Binary;

namespace Trekka.Engine.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files of 16-bit PCM, mono or stereo. Outside data is checked before use:
/// a file that is short, has chunk sizes running past its end, another sample format or an odd frame size
/// is refused with a reason rather than read in part.
/// </summary>
public static class WavCodec
{
    /// <summary>Parses WAV bytes; false with a reason when the data is not a well-formed 16-bit PCM file.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, string name, out SoundClip? clip, out string error)
    {
        clip = null;
        if (data.Length < 12) { error = "too short for a WAV header"; return false; }
        if (!data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return false;
        }
        uint riffSize = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(4, 4));
        // The RIFF size counts everything after its own field, so it includes the 4 bytes of
        // "WAVE" and cannot be below 4. Bytes beyond the stated size are ignored.
        if (riffSize < 4 || riffSize > (uint)(data.Length - 8)) { error = "the file is truncated (RIFF size past the end)"; return false; }
        var body = data.Slice(12, (int)riffSize - 4);

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int offset = 0;
        while (offset + 8 <= body.Length)
        {
            var id = body.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(body.Slice(offset + 4, 4));
            offset += 8;
            // This check must precede the slice: it also guarantees that the size fits an int. The
            // loop condition keeps the subtraction from going negative.
            if (size > (uint)(body.Length - offset)) { error = $"the file is truncated (chunk '{Ascii(id)}' past the end)"; return false; }
            var chunk = body.Slice(offset, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) { error = "the format chunk is too short"; return false; }
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Capping before the cast stops a huge rate from turning negative; the range check
                // below then refuses it.
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible format, whose real format code is the first two
                // bytes of the sub-format at offset 24.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != 1) { error = $"sample format {format} is not PCM"; return false; }
                if (bits != 16) { error = $"{bits}-bit samples are not supported (16-bit only)"; return false; }
                if (channels is < 1 or > 2) { error = $"{channels} channels are not supported (mono or stereo)"; return false; }
                if (rate < 1 || rate > 384000) { error = $"sample rate {rate} is out of range"; return false; }
                // Two bytes per sample gives 2 for mono and 4 for stereo. Passing this also keeps
                // the later remainder by blockAlign from dividing by zero.
                if (blockAlign != channels * 2) { error = "the frame size does not match the channels"; return false; }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only remembered here, because the data chunk may come before the format chunk.
                // If there are several, the last wins.
                samples = chunk;
                haveData = true;
            }
            // Chunks are padded to even length: a size of 5 advances 6 bytes. If the final pad
            // byte is absent, offset passes the end and the loop stops.
            offset += (int)size + (int)(size & 1);
        }
        if (!haveFormat) { error = "no format chunk"; return false; }
        if (!haveData) { error = "no data chunk"; return false; }
        // Six bytes of stereo fail here (6 % 4 = 2); an empty data chunk passes and gives a clip
        // with no frames.
        if (samples.Length % blockAlign != 0) { error = "the data ends inside a frame"; return false; }

        var values = new float[samples.Length / 2];
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt16LittleEndian(samples.Slice(i * 2, 2)) / 32768f;
        clip = SoundClip.Wrap(name, values, channels, rate);
        error = "";
        return true;
    }

    /// <summary>Parses WAV bytes or throws <see cref="FormatException"/> with the reason.</summary>
    public static SoundClip Decode(ReadOnlySpan<byte> data, string name = "") =>
        TryDecode(data, name, out var clip, out var error) ? clip! : throw new FormatException($"WAV {name}: {error}");

    /// <summary>Writes a clip as 16-bit PCM WAV bytes.</summary>
    public static byte[] Encode(SoundClip clip)
    {
        // Two bytes per sample keeps this even, so no pad byte is needed.
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // 36 is the 44-byte header less the first 8 bytes: 100 samples give 236 in a 244-byte
        // file.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float s = Math.Clamp(clip.Samples[i], -1f, 1f);
            // Scaling by 32767 keeps 1.0 within a short, where 32768 would not fit. Decoding
            // divides by 32768, so 1.0 comes back slightly lower.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)Math.Round(s * 32767f));
        }
        return bytes;
    }

    static string Ascii(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        // Unprintable bytes become '?' so that a damaged chunk id stays readable in the error
        // text.
        for (int i = 0; i < id.Length; i++) chars[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(chars);
    }
}
