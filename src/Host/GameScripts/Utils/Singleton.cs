namespace GameHost.Host;

/// Base of the plain service singletons: the one instance of <typeparamref name="T"/> is made
/// on first use, from any thread, and kept for the rest of the process.
public abstract class Singleton<T> where T : class, new()
{
    // One lock per closed type, made with the type, before anyone asks for the instance.
    private static readonly object mutex = new();
    private static T? _instance;

    static Singleton() => SingletonSlots.Add(static () => Volatile.Write(ref _instance, null));

    protected Singleton()
    {
    }

    /// The process-wide instance, made on the first call. A constructor that fails leaves the
    /// slot empty and its failure goes to the caller; the next call tries again.
    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref _instance);
            if (existing is not null) return existing;
            lock (mutex)
            {
                existing = _instance;
                if (existing is null)
                {
                    existing = Create();
                    Volatile.Write(ref _instance, existing);
                }
                return existing;
            }
        }
    }

    // A constructor's own failure reaches the caller, not the reflection wrapper around it.
    private static T Create()
    {
        try
        {
            return new T();
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
