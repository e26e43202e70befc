using System.Collections;
using System.Globalization;
using GameHost.Engine.Timing;
using GameHost.Packages;
using GameHost.Packages.Download;
using GameHost.Packages.Importers;

namespace GameHost.Host;

/// The package-update step of the start-up: brings "DefaultPackage", "DataPackage" and
/// "ScriptPackage" up to date one after the other, each with its own update machine, showing the
/// default package's download on the loading screen and making it the package manager's default
/// package once it is current. A failing package shows its failure and the step never finishes.
[ScriptBound]
public sealed class ResourcesUpdater : IEnumerator
{
    private readonly GamePlayMode playMode;
    private FirstLoadingPanel? loadingPanel;
    private UpdateMachine? updater;
    private float startTime;
    private float realProgress;
    private float progress;
    private readonly Action _tick;
    private readonly bool _startup;

    /// An update a script asks for: its failure is shown and logged, and it lets go of its
    /// per-frame step, but the start-up (long over) is not marked as failed.
    public ResourcesUpdater(GamePlayMode playMode) : this(playMode, startup: false)
    {
    }

    /// The start-up's own update: its failure is the start-up's, and its per-frame step stays so
    /// the bar keeps following the last reported progress.
    internal ResourcesUpdater(GamePlayMode playMode, bool startup)
    {
        this.playMode = playMode;
        _startup = startup;
        IsDone = false;
        _tick = Update;
        CoroutineHelper.StartCoro(new GuardedRoutine(Start(), OnUpdateException));
    }

    /// Set once all three packages are current.
    public bool IsDone { get; private set; }

    /// The progress the bar shows (it follows the last reported download progress).
    public float ShownProgress => progress;

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }

    private IEnumerator Start()
    {
        realProgress = 0;
        progress = 0;
        TickManager.AddTick(_tick);
        PackageManager.Initialize(new PackageManagerOptions { Importer = EngineAssetImporter.Instance });
        loadingPanel = FirstLoadingPanel.Instance;
        loadingPanel.ShowMsg(FirstLoadingPanel.Check_Loading);
        yield return UpdateDefaultPackage();
        yield return UpdateDataPackage();
        yield return UpdateScriptPackage();
        loadingPanel.ShowMsg(FirstLoadingPanel.LUA_INIT);
        realProgress = 1;
        TickManager.RemoveTick(_tick);
        IsDone = true;
    }

    private IEnumerator UpdateDefaultPackage()
    {
        // Download speed is averaged from this moment, so the time spent on initialisation,
        // version and manifest counts in it as well.
        startTime = Time.GameTime;
        var machine = updater = new UpdateMachine(AppConst.DefaultPackageName, playMode)
        {
            OnStartDownloadFileCallback = OnStartDownloadFile,
            OnDownloadProgressCallback = OnDownloadProgress,
            OnDownloadErrorCallback = OnDownloadError,
            OnDownloadOverCallback = OnDownloadOver,
            OnUpdateErrorCallback = OnUpdateDefaultPackageError,
        };
        // The callbacks are set before this call because Begin enters the first step at once.
        machine.Begin();
        yield return machine;
        // Only valid after the wait: the machine's first step creates the package that is looked
        // up here.
        PackageManager.SetDefaultPackage(PackageManager.GetPackage(AppConst.DefaultPackageName));
        updater = null;
    }

    private IEnumerator UpdateDataPackage() => UpdateQuietly(AppConst.DataPackageName, OnUpdateDataPackageError);

    private IEnumerator UpdateScriptPackage() => UpdateQuietly(AppConst.ScriptPackageName, OnUpdateScriptPackageError);

    /// <summary>
    /// Only the error callback is set, so these downloads change neither the bar's target nor the
    /// progress text.
    /// </summary>
    private IEnumerator UpdateQuietly(string packageName, UpdateMachine.OnUpdateError onError)
    {
        var machine = updater = new UpdateMachine(packageName, playMode) { OnUpdateErrorCallback = onError };
        machine.Begin();
        yield return machine;
        updater = null;
    }

    private void Update()
    {
        if (updater is { CurrentNode: not null }) updater.Update();
        // Each tick covers a tenth of the gap plus 0.001: from 0 towards 0.5 the first step is
        // 0.051, the second 0.0459. The constant lets the bar reach its target instead of creeping
        // up on it for ever, at the cost of overshooting by up to 0.001. A target below the shown
        // value does not pull the bar back.
        if (progress < realProgress) progress += (realProgress - progress) * 0.1f + 0.001f;
        loadingPanel?.ShowProgress(progress);
    }

    private void OnStartDownloadFile(DownloadFileData data) =>
        MyLog.Log(string.Format(CultureInfo.InvariantCulture, "StartDownloadFile : {0}, size {1}", data.FileName, data.FileSize));

    private void OnDownloadProgress(DownloadUpdateData data)
    {
        var done = (float)(data.CurrentDownloadBytes / 1048576);
        var total = (float)(data.TotalDownloadBytes / 1048576);
        // The bar follows the bytes, so downloads under a MiB move it too (never NaN).
        realProgress = data.TotalDownloadBytes > 0 ? Math.Clamp((float)data.CurrentDownloadBytes / data.TotalDownloadBytes, 0f, 1f) : 1f;
        var elapsed = Time.GameTime - startTime;
        // An average since startTime, cut to a whole number: 12 MiB after 5 seconds gives 2.4 and
        // shows 2. With no time elapsed it shows 0 rather than dividing by zero.
        var speed = elapsed > 0 ? (int)(done / elapsed) : 0;
        loadingPanel?.ShowMsg(string.Format(CultureInfo.InvariantCulture, "{0}{1}m/{2}m,下载速度{3}m/s", FirstLoadingPanel.UpdateRes_Tips, (int)done, (int)total, speed));
        MyLog.Log(string.Format(CultureInfo.InvariantCulture, "OnDownloadProgress : 资源下载{0}m/{1}m,下载速度{2}m/s", (int)done, (int)total, speed));
    }

    private static void OnDownloadError(DownloadErrorData data) =>
        MyLog.LogError("DownloadError : " + data.FileName + ", ErrorMsg: " + data.ErrorInfo);

    private static void OnDownloadOver(DownloaderFinishData data) =>
        MyLog.Log(data.Succeed ? "All files has be download !" : "Any files has not be download !");

    private void OnUpdateDefaultPackageError(UpdateMachine.EUpdateNodes nodes, string error) => ShowFailure("DefaultPackage Fail,", error);

    private void OnUpdateDataPackageError(UpdateMachine.EUpdateNodes nodes, string error) => ShowFailure("DataPackage Fail,", error);

    private void OnUpdateScriptPackageError(UpdateMachine.EUpdateNodes nodes, string error) => ShowFailure("ScriptPackage Fail,", error);

    // Whatever ends the update in an exception shows as the failure of the package in progress.
    private void OnUpdateException(Exception e)
    {
        // Before the first machine exists updater is null, so a failure in the set-up is put down
        // to the default package.
        var package = updater?.packageName ?? AppConst.DefaultPackageName;
        MyLog.LogError(package + " update failed: " + e.GetType().Name + ": " + e.Message);
        ShowFailure(package + " Fail,", e.Message);
    }

    private void ShowFailure(string package, string error)
    {
        var text = FirstLoadingPanel.UpdateRes_Tips + package + error;
        (loadingPanel ?? FirstLoadingPanel.Instance).ShowMsg(text);
        if (_startup) StartupFailure.Record(text);
        else TickManager.RemoveTick(_tick);
    }
}
