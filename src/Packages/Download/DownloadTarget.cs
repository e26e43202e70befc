using GameHost.Packages.Remote;
using GameHost.Packages.Sources;

namespace GameHost.Packages.Download;

/// Where a downloader fetches from and puts files, and what it does once every file is in.
internal sealed record DownloadTarget(IRemoteServices Remote, PackageDirectory Cache, Action OnAllFilesPresent);
