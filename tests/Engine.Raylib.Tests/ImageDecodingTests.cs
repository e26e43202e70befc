/*
 * Loads the same small gradient as PNG and as JPEG through the window host, then checks size, row
 * order and the refusal of broken data. The host is made first because the decoding under test is
 * the window's.
 */
using GameHost.Testing;
using System.Runtime.CompilerServices;
using Texture2D = GameHost.Engine.Rendering.Texture2D;

namespace GameHost.Engine.Raylib.Tests;

public sealed class ImageDecodingTests
{
    private static string Fixture(string name, [CallerFilePath] string file = "") => Path.Combine(Path.GetDirectoryName(file)!, "Snapshots", name);

    [VirtualScreenTheory]
    [InlineData("gradient.png")]
    [InlineData("gradient.jpg")]
    public void The_window_host_decodes_png_and_jpeg_bytes_into_pixels(string name)
    {
        using var host = new RaylibHost(64, 64, "decoding");
        var texture = new Texture2D(100, 100);
        Assert.True(texture.LoadImage(File.ReadAllBytes(Fixture(name))));
        // The texture began at 100 by 100, so 16 by 8 shows that the size comes from the file.
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.True(texture.IsReadable);
        // the gradient runs from red at the top to blue at the bottom; rows are kept from the bottom up
        var top = texture.GetPixel(8, 7);
        var bottom = texture.GetPixel(8, 0);
        // The limits are wide because JPEG does not keep colours exactly.
        Assert.True(top.R > 0.7f && top.B < 0.3f, $"top {top}");
        Assert.True(bottom.B > 0.7f && bottom.R < 0.3f, $"bottom {bottom}");
        // Four bytes are only the start of a PNG signature: the load must answer false and not
        // throw.
        Assert.False(texture.LoadImage([0x89, 0x50, 0x4E, 0x47]));
    }
}
