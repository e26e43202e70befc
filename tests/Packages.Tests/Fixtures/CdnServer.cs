/*
 * Serves a folder over HTTP on the loopback address and spoils chosen replies, so download code
 * can be tested against a failing CDN. The constructor binds a port and starts a background accept
 * loop, which hands each request to its own task. That task records the path, looks up a fault by
 * bare file name and then answers with a status, a damaged body or the real file. Tests set faults
 * and read the request list from other threads while requests are running, which is why both live
 * in concurrent collections. Dispose ends the loop and wakes stalled replies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using GameHost.Packages.Remote;

namespace GameHost.Packages.Tests.Fixtures;

/// A static-file server on a free loopback port, serving ROOT/P/file as /P/file, with faults to
/// inject per file name: a fixed status, failing the first N requests, a cut-short body, one
/// flipped byte, or a response that stalls after its headers.
public sealed class CdnServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by file name without its folder, so a fault applies to that name in each package.
    /// There is one fault per name: setting another replaces the first.
    /// </summary>
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();

    public CdnServer(string root)
    {
        Root = root;
        (_listener, BaseUrl) = Start();
        // Started last, because request handling reads Root. The task isn't awaited; it ends when
        // the listener stops.
        _ = Task.Run(ServeAsync);
    }

    public string Root { get; }

    /// "http://127.0.0.1:PORT" without a trailing slash.
    public string BaseUrl { get; }

    /// Paths requested so far ("/P/file"), queries removed.
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void ClearRequests() => _requests.Clear();

    public void SetStatus(string fileName, int status) => _faults[fileName] = new Fault(Status: status);

    /// <summary>
    /// With times = 2 the first two requests get the status and the third gets the file.
    /// </summary>
    public void FailTimes(string fileName, int times, int status = 500) => _faults[fileName] = new Fault(FailLeft: times, Status: status);

    public void Truncate(string fileName) => _faults[fileName] = new Fault(Truncate: true);

    public void Corrupt(string fileName) => _faults[fileName] = new Fault(Corrupt: true);

    public void Stall(string fileName) => _faults[fileName] = new Fault(Stall: true);

    public void ClearFaults() => _faults.Clear();

    public IRemoteServices RemoteFor(string packageName) => new Remote(BaseUrl + "/" + packageName);

    public void Dispose()
    {
        // Cancelling comes first: it releases replies held by Stall and lets the accept loop see
        // the stop. Stopping the listener then ends the accept call that is still waiting.
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }

    private static (HttpListener, string) Start()
    {
        for (var attempt = 0; ; attempt++)
        {
            // HttpListener needs a port number in its prefix, so a probe socket on port 0 lets the
            // system choose a free one and gives it up again. Another process can take the port in
            // between; the loop then tries a new one, up to 11 tries, and the last failure is
            // thrown.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            var url = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(url + "/");
            try
            {
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // A stopped or closed listener makes this call throw, which is the normal way out of
            // the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = context.Request.Url!.AbsolutePath;
            // Recorded before any fault or lookup, so failed and missing requests count too; tests
            // use this to count retries.
            _requests.Enqueue(path);
            var fileName = path[(path.LastIndexOf('/') + 1)..];
            var fault = TakeFault(fileName);
            if (fault?.Status is { } status)
            {
                response.StatusCode = status;
                response.Close();
                return;
            }
            var local = Path.GetFullPath(Path.Combine(Root, Uri.UnescapeDataString(path.TrimStart('/'))));
            if (!local.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(local))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            var bytes = await File.ReadAllBytesAsync(local);
            // The length stays the same, so only a check of the content can notice the change. An
            // empty file has no byte to flip and is sent as it is.
            if (fault is { Corrupt: true } && bytes.Length > 0) bytes[bytes.Length / 2] ^= 0x5A;
            if (fault is { Truncate: true })
            {
                // Chunked sending declares no length, so the half body ends like a complete reply
                // and the client has to notice the missing bytes itself. A 5-byte file arrives as
                // 2 bytes.
                response.SendChunked = true;
                await response.OutputStream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                response.Close();
                return;
            }
            if (fault is { Stall: true })
            {
                response.SendChunked = true;
                // Flushing up to eight bytes gets the reply under way, so the client is left
                // waiting in the middle of the body until Dispose cancels the delay.
                await response.OutputStream.WriteAsync(bytes.AsMemory(0, Math.Min(8, bytes.Length)));
                await response.OutputStream.FlushAsync();
                try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                response.Abort();
                return;
            }
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes);
            response.Close();
        }
        catch (Exception)
        {
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Answers the fault to apply to this request, or null to serve the file normally. A counted
    /// fault goes down by one per request: 2, 1, then 0, from where it stays in the table but no
    /// longer applies. A fault without a count applies until it is replaced or cleared.
    /// </summary>
    private Fault? TakeFault(string fileName)
    {
        if (!_faults.TryGetValue(fileName, out var fault)) return null;
        if (fault.FailLeft is { } left)
        {
            if (left <= 0) return null;
            _faults[fileName] = fault with { FailLeft = left - 1 };
        }
        return fault;
    }

    private sealed record Fault(int? Status = null, int? FailLeft = null, bool Truncate = false, bool Corrupt = false, bool Stall = false);

    private sealed class Remote(string packageUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => packageUrl + "/" + fileName;
        /// <summary>
        /// Both addresses lead to this server, so a fault on a file hits the main and the fallback
        /// download alike.
        /// </summary>
        public string GetRemoteFallbackURL(string fileName) => packageUrl + "/" + fileName;
    }
}
