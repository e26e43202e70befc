using GameHost.Packages.Remote;
using GameHost.Packages.Sources;

namespace GameHost.Packages.Download;

/// Where a downloader fetches from and puts files, how it writes them, and what it does once
/// every file is in (and on the disk).
internal sealed record DownloadTarget(IRemoteServices Remote, PackageDirectory Cache, DownloadFileSink Sink, Action OnAllFilesPresent);
