using System.Net.Sockets;

namespace GameHost.LocalServices.Net;

/// What the local TCP servers share: the accept loop, serving one connection to its end, and the
/// receive buffer's room.
internal static class LoopbackConnections
{
    /// A listener on 127.0.0.1 at <paramref name="port"/> (0: a free port), started.
    public static TcpListener Listen(int port, out int boundPort)
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, port);
        listener.Start();
        boundPort = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        return listener;
    }

    /// Accepts clients until <paramref name="stop"/> is cancelled; a client that resets while it is
    /// being accepted is passed over, so the server keeps accepting the others.
    public static async Task AcceptAsync(TcpListener listener, CancellationToken stop, Action<TcpClient> accepted)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (stop.IsCancellationRequested) return;
                continue;
            }
            accepted(client);
        }
    }

    /// Serves one connection once the server has registered it. Whatever ends it (the peer going
    /// away, a reset, the server stopping), the client is disposed and <paramref name="ended"/>
    /// runs: one connection never takes the server down.
    public static async Task ServeAfterAsync(Task registered, TcpClient client, Func<Task> serve, Action ended)
    {
        await registered.ConfigureAwait(false);
        try
        {
            await serve().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // nothing is left to answer on this connection
        }
        finally
        {
            client.Dispose();
            ended();
        }
    }

    /// Makes room at the end of a receive buffer: unread bytes move to the front, or the buffer
    /// doubles when they fill it.
    public static void MakeRoom(ref byte[] buffer, ref int start, ref int end)
    {
        if (end < buffer.Length) return;
        if (start > 0)
        {
            Array.Copy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        else
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }
    }
}
