using System.Buffers.Binary;
using System.Net.Sockets;
using GameHost.LocalServices.Game;

namespace GameHost.LocalServices.Tests.Support;

/// A bare TCP client of the game server that writes bytes and reads frames.
internal sealed class GameClient : IDisposable
{
    private readonly TcpClient _client = new() { NoDelay = true };

    public static async Task<GameClient> ConnectAsync(GameServer server)
    {
        var client = new GameClient();
        await client._client.ConnectAsync("127.0.0.1", server.Port);
        return client;
    }

    public NetworkStream Stream => _client.GetStream();

    public Task SendAsync(params byte[] bytes) => Stream.WriteAsync(bytes).AsTask();

    public async Task<byte[]> ReadExactlyAsync(int count)
    {
        byte[] bytes = new byte[count];
        await Stream.ReadExactlyAsync(bytes).AsTask().WaitAsync(Wait.Long);
        return bytes;
    }

    /// One frame as raw bytes: header and body as sent.
    public async Task<byte[]> ReadFrameBytesAsync()
    {
        byte[] header = await ReadExactlyAsync(SocketFrame.HeaderLength);
        int length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(1));
        byte[] body = await ReadExactlyAsync(length);
        return [.. header, .. body];
    }

    /// The JSON text of one frame's MessagePack body, inflated when flagged, decoded by the
    /// MessagePack library itself.
    public async Task<string> ReadFrameJsonAsync()
    {
        byte[] frame = await ReadFrameBytesAsync();
        byte[] body = frame[SocketFrame.HeaderLength..];
        if (frame[0] != 0)
            body = SocketFrame.Gunzip(body);
        return MessagePack.MessagePackSerializer.ConvertToJson(body);
    }

    /// True when the server has closed the connection (reads end), within the long wait.
    public async Task<bool> IsClosedByServerAsync()
    {
        byte[] sink = new byte[4096];
        try
        {
            while (true)
            {
                int n = await Stream.ReadAsync(sink).AsTask().WaitAsync(Wait.Long);
                if (n == 0)
                    return true;
            }
        }
        catch (IOException)
        {
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public void Dispose() => _client.Dispose();
}
