namespace GameHost.Foundation.Threading;

/// Knows which thread is the engine's main thread: the one that created the running host.
/// Scene objects and the Lua state may only be touched there.
public static class MainThread
{
    private static int _id = -1;
    private static SynchronizationContext? _context;

    /// Makes the calling thread the main thread, with <paramref name="context"/> as its work queue.
    public static void Claim(SynchronizationContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Volatile.Write(ref _context, context);
        Volatile.Write(ref _id, Environment.CurrentManagedThreadId);
    }

    /// Lets go of the work queue given to <see cref="Claim"/>, unless another has been given since.
    public static void Release(SynchronizationContext context) => Interlocked.CompareExchange(ref _context, null, context);

    /// The main thread's work queue, on the main thread; null elsewhere or when none is given.
    public static SynchronizationContext? Context => IsCurrent ? Volatile.Read(ref _context) : null;

    /// Whether the calling thread is the main thread (true when no thread has claimed it yet).
    public static bool IsCurrent
    {
        get
        {
            var id = Volatile.Read(ref _id);
            return id < 0 || id == Environment.CurrentManagedThreadId;
        }
    }

    /// Fails when called off the main thread.
    public static void Check(string what)
    {
        if (!IsCurrent)
            throw new InvalidOperationException($"{what} may only be used on the main thread");
    }
}
