using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Routines;

/// One-shot timers in real time (the unscaled clock, which the time scale does not slow), run on
/// the main thread at the start of the first frame at or after their moment. No thread waits for
/// them: the frame looks at the earliest one. Timers pending when the engine ends are dropped.
public sealed class RealtimeTimers : IFrameSystem
{
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private long _order;

    /// Before the other systems of the update step.
    public int Order => -1000;

    public static RealtimeTimers Require()
    {
        var engine = GameEngine.Require();
        var system = engine.GetSystem<RealtimeTimers>();
        if (system is null)
        {
            system = new RealtimeTimers();
            engine.AddSystem(system);
        }
        return system;
    }

    /// Timers not yet run.
    public int Count => _queue.Count;

    /// Runs <paramref name="action"/> once, <paramref name="seconds"/> of real time from now.
    public void Schedule(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action, (Time.UnscaledTime + Math.Max(0, seconds), _order++));
    }

    void IFrameSystem.Update()
    {
        var now = Time.UnscaledTime + 1e-6;
        // an action scheduling another one for now waits for the next frame
        var limit = _queue.Count;
        while (limit-- > 0 && _queue.TryPeek(out var action, out var at) && at.Due <= now)
        {
            _queue.Dequeue();
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "timer");
            }
        }
    }
}
