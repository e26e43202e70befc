using System.Collections;
using GameHost.Packages.Download;

namespace GameHost.Host;

/// Brings one asset package up to date through a fixed chain of six steps: initialise, ask for
/// the remote version, update the manifest to it, download what is missing, clear unused cache
/// files, finish. A routine can yield the machine and resumes once <see cref="IsDone"/> is set.
/// A failing step reports through <see cref="OnUpdateErrorCallback"/> and the machine stays in
/// it for good.
[ScriptBound]
public sealed class UpdateMachine : IEnumerator
{
    /// The steps of a package update, in chain order.
    [ScriptBound]
    public enum EUpdateNodes
    {
        /// No step (no node answers it).
        None = 0,
        /// Step 1: the package is created and initialised for the play mode.
        InitPackage = 1,
        /// Step 2: the package's current version is asked of the CDN.
        GetRemoteVersion = 2,
        /// Step 3: the package's manifest is brought to that version.
        UpdateManifest = 3,
        /// Step 4: what the manifest needs and the device lacks is downloaded.
        DownloadFiles = 4,
        /// Step 5: cached files the package no longer uses are removed.
        ClearCache = 5,
        /// Step 6: the update is over (the machine is done one frame later).
        Done = 6,
    }

    public delegate void OnNodeChange(EUpdateNodes enode);

    public delegate void OnUpdateError(EUpdateNodes enode, string error);

    private readonly LinkedList<UpdateNode> _nodes = new();
    private UpdateNode? _current;
    private bool _running;

    /// Called with the step (an <c>EUpdateNodes</c> number) each time the machine enters one, before the step's work starts.
    public OnNodeChange? OnNodeChangeCallback { get; set; }
    /// Called with a <c>DownloaderFinishData</c> when the download step's downloader has finished.
    public DownloaderFinish? OnDownloadOverCallback { get; set; }
    /// Called with a <c>DownloadUpdateData</c> as the download step's files arrive.
    public DownloadUpdate? OnDownloadProgressCallback { get; set; }
    /// Called with a <c>DownloadErrorData</c> when one attempt at a file fails (the downloader may retry it).
    public DownloadError? OnDownloadErrorCallback { get; set; }
    /// Called with a <c>DownloadFileData</c> when a file's download begins.
    public DownloadFileBegin? OnStartDownloadFileCallback { get; set; }
    internal OnUpdateError? OnUpdateErrorCallback { get; set; }

    /// Where the package comes from, which decides how the first step initialises it.
    public GamePlayMode playMode { get; }

    /// The package this machine updates.
    public string packageName;

    /// Free for the scripts; the host does not use it.
    public EUpdateNodes updateNodes;

    /// The version the version step obtained; the manifest step updates to it.
    public string remoteVersion = "";

    /// Set when the last step is over (or <c>UpdateCompleted</c> was called).
    public bool IsDone { get; private set; }

    /// The node last entered; null before <see cref="Begin"/>.
    public UpdateNode? CurrentNode => _current;

    /// A machine for the named package with the six steps in order; nothing runs until <c>Begin</c>, and a routine waits for it by yielding it.
    public UpdateMachine(string _packageName, GamePlayMode _playMode)
    {
        packageName = _packageName;
        playMode = _playMode;
        InitializeUpdatePipeline();
    }

    private void InitializeUpdatePipeline()
    {
        AddNode<InitializePackage>();
        AddNode<UpdatePackageVersion>();
        AddNode<UpdatePackageManifest>();
        AddNode<DownloadFiles>();
        AddNode<ClearPackageCache>();
        AddNode<UpdateComplete>();
    }

    private void AddNode<T>() where T : UpdateNode, new()
    {
        var node = new T();
        node.OnCreate(this);
        _nodes.AddLast(node);
    }

    /// Enters the first step; later calls do nothing.
    public void Begin()
    {
        if (_running) return;
        _running = true;
        Enter(_nodes.First!.Value);
    }

    // The node is reported as it is entered, before its work starts: a step that finishes
    // inside its entry enters the next one from there, and each is reported once, in order.
    private void Enter(UpdateNode node)
    {
        _current = node;
        OnNodeChangeCallback?.Invoke(node.GetNode());
        node.OnEnter();
    }

    /// Passes the frame to the current step (nothing before <c>Begin</c>).
    public void Update() => _current?.OnUpdate();

    /// Leaves the head step and enters the next. Past the last step there is nothing to enter,
    /// and the call does nothing.
    public void NextNode()
    {
        if (_nodes.Count < 2) return;
        _current = _nodes.First!.Value;
        _current.OnExit();
        _nodes.RemoveFirst();
        Enter(_nodes.First!.Value);
    }

    /// <see cref="NextNode"/> asked by a step: only the step being run moves the machine on; one
    /// the machine has already left (moved on by a script, say) changes nothing.
    internal void NextNodeFrom(UpdateNode node)
    {
        if (_running && _nodes.First is { } head && ReferenceEquals(head.Value, node)) NextNode();
    }

    /// Marks the machine done at once, whatever step it is in.
    public void UpdateCompleted() => IsDone = true;

    internal void ReportError(EUpdateNodes node, string error) => OnUpdateErrorCallback?.Invoke(node, error);

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => _current;

    void IEnumerator.Reset()
    {
    }
}
