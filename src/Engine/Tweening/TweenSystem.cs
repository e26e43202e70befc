namespace GameHost.Engine.Tweening;

/// The running tweens of an engine, advanced in the frame's late step (after the updates and
/// routines, before LateUpdate). A tween made during the step waits for the next frame. A steady
/// frame allocates nothing.
public sealed class TweenSystem : IFrameSystem, IDisposable
{
    private readonly List<Tween> _tweens = new();
    private bool _stepping;

    /// The tween the step is advancing.
    private int _next;

    /// Before the animators and other late systems.
    public int Order => -100;

    /// The tween system of the running engine, made when first asked for.
    public static TweenSystem Require()
    {
        var engine = GameEngine.Require();
        var system = engine.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem();
            engine.AddSystem(system);
        }
        return system;
    }

    /// The running engine's tween system, or null when none was made.
    public static TweenSystem? Current => GameEngine.Current?.GetSystem<TweenSystem>();

    /// Tweens that are still active.
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && !t.TargetGone) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// Kills every tween of <paramref name="target"/>, completing them first when asked; answers
    /// how many were killed.
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        // completion hooks may start or kill tweens: walk a fixed count, by index
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// Kills every tween, completing them first when asked.
    public void KillAll(bool complete = false)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count && i < _tweens.Count; i++) _tweens[i].Kill(complete);
    }

    /// Whether <paramref name="target"/> has an active tween.
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && !t.TargetGone && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    void IFrameSystem.LateUpdate() => Step(Timing.Time.DeltaTime, Timing.Time.UnscaledDeltaTime);

    private void Step(float scaled, float unscaled)
    {
        if (_stepping) return;
        _stepping = true;
        var ended = false;
        try
        {
            var count = _tweens.Count;
            for (_next = 0; _next < count;)
            {
                try
                {
                    ended |= AdvanceFrom(count, scaled, unscaled);
                }
                catch (Exception e)
                {
                    // the tween at _next failed to write its value: it ends, and the step goes on
                    _tweens[_next++].Fail(e);
                    ended = true;
                }
            }
        }
        finally
        {
            _stepping = false;
            if (ended) Sweep();
        }
    }

    /// Advances the tweens from <see cref="_next"/> up to <paramref name="count"/>, keeping
    /// <see cref="_next"/> on the one being advanced; answers whether any is no longer active. It
    /// has no handler of its own, which would keep the loop's values out of registers.
    private bool AdvanceFrom(int count, float scaled, float unscaled)
    {
        var tweens = _tweens;
        var ended = false;
        for (var i = _next; i < count; i++)
        {
            _next = i;
            if (!tweens[i].Advance(scaled, unscaled)) ended = true;
        }
        _next = count;
        return ended;
    }

    /// Drops the tweens that ended, keeping the order of the rest: after a step in which one was
    /// found no longer active (one killed between two steps is found in the next).
    private void Sweep()
    {
        var w = 0;
        while (w < _tweens.Count && _tweens[w].IsActive) w++;
        for (var r = w; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.IsActive) continue;
            _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    public void Dispose() => _tweens.Clear();
}
