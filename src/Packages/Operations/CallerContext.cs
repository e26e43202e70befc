namespace GameHost.Packages.Operations;

/// The synchronization context of the thread that started an operation. Completions and
/// callbacks are posted to it, so they run on the caller's thread (the engine's main thread);
/// when the caller had none, they run inline, one at a time.
internal sealed class CallerContext
{
    private readonly SynchronizationContext? _context;
    private readonly object _gate = new();

    private CallerContext(SynchronizationContext? context) => _context = context;

    public static CallerContext Capture() => new(SynchronizationContext.Current);

    public void Post(Action action)
    {
        if (_context is null)
        {
            lock (_gate) Run(action);
            return;
        }
        _context.Post(static state => Run((Action)state!), action);
    }

    /// A fault in a caller's callback is logged and stops nothing else.
    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { GameHost.Engine.Logging.EngineLog.Exception(e, "package manager callback"); }
    }
}
