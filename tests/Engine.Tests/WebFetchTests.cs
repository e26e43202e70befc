/*
 * Runs web requests against a loopback server and checks the outcome each one reports. The server
 * answers on background tasks, while a headless host is stepped on the test's thread until the
 * request says it is done. Each wait has a time limit, so a request that never completes fails its
 * test instead of hanging it. A refused port, a malformed address and the warm-up exchange are
 * covered too.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameHost.Engine.Hosting;
using GameHost.Engine.Networking;

namespace GameHost.Engine.Tests;

public sealed class WebFetchTests
{
    /// A loopback server that answers every connection with the given raw bytes (or never).
    private sealed class CannedServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so servers of several tests don't collide. The
        /// number is known only once the listener has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public CannedServer(string? response)
        {
            _listener.Start();
            // Not awaited: the constructor returns at once, and connections made before the first
            // accept wait in the listener's queue. The loop ends when Dispose cancels the token or
            // stops the listener.
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                    catch (OperationCanceledException) { return; }
                    catch (SocketException) { return; }
                    // Each connection gets its own task, so one that is held open doesn't keep the
                    // next from being accepted.
                    _ = Task.Run(async () =>
                    {
                        using var c = client;
                        var stream = c.GetStream();
                        var buffer = new byte[8192];
                        var got = new StringBuilder();
                        // Reads up to the blank line that ends the headers, since they may arrive
                        // in several pieces. A body is recorded only as far as it came along with
                        // those reads.
                        while (!got.ToString().Contains("\r\n\r\n"))
                        {
                            var n = await stream.ReadAsync(buffer, _stop.Token);
                            if (n == 0) return;
                            got.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        }
                        // Set before the answer is written, so a test that has seen its request
                        // succeed can already read it.
                        LastRequest = got.ToString();
                        // Without a response the connection stays open and silent until Dispose
                        // cancels the delay, which drives the client into its timeout. The empty
                        // continuation absorbs the cancellation, so the task ends normally.
                        if (response is null) { await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { }); return; }
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(response));
                    });
                }
            });
        }

        public string? LastRequest { get; private set; }
        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api?x=1";

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }

    /// <summary>
    /// The third case promises 10 bytes, sends 5 and closes: a cut-off body counts as a connection
    /// error, and neither its 200 nor its partial text is reported.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nhi", WebFetchResult.Success, 200, "hi")]
    [InlineData("HTTP/1.1 404 Not Found\r\nContent-Length: 4\r\nConnection: close\r\n\r\nnope", WebFetchResult.ProtocolError, 404, "nope")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\nshort", WebFetchResult.ConnectionError, 0, "")]
    [InlineData(null, WebFetchResult.TimedOut, 0, "")]
    public void Requests_complete_on_the_main_thread_with_their_outcome(string? response, WebFetchResult result, int code, string body)
    {
        using var server = new CannedServer(response);
        using var host = new HeadlessHost();
        var request = WebFetch.Get(server.Url);
        // The silent server needs a short timeout to keep the test quick; the others get one long
        // enough not to interfere on a slow machine.
        request.Timeout = response is null ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(20);
        request.Send();
        // No frame has run since Send, so the request may not be done yet, however fast the server
        // answered.
        Assert.False(request.IsDone);
        Assert.True(host.StepUntil(() => request.IsDone, TimeSpan.FromSeconds(30)));
        Assert.Equal((result, code, body), (request.Result, request.ResponseCode, request.Text));
        Assert.Equal(result == WebFetchResult.Success, request.Error is null);
    }

    [Fact]
    public void A_form_post_sends_url_encoded_fields_and_a_refused_connection_fails()
    {
        using var server = new CannedServer("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        using var host = new HeadlessHost();
        var post = WebFetch.Post(server.Url, [new("name", "玩家 1"), new("a&b", "=")]).Send();
        Assert.True(host.StepUntil(() => post.IsDone, TimeSpan.FromSeconds(10)));
        Assert.True(post.Succeeded);
        Assert.Contains("application/x-www-form-urlencoded", server.LastRequest);

        // Binds a port, notes its number and releases it, so that nothing is listening there when
        // the request connects. The endpoint is read before Stop, while the socket still has it.
        var port = ((IPEndPoint)new TcpListener(IPAddress.Loopback, 0).Let(l => { l.Start(); var ep = l.LocalEndpoint; l.Stop(); return ep; })).Port;
        var refused = WebFetch.Get($"http://127.0.0.1:{port}/").Send();
        Assert.True(host.StepUntil(() => refused.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebFetchResult.ConnectionError, refused.Result);
        // A malformed address doesn't throw from Get or Send; it arrives as a result like the
        // other failures.
        var invalid = WebFetch.Get("not a url").Send();
        Assert.True(host.StepUntil(() => invalid.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebFetchResult.InvalidRequest, invalid.Result);
    }

    [Fact]
    public async Task The_warm_up_completes_one_exchange_with_its_own_listener_and_requests_work_after_it()
    {
        Assert.True(await WebFetch.WarmUpAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        using var server = new CannedServer("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nhi");
        using var host = new HeadlessHost();
        var request = WebFetch.Get(server.Url).Send();
        Assert.True(host.StepUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal((WebFetchResult.Success, "hi"), (request.Result, request.Text));
    }
}

internal static class LetExtension
{
    /// <summary>
    /// Lets a value be used several times inside one expression, as the port lookup above does with
    /// its listener.
    /// </summary>
    public static TResult Let<T, TResult>(this T value, Func<T, TResult> f) => f(value);
}
