namespace GameHost.Foundation.Threading;

/// A claim of the main thread (see <see cref="MainThread.Claim"/>).
public sealed class MainThreadClaim
{
    internal MainThreadClaim(int threadId, SynchronizationContext context, MainThreadClaim? previous)
    {
        ThreadId = threadId;
        Context = context;
        Previous = previous;
    }

    public int ThreadId { get; }

    public SynchronizationContext Context { get; }

    internal MainThreadClaim? Previous { get; }

    private volatile bool _released;

    internal bool Released
    {
        get => _released;
        set => _released = value;
    }
}
