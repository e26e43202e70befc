using System.Collections;
using System.Collections.Concurrent;

namespace GameHost.Packages.Tests.Fixtures;

/// A main thread of its own with a synchronization context that it pumps once per frame, the way
/// the engine's frame loop does; routines are stepped with MoveNext once per frame.
public sealed class FrameLoop : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _posted = new();
    private readonly Thread _thread;

    public FrameLoop()
    {
        _thread = new Thread(() =>
        {
            SetSynchronizationContext(this);
            foreach (var action in _work.GetConsumingEnumerable()) action();
        }) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public int Frames { get; private set; }

    public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

    /// Runs <paramref name="start"/> on the main thread, then steps frames (pumping posted work,
    /// then asking the routine once) until the routine is over; answers the frames it took.
    public int RunRoutine(Func<IEnumerator> start, int maxFrames = 3000)
    {
        var done = new TaskCompletionSource<int>();
        _work.Add(() =>
        {
            try
            {
                var routine = start();
                var frames = 0;
                while (true)
                {
                    Thread.Sleep(2);
                    while (_posted.TryDequeue(out var item)) item.Item1(item.Item2);
                    Frames++;
                    frames++;
                    if (!Step(routine)) break;
                    if (frames > maxFrames) throw new TimeoutException("routine did not finish");
                }
                done.SetResult(frames);
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// Steps a routine that may yield nested waitables: a nested one runs until its MoveNext
    /// answers false, then the outer one resumes.
    private readonly Stack<IEnumerator> _stack = new();

    private bool Step(IEnumerator routine)
    {
        if (_stack.Count == 0) _stack.Push(routine);
        var top = _stack.Peek();
        if (top.MoveNext())
        {
            if (top.Current is IEnumerator nested) _stack.Push(nested);
            return true;
        }
        _stack.Pop();
        return _stack.Count > 0;
    }

    public void Dispose() => _work.CompleteAdding();
}
