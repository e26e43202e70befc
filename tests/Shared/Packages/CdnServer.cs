using GameHost.LocalServices.Http;
using GameHost.Packages.Remote;
using LocalCdn = GameHost.LocalServices.Cdn.CdnServer;

namespace GameHost.Testing.Packages;

/// The local services' CDN over a folder, on a free loopback port, serving ROOT/P/file as
/// /P/file, with its faults set by file name: a fixed status, failing the first N requests, a
/// cut-short body, one flipped byte, or a response that stalls.
public sealed class CdnServer : IDisposable
{
    private readonly LocalCdn _cdn;

    public CdnServer(string root)
    {
        Directory.CreateDirectory(root);
        Root = root;
        _cdn = new LocalCdn(root);
        _cdn.Start();
    }

    public string Root { get; }

    /// "http://127.0.0.1:PORT" without a trailing slash.
    public string BaseUrl => _cdn.BaseUrl;

    /// Paths requested so far ("/P/file"), queries removed, in arrival order.
    public IReadOnlyList<string> Requests => _cdn.Http.RequestedPaths();

    public void ClearRequests() => _cdn.Http.ResetCounts();

    public void SetStatus(string fileName, int status) => Set(fileName, HttpFault.Status(status));

    public void FailTimes(string fileName, int times, int status = 500) => Set(fileName, HttpFault.Status(status).ForFirst(times));

    public void Truncate(string fileName) => Set(fileName, HttpFault.TruncatedBody());

    public void Corrupt(string fileName) => Set(fileName, HttpFault.CorruptByte());

    public void Stall(string fileName) => Set(fileName, HttpFault.Stall());

    /// Sends the file's body one byte at a time, a fifth of a second apart.
    public void Trickle(string fileName) => Set(fileName, HttpFault.Trickle(TimeSpan.FromMilliseconds(200)));

    public void ClearFaults() => _cdn.Faults.ClearAll();

    public IRemoteServices RemoteFor(string packageName) => new Remote(BaseUrl + "/" + packageName);

    public void Dispose() => _cdn.Dispose();

    // A file name stands in every package folder that holds it.
    private void Set(string fileName, HttpFault fault)
    {
        var packages = Directory.EnumerateDirectories(Root).Where(d => File.Exists(Path.Combine(d, fileName))).ToList();
        Assert.True(packages.Count > 0, $"no package of {Root} holds {fileName}");
        foreach (var dir in packages) _cdn.Faults.Set("/" + Path.GetFileName(dir) + "/" + fileName, fault);
    }

    private sealed class Remote(string packageUrl) : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => packageUrl + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => packageUrl + "/" + fileName;
    }
}
