namespace GameHost.Foundation.Threading;

/// A claim of the main thread (see <see cref="MainThread.Claim"/>).
public sealed class MainThreadClaim
{
    internal MainThreadClaim(int threadId, SynchronizationContext context, object owner, MainThreadClaim? previous)
    {
        ThreadId = threadId;
        Context = context;
        Owner = owner;
        Previous = previous;
    }

    public int ThreadId { get; }

    public SynchronizationContext Context { get; }

    /// What claimed the thread (the engine).
    public object Owner { get; }

    internal MainThreadClaim? Previous { get; }

    private int _released;

    internal bool Released => Volatile.Read(ref _released) != 0;

    /// Marks the claim released; true the first time only.
    internal bool Release() => Interlocked.Exchange(ref _released, 1) == 0;
}
