using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using GameHost.Packages.Files;
using GameHost.Packages.Operations;

namespace GameHost.Packages.Remote;

/// HTTP requests to the CDN over one shared client. Errors name the file, never its address
/// (a signed address carries an authentication signature).
public static class CdnClient
{
    private static HttpClient _shared = CreateDefault();

    /// The client every request uses; the host may replace it (for a proxy, say).
    public static HttpClient Shared
    {
        get => Volatile.Read(ref _shared);
        set => Volatile.Write(ref _shared, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private static HttpClient CreateDefault() =>
        new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        })
        { Timeout = Timeout.InfiniteTimeSpan };

    /// Fetches a small file whole, within <paramref name="timeout"/> and at most
    /// <paramref name="maxBytes"/> long.
    public static async Task<byte[]> GetBytesAsync(string url, string fileName, long maxBytes, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await Shared.GetAsync(CheckUrl(url, fileName), HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            ThrowOnStatus(response, fileName);
            if (response.Content.Headers.ContentLength is { } length && length > maxBytes)
                throw new PackageRemoteException($"{fileName}: larger than {maxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                    throw new PackageRemoteException($"{fileName}: larger than {maxBytes} bytes");
                buffer.Write(chunk, 0, read);
            }
            if (response.Content.Headers.ContentLength is { } expected && expected != buffer.Length)
                throw new PackageRemoteException($"{fileName}: body cut short ({buffer.Length} of {expected} bytes)");
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new PackageRemoteException($"{fileName}: request timed out after {timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            throw new PackageRemoteException($"{fileName}: request failed ({e.HttpRequestError})");
        }
        catch (IOException)
        {
            throw new PackageRemoteException($"{fileName}: connection lost");
        }
    }

    /// Fewest bytes a download must move in each time-out window: a server that sends a byte now
    /// and then does not hold a try for ever.
    public const int MinBytesPerWindow = 4 * 1024;

    /// Streams a content file into <paramref name="file"/> (which the caller opened and disposes),
    /// checking its size and SHA-256 as it arrives. Fails when fewer than
    /// <see cref="MinBytesPerWindow"/> bytes arrive in <paramref name="stallTimeout"/> (the
    /// headers included, the file's end excepted), when the body is longer or shorter than
    /// <paramref name="expectedSize"/> or its hash differs. What was written may still sit in the
    /// stream's buffer: the caller flushes it to the disk before it moves the file into place.
    public static async Task DownloadToFileAsync(
        string url, Stream file, string fileName, long expectedSize, string expectedSha256,
        TimeSpan stallTimeout, Action<long> onBytes, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(stallTimeout);
        try
        {
            using var response = await Shared.GetAsync(CheckUrl(url, fileName), HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            ThrowOnStatus(response, fileName);
            if (response.Content.Headers.ContentLength is { } length && length != expectedSize)
                throw new PackageRemoteException($"{fileName}: server announces {length} bytes, the manifest {expectedSize}");

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long total = 0;
            // bytes since the window last began; a new window begins once enough have come
            long window = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false))
            {
                var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
                try
                {
                    while (true)
                    {
                        var read = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), stall.Token).ConfigureAwait(false);
                        if (read == 0) break;
                        total += read;
                        window += read;
                        if (window >= MinBytesPerWindow)
                        {
                            stall.CancelAfter(stallTimeout);
                            window = 0;
                        }
                        if (total > expectedSize)
                            throw new PackageRemoteException($"{fileName}: longer than the manifest's {expectedSize} bytes");
                        hash.AppendData(chunk, 0, read);
                        // Gathered in the file's buffer; the disk is written when it fills and on the flush.
                        file.Write(chunk, 0, read);
                        onBytes(read);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
                if (total != expectedSize)
                    throw new PackageRemoteException($"{fileName}: body cut short ({total} of {expectedSize} bytes)");
                var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (!FileHash.Matches(expectedSha256, actual))
                    throw new PackageRemoteException($"{fileName}: SHA-256 differs from the manifest");
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new PackageRemoteException($"{fileName}: less than {MinBytesPerWindow / 1024} KiB in {stallTimeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s, download timed out");
        }
        catch (HttpRequestException e)
        {
            throw new PackageRemoteException($"{fileName}: request failed ({e.HttpRequestError})");
        }
        catch (HttpIOException e) when (e.HttpRequestError == HttpRequestError.ResponseEnded)
        {
            // the server closed before the length it announced
            throw new PackageRemoteException($"{fileName}: body cut short (the connection ended before {expectedSize} bytes)");
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            throw new PackageRemoteException($"{fileName}: connection lost or file not writable");
        }
    }

    private const int ChunkSize = 64 * 1024;

    private static Uri CheckUrl(string url, string fileName)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new PackageRemoteException($"{fileName}: the remote address is not an http(s) address");
        return uri;
    }

    private static void ThrowOnStatus(HttpResponseMessage response, string fileName)
    {
        if (!response.IsSuccessStatusCode)
            throw new PackageRemoteException($"{fileName}: HTTP {(int)response.StatusCode}");
    }
}
