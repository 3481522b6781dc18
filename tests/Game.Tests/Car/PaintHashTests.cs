using Trekka.Engine;
using Trekka.Engine.Rendering;

namespace Trekka.Game.Tests.Car;

/// <summary>The paint hash that tools read every frame: a change anywhere in the picture shows, and the picture
/// is read again only when it changed.</summary>
public sealed class PaintHashTests
{
    static Texture Picture(int width = 7, int height = 5)
    {
        var texture = new Texture(width, height);
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 37), (byte)(i * 11), (byte)i, 255);
        return texture;
    }

    [Theory]
    // 35 pixels are 140 bytes: four groups of four eight-byte words, one word more, four bytes of tail.
    [InlineData(0, 0)]     // the first byte
    [InlineData(5, 1)]     // a byte of the third word of a group
    [InlineData(32, 2)]    // the word after the whole groups
    [InlineData(34, 3)]    // the last byte, in the tail
    public void A_change_of_one_channel_anywhere_changes_the_hash(int pixel, int channel)
    {
        var texture = Picture();
        string before = PlayerCar.PaintHash(texture);
        texture.RawBytes[pixel * 4 + channel] ^= 0x40;
        texture.Apply();
        Assert.NotEqual(before, PlayerCar.PaintHash(texture));
        texture.RawBytes[pixel * 4 + channel] ^= 0x40;
        texture.Apply();
        Assert.Equal(before, PlayerCar.PaintHash(texture));
    }

    [Fact]
    public void Same_pixels_give_the_same_hash_and_another_size_of_the_same_bytes_another()
    {
        Assert.Equal(PlayerCar.PaintHash(Picture()), PlayerCar.PaintHash(Picture()));
        Assert.NotEqual(PlayerCar.PaintHash(Picture(7, 5)), PlayerCar.PaintHash(Picture(5, 7)));
        Assert.Matches("^[0-9a-f]{8}$", PlayerCar.PaintHash(Picture()));
        Assert.Equal("", PlayerCar.PaintHash(null));
    }

    [Fact]
    public void The_pixels_are_read_again_only_after_they_changed_through_the_texture()
    {
        var texture = Picture();
        string first = PlayerCar.PaintHash(texture);
        // Written behind the texture's back and not applied yet: the last answer stands.
        texture.RawBytes[0] ^= 0xFF;
        Assert.Equal(first, PlayerCar.PaintHash(texture));
        texture.SetPixel(3, 2, new Color32(1, 2, 3, 255));
        Assert.NotEqual(first, PlayerCar.PaintHash(texture));
    }
}
