using System.Collections;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Routines;

/// A running routine: an enumerator advanced by the engine, with a stack of nested enumerators
/// and what it currently waits for. Yielding a routine waits until it has finished.
public sealed class Routine : IWaitable
{
    private enum Wait { None, Frame, GameTime, RealTime, EndOfFrame, Waitable, Routine, Task }

    /// <summary>
    /// Starts with the root; a yielded enumerator is pushed on top and its parent continues only
    /// after it is popped.
    /// </summary>
    private readonly List<IEnumerator> _stack = new(2);
    private Wait _wait;
    private int _resumeFrame;
    private float _until;
    private IWaitable? _waitable;
    private Routine? _routine;
    private Task? _task;

    internal Routine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _stack.Add(root);
    }

    /// The behaviour the routine runs on; it stops when that behaviour's object is switched off or destroyed.
    public Behaviour Owner { get; }

    /// The enumerator the routine was started from.
    public IEnumerator Root { get; }

    /// Whether the routine has finished or was stopped.
    public bool IsDone { get; private set; }

    bool IWaitable.KeepWaiting => !IsDone;

    internal bool WaitsForEndOfFrame => _wait == Wait.EndOfFrame;

    /// Stops the routine; it does not resume again.
    public void Stop() => IsDone = true;

    /// Advances the routine when what it waits for is over; false once it has finished.
    internal void Resume(bool endOfFrame)
    {
        if (IsDone) return;
        if (!Ready(endOfFrame)) return;
        _wait = Wait.None;
        _waitable = null;
        _routine = null;
        _task = null;
        while (!IsDone)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine; the enumerators
                // below it are not resumed and cannot catch it.
                EngineLog.Exception(e, $"routine of {Owner.GetType().Name}");
                IsDone = true;
                return;
            }
            // The step just run may have stopped this very routine, in which case its yielded
            // value must not start a new wait.
            if (IsDone) return;
            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0) { IsDone = true; return; }
                // The parent goes on at once, so finishing a nested enumerator costs no extra
                // frame.
                continue;
            }
            if (Suspend(top.Current)) return;
        }
    }

    private bool Ready(bool endOfFrame)
    {
        switch (_wait)
        {
            case Wait.None: return true;
            case Wait.Frame: return Time.FrameCount >= _resumeFrame;
            case Wait.GameTime: return Time.GameTime >= _until;
            case Wait.RealTime: return Time.RealtimeSinceStartup >= _until;
            case Wait.EndOfFrame: return endOfFrame;
            case Wait.Waitable: return !_waitable!.KeepWaiting;
            case Wait.Routine: return _routine!.IsDone;
            case Wait.Task: return _task!.IsCompleted;
            default: return true;
        }
    }

    /// Records what the routine waits for; false when it need not wait at all.
    private bool Suspend(object? current)
    {
        switch (current)
        {
            case null:
                _wait = Wait.Frame;
                // A yield of null in frame 10 resumes in frame 11, however often Resume is called
                // during frame 10.
                _resumeFrame = Time.FrameCount + 1;
                return true;
            case WaitForSeconds s:
                _wait = Wait.GameTime;
                // Zero seconds still suspends, but the wait is already over at the next Resume.
                _until = Time.GameTime + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                _wait = Wait.RealTime;
                _until = Time.RealtimeSinceStartup + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                _wait = Wait.EndOfFrame;
                return true;
            case Routine routine:
                if (routine.IsDone) return false;
                _wait = Wait.Routine;
                _routine = routine;
                return true;
            // Tested before IWaitable, so an object that is both is run as a nested enumerator
            // rather than polled.
            case IEnumerator nested:
                _stack.Add(nested);
                return false;
            case IWaitable w:
                if (!w.KeepWaiting) return false;
                _wait = Wait.Waitable;
                _waitable = w;
                return true;
            case Task t:
                if (t.IsCompleted) return false;
                _wait = Wait.Task;
                _task = t;
                return true;
            // Any other yielded value, such as a number, waits one frame just like null.
            default:
                _wait = Wait.Frame;
                _resumeFrame = Time.FrameCount + 1;
                return true;
        }
    }
}
