namespace GameHost.Packages.Handles;

/// A handle that tells its own type to the callbacks of its completion.
public abstract class CompletingHandle<TSelf> : HandleBase where TSelf : CompletingHandle<TSelf>
{
    private Action<TSelf>? _completed;

    private protected CompletingHandle(LoadProvider provider, Action<LoadProvider> release) : base(provider, release) { }

    /// Called once when the load is done, on the thread that started it; at once if done already.
    public event Action<TSelf>? Completed
    {
        add
        {
            if (value is null) return;
            lock (Gate)
            {
                if (!IsDone)
                {
                    _completed += value;
                    return;
                }
            }
            value((TSelf)this);
        }
        remove
        {
            lock (Gate) _completed -= value;
        }
    }

    private protected override void OnProviderFinished()
    {
        Action<TSelf>? callbacks;
        lock (Gate)
        {
            callbacks = _completed;
            _completed = null;
        }
        callbacks?.Invoke((TSelf)this);
    }
}
