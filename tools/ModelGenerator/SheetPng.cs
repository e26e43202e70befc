/*
 * Draws the explosion frame by frame into one RGBA buffer and packs that buffer into a PNG held in
 * memory. Explosion computes each pixel from its distance to the cell centre and the frame's
 * progress, then hands the buffer to Encode. Encode lays out signature, header, compressed rows
 * and end marker, passing each block after the signature through Chunk, which adds the length and
 * checksum that PNG readers expect.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace GameHost.ModelGenerator;

/// The demo's sprite-sheet explosion: a grid of cells, each a round flash that grows, turns
/// from yellow to red and fades, written as an RGBA PNG.
internal static class SheetPng
{
    public const string Name = "explosion_sheet";

    public static byte[] Explosion(int cell = 64, int rows = 4, int columns = 4)
    {
        var width = cell * columns;
        var height = cell * rows;
        var pixels = new byte[width * height * 4];
        var frames = rows * columns;
        for (var f = 0; f < frames; f++)
        {
            var t = f / (float)(frames - 1);
            // The radius grows from 0.15 to 0.48 of a cell, so 64-pixel cells give 9.6 up to
            // 30.72, inside the 32-pixel half cell; a factor sum above 0.5 would cut the disc off
            // at the cell border.
            var radius = cell * (0.15f + 0.33f * t);
            var (cx, cy) = ((f % columns) * cell + cell / 2f, (f / columns) * cell + cell / 2f);
            for (var y = (f / columns) * cell; y < (f / columns + 1) * cell; y++)
            for (var x = (f % columns) * cell; x < (f % columns + 1) * cell; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / radius;
                // Skipped pixels keep the zeros of the new array, so they are fully transparent.
                if (d >= 1) continue;
                var i = (y * width + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = (byte)(230 * (1 - t) * (1 - 0.5f * d) + 40);
                pixels[i + 2] = (byte)(80 * (1 - d) * (1 - t));
                pixels[i + 3] = (byte)(255 * (1 - d * d) * (1 - 0.7f * t));
            }
        }
        return Encode(width, height, pixels);
    }

    private static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;   // bits per channel
        header[9] = 6;   // RGBA
        Chunk(png, "IHDR", header);
        using var raw = new MemoryStream();
        // Disposing z before raw is read flushes the last compressed bytes and the zlib trailer;
        // without that IDAT would be truncated.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);   // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        // The checksum covers type and data but not the length, so these two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
