using System.Diagnostics;
using GameHost.Packages.Files;
using GameHost.Packages.Operations;
using GameHost.Packages.Remote;
using GameHost.Foundation.Storage;

namespace GameHost.Packages.Download;

/// Downloads the files a package version needs and the device lacks: several at a time, each
/// retried, each written to a temporary file and moved into the cache only once its size and
/// SHA-256 match the manifest, and flushed to the disk before it is moved there (a checked file
/// settles while the next ones download). Callbacks run on the thread that called
/// <see cref="BeginDownload"/>. When every file is in, the package's cache
/// switches to the new version (its version record is written only then, after the files it names
/// are on the disk); after a failure it stays at the version it had.
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    private static readonly long ReportInterval = Stopwatch.Frequency / 20;

    private readonly IReadOnlyList<PackageFile> _files;
    private readonly DownloadTarget? _target;
    private readonly int _maxParallel;
    private readonly int _retries;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();
    // Checked files on their way to the disk and into the cache; the version switch waits for all.
    private readonly List<Task> _settling = new();
    private readonly SemaphoreSlim _settleSlots;
    private int _started;
    private int _currentCount;
    private long _currentBytes;
    private long _lastReport;
    private string? _failure;

    internal ResourceDownloaderOperation(
        string packageName, IReadOnlyList<PackageFile> files, DownloadTarget? target,
        int downloadingMaxNumber, int failedTryAgain, int timeoutSeconds)
    {
        PackageName = packageName;
        _files = files;
        _target = target;
        _maxParallel = Math.Max(1, downloadingMaxNumber);
        _settleSlots = new SemaphoreSlim(_maxParallel);
        _retries = Math.Max(0, failedTryAgain);
        _timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        TotalDownloadCount = files.Count;
        TotalDownloadBytes = files.Sum(f => f.Size);
        Status = OperationStatus.None;
    }

    public string PackageName { get; }

    public int TotalDownloadCount { get; }

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _currentCount);

    public long CurrentDownloadBytes => Interlocked.Read(ref _currentBytes);

    /// Names of the files to fetch.
    public IReadOnlyList<string> FileNames => _files.Select(f => f.Name).ToArray();

    /// Finished bytes over total bytes; by file count when there are no bytes, 1 when there is
    /// nothing to fetch. Never NaN.
    public override float Progress => ComputeProgress(CurrentDownloadBytes, TotalDownloadBytes, CurrentDownloadCount, TotalDownloadCount);

    public DownloadFileBegin? OnStartDownloadFileCallback { get; set; }
    public DownloadUpdate? OnDownloadProgressCallback { get; set; }
    public DownloadError? OnDownloadErrorCallback { get; set; }
    public DownloaderFinish? OnDownloadOverCallback { get; set; }

    public static float ComputeProgress(long currentBytes, long totalBytes, int currentCount, int totalCount)
    {
        if (totalBytes > 0) return Math.Clamp((float)((double)currentBytes / totalBytes), 0f, 1f);
        if (totalCount > 0) return Math.Clamp((float)currentCount / totalCount, 0f, 1f);
        return 1f;
    }

    /// Starts the download once; later calls do nothing.
    public void BeginDownload()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        Caller = CallerContext.Capture();
        Status = OperationStatus.Processing;
        _ = Task.Run(RunAsync);
    }

    /// Stops the download; files already verified stay in the cache, the version does not change.
    public void CancelDownload()
    {
        _failure ??= "download cancelled";
        _cancel.Cancel();
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            Caller = CallerContext.Capture();
            Status = OperationStatus.Processing;
            Caller.Post(() => Over(false, _failure));
        }
    }

    private async Task RunAsync()
    {
        try
        {
            if (_files.Count > 0)
            {
                if (_target is null) throw new PackageRemoteException($"{PackageName}: this play mode has no remote source");
                Directory.CreateDirectory(_target.Cache.DownloadDirectory);
                await Parallel.ForEachAsync(_files,
                    new ParallelOptions { MaxDegreeOfParallelism = _maxParallel },
                    async (file, _) => await DownloadOneAsync(file, _target).ConfigureAwait(false)).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            _failure ??= ErrorText.Of(e);
        }
        try
        {
            // Nothing is reported, and the version does not switch, before every checked file
            // is on the disk and in the cache.
            Task[] settling;
            lock (_settling) settling = [.. _settling];
            await Task.WhenAll(settling).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _failure ??= ErrorText.Of(e);
        }
        Caller.Post(() =>
        {
            var failure = _failure;
            if (failure is null)
            {
                try { _target?.OnAllFilesPresent(); }
                catch (Exception e) { failure = $"{PackageName}: could not switch the cache to the new version: {e.Message}"; }
            }
            Over(failure is null, failure ?? "");
        });
    }

    private void Over(bool succeed, string error)
    {
        try { FinishNow(succeed, error); }
        finally { OnDownloadOverCallback?.Invoke(new DownloaderFinishData(PackageName, succeed)); }
    }

    private async Task DownloadOneAsync(PackageFile file, DownloadTarget target)
    {
        if (_cancel.IsCancellationRequested) return;
        Post(() => OnStartDownloadFileCallback?.Invoke(new DownloadFileData(PackageName, file.Name, file.Size)));
        var temp = PackageFileNames.Combine(target.Cache.DownloadDirectory, file.Name + ".part");
        var lastError = "";
        for (var attempt = 0; attempt <= _retries; attempt++)
        {
            if (_cancel.IsCancellationRequested) break;
            long received = 0;
            Stream? stream = null;
            try
            {
                var url = attempt % 2 == 0 ? target.Remote.GetRemoteMainURL(file.Name) : target.Remote.GetRemoteFallbackURL(file.Name);
                stream = target.Sink.Create(temp, file.Size);
                await CdnClient.DownloadToFileAsync(url, stream, file.Name, file.Size, file.Sha256, _timeout, n =>
                {
                    received += n;
                    Interlocked.Add(ref _currentBytes, n);
                    ReportProgress(force: false);
                }, _cancel.Token).ConfigureAwait(false);
                // Checked: the file goes to the disk and into the cache while this slot fetches
                // the next one.
                Settle(file, temp, stream, target);
                return;
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                DisposeQuietly(stream);
                Interlocked.Add(ref _currentBytes, -received);
                AtomicFile.TryDelete(temp);
                return;
            }
            catch (Exception e) when (e is PackageRemoteException or IOException or UnauthorizedAccessException)
            {
                DisposeQuietly(stream);
                Interlocked.Add(ref _currentBytes, -received);
                AtomicFile.TryDelete(temp);
                lastError = e.Message;
                var message = e.Message;
                Post(() => OnDownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, file.Name, message)));
                if (received > 0) ReportProgress(force: true);
            }
            if (attempt < _retries)
            {
                try { await Task.Delay(TimeSpan.FromMilliseconds(100 * (attempt + 1)), _cancel.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
        if (!_cancel.IsCancellationRequested)
        {
            var failure = lastError.StartsWith(file.Name, StringComparison.Ordinal) ? lastError : $"{file.Name}: {lastError}";
            Interlocked.CompareExchange(ref _failure, failure, null);
            _cancel.Cancel();
        }
    }

    // Flushes a checked file to the disk, then moves it into the cache, a few files at a time. A
    // file that cannot be written fails the download: it is not fetched again, the disk is at fault.
    private void Settle(PackageFile file, string temp, Stream stream, DownloadTarget target)
    {
        var settling = Task.Run(async () =>
        {
            await _settleSlots.WaitAsync().ConfigureAwait(false);
            try
            {
                try { target.Sink.FlushToDisk(stream, temp); }
                finally { stream.Dispose(); }
                File.Move(temp, target.Cache.PathOf(file), overwrite: true);
                Interlocked.Increment(ref _currentCount);
                ReportProgress(force: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AtomicFile.TryDelete(temp);
                Interlocked.Add(ref _currentBytes, -file.Size);
                var message = $"{file.Name}: could not be written to the disk ({e.Message})";
                Post(() => OnDownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, file.Name, message)));
                Interlocked.CompareExchange(ref _failure, message, null);
                _cancel.Cancel();
            }
            finally
            {
                _settleSlots.Release();
            }
        });
        lock (_settling) _settling.Add(settling);
    }

    private static void DisposeQuietly(Stream? stream)
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private readonly object _reportGate = new();

    private void ReportProgress(bool force)
    {
        var now = Stopwatch.GetTimestamp();
        var last = Interlocked.Read(ref _lastReport);
        if (!force && now - last < ReportInterval) return;
        if (!force && Interlocked.CompareExchange(ref _lastReport, now, last) != last) return;
        if (force) Interlocked.Exchange(ref _lastReport, now);
        // Reads and posts under one lock, so reports reach the caller in the order their counts
        // were read: the last report always carries the final counts.
        lock (_reportGate)
        {
            var data = new DownloadUpdateData(PackageName, 0f, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes);
            data = data with { Progress = ComputeProgress(data.CurrentDownloadBytes, data.TotalDownloadBytes, data.CurrentDownloadCount, data.TotalDownloadCount) };
            Post(() => OnDownloadProgressCallback?.Invoke(data));
        }
    }

    private void Post(Action action) => Caller.Post(action);
}
