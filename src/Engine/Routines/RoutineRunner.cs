/*
 * Owns the list of running routines and drives each through Routine.Resume. Start runs a routine
 * up to its first wait, ResumeAll advances those whose wait is over, and stopping only marks a
 * routine done. Sweep alone shrinks the list, so routines can start or stop others during
 * ResumeAll without shifting its indexes.
 */
using System.Collections;

namespace GameHost.Engine.Routines;

/// The engine's routines, resumed once per frame after the updates, and at the end of the frame
/// for those that wait for it.
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Tells Sweep there is something to remove, sparing it a scan on frames where nothing ended.
    /// </summary>
    private bool _hasFinished;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator enumerator)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"cannot start a routine on the destroyed {owner.GetType().Name}");
        if (!owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on {owner.GetType().Name}: its object \"{owner.Name}\" is inactive");
        var routine = new Routine(owner, enumerator);
        // Listed before its first step, so that a StopAll made inside that step finds it. The
        // routine may already be done when returned.
        _routines.Add(routine);
        routine.Resume(false);
        if (routine.IsDone) _hasFinished = true;
        return routine;
    }

    public void Stop(Behaviour owner, IEnumerator enumerator)
    {
        foreach (var r in _routines)
        {
            // Matches by the enumerator the routine started from, not one nested in it, and stops
            // the first match only.
            if (!r.IsDone && ReferenceEquals(r.Owner, owner) && (ReferenceEquals(r.Root, enumerator) || r.Root.Equals(enumerator)))
            {
                r.Stop();
                _hasFinished = true;
                return;
            }
        }
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (!r.IsDone && ReferenceEquals(r.Owner, owner))
            {
                r.Stop();
                _hasFinished = true;
            }
        }
    }

    public void ResumeAll(bool endOfFrame)
    {
        // Routines started during this pass have already taken their first step and are left for
        // the next pass.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            // Routine.Stop can be called directly, without setting the flag here, so such routines
            // are noticed in this pass.
            if (r.IsDone) { _hasFinished = true; continue; }
            if (endOfFrame && !r.WaitsForEndOfFrame) continue;
            r.Resume(endOfFrame);
            if (r.IsDone) _hasFinished = true;
        }
    }

    /// Drops finished routines (end of frame).
    public void Sweep()
    {
        if (!_hasFinished) return;
        _hasFinished = false;
        _routines.RemoveAll(static r => r.IsDone);
    }
}
