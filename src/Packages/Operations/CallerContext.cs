using GameHost.Foundation.Threading;

namespace GameHost.Packages.Operations;

/// The synchronization context of the thread that started an operation. Completions and
/// callbacks are posted to it, so they run on the caller's thread (the engine's main thread);
/// when the caller had none, they run inline. Either way they run one at a time and in the order
/// they were posted, even on a context that runs its work on several threads.
internal sealed class CallerContext
{
    private readonly SynchronizationContext? _context;
    private readonly Queue<Action> _queue = new();
    private readonly object _gate = new();
    private bool _draining;

    private CallerContext(SynchronizationContext? context) => _context = context;

    /// On the engine's main thread the engine's own context, whatever other context is current
    /// there (a wrapper would see completions only when its owner pumps it); elsewhere the
    /// thread's current context.
    public static CallerContext Capture() => new(MainThread.Context ?? SynchronizationContext.Current);

    public void Post(Action action)
    {
        lock (_gate)
        {
            _queue.Enqueue(action);
            if (_draining) return;
            _draining = true;
        }
        if (_context is null) Drain();
        else _context.Post(static state => ((CallerContext)state!).Drain(), this);
    }

    private void Drain()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out next!))
                {
                    _draining = false;
                    return;
                }
            }
            Run(next);
        }
    }

    /// A fault in a caller's callback is logged and stops nothing else.
    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { GameHost.Foundation.Logging.EngineLog.Exception(e, "package manager callback"); }
    }
}
