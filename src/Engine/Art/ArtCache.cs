using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Trekka.Engine.Platform;
using Trekka.Engine.Rendering;

namespace Trekka.Engine.Art;

/// <summary>
/// Rasterised art kept on disk in the temporary folder, named by the hash of the SVG's bytes and the drawn
/// size, so a second start reads pixels instead of drawing them again. A file that is damaged or of another
/// size is ignored and drawn again.
/// </summary>
public sealed class ArtCache
{
    const uint Magic = 0x31414B54; // "TKA1"
    const int HeaderBytes = 12;

    public ArtCache(string? folder = null) => Folder = folder ?? Path.Combine(DataFolders.Temporary, "art");

    public string Folder { get; }

    /// <summary>How many pictures were drawn and how many were read from the cache.</summary>
    public int Drawn { get; private set; }
    public int Reused { get; private set; }

    public static string KeyOf(ReadOnlySpan<byte> svgBytes, float scale)
    {
        var hash = SHA256.HashData(svgBytes);
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant() + "-" + ((int)MathF.Round(scale * 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The SVG drawn at <paramref name="scale"/>, from the cache when it holds it; null when the SVG cannot be drawn.</summary>
    public Texture? Get(byte[] svgBytes, float scale, string name = "")
    {
        var key = KeyOf(svgBytes, scale);
        var file = Path.Combine(Folder, key + ".rgba");
        var cached = Read(file, name);
        if (cached != null) { Reused++; return cached; }
        var texture = SvgRasteriser.Rasterise(Encoding.UTF8.GetString(svgBytes), scale, name);
        if (texture == null) return null;
        Drawn++;
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = new byte[HeaderBytes + texture.RawBytes.Length];
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), texture.Width);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), texture.Height);
            texture.RawBytes.CopyTo(bytes.AsSpan(HeaderBytes));
            SafeFile.WriteAllBytes(file, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Art cache {file} could not be written: {e.Message}");
        }
        return texture;
    }

    static Texture? Read(string file, string name)
    {
        var bytes = SafeFile.TryReadAllBytes(file);
        if (bytes == null || bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)), h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (w <= 0 || h <= 0 || w > SvgRasteriser.MaxSide || h > SvgRasteriser.MaxSide || bytes.Length != HeaderBytes + (long)w * h * 4) return null;
        var texture = new Texture(w, h, name);
        texture.LoadRawBytes(bytes.AsSpan(HeaderBytes));
        texture.Apply();
        return texture;
    }
}
