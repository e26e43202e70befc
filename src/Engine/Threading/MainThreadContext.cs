using System.Collections.Concurrent;

namespace GameHost.Engine.Threading;

/// The main thread's synchronization context: work posted from any thread (task continuations,
/// socket events handed over, timers) runs on the main thread when the frame loop pumps it.
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// Runs inline on the main thread; from another thread, posts and waits for the main thread.
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsCurrent) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new InvalidOperationException("posted work failed", error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// Runs the work queued before this call; work it queues in turn waits for the next pump.
    public void Pump()
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var item))
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Logging.EngineLog.Exception(e, "main-thread work"); }
        }
    }
}
