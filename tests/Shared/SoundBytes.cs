/*
 * Writes just enough header bytes for a reader to work out the format and length of a WAV, Ogg
 * Vorbis or MP3 sound, leaving the audio itself zero or absent. The three methods are independent
 * and return a fresh array.
 */
using System.Buffers.Binary;

namespace GameHost.Testing;

/// Small encoded sounds made in code: a silent PCM WAV, the pages of an Ogg Vorbis stream that
/// carry its rate and length, and silent MPEG layer III frames.
internal static class SoundBytes
{
    public static byte[] Wav(float seconds, int rate = 8000, int channels = 1)
    {
        // Whole samples per channel times 2 bytes: 0.5 s at 8000 Hz mono gives 4000 samples, 8000
        // data bytes and an array of 8044. The samples stay zero, which is silence in signed
        // 16-bit PCM.
        var data = (int)(seconds * rate) * channels * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    public static byte[] Ogg(float seconds, int rate = 44100)
    {
        // A 27-byte page header, a one-entry segment table and the 30-byte identification packet,
        // which therefore starts at offset 28.
        var first = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(first);
        first[26] = 1;
        first[27] = 30;
        first[28] = 1;
        "vorbis"u8.CopyTo(first.AsSpan(29));
        first[28 + 11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), rate);
        var last = new byte[28];
        "OggS"u8.CopyTo(last);
        // The last page's granule position is the total sample count, so length is this divided by
        // the rate: 2 s at 44100 Hz stores 88200.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), (long)(seconds * rate));
        return [.. first, .. new byte[100], .. last];
    }

    /// MPEG-1 layer III, 128 kbit/s, 44.1 kHz stereo: 417-byte frames of 1152 samples each.
    public static byte[] Mp3(int frames, bool id3 = true)
    {
        var frame = new byte[417];
        frame[0] = 0xFF;
        frame[1] = 0xFB;
        frame[2] = 0x90;
        frame[3] = 0x00;
        // A 10-byte ID3v2 header announcing 5 bytes, then those 5, so the first frame starts at
        // offset 15.
        var tag = id3 ? [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, 0, 0, 0, 5, 1, 2, 3, 4, 5] : Array.Empty<byte>();
        return [.. tag, .. Enumerable.Range(0, frames).SelectMany(_ => frame)];
    }
}
