namespace GameHost.Foundation.Threading;

/// Knows which thread is the engine's main thread: the one that created the running host.
/// Scene objects and the Lua state may only be touched there.
public static class MainThread
{
    private static int _id = -1;

    /// Makes the calling thread the main thread.
    public static void Claim() => Volatile.Write(ref _id, Environment.CurrentManagedThreadId);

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
