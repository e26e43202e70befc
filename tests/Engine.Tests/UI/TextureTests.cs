/*
 * Checks how a texture takes its size and pixels from encoded images, and how sprites map onto a
 * texture. The two header builders make just enough of a PNG or JPEG for the size to be read;
 * pixels come from the host platform's decoder, which one test replaces with a fixed result.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Mathematics;
using GameHost.Engine.Rendering;

namespace GameHost.Engine.Tests.UI;

public sealed class TextureTests
{
    /// <summary>
    /// PNG stores width at byte 16 and height at byte 20, each as four bytes with the highest
    /// first: 640 becomes 0, 0, 2, 128. The bytes after them stay zero.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    /// <summary>
    /// JPEG puts height before width, two bytes each, so 720 is written as 2, 208 ahead of 1280 as
    /// 5, 0. The segment in front makes the reader skip by length to reach the size.
    /// </summary>
    private static byte[] JpegHeader(int w, int h) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46, // APP0 of length 4
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03,
    ];

    [Fact]
    public void Loading_an_encoded_image_takes_its_size_and_refuses_other_bytes()
    {
        var t = new Texture2D(100, 100);
        Assert.True(t.LoadImage(PngHeader(640, 360)));
        Assert.Equal((640, 360, ".png"), (t.Width, t.Height, t.EncodedFormat));
        var v = t.Version;
        Assert.True(t.LoadImage(JpegHeader(1280, 720)));
        Assert.Equal((1280, 720, ".jpg"), (t.Width, t.Height, t.EncodedFormat));
        Assert.True(t.Version > v);

        Assert.False(t.LoadImage([1, 2, 3]));
        // Begins like a JPEG but holds no size. A refused load returns false and leaves the
        // earlier 1280 x 720 in place.
        Assert.False(t.LoadImage([0xFF, 0xD8, 0xFF, 0xD9]));
        Assert.Equal((1280, 720), (t.Width, t.Height));
    }

    [Fact]
    public void A_decoder_turns_images_into_pixels_rows_from_the_bottom()
    {
        // The decoder ignores its input and returns two RGBA pixels, opaque red and
        // half-transparent blue, so the checks below depend on how the texture stores them and not
        // on a real codec.
        using var host = new HeadlessHost(platform: new EnginePlatform { DecodeImage = _ => new DecodedImage(2, 1, [255, 0, 0, 255, 0, 0, 255, 128]) });
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(PngHeader(2, 1)));
        Assert.True(t.IsReadable);
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(128 / 255f, t.GetPixel(1, 0).A, 4);
    }

    [Fact]
    public void Sprites_lie_inside_their_texture()
    {
        var t = new Texture2D(64, 32);
        var s = Sprite.Create(t, new Rect(16, 0, 32, 32), new Vector2(0.5f, 0.5f));
        // Texture coordinates are fractions of the texture: 16/64 = 0.25 to 48/64 = 0.75 across,
        // and the full height.
        Assert.Equal(new Vector4(0.25f, 0, 0.75f, 1), s.Uv);
        // The pivot is given as a fraction of the sprite's rectangle and kept in pixels from that
        // rectangle's corner: 0.5 x 32 = 16.
        Assert.Equal(new Vector2(16, 16), s.Pivot);
        // 40 + 32 = 72 runs past the width of 64; the next line is refused for having no width.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(40, 0, 32, 32), Vector2.Zero));
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(0, 0, 0, 10), Vector2.Zero));
    }
}
