/*
 * Checks that picture data in three formats yields the right size and that anything else is turned
 * away. The Png, Gif and Jpeg helpers build bare headers from a width and height, and the theory
 * sends each through PictureHeader, Texture2D.Decode and Sprite.Create. The second theory feeds
 * broken data and expects null plus a logged warning.
 */
using Sarn.Engine;

namespace Sarn.Engine.Tests;

public class PictureTests : EngineTest
{
    /// <summary>
    /// Width and height go in as four bytes each, high byte first, so 256 becomes 0, 0, 1, 0. No
    /// pixel data follows, so the size has to come from the header alone.
    /// </summary>
    static byte[] Png(int w, int h) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        (byte)(w >> 24), (byte)(w >> 16), (byte)(w >> 8), (byte)w, (byte)(h >> 24), (byte)(h >> 16), (byte)(h >> 8), (byte)h, 8, 6, 0, 0, 0,
    ];

    static byte[] Gif(int w, int h) => [.. "GIF89a"u8, (byte)w, (byte)(w >> 8), (byte)h, (byte)(h >> 8), 0, 0, 0];

    // SOI, an APP0 segment, then a baseline frame header.
    static byte[] Jpeg(int w, int h) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. "JFIF\0"u8, 1, 1, 0, 0, 1, 0, 1, 0, 0,
        0xFF, 0xC0, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1,
    ];

    /// <summary>
    /// Sides differ in each row so that swapped width and height would show; the JPEG header stores
    /// height first.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Pictures => new()
    {
        { "png", Png(256, 128), 256, 128 },
        { "gif", Gif(40, 30), 40, 30 },
        { "jpg", Jpeg(640, 480), 640, 480 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Headless_decode_reads_the_size_of_each_format(string format, byte[] data, int w, int h)
    {
        Assert.True(PictureHeader.TryRead(data, out var f, out var rw, out var rh));
        Assert.Equal((format, w, h), (f, rw, rh));
        var tex = Texture2D.Decode(data, "avatar")!;
        Assert.Equal((w, h), (tex.Width, tex.Height));
        var sprite = Sprite.Create(tex);
        Assert.Equal(new Rect(0, 0, w, h), sprite.TextureRect);
        tex.Release();
        Assert.True(tex.IsReleased);
    }

    /// <summary>
    /// The third row claims a segment length of 1, less than the two bytes the length field itself
    /// takes.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 1 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    // a BMP whose height is int.MinValue: no size can be read from it
    [InlineData(new byte[] { 0x42, 0x4d, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0xff, 0x7f, 0, 0, 0, 0, 0, 0x80 })]
    public void Data_that_is_not_a_picture_gives_no_texture_and_a_warning(byte[] data)
    {
        Assert.Null(Texture2D.Decode(data, "bad"));
        Assert.Contains(Logs, l => l.type == LogType.Warning && l.text.Contains("\"bad\""));
    }
}
