using GameHost.Foundation.Logging;


namespace GameHost.Engine.Tweening;

/// One timed change of one value towards an end value: after its delay it takes the value's
/// current value as its start, then moves it along its ease for its duration, in game time or,
/// when <see cref="IgnoreTimeScale"/> is set, in real time. Its hooks run on the main thread, in
/// the frame's tween step: <see cref="OnStart"/> once when it starts, <see cref="OnUpdate"/> after
/// every change of the value (the last one included), <see cref="OnComplete"/> once at the end.
/// A tween whose target (an engine object) has been destroyed is dropped silently: no hook runs.
public abstract class Tween
{
    private protected Tween(object? target, float duration)
    {
        Target = target;
        _liveTarget = target as EngineObject;
        Duration = duration;
    }

    private readonly EngineObject? _liveTarget;

    /// What the tween animates; tweens are killed by target.
    public object? Target { get; }

    /// Seconds from the start to the end value; 0 or less completes on the first update.
    public float Duration { get; }

    /// Seconds to wait before the tween starts.
    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// Whether the tween runs in real time, unaffected by the time scale.
    public bool IgnoreTimeScale { get; private set; }

    public Action? OnStart { get; set; }
    public Action? OnUpdate { get; set; }
    public Action? OnComplete { get; set; }

    /// Runs once when the tween ends in any way: completed, killed or dropped with its target.
    public Action? OnEnd { get; set; }

    /// Seconds of the duration played so far.
    public float Elapsed { get; private set; }

    /// Whether the tween has started (its delay is over and its start value is taken).
    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    /// False once the tween completed, was killed or was dropped.
    public bool IsActive { get; private set; } = true;

    private float _waited;

    public Tween SetEase(Ease ease)
    {
        Ease = ease == Ease.Unset ? Ease.OutQuad : ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// Runs the tween in real time (true) or in game time (false).
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetOnStart(Action? hook) { OnStart = hook; return this; }
    public Tween SetOnUpdate(Action? hook) { OnUpdate = hook; return this; }
    public Tween SetOnComplete(Action? hook) { OnComplete = hook; return this; }
    public Tween SetOnEnd(Action? hook) { OnEnd = hook; return this; }

    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs
    /// its update and completion hooks; without, it stops where it is and no hook runs.
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !TargetGone)
        {
            Finish();
            return;
        }
        End();
    }

    /// Jumps to the end value and completes (the update and completion hooks run).
    public void Complete() => Kill(complete: true);

    /// Whether the target is an engine object that no longer lives.
    internal bool TargetGone => _liveTarget is { IsAlive: false };

    /// Advances by the frame's time; answers false once the tween is no longer active. A failure
    /// to write the value on the way is left to the caller, which ends the tween through
    /// <see cref="Fail"/>: the step handles it once for all its tweens.
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (TargetGone)
        {
            End();
            return false;
        }
        var dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (!IsStarted)
        {
            _waited += dt;
            if (_waited < Delay) return true;
            dt = _waited - Delay;
            Begin();
            if (!IsActive) return false;
        }
        var elapsed = Elapsed + dt;
        if (Duration <= 0 || elapsed >= Duration || Ease == Ease.Instant)
        {
            Finish();
            return false;
        }
        Elapsed = elapsed;
        Apply(Easing.Evaluate(Ease, elapsed / Duration));
        if (OnUpdate is not null) Run(OnUpdate, "update");
        return IsActive;
    }

    private void Begin()
    {
        IsStarted = true;
        try
        {
            Capture();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"tween of {Describe()}");
            End();
            return;
        }
        Run(OnStart, "start");
    }

    private void Finish()
    {
        if (!IsStarted)
        {
            IsStarted = true;
            try { Capture(); }
            catch (Exception e) { EngineLog.Exception(e, $"tween of {Describe()}"); End(); return; }
            Run(OnStart, "start");
            if (!IsActive) return;
        }
        Elapsed = Math.Max(Duration, 0f);
        IsActive = false;
        IsComplete = true;
        if (Set(1f))
        {
            Run(OnUpdate, "update");
            Run(OnComplete, "completion");
        }
        End();
    }

    /// Marks the tween over and runs its end hook once; its hooks are let go.
    private void End()
    {
        IsActive = false;
        var end = OnEnd;
        OnStart = OnUpdate = OnComplete = OnEnd = null;
        Run(end, "end");
    }

    private bool Set(float progress)
    {
        try
        {
            Apply(progress);
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    /// Logs what went wrong with the tween and ends it.
    internal void Fail(Exception e)
    {
        EngineLog.Exception(e, $"tween of {Describe()}");
        End();
    }

    private void Run(Action? hook, string what)
    {
        if (hook is null) return;
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"tween {what} hook of {Describe()}");
        }
    }

    private string Describe() => Target?.ToString() ?? "a value";

    /// Takes the start value from the animated value.
    private protected abstract void Capture();

    /// Writes the value at <paramref name="progress"/> of the way (1: the end value exactly).
    private protected abstract void Apply(float progress);
}
