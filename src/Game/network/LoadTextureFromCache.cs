using Trekka.Engine;
using Trekka.Engine.Rendering;
using Trekka.Engine.UI;

namespace VantryCore.Utils.LocalLoad;

/// <summary>Turns a picture file that the download queue kept into a texture for display.</summary>
public static class LoadTextureFromCache
{
    /// <summary>A texture named "LocalTexture", clamped at its edges, with the file's picture; null (and a
    /// warning) when the path is empty, the file is missing, it does not hold a picture or the picture is larger
    /// than a downloaded one may be (<see cref="ImageFiles.MaxOutsideSide"/> a side, kept by an older version).
    /// The caller owns the texture.</summary>
    public static Texture? GetTextureByPath(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("empty load path");
            return null;
        }
        if (!File.Exists(path))
        {
            Log.Warning(path + " - path doesn't exist");
            return null;
        }
        var texture = ImageFiles.Load(path, ImageFiles.MaxOutsideSide);
        if (texture == null) return null;
        texture.Name = "LocalTexture";
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }
}
