using System.Collections.Concurrent;

namespace GameHost.Engine.Threading;

/// The main thread's synchronization context: work posted from any thread (task continuations,
/// socket events handed over, timers) runs on the main thread when the frame loop pumps it.
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private volatile bool _closed;

    // the thread the engine made it on, which pumps it
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        if (_closed)
        {
            // The engine is gone: nothing will pump this queue again, so awaited work goes on
            // elsewhere instead of waiting for ever.
            ThreadPool.QueueUserWorkItem(static s => s.d(s.state), (d, state), preferLocal: false);
            return;
        }
        _queue.Enqueue((d, state));
        if (_closed) Drain();
    }

    /// Called when the engine stops: queued and later work runs on the thread pool from now on.
    public void Close()
    {
        _closed = true;
        Drain();
    }

    private void Drain()
    {
        while (_queue.TryDequeue(out var item))
            ThreadPool.QueueUserWorkItem(static s => s.Callback(s.State), item, preferLocal: false);
    }

    /// Runs inline on the main thread; from another thread, posts and waits for the main thread.
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _thread || _closed) { d(state); return; }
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
            catch (Exception e) { Foundation.Logging.EngineLog.Exception(e, "main-thread work"); }
        }
    }
}
