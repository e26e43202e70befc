using GameHost.Engine.Platform;
using GameHost.Engine.Routines;
using GameHost.Engine.Threading;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Immediate;
using GameHost.Engine.UI.Passes;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Threading;

namespace GameHost.Engine;

/// The engine: one scene, the frame loop and its registries. One engine runs at a time, on the
/// thread that created it. A frame runs, in order: the main-thread work queue; fixed steps for
/// the elapsed time (physics hooks, then FixedUpdate); first-frame hooks, then Update in attach
/// order, delayed invocations and routines; the late systems (tweens, animators) and LateUpdate;
/// end-of-frame waits, deferred destroys and the end-of-frame hooks.
public sealed class GameEngine : IDisposable
{
    private static GameEngine? _current;

    private readonly List<Component?> _update = new();
    private readonly List<Component?> _late = new();
    private readonly List<Component?> _fixed = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, float Due)> _delayedDestroy = new();
    private readonly List<IFrameSystem> _systems = new();
    private bool _listsDirty;
    private float _fixedAccumulator;
    private bool _disposed;
    private SynchronizationContext? _previousContext;

    public GameEngine(int screenWidth = 1334, int screenHeight = 750)
    {
        _current?.Dispose();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        Screen.Reset(screenWidth, screenHeight);
        Rendering.RenderSettings.Reset();
        Rendering.QualitySettings.Reset();
        MainThread.Claim();
        Context = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        EngineLog.FrameSource = static () => Time.FrameCount;
        Scene = new Scene("Boot", this);
        Application.PauseChanged += OnPauseChanged;
        Application.FocusChanged += OnFocusChanged;
        _current = this;
    }

    /// The running engine, or null before one is made.
    public static GameEngine? Current => _current;

    public static GameEngine Require() =>
        _current ?? throw new InvalidOperationException("no engine is running: create a host first");

    public Scene Scene { get; private set; }

    public MainThreadContext Context { get; }

    /// The change counters of this engine's scene.
    internal EngineStamps Stamps { get; } = new();

    internal RoutineRunner Routines { get; } = new();

    internal InvokeScheduler Invokes { get; } = new();

    #region The interface
    /// The engine's interface system, made when a canvas, a layout controller or an overlay
    /// drawer first needs it.
    internal UISystem? UI { get; set; }

    /// Told of each change of a transform's placement (position, rotation, scale, rectangle), so
    /// the interface can place again only what moved; its interface system claims it.
    internal IPlacementListener? PlacementListener { get; set; }

    /// The engine's immediate-mode overlay, drawn after its canvases.
    internal ImmediateGui Overlay => _overlay ??= new ImmediateGui(this);

    private ImmediateGui? _overlay;
    #endregion

    /// Number of components with an Update hook.
    public int UpdateCount => _update.Count;

    /// Adds a system stepped by the frame (physics contacts, tweens, animators, event system).
    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    /// The engine's system of a type, joined to the frame when missing.
    public T RequireSystem<T>() where T : class, IFrameSystem, new()
    {
        var system = GetSystem<T>();
        if (system is null)
        {
            system = new T();
            AddSystem(system);
        }
        return system;
    }

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// Runs one frame of <paramref name="deltaTime"/> real seconds.
    public void Step(float deltaTime)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameEngine));
        deltaTime = Math.Max(0f, deltaTime);
        Time.FrameCount++;

        // 1. main-thread work and log lines handed over from other threads. The frame runs under
        // the engine's own context even when something installed another one on this thread
        // since, so what the frame starts continues here.
        if (!ReferenceEquals(SynchronizationContext.Current, Context)) SynchronizationContext.SetSynchronizationContext(Context);
        Context.Pump();
        EngineLog.DeliverPending();

        Time.UnscaledDeltaTime = deltaTime;
        var scaled = Math.Min(deltaTime, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.UnscaledTime += deltaTime;

        // 2. fixed steps, at most so many a frame: the time beyond them is dropped, not owed
        _fixedAccumulator += scaled;
        var fixedStep = Time.FixedDeltaTime;
        if (fixedStep > 0)
        {
            Time.InFixedTimeStep = true;
            Time.DeltaTime = fixedStep;
            var steps = 0;
            while (_fixedAccumulator >= fixedStep - 1e-6f)
            {
                if (steps++ == Time.MaxFixedStepsPerFrame)
                {
                    EngineLog.Warning($"fixed steps: more than {Time.MaxFixedStepsPerFrame} in one frame, {(_fixedAccumulator).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s of game time dropped");
                    _fixedAccumulator %= fixedStep;
                    break;
                }
                _fixedAccumulator -= fixedStep;
                foreach (var s in _systems) Guard(s, static x => x.FixedStep());
                RunList(_fixed, ComponentHooks.FixedUpdate);
                Time.FixedTime += fixedStep;
            }
            Time.InFixedTimeStep = false;
        }
        Time.DeltaTime = scaled;
        Time.GameTime += scaled;

        // 3. first-frame hooks, updates, delayed invocations, routines
        RunStarts();
        foreach (var s in _systems) Guard(s, static x => x.Update());
        RunList(_update, ComponentHooks.Update);
        Invokes.Tick();
        Routines.ResumeAll(false);

        // 4. late systems and LateUpdate
        foreach (var s in _systems) Guard(s, static x => x.LateUpdate());
        RunList(_late, ComponentHooks.LateUpdate);

        // 5. end of frame
        Routines.ResumeAll(true);
        RunDelayedDestroys();
        RunDestroyQueue();
        foreach (var s in _systems) Guard(s, static x => x.EndOfFrame());
        Routines.Sweep();
        Compact();
    }

    /// Destroys every root object that is not marked to survive scene changes and starts a new scene.
    public void ChangeScene(string name = "Scene")
    {
        var old = Scene;
        var next = new Scene(name, this);
        foreach (var root in old.Roots.ToArray())
        {
            if (root.SurvivesSceneChanges) root.MoveToScene(next);
            else EngineObject.DestroyImmediate(root);
        }
        Scene = next;
    }

    /// Tells every component the application is quitting (the host calls it once, at the end).
    public void NotifyQuit() => Broadcast(static c => c.OnApplicationQuit());

    internal void Register(Component c)
    {
        c.Hooks = ComponentHookCache.For(c.GetType());
        if ((c.Hooks & ComponentHooks.Update) != 0) { c.UpdateSlot = _update.Count; _update.Add(c); }
        if ((c.Hooks & ComponentHooks.LateUpdate) != 0) { c.LateSlot = _late.Count; _late.Add(c); }
        if ((c.Hooks & ComponentHooks.FixedUpdate) != 0) { c.FixedSlot = _fixed.Count; _fixed.Add(c); }
    }

    internal void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { _update[c.UpdateSlot] = null; c.UpdateSlot = -1; _listsDirty = true; }
        if (c.LateSlot >= 0) { _late[c.LateSlot] = null; c.LateSlot = -1; _listsDirty = true; }
        if (c.FixedSlot >= 0) { _fixed[c.FixedSlot] = null; c.FixedSlot = -1; _listsDirty = true; }
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
        }
    }

    internal void QueueStart(Component c) => _pendingStart.Add(c);

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0)
        {
            _delayedDestroy.Add((target, Time.GameTime + delay));
            return;
        }
        if (target.IsDestroying) return;
        target.IsDestroying = true;
        _destroyQueue.Add(target);
    }

    internal void CallHook(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"{c.GetType().Name} on \"{c.Name}\"");
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            CallHook(c, static x => x.Start());
        }
        _pendingStart.Clear();
    }

    private void RunList(List<Component?> list, ComponentHooks hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case ComponentHooks.Update: c.Update(); break;
                    case ComponentHooks.LateUpdate: c.LateUpdate(); break;
                    default: c.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"{c.GetType().Name} on \"{c.Name}\"");
            }
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        var now = Time.GameTime;
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayedDestroy[i];
            if (now < due) continue;
            _delayedDestroy.RemoveAt(i);
            ScheduleDestroy(target, 0);
        }
    }

    private void RunDestroyQueue()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            try { EngineObject.DestroyImmediate(target); }
            catch (Exception e) { EngineLog.Exception(e, $"destroying {target.Name}"); }
        }
        _destroyQueue.Clear();
    }

    private void Compact()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        CompactList(_update, static (c, i) => c.UpdateSlot = i);
        CompactList(_late, static (c, i) => c.LateSlot = i);
        CompactList(_fixed, static (c, i) => c.FixedSlot = i);
    }

    private static void CompactList(List<Component?> list, Action<Component, int> setSlot)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void OnPauseChanged(bool paused) => Broadcast(c => c.OnApplicationPause(paused));

    private void OnFocusChanged(bool focused) => Broadcast(c => c.OnApplicationFocus(focused));

    private void Broadcast(Action<Component> hook)
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            foreach (var c in root.GetComponentsInChildren<Component>())
                if (c is not Transform && c.Awoken) CallHook(c, hook);
        }
    }

    private static void Guard(IFrameSystem s, Action<IFrameSystem> step)
    {
        try { step(s); }
        catch (Exception e) { EngineLog.Exception(e, s.GetType().Name); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Application.PauseChanged -= OnPauseChanged;
        Application.FocusChanged -= OnFocusChanged;
        foreach (var root in Scene.Roots.ToArray())
        {
            try { EngineObject.DestroyImmediate(root); }
            catch (Exception e) { EngineLog.Exception(e, "disposing the scene"); }
        }
        foreach (var s in _systems.ToArray())
            if (s is IDisposable d) d.Dispose();
        Context.Close();
        if (ReferenceEquals(SynchronizationContext.Current, Context))
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
