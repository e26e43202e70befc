/*
 * Decodes PNG bytes into a flat RGBA array and measures how much two such images differ. Load
 * reads a file and passes it to Decode, which walks the chunks, inflates the joined image data,
 * undoes the row filters and widens RGB to RGBA. DifferentPixels then works on two decoded images
 * and needs nothing from the file format.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace GameHost.EndToEnd.Tests.Harness;

/// A decoded PNG of 8-bit RGB or RGBA pixels (what the window host writes), enough to compare
/// screenshots; other kinds are refused.
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// Four bytes per pixel, rows from the top.
    public byte[] Rgba { get; }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] png)
    {
        // The length is tested first because reading eight bytes from a shorter array would throw
        // a different exception.
        if (png.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(png) != 0x89504E470D0A1A0AUL)
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= png.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    // In the header, byte 8 is the bit depth, 9 the colour type and 12 the
                    // interlace method.
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNG files are read");
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException("only RGB and RGBA PNG files are read"),
                    };
                    break;
                case "IDAT":
                    // An image may be split over several IDAT chunks that form one zlib stream, so
                    // they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum that is
            // skipped: 100 data bytes advance by 112.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // A filter byte precedes the pixels of a row, so 10 RGB pixels take 31 bytes.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Neighbours already restored: a is the same channel one pixel to the left, b the
                // byte above, c the one above a. Left of the image they count as 0.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low eight bits, as the format adds modulo 256: 200 + 100
                // gives 44.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown PNG filter " + filter),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// The share of pixels (0 to 1) whose colour differs from the other image's by more than
    /// <paramref name="tolerance"/> in any channel, leaving out the rectangles in
    /// <paramref name="ignored"/> (x, y from the top left, width, height); images of other sizes
    /// differ everywhere.
    public double DifferentPixels(PngImage other, int tolerance, params (int X, int Y, int Width, int Height)[] ignored)
    {
        if (other.Width != Width || other.Height != Height) return 1;
        var differing = 0;
        for (var p = 0; p < Rgba.Length; p += 4)
        {
            int x = p / 4 % Width, y = p / 4 / Width;
            if (ignored.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height)) continue;
            // Alpha is not compared, and the break counts a pixel once however many channels
            // differ.
            for (var ch = 0; ch < 3; ch++)
            {
                if (Math.Abs(Rgba[p + ch] - other.Rgba[p + ch]) > tolerance)
                {
                    differing++;
                    break;
                }
            }
        }
        // Ignored pixels stay in the divisor: 9 differing out of 100 with 10 ignored gives 0.09.
        return differing / (double)(Width * Height);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2, 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
