namespace GameHost.LocalServices.Threading;

/// A counter that tasks can wait on: "tell me when it reaches N", with a time-out, so that tests
/// never need to sleep and poll.
public sealed class CountSignal
{
    private readonly object _gate = new();
    private readonly List<(int Target, TaskCompletionSource Done)> _waiters = [];
    private int _count;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    public int Increment()
    {
        List<TaskCompletionSource>? ready = null;
        int count;
        lock (_gate)
        {
            count = ++_count;
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Target > count)
                    continue;
                (ready ??= []).Add(_waiters[i].Done);
                _waiters.RemoveAt(i);
            }
        }
        // Completed outside the lock: continuations run asynchronously anyway.
        ready?.ForEach(t => t.TrySetResult());
        return count;
    }

    public void Reset()
    {
        lock (_gate) _count = 0;
    }

    /// Completes once the count is at least <paramref name="target"/>; throws
    /// <see cref="TimeoutException"/> when that has not happened within <paramref name="timeout"/>.
    public async Task WaitForAsync(int target, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        TaskCompletionSource done;
        lock (_gate)
        {
            if (_count >= target)
                return;
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((target, done));
        }
        try
        {
            await done.Task.WaitAsync(timeout, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            lock (_gate) _waiters.RemoveAll(w => w.Done == done);
            throw;
        }
        catch (TimeoutException)
        {
            lock (_gate) _waiters.RemoveAll(w => w.Done == done);
            throw new TimeoutException($"count stayed at {Count}, below {target}, for {timeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s");
        }
    }
}
