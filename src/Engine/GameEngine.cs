using System.Diagnostics.CodeAnalysis;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Engine.Routines;
using GameHost.Engine.Storage;
using GameHost.Engine.Threading;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Immediate;
using GameHost.Engine.UI.Passes;
using GameHost.Engine.UI.Typography;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Memory;
using GameHost.Foundation.Threading;

namespace GameHost.Engine;

/// The engine: one scene, the frame loop, its registries and its state (time, input, screen,
/// application, settings, preferences). One engine runs at a time in a flow of work (the
/// program, a test), on the thread that created it. A frame runs, in order: the main-thread work
/// queue; fixed steps for the elapsed time (physics hooks, then FixedUpdate); first-frame hooks,
/// then Update in attach order, delayed invocations and routines; the late systems (tweens,
/// animators) and LateUpdate; end-of-frame waits, deferred destroys and the end-of-frame hooks.
public sealed class GameEngine : IDisposable
{
    private readonly List<Component?> _update = new();
    private readonly List<Component?> _late = new();
    private readonly List<Component?> _fixed = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(EngineObject Target, float Due)> _delayedDestroy = new();
    private readonly List<IFrameSystem> _systems = new();
    private bool _listsDirty;
    private float _fixedAccumulator;
    // what the frames leave for the collector, collected between frames (see YoungGarbage)
    private readonly YoungGarbage _youngGarbage = new();
    private bool _disposed;
    private SynchronizationContext? _previousContext;

    public GameEngine(int screenWidth = 1334, int screenHeight = 750, EnginePlatform? platform = null)
    {
        // one engine per flow: the one this flow ran on this thread before ends (other flows'
        // engines go on, and so does the engine of the flow that started this thread)
        if (FlowEngine.Value is { } previous && previous._claim.ThreadId == Environment.CurrentManagedThreadId) previous.Dispose();
        State = new EngineState(screenWidth, screenHeight, platform ?? EnginePlatform.None, OnPauseChanged, OnFocusChanged);
        Context = new MainThreadContext();
        _claim = MainThread.Claim(Context, this);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        EngineLog.FrameSource = FrameOfCurrent;
        Scene = new Scene("Boot", this);
        FlowEngine.Value = this;
        Created?.Invoke(this);
    }

    /// Raised on the thread that made each engine, once it is ready to take posted work (for
    /// tools that look into a running program, such as the benchmarks' probes).
    public static event Action<GameEngine>? Created;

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
    public void Step(float deltaTime) => Step(deltaTime, null);

    /// Runs one frame after <paramref name="beforeFrame"/> (the host's input of the frame), both
    /// with this engine as the thread's current one.
    internal void Step(float deltaTime, Action? beforeFrame)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameEngine));
        var frame = RunningFrame.ForThisThread;
        var outer = frame.Enter(_claim, State);
        try
        {
            beforeFrame?.Invoke();
            RunFrame(Math.Max(0f, deltaTime));
        }
        finally
        {
            frame.Leave(outer);
        }
    }

    private void RunFrame(float deltaTime)
    {
        var time = State.Time;
        time.FrameCount++;

        // 1. main-thread work and log lines handed over from other threads. The frame runs under
        // the engine's own context even when something installed another one on this thread
        // since, so what the frame starts continues here.
        if (!ReferenceEquals(SynchronizationContext.Current, Context)) SynchronizationContext.SetSynchronizationContext(Context);
        Context.Pump();
        EngineLog.DeliverPending();

        time.UnscaledDeltaTime = deltaTime;
        var scaled = Math.Min(deltaTime, time.MaximumDeltaTime) * time.TimeScale;
        time.UnscaledTime += deltaTime;

        // 2. fixed steps, at most so many a frame: the time beyond them is dropped, not owed
        _fixedAccumulator += scaled;
        var fixedStep = time.FixedDeltaTime;
        if (fixedStep > 0)
        {
            time.InFixedTimeStep = true;
            time.DeltaTime = fixedStep;
            var steps = 0;
            while (_fixedAccumulator >= fixedStep - 1e-6f)
            {
                if (steps++ == Timing.Time.MaxFixedStepsPerFrame)
                {
                    EngineLog.Warning($"fixed steps: more than {Timing.Time.MaxFixedStepsPerFrame} in one frame, {(_fixedAccumulator).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s of game time dropped");
                    _fixedAccumulator %= fixedStep;
                    break;
                }
                _fixedAccumulator -= fixedStep;
                foreach (var s in _systems) Guard(s, static x => x.FixedStep());
                RunList(_fixed, ComponentHooks.FixedUpdate);
                time.FixedTime += fixedStep;
            }
            time.InFixedTimeStep = false;
        }
        time.DeltaTime = scaled;
        time.GameTime += scaled;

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
        _youngGarbage.AtFrameEnd();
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
            _delayedDestroy.Add((target, State.Time.GameTime + delay));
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
        var now = State.Time.GameTime;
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
        MainThread.Release(_claim);
        if (ReferenceEquals(FlowEngine.Value, this)) FlowEngine.Value = null;
    }

    #region The engine's own state

    // The engine of each flow of work (what a test, or the program, and everything they start
    // see). While an engine steps on its main thread, the thread's running frame answers first
    // (RunningFrame), the cheaper read of the two for the facades the scripts read many times a
    // frame.
    private static readonly AsyncLocal<GameEngine?> FlowEngine = new();

    private readonly MainThreadClaim _claim;

    /// The engine stepping on this thread, else the one this flow of work made (null when none is
    /// running).
    public static GameEngine? Current => RunningFrame.OnThisThread?.Claim?.Owner as GameEngine ?? FlowEngine.Value;

    /// The engine this flow of work made, if it still runs.
    internal static GameEngine? OfFlow => FlowEngine.Value;

    public static GameEngine Require() =>
        Current ?? throw new InvalidOperationException("no engine is running: create a host first");

    /// What the engine owns besides its scene, which the static facades show.
    internal EngineState State { get; }

    /// The platform's pieces the engine was made with.
    public EnginePlatform Platform => State.Platform;

    public EngineTime Time => State.Time;

    public InputState Input => State.Input;

    public ScreenState Screen => State.Screen;

    public ApplicationState Application => State.Application;

    public RenderSettingsState RenderSettings => State.RenderSettings;

    public QualitySettingsState QualitySettings => State.QualitySettings;

    public PreferenceStore Preferences => State.Preferences;

    /// The metrics this engine lays texts out with: the platform's, else the shipped fonts';
    /// replacing them lays every text out again (null restores the shipped fonts').
    [AllowNull]
    public IFontMetrics FontMetrics
    {
        get => State.FontMetrics ?? FontCollection.Shipped;
        set
        {
            State.ReplaceFontMetrics(value);
            Stamps.StructureChanged();
        }
    }

    private static int FrameOfCurrent() => Current?.State.Time.FrameCount ?? 0;

    #endregion
}
