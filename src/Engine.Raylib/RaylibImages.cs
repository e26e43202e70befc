/*
 * Lets raylib decode the bytes once the header names a format, forces four bytes per pixel and
 * copies the rows out in reverse; unreadable input gives null.
 */
using System.Runtime.InteropServices;
using GameHost.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace GameHost.Engine.Raylib;

/// Decodes PNG and JPEG images into engine pixels (rows from the bottom up).
public static unsafe class RaylibImages
{
    public static DecodedImage? Decode(byte[] data)
    {
        if (!ImageHeader.TryRead(data, out _, out _, out var ext)) return null;
        var image = LoadImageFromMemory(ext, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var row = image.Width * 4;
            var pixels = new byte[row * image.Height];
            var src = (byte*)image.Data;
            // Raylib keeps the top row first, so row y lands at Height - 1 - y: of three rows,
            // source row 0 becomes row 2.
            for (var y = 0; y < image.Height; y++)
                Marshal.Copy((nint)(src + y * row), pixels, (image.Height - 1 - y) * row, row);
            return new DecodedImage(image.Width, image.Height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
