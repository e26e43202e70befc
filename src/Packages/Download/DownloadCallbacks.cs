namespace GameHost.Packages.Download;

/// The downloader has finished: the package and whether every file arrived.
/// <param name="PackageName">The package that was downloaded.</param>
/// <param name="Succeed">Whether every file arrived.</param>
public readonly record struct DownloaderFinishData(string PackageName, bool Succeed);

/// Download progress: progress 0..1 by bytes, file counts and byte counts, total and finished.
/// <param name="PackageName">The package being downloaded.</param>
/// <param name="Progress">The share of the bytes downloaded so far, from 0 to 1.</param>
/// <param name="TotalDownloadCount">The number of files to download.</param>
/// <param name="CurrentDownloadCount">The number of files downloaded so far.</param>
/// <param name="TotalDownloadBytes">The bytes to download.</param>
/// <param name="CurrentDownloadBytes">The bytes downloaded so far.</param>
public readonly record struct DownloadUpdateData(
    string PackageName, float Progress,
    int TotalDownloadCount, int CurrentDownloadCount,
    long TotalDownloadBytes, long CurrentDownloadBytes);

/// One attempt at one file failed (the downloader may still retry it).
/// <param name="PackageName">The package being downloaded.</param>
/// <param name="FileName">The file whose attempt failed.</param>
/// <param name="ErrorInfo">What went wrong, as text.</param>
public readonly record struct DownloadErrorData(string PackageName, string FileName, string ErrorInfo);

/// A file's download begins.
/// <param name="PackageName">The package being downloaded.</param>
/// <param name="FileName">The file that begins.</param>
/// <param name="FileSize">The file's size in bytes.</param>
public readonly record struct DownloadFileData(string PackageName, string FileName, long FileSize);

public delegate void DownloaderFinish(DownloaderFinishData data);

public delegate void DownloadUpdate(DownloadUpdateData data);

public delegate void DownloadError(DownloadErrorData data);

public delegate void DownloadFileBegin(DownloadFileData data);
