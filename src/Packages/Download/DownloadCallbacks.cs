namespace GameHost.Packages.Download;

/// The downloader has finished: the package and whether every file arrived.
public readonly record struct DownloaderFinishData(string PackageName, bool Succeed);

/// Download progress: progress 0..1 by bytes, file counts and byte counts, total and finished.
public readonly record struct DownloadUpdateData(
    string PackageName, float Progress,
    int TotalDownloadCount, int CurrentDownloadCount,
    long TotalDownloadBytes, long CurrentDownloadBytes);

/// One attempt at one file failed (the downloader may still retry it).
public readonly record struct DownloadErrorData(string PackageName, string FileName, string ErrorInfo);

/// A file's download begins.
public readonly record struct DownloadFileData(string PackageName, string FileName, long FileSize);

public delegate void DownloaderFinish(DownloaderFinishData data);

public delegate void DownloadUpdate(DownloadUpdateData data);

public delegate void DownloadError(DownloadErrorData data);

public delegate void DownloadFileBegin(DownloadFileData data);
