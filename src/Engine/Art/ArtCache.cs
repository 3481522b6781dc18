using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Art;

/// <summary>
/// Rasterised art kept on disk in the user's own cache folder (readable by the user only), named by the hash of
/// the SVG's bytes and the drawn size, so a second start reads pixels instead of drawing them again. An entry is
/// used only when its header names the very source it was drawn from (the whole SHA-256 of the SVG's bytes and
/// the scale) and its header and pixels still match the checksum written with them; a file that is damaged, changed, of
/// another source or of another size is drawn again and written over.
/// </summary>
public sealed class ArtCache
{
    const uint Magic = 0x32414B54; // "TKA2"
    const int HashBytes = 32;
    // magic, width, height, scale, the source's hash, the checksum of the rest
    const int HeaderBytes = 16 + 2 * HashBytes;

    public ArtCache(string? folder = null) => Folder = folder ?? Path.Combine(DataFolders.Temporary, "art");

    public string Folder { get; }

    bool unwritable;

    /// <summary>How many pictures were drawn and how many were read from the cache.</summary>
    public int Drawn { get; private set; }
    public int Reused { get; private set; }

    public static string KeyOf(ReadOnlySpan<byte> svgBytes, float scale)
    {
        var hash = SHA256.HashData(svgBytes);
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant() + "-" + ScaleKey(scale).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static int ScaleKey(float scale) => (int)MathF.Round(scale * 1000);

    string FileOf(ReadOnlySpan<byte> svgBytes, float scale) => Path.Combine(Folder, KeyOf(svgBytes, scale) + ".rgba");

    /// <summary>The SVG drawn at <paramref name="scale"/>, from the cache when it holds it; null when the SVG cannot be drawn.</summary>
    public Texture? Get(byte[] svgBytes, float scale, string name = "")
    {
        var source = SHA256.HashData(svgBytes);
        var file = FileOf(svgBytes, scale);
        var cached = Read(file, source, ScaleKey(scale), name);
        if (cached != null) { Reused++; return cached; }
        var texture = SvgRasteriser.Rasterise(Encoding.UTF8.GetString(svgBytes), scale, name);
        if (texture == null) return null;
        Drawn++;
        if (unwritable) return texture;
        try
        {
            DataFolders.MakePrivateFolder(Folder);
            var bytes = new byte[HeaderBytes + texture.RawBytes.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), texture.Width);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), texture.Height);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), ScaleKey(scale));
            source.CopyTo(bytes.AsSpan(16));
            texture.RawBytes.CopyTo(bytes.AsSpan(HeaderBytes));
            Checksum(bytes, bytes.AsSpan(16 + HashBytes, HashBytes));
            SafeFile.WriteAllBytes(file, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: a cache that cannot be written is not tried again in this run.
            unwritable = true;
            Log.Warning($"Art cache {file} could not be written, so pictures are drawn at each start: {e.Message}");
        }
        return texture;
    }

    /// <summary>The SHA-256 of the whole entry but the checksum itself: the header and every pixel.</summary>
    static void Checksum(byte[] entry, Span<byte> sum)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(entry, 0, 16 + HashBytes);
        hash.AppendData(entry, HeaderBytes, entry.Length - HeaderBytes);
        hash.GetHashAndReset(sum);
    }

    static Texture? Read(string file, ReadOnlySpan<byte> source, int scale, string name)
    {
        var bytes = SafeFile.TryReadAllBytes(file);
        if (bytes == null || bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)), h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (w <= 0 || h <= 0 || w > SvgRasteriser.MaxSide || h > SvgRasteriser.MaxSide || bytes.Length != HeaderBytes + (long)w * h * 4) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)) != scale || !bytes.AsSpan(16, HashBytes).SequenceEqual(source)) return null;
        Span<byte> sum = stackalloc byte[HashBytes];
        Checksum(bytes, sum);
        if (!sum.SequenceEqual(bytes.AsSpan(16 + HashBytes, HashBytes))) return null;
        var texture = new Texture(w, h, name);
        texture.LoadRawBytes(bytes.AsSpan(HeaderBytes));
        texture.Apply();
        return texture;
    }
}
