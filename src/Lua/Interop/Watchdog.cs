using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using GameHost.Foundation.Logging;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Interop;

/// Stops a call from the host into Lua that runs longer than its limit. A monitor thread looks at
/// every interpreter a few times in a limit's span and times its running call (by the call's
/// number, <see cref="StateCell.CallId"/>, so a call costs the host no clock); once a call has
/// run past its limit the monitor marks it stopped and sets a count hook on the thread that runs
/// script code (the host's thread, or the coroutine a script resumed: <see cref="StateCell.Running"/>).
/// That hook raises an error naming where the script was, then raises again at every
/// instruction, so no pcall of the script's can swallow it: the error reaches the host's own
/// protected call, which ends; the next call is timed afresh, and a stopped thread takes its hook
/// off when it runs again. Until a call is stopped no hook runs at all, so the watchdog costs the
/// scripts nothing.
///
/// The hook is set on the interpreter's own OS thread, the way the stock interpreter stops on an
/// interrupt: the monitor sends that thread a signal whose native handler sets it (Linux, x64).
/// Where that cannot be done, every thread carries the hook from the start and the hook looks
/// whether its call is stopped every <see cref="CheckInterval"/> instructions, at a cost to every
/// script.
///
/// The interpreter runs no hooks inside finalisers, inside debug hooks and inside C functions of
/// the library; a call stuck there past its limit and as long again (a second at least, so that a
/// thread slow to take the signal on a busy machine is not taken for one), with no host code as
/// the innermost frame, would hang the program for good, so the program then ends with a line in
/// the log.
/// A script's own debug hooks run through the same hook (see <see cref="DebugLibrary"/>).
internal sealed unsafe class Watchdog : IDisposable
{
    /// Instructions between two looks of the hook, where it stays on.
    public const int CheckInterval = 10_000;

    /// The exit code of a program ended because a call could not be stopped.
    public const int UnresponsiveExitCode = 3;

    private const int Sigusr2 = 12;

    /// The least time a stopped call is given to end before the program is.
    private const long GraceFloorMs = 1000;

    private static readonly IntPtr StubPointer = ErrorStub.Build((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&Hook);

    /// The cell whose running thread the signal handler is to stop (0: none).
    private static readonly IntPtr* ArmSlot = (IntPtr*)NativeMemory.AllocZeroed((nuint)sizeof(IntPtr));

    private static readonly object ArmGate = new();
    private static readonly List<Watchdog> Watched = new();
    private static Thread? _monitor;

    // What the monitor looks at and how often, made again only when an interpreter starts or
    // ends, so that its looks make nothing on the host's heap.
    private static Watchdog[] _looked = [];
    private static TimeSpan _period;

    private readonly TimeSpan _limit;
    private readonly bool _armsFromOutside;
    private readonly nuint _osThread;
    private StateCell* _cell;
    private GCHandle _self;

    /// Where the hook first found the call stopped, for every error raised until the call ends.
    private string? _message;

    private static readonly bool SignalHandlerInstalled = InstallSignalHandler();

    /// Whether the hook can be set from outside when it is needed (else it is on all the time);
    /// an interpreter keeps the answer it started with (<see cref="StateCell.HookAlways"/>).
    public static bool ArmsFromOutside => SignalHandlerInstalled;

    public Watchdog(StateCell* cell, TimeSpan limit, DebugLibrary debug)
    {
        _cell = cell;
        _limit = limit;
        Debug = debug;
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        cell->Watchdog = GCHandle.ToIntPtr(_self);
        _armsFromOutside = cell->HookAlways == 0;
        _osThread = _armsFromOutside ? pthread_self() : 0;
        if (limit <= TimeSpan.Zero) return;
        lock (Watched)
        {
            Watched.Add(this);
            Changed();
            if (_monitor is null)
            {
                // it serves every interpreter: it carries the flow of none (what it logs is no one's)
                _monitor = new Thread(WatchLoop) { IsBackground = true, Name = "Lua watchdog" };
                _monitor.UnsafeStart();
            }
            System.Threading.Monitor.PulseAll(Watched);
        }
    }

    /// The hook function (the native stub in front of it where there is one).
    public static IntPtr HookPointer => StubPointer != IntPtr.Zero ? StubPointer : (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&Hook;

    public DebugLibrary Debug { get; }

    /// Puts a thread's hook as it is while no script hook is set: none, or the clock check.
    public static void Install(IntPtr L)
    {
        if (StateCell.Of(L)->HookAlways == 0) lua_sethook(L, IntPtr.Zero, 0, 0);
        else lua_sethook(L, HookPointer, LUA_MASKCOUNT, CheckInterval);
    }

    /// Stops a thread of this OS thread: it raises at its next instruction.
    public static void Stop(IntPtr L) => lua_sethook(L, HookPointer, LUA_MASKCOUNT, 1);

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
        cell->LastCheck = Environment.TickCount64;
        if (StateCell.IsStopped(cell)) return Expire(L, ar, cell);
        var mask = lua_gethookmask(L);
        var count = lua_gethookcount(L);
        if (cell->HookAlways != 0 && mask == LUA_MASKCOUNT && count == CheckInterval) return 0;
        // a script's own hook, or a thread stopped in a call that has ended since
        var watchdog = Of(cell);
        if (watchdog is null)
        {
            Install(L);
            return 0;
        }
        return watchdog.Debug.RunScriptHook(L, ar, *(int*)ar, mask, count);
    }

    private static int Expire(IntPtr L, IntPtr ar, StateCell* cell)
    {
        var watchdog = Of(cell);
        if (cell->RaisedId != cell->CallId || watchdog?._message is null)
        {
            if (cell->RaisedId != cell->CallId) cell->Stops++;
            cell->RaisedId = cell->CallId;
            if (watchdog is not null) watchdog._message = watchdog.Describe(L, ar);
        }
        // from now on every instruction of this thread raises, until the host's call has ended
        Stop(L);
        PushString(L, watchdog?._message ?? "the script ran longer than its time limit");
        return -1;
    }

    private string Describe(IntPtr L, IntPtr ar)
    {
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', (byte)'n', 0 };
        var place = "?";
        if (lua_getinfo(L, what, (byte*)ar) != 0) place = Place((byte*)ar);
        return $"the script ran longer than {Seconds(_limit.TotalSeconds)} s and was stopped at {place}";
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    /// Takes the watched interpreters as they are now (under the list's lock): a look a tenth of
    /// the shortest limit apart, between 5 and 50 ms.
    private static void Changed()
    {
        _looked = Watched.ToArray();
        var shortest = _looked.Length == 0 ? 0 : _looked.Min(w => w._limit.Ticks);
        _period = TimeSpan.FromTicks(Math.Clamp(shortest / 10, TimeSpan.TicksPerMillisecond * 5, TimeSpan.TicksPerMillisecond * 50));
    }

    private static void WatchLoop()
    {
        while (true)
        {
            Watchdog[] watched;
            TimeSpan period;
            lock (Watched)
            {
                while (Watched.Count == 0) System.Threading.Monitor.Wait(Watched);
                watched = _looked;
                period = _period;
            }
            foreach (var w in watched) w.Look();
            Thread.Sleep(period);
        }
    }

    // The call the monitor sees running, since when, and when it stopped it.
    private long _seenCall;
    private long _seenSince;
    private long _stoppedAt;

    /// The monitor's look at one interpreter: times the running call (from the first look that
    /// saw it: a call is stopped at most one look late, never early), stops it past its limit,
    /// and ends the program when it cannot be stopped (see the type's remarks).
    private void Look()
    {
        lock (ArmGate)
        {
            var cell = _cell;
            if (cell == null) return;
            var depth = Volatile.Read(ref cell->Depth);
            var call = Volatile.Read(ref cell->CallId);
            var now = Environment.TickCount64;
            if (depth == 0) return;
            if (call != _seenCall)
            {
                _seenCall = call;
                _seenSince = now;
                return;
            }
            if (now - _seenSince < (long)_limit.TotalMilliseconds) return;
            if (Volatile.Read(ref cell->StopId) != call)
            {
                Volatile.Write(ref cell->StopId, call);
                _stoppedAt = now;
            }
            if (_armsFromOutside && Volatile.Read(ref cell->RaisedId) != call) Signal(cell);
            var grace = (long)Math.Max(_limit.TotalMilliseconds, GraceFloorMs);
            if (now - _stoppedAt < grace || now - Volatile.Read(ref cell->LastCheck) < grace) return;
            // host code that takes its time is not the script's loop
            var inFinalizer = lua_gc_state(cell->MainState, LUA_GCISRUNNING, 0) < 0;
            if (Volatile.Read(ref cell->InHost) == 1 && !inFinalizer) return;
            if (Debugger.IsAttached) return;
            EngineLog.Error($"Lua: a script call has run {Seconds((now - _seenSince) / 1000.0)} s, past its limit of {Seconds(_limit.TotalSeconds)} s, where it cannot be stopped (a finaliser, a debug hook or a library function): the program ends");
            Environment.Exit(UnresponsiveExitCode);
        }
    }

    /// Has the interpreter's OS thread set the hook on its running thread, and waits (briefly)
    /// for the handler to have taken the request.
    private void Signal(StateCell* cell)
    {
        Volatile.Write(ref *ArmSlot, (IntPtr)cell);
        if (pthread_kill(_osThread, Sigusr2) != 0)
        {
            Volatile.Write(ref *ArmSlot, IntPtr.Zero);
            return;
        }
        var waited = Stopwatch.StartNew();
        while (Volatile.Read(ref *ArmSlot) != IntPtr.Zero && waited.ElapsedMilliseconds < 20) Thread.SpinWait(100);
        Volatile.Write(ref *ArmSlot, IntPtr.Zero);
    }

    public void Dispose()
    {
        lock (Watched)
        {
            if (Watched.Remove(this)) Changed();
        }
        lock (ArmGate)
        {
            if (_cell == null) return;
            _cell->Watchdog = IntPtr.Zero;
            _cell = null;
        }
        if (_self.IsAllocated) _self.Free();
    }

    // The handler: stops the running thread of the cell in ArmSlot, and clears the slot.
    //   mov rcx, ArmSlot; mov rax, [rcx]; test rax, rax; jz done; mov qword [rcx], 0
    //   mov rdi, [rax] (Running, the cell's first field); test rdi, rdi; jz done
    //   mov rsi, hook; mov edx, LUA_MASKCOUNT; mov ecx, 1; mov rax, lua_sethook; jmp rax
    //   done: ret
    private static bool InstallSignalHandler()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64 || StubPointer == IntPtr.Zero) return false;
            if (!NativeLibrary.TryLoad("lua54", typeof(Watchdog).Assembly, null, out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "lua_sethook", out var sethook)) return false;
            var c = new List<byte> { 0x48, 0xB9 };
            c.AddRange(BitConverter.GetBytes((long)ArmSlot));
            c.AddRange([0x48, 0x8B, 0x01, 0x48, 0x85, 0xC0, 0x74, 0x2F, 0x48, 0xC7, 0x01, 0x00, 0x00, 0x00, 0x00,
                0x48, 0x8B, 0x38, 0x48, 0x85, 0xFF, 0x74, 0x20, 0x48, 0xBE]);
            c.AddRange(BitConverter.GetBytes((long)StubPointer));
            c.AddRange([0xBA, 0x08, 0x00, 0x00, 0x00, 0xB9, 0x01, 0x00, 0x00, 0x00, 0x48, 0xB8]);
            c.AddRange(BitConverter.GetBytes((long)sethook));
            c.AddRange([0xFF, 0xE0, 0xC3]);
            var handler = ErrorStub.Emit(c.ToArray());
            if (handler == IntPtr.Zero) return false;
            // struct sigaction of glibc on x64: handler, mask (128 bytes), flags, restorer
            var act = stackalloc byte[152];
            var old = stackalloc byte[152];
            new Span<byte>(act, 152).Clear();
            *(IntPtr*)act = handler;
            *(int*)(act + 136) = 0x10000000 | 0x08000000; // SA_RESTART | SA_ONSTACK
            if (sigaction(Sigusr2, null, old) != 0 || *(IntPtr*)old != IntPtr.Zero) return false; // taken already
            return sigaction(Sigusr2, act, null) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc")]
    private static extern nuint pthread_self();

    [DllImport("libc")]
    private static extern int pthread_kill(nuint thread, int sig);

    [DllImport("libc")]
    private static extern int sigaction(int sig, byte* act, byte* oldact);
}
