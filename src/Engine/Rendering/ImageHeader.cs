namespace GameHost.Engine.Rendering;

/// Reads the size of an encoded image from its header (PNG and JPEG) without decoding it.
public static class ImageHeader
{
    /// Answers whether the bytes start like a PNG or JPEG image and gives its size and the
    /// format's file extension (".png" or ".jpg").
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height, out string extension)
    {
        width = height = 0;
        extension = "";
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
            && data[12] == (byte)'I' && data[13] == (byte)'H' && data[14] == (byte)'D' && data[15] == (byte)'R')
        {
            width = ReadInt32(data[16..]);
            height = ReadInt32(data[20..]);
            extension = ".png";
            return width > 0 && height > 0;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            while (i + 4 <= data.Length)
            {
                if (data[i] != 0xFF) return false;
                var marker = data[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; }
                if (marker == 0xD9) return false;
                var length = (data[i + 2] << 8) | data[i + 3];
                if (length < 2) return false;
                var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not 0xC4 and not 0xC8 and not 0xCC;
                if (isFrame)
                {
                    if (i + 9 > data.Length) return false;
                    height = (data[i + 5] << 8) | data[i + 6];
                    width = (data[i + 7] << 8) | data[i + 8];
                    extension = ".jpg";
                    return width > 0 && height > 0;
                }
                i += 2 + length;
            }
        }
        return false;
    }

    private static int ReadInt32(ReadOnlySpan<byte> b) => (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3];
}
