using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using GameHost.Engine.Logging;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Interop;

/// Stops a call from the host into Lua that runs longer than its limit. Every thread of the
/// interpreter carries a count hook (new threads inherit it) that looks at the clock every
/// <see cref="CheckInterval"/> instructions; past the deadline it raises an error naming where the
/// script was, and from then on raises at every instruction, so no pcall of the script's can
/// swallow it: the error reaches the host's own protected call, which ends, and the next call
/// starts with a fresh limit. A script's own debug hooks run through the same hook (see
/// <see cref="DebugLibrary"/>), so no script can take the watchdog off.
///
/// The interpreter runs no hooks inside finalisers, inside debug hooks and inside C functions of
/// the library; a call stuck there past twice its limit, with no host code as the innermost
/// frame, would hang the program for good, so the program then ends with a line in the log.
internal sealed unsafe class Watchdog : IDisposable
{
    /// Instructions between two looks at the clock.
    public const int CheckInterval = 10_000;

    /// The exit code of a program ended by <see cref="CheckUnresponsive"/>.
    public const int UnresponsiveExitCode = 3;

    private static readonly IntPtr StubPointer = ErrorStub.Build((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&Hook);

    private readonly object _gate = new();
    private readonly TimeSpan _limit;
    private readonly Timer? _timer;
    private StateCell* _cell;
    private GCHandle _self;

    public Watchdog(StateCell* cell, TimeSpan limit, DebugLibrary debug)
    {
        _cell = cell;
        _limit = limit;
        Debug = debug;
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        cell->Watchdog = GCHandle.ToIntPtr(_self);
        if (limit > TimeSpan.Zero)
        {
            var period = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 2, TimeSpan.TicksPerMillisecond * 50, TimeSpan.TicksPerSecond));
            _timer = new Timer(static s => ((Watchdog)s!).CheckUnresponsive(), this, period, period);
        }
    }

    /// The hook function to install on a thread (the native stub where there is one).
    public static IntPtr HookPointer => StubPointer != IntPtr.Zero ? StubPointer : (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&Hook;

    public DebugLibrary Debug { get; }

    /// What the first look past the deadline found, for every error raised until the call ends.
    private string? _message;

    /// The plain hook: the clock check alone.
    public static void Install(IntPtr L) => lua_sethook(L, HookPointer, LUA_MASKCOUNT, CheckInterval);

    private static Watchdog? Of(StateCell* cell) =>
        cell->Watchdog == IntPtr.Zero ? null : GCHandle.FromIntPtr(cell->Watchdog).Target as Watchdog;

    [UnmanagedCallersOnly]
    private static int Hook(IntPtr L, IntPtr ar)
    {
        var cell = StateCell.Of(L);
        // what the hook pushes is host work: never refused memory
        var savedHost = cell->InHost;
        var savedUnder = cell->HostUnderFinalizer;
        cell->InHost = 1;
        cell->HostUnderFinalizer = 0;
        int result;
        try
        {
            result = Run(L, ar, cell);
        }
        catch (Exception e)
        {
            // nothing here should throw; a fault of the hook is reported, never raised as Lua's
            EngineLog.Error("Lua watchdog: " + e.Message);
            result = 0;
        }
        cell->InHost = savedHost;
        cell->HostUnderFinalizer = savedUnder;
        // without the stub the error is raised from here: this frame has handled no exception
        if (result < 0 && StubPointer == IntPtr.Zero) return lua_error(L);
        return result;
    }

    /// Answers -1 with an error on the top for the stub to raise, else 0.
    private static int Run(IntPtr L, IntPtr ar, StateCell* cell)
    {
        var ev = *(int*)ar;
        if (ev == LUA_HOOKCOUNT)
        {
            var now = Stopwatch.GetTimestamp();
            cell->LastCheck = now;
            var deadline = cell->Deadline;
            if (deadline != 0 && now > deadline) return Expire(L, ar, cell);
        }
        var mask = lua_gethookmask(L);
        var count = lua_gethookcount(L);
        if (mask == LUA_MASKCOUNT && count == CheckInterval) return 0;
        // an interrupted thread back to the usual interval, or a script's own hook
        var watchdog = Of(cell);
        if (watchdog is null) return 0;
        return watchdog.Debug.RunScriptHook(L, ar, ev, mask, count);
    }

    private static int Expire(IntPtr L, IntPtr ar, StateCell* cell)
    {
        var watchdog = Of(cell);
        if (cell->Expired == 0 || watchdog?._message is null)
        {
            cell->Expired = 1;
            if (watchdog is not null) watchdog._message = watchdog.Describe(L, ar);
        }
        // from now on every instruction of this thread raises, until the host's call has ended
        lua_sethook(L, HookPointer, lua_gethookmask(L) | LUA_MASKCOUNT, 1);
        PushString(L, watchdog?._message ?? "the script ran longer than its time limit");
        return -1;
    }

    private string Describe(IntPtr L, IntPtr ar)
    {
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', (byte)'n', 0 };
        var place = "?";
        if (lua_getinfo(L, what, (byte*)ar) != 0) place = Place((byte*)ar);
        var seconds = _limit.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        return $"the script ran longer than {seconds} s and was stopped at {place}";
    }

    /// The timer's look at a call that no hook can stop (see the type's remarks).
    private void CheckUnresponsive()
    {
        lock (_gate)
        {
            var cell = _cell;
            if (cell == null) return;
            var deadline = Volatile.Read(ref cell->Deadline);
            if (deadline == 0) return;
            var now = Stopwatch.GetTimestamp();
            var grace = (long)(_limit.TotalSeconds * Stopwatch.Frequency);
            if (now - deadline < grace || now - Volatile.Read(ref cell->LastCheck) < grace) return;
            // host code that takes its time is not the script's loop
            var inFinalizer = lua_gc_state(cell->MainState, LUA_GCISRUNNING, 0) < 0;
            if (Volatile.Read(ref cell->InHost) == 1 && !inFinalizer) return;
            if (Debugger.IsAttached) return;
            EngineLog.Error($"Lua: a script call has run {(_limit.TotalSeconds * 2).ToString("0.###", CultureInfo.InvariantCulture)} s and more where it cannot be stopped (a finaliser, a debug hook or a library function): the program ends");
            Environment.Exit(UnresponsiveExitCode);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_cell == null) return;
            _cell->Watchdog = IntPtr.Zero;
            _cell = null;
        }
        _timer?.Dispose();
        if (_self.IsAllocated) _self.Free();
    }
}
