/*
 * Works out a sound's format, sample rate, channel count and length without decoding any audio.
 * TryRead picks a parser by the leading signature and hands it the whole buffer; the parser either
 * fills in the results and returns true, or returns false with an error text. The WAV parser walks
 * chunks forwards, the Ogg parser reads the first page and then searches backwards for the last,
 * and the MP3 parser steps from frame to frame using the sizes that Frame computes. No state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace GameHost.Engine.Audio;

/// Reads what a sound's header tells: WAV (RIFF, PCM or float), Ogg Vorbis and MP3 (MPEG layer
/// III, with or without an ID3v2 tag). The length comes from the data size (WAV), the last page's
/// granule position (Ogg) or the frames counted (MP3).
internal static class AudioHeaders
{
    public static bool TryRead(byte[] bytes, out AudioFormat format, out int frequency, out int channels, out float length, out string error)
    {
        format = default;
        frequency = channels = 0;
        length = 0;
        ReadOnlySpan<byte> b = bytes;
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            format = AudioFormat.Wav;
            return Wav(b, out frequency, out channels, out length, out error);
        }
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8))
        {
            format = AudioFormat.Ogg;
            return Ogg(b, out frequency, out channels, out length, out error);
        }
        // MP3 has no signature that must come first, so it is tried last, and its error speaks for
        // all three formats.
        format = AudioFormat.Mp3;
        return Mp3(b, out frequency, out channels, out length, out error);
    }

    private static bool Wav(ReadOnlySpan<byte> b, out int frequency, out int channels, out float length, out string error)
    {
        frequency = channels = 0;
        length = 0;
        var byteRate = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below lie in the first 16 bytes of the chunk body; a shorter
                // chunk ends the walk with the general error.
                if (size < 16 || body + 16 > b.Length) break;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 4, 4));
                byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(body + 8, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The byte rate divides the data size below, so the format chunk has to come
                // first. Rates too big for an int turn negative and are refused here too.
                if (channels <= 0 || frequency <= 0 || byteRate <= 0)
                {
                    error = "WAV data comes before a valid format chunk";
                    return false;
                }
                // A declared size beyond the end of the buffer is cut to the bytes present, so a
                // truncated file gets the length it really holds.
                var available = Math.Min(size, (uint)(b.Length - body));
                length = (float)((double)available / byteRate);
                error = "";
                return true;
            }
            // Chunk bodies are padded to an even size: a size of 5 moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        error = "WAV without format and data chunks";
        return false;
    }

    private static bool Ogg(ReadOnlySpan<byte> b, out int frequency, out int channels, out float length, out string error)
    {
        frequency = channels = 0;
        length = 0;
        // the first page carries the identification packet: 0x01 "vorbis", version, channels, rate
        if (b.Length < 28) { error = "Ogg stream too short"; return false; }
        int segments = b[26];
        // A page header is 27 bytes plus one byte per segment, the count being its last fixed
        // byte; the packet starts after that table.
        var packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || !b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            error = "Ogg stream without a Vorbis identification header";
            return false;
        }
        channels = b[packet + 11];
        frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(packet + 12, 4));
        if (channels == 0 || frequency <= 0) { error = "Ogg Vorbis header gives no channels or rate"; return false; }
        // Starts at the last position where a whole page header fits, so the first match is the
        // page nearest the end.
        for (var p = b.Length - 27; p >= 0; p--)
        {
            if (b[p] != (byte)'O' || !b.Slice(p, 4).SequenceEqual("OggS"u8)) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(p + 6, 8));
            // A granule position of -1 marks a page on which no packet ends; an earlier page then
            // gives the length.
            if (granule < 0) continue;
            length = (float)((double)granule / frequency);
            error = "";
            return true;
        }
        error = "Ogg stream without a final page";
        return false;
    }

    /// <summary>
    /// Kilobits per second by the header's four-bit index: index 9 is 128 here and 80 in the table
    /// below. Frame refuses index 15 before the lookup, as the tables end at 14.
    /// </summary>
    private static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    private static readonly int[] BaseRates = [44100, 48000, 32000];

    private static bool Mp3(ReadOnlySpan<byte> b, out int frequency, out int channels, out float length, out string error)
    {
        frequency = channels = 0;
        length = 0;
        var pos = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            // The tag size holds seven bits per byte: 0, 0, 2, 1 means 2 * 128 + 1 = 257. It
            // leaves out the 10-byte header and the optional 10-byte footer, both added below.
            var tag = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            pos = 10 + tag + ((b[5] & 0x10) != 0 ? 10 : 0);
        }
        long samples = 0;
        var frames = 0;
        while (pos + 4 <= b.Length)
        {
            if (!Frame(b.Slice(pos, 4), out var size, out var rate, out var perFrame, out var ch))
            {
                if (frames > 0) break; // trailing tags or garbage after the audio
                // Before the first frame, unknown bytes are skipped one at a time until a header
                // fits.
                pos++;
                continue;
            }
            if (frames == 0)
            {
                frequency = rate;
                channels = ch;
            }
            frames++;
            samples += perFrame;
            pos += size;
        }
        if (frames == 0)
        {
            error = "neither WAV, Ogg Vorbis nor MP3";
            return false;
        }
        length = (float)((double)samples / frequency);
        error = "";
        return true;
    }

    private static bool Frame(ReadOnlySpan<byte> h, out int size, out int rate, out int samples, out int channels)
    {
        size = rate = samples = channels = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0) return false;
        var version = (h[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layer = (h[1] >> 1) & 3;   // 1: layer III
        var bitrateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3) return false;
        var mpeg1 = version == 3;
        var kbps = (mpeg1 ? Mpeg1Rates : Mpeg2Rates)[bitrateIndex];
        // The base rate is halved for MPEG 2 and quartered for 2.5: 44100, 22050, 11025.
        rate = BaseRates[rateIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
        samples = mpeg1 ? 1152 : 576;
        var padding = (h[2] >> 1) & 1;
        // Bytes in the whole frame, header included, rounded down: 1152 / 8 * 128 * 1000 / 44100
        // gives 417, or 418 with the padding byte.
        size = samples / 8 * kbps * 1000 / rate + padding;
        channels = (h[3] >> 6) == 3 ? 1 : 2;
        return size > 4;
    }
}
