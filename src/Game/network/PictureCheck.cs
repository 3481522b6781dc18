using System.Buffers.Binary;
using Trekka.Engine.UI;

namespace VantryCore.Utils.Downloading;

/// <summary>
/// Tells a whole picture from a damaged or truncated one before it is kept: a PNG must walk chunk by chunk,
/// each with its right checksum, to its end chunk; a JPEG must begin with its start marker and end with its end
/// marker; its header must give no side over <see cref="ImageFiles.MaxOutsideSide"/> (checked before a pixel is
/// decoded, so a small file that unpacks to gigabytes costs nothing); and it must decode.
/// </summary>
public static class PictureCheck
{
    static readonly uint[] crcTable = MakeCrcTable();
    static readonly byte[] pngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>True when the bytes are one whole PNG or JPEG picture; otherwise false with the reason.</summary>
    public static bool IsWholePicture(ReadOnlySpan<byte> bytes, out string reason)
    {
        reason = "";
        if (bytes.Length == 0) { reason = "no bytes"; return false; }
        bool whole;
        if (bytes.StartsWith(pngSignature)) whole = WholePng(bytes, out reason);
        else if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8) whole = WholeJpeg(bytes, out reason);
        else { reason = "not a PNG or JPEG picture"; return false; }
        if (!whole) return false;
        if (!ImageFiles.TryReadSize(bytes, out int width, out int height)) { reason = "the picture does not decode"; return false; }
        if (width > ImageFiles.MaxOutsideSide || height > ImageFiles.MaxOutsideSide)
        {
            reason = $"it is {width} x {height} px, over the {ImageFiles.MaxOutsideSide} px a side that the game draws";
            return false;
        }
        if (ImageFiles.Decode(bytes) == null) { reason = "the picture does not decode"; return false; }
        return true;
    }

    static bool WholePng(ReadOnlySpan<byte> bytes, out string reason)
    {
        int at = pngSignature.Length;
        bool first = true;
        while (true)
        {
            if (bytes.Length - at < 12) { reason = "the PNG ends inside a chunk (truncated)"; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > int.MaxValue || length > (uint)(bytes.Length - at - 12)) { reason = "the PNG ends inside a chunk (truncated)"; return false; }
            var typeAndData = bytes.Slice(at + 4, 4 + (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes[(at + 8 + (int)length)..]);
            if (Crc(typeAndData) != stored) { reason = "a PNG chunk has a wrong checksum"; return false; }
            var type = typeAndData[..4];
            if (first && !type.SequenceEqual("IHDR"u8)) { reason = "the PNG does not begin with its header chunk"; return false; }
            first = false;
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) { reason = ""; return true; }
        }
    }

    static bool WholeJpeg(ReadOnlySpan<byte> bytes, out string reason)
    {
        int end = bytes.Length;
        // Some encoders pad the file after the end marker.
        while (end > 2 && bytes[end - 1] == 0) end--;
        if (bytes[end - 2] != 0xFF || bytes[end - 1] != 0xD9) { reason = "the JPEG has no end marker (truncated)"; return false; }
        reason = "";
        return true;
    }

    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
