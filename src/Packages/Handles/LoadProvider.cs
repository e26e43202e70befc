using GameHost.Packages.Operations;

namespace GameHost.Packages.Handles;

/// One load of one asset or raw file, shared by every handle of that address until the last
/// handle is released and unused assets are unloaded.
internal sealed class LoadProvider(LoadKey key)
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action? _finished;

    public LoadKey Key { get; } = key;
    public LoadKind Kind => Key.Kind;
    public string Location => Key.Location;
    public OperationStatus Status { get; private set; } = OperationStatus.Processing;
    public string Error { get; private set; } = "";
    public object? Result { get; private set; }
    public string? BundleName { get; private set; }
    public string? FilePath { get; private set; }
    public int RefCount { get; set; }
    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;
    public Task Task => _done.Task;

    /// Runs <paramref name="onFinished"/> once the load is done (at once if it is).
    public void WhenFinished(Action onFinished)
    {
        lock (_done)
        {
            if (!IsDone)
            {
                _finished += onFinished;
                return;
            }
        }
        onFinished();
    }

    /// Publishes the outcome; a second call (a synchronous load that overtook an asynchronous
    /// one) is ignored.
    public void Complete(object? result, string? bundleName, string? filePath, string? error)
    {
        Action? callbacks;
        lock (_done)
        {
            if (IsDone) return;
            Result = error is null ? result : null;
            BundleName = bundleName;
            FilePath = filePath;
            Error = error ?? "";
            Status = error is null ? OperationStatus.Succeed : OperationStatus.Failed;
            callbacks = _finished;
            _finished = null;
        }
        _done.TrySetResult();
        callbacks?.Invoke();
    }
}
