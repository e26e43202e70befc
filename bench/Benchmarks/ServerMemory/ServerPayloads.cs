using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace GameHost.Benchmarks.ServerMemory;

/// What the hostile servers send: MessagePack messages of an exact size, archives whose entries
/// inflate from almost nothing to a great deal, and the streams of zeros that fill them.
public static class ServerPayloads
{
    /// {"m": id, "d": str32} before the string's bytes: map of two, "m", uint16, "d", str32 header.
    public const int MessageHead = 1 + 2 + 3 + 2 + 5;

    /// A MessagePack map {"m": <paramref name="id"/>, "d": text} of exactly
    /// <paramref name="bytes"/> bytes. The text is a run of one letter with a letter chosen at
    /// random every <paramref name="noiseEvery"/> bytes (0: none), which sets how well it packs.
    public static byte[] Message(ushort id, int bytes, int noiseEvery = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytes, MessageHead);
        var body = new byte[bytes];
        body[0] = 0x82;
        body[1] = 0xA1;
        body[2] = (byte)'m';
        body[3] = 0xCD;
        BinaryPrimitives.WriteUInt16BigEndian(body.AsSpan(4), id);
        body[6] = 0xA1;
        body[7] = (byte)'d';
        body[8] = 0xDB;
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(9), bytes - MessageHead);
        var text = body.AsSpan(MessageHead);
        text.Fill((byte)'a');
        if (noiseEvery > 0)
        {
            var random = new Random(24);
            for (var i = noiseEvery - 1; i < text.Length; i += noiseEvery)
                text[i] = (byte)('a' + random.Next(26));
        }
        return body;
    }

    /// A web API reply: the JSON object <paramref name="reply"/> with a member "pad" of letters
    /// that brings its MessagePack form to exactly <paramref name="bytes"/> bytes.
    public static byte[] PaddedReply(JsonObject reply, int bytes)
    {
        reply["pad"] = "";
        var bare = GameHost.Wire.MessagePackJson.FromJson(reply.ToJsonString()).Length;
        // the empty string takes one byte (a fixstr); a long one takes five (str32)
        reply["pad"] = new string('a', bytes - bare - 4);
        var packed = GameHost.Wire.MessagePackJson.FromJson(reply.ToJsonString());
        if (packed.Length != bytes) throw new InvalidOperationException($"the padded reply came to {packed.Length} bytes, not {bytes}");
        return packed;
    }

    /// A zip holding the entries of <paramref name="archive"/> (when given), then
    /// <paramref name="count"/> entries named by <paramref name="name"/> that each inflate to
    /// <paramref name="size"/> zero bytes.
    public static byte[] ArchiveOfZeros(byte[]? archive, int count, long size, Func<int, string> name)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (archive is not null)
            {
                using var source = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read);
                foreach (var entry in source.Entries)
                {
                    using var input = entry.Open();
                    using var output = zip.CreateEntry(entry.FullName, CompressionLevel.SmallestSize).Open();
                    input.CopyTo(output);
                }
            }
            for (var i = 0; i < count; i++)
            {
                using var output = zip.CreateEntry(name(i), CompressionLevel.SmallestSize).Open();
                WriteZeros(output, size);
            }
        }
        return buffer.ToArray();
    }

    public static void WriteZeros(Stream output, long size)
    {
        var zeros = new byte[1 << 20];
        for (var left = size; left > 0; left -= zeros.Length)
            output.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
    }
}
