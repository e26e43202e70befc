using System.Collections;

namespace GameHost.Packages.Operations;

/// An asynchronous operation of the package manager. An engine routine can yield it (it answers
/// MoveNext() true until it is done, once per frame); code can await <see cref="Task"/>. The
/// result, the status and <see cref="Completed"/> are delivered on the thread that started it.
public abstract class AsyncOperationBase : IEnumerator
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AsyncOperationBase>? _completed;
    private bool _finishing;
    private protected CallerContext Caller { get; set; } = CallerContext.Capture();

    public OperationStatus Status { get; private protected set; } = OperationStatus.Processing;

    /// Empty after a success; the reason after a failure.
    public string Error { get; private set; } = "";

    public bool IsDone { get; private set; }

    /// Runs on the caller's thread with the final status, before anyone learns the operation is done.
    internal Action<OperationStatus>? BeforeCompletion { get; set; }

    public virtual float Progress => IsDone ? 1f : 0f;

    /// Completes (never faults) when the operation is done; read <see cref="Status"/> after it.
    public Task Task => _done.Task;

    /// Called once when the operation is done, on the starting thread; at once if it is done already.
    public event Action<AsyncOperationBase>? Completed
    {
        add
        {
            if (value is null) return;
            lock (_done)
            {
                if (!IsDone)
                {
                    _completed += value;
                    return;
                }
            }
            value(this);
        }
        remove
        {
            lock (_done) _completed -= value;
        }
    }

    /// Finishes on the caller's thread: <paramref name="apply"/> runs there first (to publish the
    /// result), then the status, IsDone, the task and the completion callback.
    private protected void Finish(bool succeed, string error, Action? apply = null) =>
        Caller.Post(() => FinishNow(succeed, error, apply));

    private protected void FinishNow(bool succeed, string error, Action? apply = null)
    {
        lock (_done)
        {
            if (_finishing) return;
            _finishing = true;
        }
        if (apply is not null)
        {
            try { apply(); }
            catch (Exception e)
            {
                succeed = false;
                error = e.Message;
            }
        }
        Error = succeed ? "" : error;
        Status = succeed ? OperationStatus.Succeed : OperationStatus.Failed;
        BeforeCompletion?.Invoke(Status);
        Action<AsyncOperationBase>? callback;
        lock (_done)
        {
            IsDone = true;
            callback = _completed;
            _completed = null;
        }
        _done.TrySetResult();
        callback?.Invoke(this);
    }

    /// Runs <paramref name="work"/> on the thread pool and finishes with its outcome; a
    /// <see cref="Exception"/> from it becomes the error text.
    private protected void RunInBackground(Func<Task<Action?>> work, string what)
    {
        _ = System.Threading.Tasks.Task.Run(async () =>
        {
            try
            {
                var apply = await work().ConfigureAwait(false);
                Finish(true, "", apply);
            }
            catch (Exception e)
            {
                Finish(false, what + ": " + ErrorText.Of(e));
            }
        });
    }

    bool IEnumerator.MoveNext() => !IsDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }
}
