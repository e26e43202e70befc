using System.Collections;
using GameHost.Foundation.Logging;
using GameHost.Packages;
using GameHost.Packages.Download;
using GameHost.Packages.Operations;

namespace GameHost.Host;

/// Step 4: downloads what the package's manifest needs and the device lacks.
[ScriptBound]
public sealed class DownloadFiles : UpdateNode
{
    /// The text the machine's error report gives for this step ("DownloadFiles Error").
    public const string ErrorText = "DownloadFiles Error";
    private const int MaxParallel = 10;
    private const int Retries = 3;

    /// <c>DownloadFiles</c> (4).
    public override UpdateMachine.EUpdateNodes GetNode() => UpdateMachine.EUpdateNodes.DownloadFiles;

    /// Downloads what the manifest needs and the device lacks (10 files at a time, 3 retries, the machine's download callbacks told), then moves the machine on; nothing to download moves on after one frame.
    public override void OnEnter() => StartStep(BeginDownload(), "Download Failed ! ", ErrorText);

    private IEnumerator BeginDownload()
    {
        ResourceDownloaderOperation downloader;
        try
        {
            downloader = PackageManager.GetPackage(packageName).CreateResourceDownloader(MaxParallel, Retries, TimeoutSeconds);
        }
        catch (InvalidOperationException e)
        {
            Fail("Download Failed ! " + e.Message, ErrorText);
            yield break;
        }

        if (downloader.TotalDownloadCount <= 0)
        {
            EngineLog.Info("Download Skip ! 没有文件需要下载~~~");
            yield return null;
            DoNext();
            yield break;
        }

        var machine = updateM!;
        downloader.OnStartDownloadFileCallback = machine.OnStartDownloadFileCallback;
        downloader.OnDownloadProgressCallback = machine.OnDownloadProgressCallback;
        downloader.OnDownloadErrorCallback = machine.OnDownloadErrorCallback;
        downloader.OnDownloadOverCallback = machine.OnDownloadOverCallback;
        downloader.BeginDownload();
        yield return downloader;

        if (downloader.Status == OperationStatus.Succeed)
        {
            EngineLog.Info("Download Succeed !");
            DoNext();
        }
        else
        {
            Fail("Download Failed ! " + downloader.Error, ErrorText);
        }
    }
}
