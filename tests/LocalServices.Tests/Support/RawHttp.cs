/*
 * Speaks HTTP over a bare TCP socket, leaving each request byte to the test. SendAsync opens a new
 * loopback connection for one exchange, writes the request and hands the stream to ReadReplyAsync,
 * which gathers the head, takes the status and Content-Length from it and then reads exactly that
 * many body bytes.
 */
using System.Net.Sockets;
using System.Text;

namespace GameHost.LocalServices.Tests.Support;

/// Sends hand-written request bytes and reads what comes back, for requests that HttpClient
/// would refuse to send or would normalise ("..", backslashes, garbage).
internal static class RawHttp
{
    public sealed record Reply(int Status, string Head, byte[] Body);

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into the byte of the same value, so a string can
    /// spell out raw bytes.
    /// </summary>
    public static Task<Reply> SendAsync(int port, string request) => SendAsync(port, Encoding.Latin1.GetBytes(request));

    /// Writes the bytes, then reads one response (by its Content-Length).
    public static async Task<Reply> SendAsync(int port, byte[] request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(request);
        return await ReadReplyAsync(stream);
    }

    public static async Task<Reply> ReadReplyAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        // Reading byte by byte stops exactly after the blank line, leaving the body unread in the
        // stream. The count check keeps head[^4] in range.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            int b = await ReadByteAsync(stream);
            if (b < 0)
                throw new EndOfStreamException("connection closed before the response head ended");
            head.Add((byte)b);
        }
        string text = Encoding.Latin1.GetString(head.ToArray());
        int status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // A response without Content-Length, such as a chunked one, makes First throw.
        string lengthLine = text.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        int length = int.Parse(lengthLine["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        byte[] body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return new Reply(status, text, body);
    }

    /// <summary>
    /// Returns -1 at the end of the stream, which keeps it apart from a received zero byte.
    /// </summary>
    private static async Task<int> ReadByteAsync(NetworkStream stream)
    {
        byte[] one = new byte[1];
        int n = await stream.ReadAsync(one).AsTask().WaitAsync(Wait.Long);
        return n == 0 ? -1 : one[0];
    }
}
