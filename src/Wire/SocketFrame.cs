using System.Buffers.Binary;
using System.IO.Compression;

namespace GameHost.Wire;

/// The game server connection's wire forms, the one definition both ends use. Server to client:
/// one flag byte (0 plain, anything else gzip), the body length as a signed 32-bit big-endian
/// integer, then the MessagePack body (gzipped when flagged). Client to server: one MessagePack
/// value followed by the end mark 0D 0D 0A.
public static class SocketFrame
{
    public const byte PlainFlag = 0;
    public const byte GzipFlag = 1;
    public const int HeaderLength = 5;

    /// The three bytes that end every request.
    public static ReadOnlySpan<byte> EndMark => [0x0D, 0x0D, 0x0A];

    /// Whether a header's body is compressed (any flag but 0), and the length it announces, as
    /// it stands (zero, negative or over-long included).
    public static (bool Compressed, int Length) ReadHeader(ReadOnlySpan<byte> header) =>
        (header[0] != PlainFlag, BinaryPrimitives.ReadInt32BigEndian(header[1..HeaderLength]));

    /// A frame of <paramref name="messagePackBody"/>, compressed when <paramref name="gzip"/>.
    public static byte[] Encode(ReadOnlySpan<byte> messagePackBody, bool gzip = false) =>
        Encode(messagePackBody, gzip ? GzipFlag : PlainFlag);

    /// A frame with the given flag byte; any non-zero flag compresses the body.
    public static byte[] Encode(ReadOnlySpan<byte> messagePackBody, byte flag)
    {
        byte[] body = flag != PlainFlag ? Gzip(messagePackBody) : messagePackBody.ToArray();
        byte[] frame = new byte[HeaderLength + body.Length];
        WriteHeader(frame, flag, body.Length);
        body.CopyTo(frame, HeaderLength);
        return frame;
    }

    /// A frame of the MessagePack map made from <paramref name="json"/>.
    public static byte[] EncodeJson(string json, bool gzip = false) => Encode(MessagePackJson.FromJson(json), gzip);

    /// The five header bytes alone, with any length (an over-long or negative one included).
    public static byte[] Header(byte flag, int length)
    {
        byte[] header = new byte[HeaderLength];
        WriteHeader(header, flag, length);
        return header;
    }

    /// A client request: the MessagePack value followed by the end mark.
    public static byte[] EncodeRequest(ReadOnlySpan<byte> messagePack)
    {
        byte[] request = new byte[messagePack.Length + EndMark.Length];
        messagePack.CopyTo(request);
        EndMark.CopyTo(request.AsSpan(messagePack.Length));
        return request;
    }

    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data);
        return output.ToArray();
    }

    public static byte[] Gunzip(ReadOnlySpan<byte> data)
    {
        using var input = new MemoryStream(data.ToArray());
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    private static void WriteHeader(Span<byte> target, byte flag, int length)
    {
        target[0] = flag;
        BinaryPrimitives.WriteInt32BigEndian(target[1..], length);
    }
}
