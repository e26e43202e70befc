/*
 * Holds pending method calls and makes each one once game time reaches its due moment. Add appends
 * an entry, Cancel only flags entries, and Tick alone removes them, after its loop, so a called
 * method may add or cancel while Tick walks the list by index. An exception from one call is
 * logged and the remaining entries still run.
 */
using System.Reflection;
using GameHost.Engine.Timing;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Routines;

/// Delayed and repeated invocation of methods by name, on scaled game time. An invocation still
/// fires while its object is inactive; it is dropped when its behaviour is destroyed.
internal sealed class InvokeScheduler
{
    private struct Entry
    {
        public Behaviour Target;
        public MethodInfo Method;
        public float Due;
        /// <summary>
        /// Seconds between calls; zero or less makes the entry fire once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    public void Add(Behaviour target, MethodInfo method, float delay, float repeat) =>
        _entries.Add(new Entry { Target = target, Method = method, Due = Time.GameTime + Math.Max(0, delay), Repeat = repeat });

    public void Cancel(Behaviour target, string? name)
    {
        // Entry is a struct, so the flag is set through a span over the list's own storage; set on
        // a copy, it would be lost.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        for (var i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i].Target, target) && (name is null || span[i].Method.Name == name))
                span[i].Cancelled = true;
        }
    }

    public bool IsInvoking(Behaviour target, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && ReferenceEquals(e.Target, target) && (name is null || e.Method.Name == name)) return true;
        return false;
    }

    public void Tick()
    {
        if (_entries.Count == 0) return;
        var now = Time.GameTime;
        // Entries added by a called method lie past this count and wait for the next Tick.
        var n = _entries.Count;
        var removed = false;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || !e.Target.IsAlive) { MarkCancelled(i); removed = true; continue; }
            if (now < e.Due) continue;
            if (e.Repeat > 0)
            {
                // Counts on from the old due time, so lateness does not accumulate: with Due 1.0,
                // Repeat 0.5 and now 2.2 it fires once, Due becomes 1.5, and later ticks catch up
                // one call at a time. Stored before the call, so that a Cancel made by the method
                // itself is not overwritten.
                e.Due += e.Repeat;
                _entries[i] = e;
            }
            else
            {
                MarkCancelled(i);
                removed = true;
            }
            try
            {
                MessageDispatch.Invoke(e.Method, e.Target, null);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{e.Target.GetType().Name}.{e.Method.Name}");
            }
        }
        if (removed) _entries.RemoveAll(static e => e.Cancelled);
    }

    private void MarkCancelled(int i)
    {
        var e = _entries[i];
        e.Cancelled = true;
        _entries[i] = e;
    }
}
