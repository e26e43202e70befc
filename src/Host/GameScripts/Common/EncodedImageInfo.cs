/*
 * Tells PNG from JPEG by the leading bytes, then reads the size from a fixed offset (PNG) or by
 * walking the segments up to the frame header (JPEG). Both paths end in one shared range check,
 * which alone builds a successful result. Pixel data is not examined, so success does not prove
 * that the image decodes.
 */
using System.Buffers.Binary;

namespace GameHost.Host;

/// The kind and pixel size of an encoded PNG or JPEG image, read from its header; anything else
/// is refused with a reason.
public readonly record struct EncodedImageInfo(string Format, int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryRead(ReadOnlySpan<byte> bytes, out EncodedImageInfo info, out string reason)
    {
        info = default;
        if (bytes.StartsWith(PngSignature)) return TryReadPng(bytes, out info, out reason);
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) return TryReadJpeg(bytes, out info, out reason);
        reason = "neither PNG nor JPEG";
        return false;
    }

    private static bool TryReadPng(ReadOnlySpan<byte> bytes, out EncodedImageInfo info, out string reason)
    {
        info = default;
        // signature (8), chunk length (4), "IHDR", width (4), height (4)
        if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            reason = "PNG without its header chunk";
            return false;
        }
        // Read as signed, so a value with its top bit set turns negative and Accept refuses it.
        var w = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        return Accept("PNG", w, h, out info, out reason);
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> bytes, out EncodedImageInfo info, out string reason)
    {
        info = default;
        var i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF) break;
            var marker = bytes[i + 1];
            // Fill bytes may precede a marker; stepping by one lets the last 0xFF start it.
            if (marker == 0xFF) { i++; continue; }
            // These markers stand alone, with no length field to read or skip.
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; }
            if (marker == 0xD9) break;
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 2, 2));
            // The length counts its own two bytes but not the marker: at i = 2, length 16 puts the
            // next segment at 20.
            if (length < 2 || i + 2 + length > bytes.Length) break;
            // C4, C8 and CC lie in the range but are not frame headers.
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                // Length (2), precision (1), height (2) and width (2) make seven bytes, so both
                // reads below stay inside the segment.
                if (length < 7) break;
                var h = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 5, 2));
                var w = BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(i + 7, 2));
                return Accept("JPEG", w, h, out info, out reason);
            }
            i += 2 + length;
        }
        reason = "JPEG without a frame header";
        return false;
    }

    private static bool Accept(string format, int w, int h, out EncodedImageInfo info, out string reason)
    {
        if (w is <= 0 or > 16384 || h is <= 0 or > 16384)
        {
            info = default;
            reason = $"{format} of unusable size {w}x{h}";
            return false;
        }
        info = new EncodedImageInfo(format, w, h);
        reason = "";
        return true;
    }
}
