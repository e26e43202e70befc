using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Interop;

/// What the native side of one interpreter shares with the host: the memory account the
/// allocator keeps against the ceiling, which kind of frame is the innermost one (host code or
/// script code), and the running call for the watchdog. Its address sits in the extra space in
/// front of the main lua_State, which every new thread copies, so the allocator, the hook and
/// the protected calls reach it from any coroutine.
///
/// Whether the host is the innermost frame decides what a refusal of memory would do: under a
/// protected call script code runs, and the interpreter's error unwinds to that call; inside a
/// host function (or in host code outside any call) the same error would unwind through managed
/// frames, which the runtime does not survive, so memory is never refused there.
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct StateCell
{
    /// The thread running script code (or that last did, inside the running call), for the
    /// watchdog to stop: the one the host called, or the coroutine a script resumed. Kept first:
    /// the watchdog's signal handler reads it at a fixed offset.
    public IntPtr Running;

    /// Bytes the interpreter holds.
    public long Used;

    /// Bytes past which script code is refused memory; long.MaxValue for none.
    public long Ceiling;

    /// The number of the running (or last) call from the host, counted by the outermost ones: the
    /// watchdog's monitor times a call by seeing the same number over its looks, so a call costs
    /// the host no reading of a clock.
    public long CallId;

    /// The call the watchdog has stopped (see <see cref="IsStopped"/>).
    public long StopId;

    /// The call whose stop the hook has raised and described.
    public long RaisedId;

    /// <see cref="Environment.TickCount64"/> of the hook's latest look.
    public long LastCheck;

    /// The main thread, for the collector queries of the allocator.
    public IntPtr MainState;

    /// Handle of the interpreter's <see cref="Interop.Watchdog"/>.
    public IntPtr Watchdog;

    /// 1 while host code is the innermost frame.
    public int InHost;

    /// 1 while the innermost host frame was entered from inside a finaliser, 0 while it was not,
    /// <see cref="Unsettled"/> until that is asked (see <see cref="Settle"/>).
    public int HostUnderFinalizer;

    /// Nesting of protected calls made by the host.
    public int Depth;

    /// Calls the watchdog has stopped since the interpreter started.
    public long Stops;

    /// 1 where the watchdog's hook is on all the time (it cannot be set from outside).
    public int HookAlways;

    /// 1 while the script has turned the interpreter's warnings on.
    public int WarningsOn;

    /// <see cref="HostUnderFinalizer"/> of a host frame whose entry did not ask the collector. While
    /// the frame lives the collector's answer changes only when a collection step starts a
    /// finaliser (one running at the entry outlives the frame), and only a call of the library that
    /// may allocate or run Lua code runs a step: each of those first settles the question (see
    /// <see cref="Native.LuaNative"/>), so it is asked while nothing has changed since the entry.
    /// Until then the frame has made nothing of the interpreter's and no finaliser has started
    /// inside it, so the allocator never needs the answer; were it asked all the same, it takes
    /// the frame for one under a finaliser, which is never refused memory.
    public const byte Unsettled = 2;

    /// Asks the collector whether it runs a finaliser, for a host frame left <see cref="Unsettled"/>.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Settle(StateCell* cell, IntPtr L) =>
        cell->HostUnderFinalizer = lua_gc_state(L, LUA_GCISRUNNING, 0) < 0 ? 1 : 0;

    /// The cell of the interpreter that <paramref name="L"/> (any of its threads) belongs to.
    public static StateCell* Of(IntPtr L) => *(StateCell**)((byte*)L - sizeof(IntPtr));

    /// Stores the cell in the main thread's extra space (copied into every thread made later).
    public static void Attach(IntPtr L, StateCell* cell) => *(StateCell**)((byte*)L - sizeof(IntPtr)) = cell;

    public static StateCell* Create(long ceiling)
    {
        var cell = (StateCell*)NativeMemory.AllocZeroed((nuint)sizeof(StateCell));
        cell->Ceiling = ceiling > 0 ? ceiling : long.MaxValue;
        cell->InHost = 1;
        return cell;
    }

    /// Whether the watchdog has stopped the running call.
    public static bool IsStopped(StateCell* cell) => cell->Depth > 0 && cell->StopId == cell->CallId;

    public static void Free(StateCell* cell) => NativeMemory.Free(cell);

    /// What a call into Lua changes and gives back when it returns.
    public readonly record struct Saved(int Flags, IntPtr Running);

    /// Before a protected call from host code on the thread <paramref name="L"/> (or a resume of
    /// it): script code becomes the innermost frame, L the running thread, and the outermost call
    /// counts a new call. Answers the cell (null for a state without one) and, in
    /// <paramref name="saved"/>, what <see cref="Leave"/> restores.
    public static StateCell* Enter(IntPtr L, out Saved saved)
    {
        var cell = Of(L);
        if (cell == null)
        {
            saved = default;
            return null;
        }
        saved = new Saved(cell->InHost | cell->HostUnderFinalizer << 1, cell->Running);
        cell->InHost = 0;
        cell->Running = L;
        if (cell->Depth++ == 0)
        {
            cell->CallId++;
        }
        else if (cell->StopId == cell->CallId)
        {
            // a call inside a stopped one: its thread is stopped as well
            Interop.Watchdog.Stop(L);
        }
        return cell;
    }

    public static void Leave(StateCell* cell, Saved saved)
    {
        if (cell == null) return;
        cell->Depth--;
        cell->InHost = saved.Flags & 1;
        cell->HostUnderFinalizer = saved.Flags >> 1;
        cell->Running = saved.Running;
    }

    /// Around a script's resume of a coroutine: the coroutine runs, within the same call.
    public static StateCell* EnterCoroutine(IntPtr co, out Saved saved)
    {
        var cell = Of(co);
        saved = new Saved(cell->InHost | cell->HostUnderFinalizer << 1, cell->Running);
        cell->InHost = 0;
        cell->Running = co;
        if (IsStopped(cell)) Interop.Watchdog.Stop(co);
        return cell;
    }

    /// After the resume: the resumer runs again, and goes on being stopped when the call is.
    public static void LeaveCoroutine(StateCell* cell, Saved saved)
    {
        cell->InHost = saved.Flags & 1;
        cell->HostUnderFinalizer = saved.Flags >> 1;
        cell->Running = saved.Running;
        if (IsStopped(cell) && saved.Running != IntPtr.Zero) Interop.Watchdog.Stop(saved.Running);
    }

    /// On entry into a host function from Lua: host code becomes the innermost frame.
    public static StateCell* EnterHost(IntPtr L, out int saved)
    {
        var cell = Of(L);
        if (cell == null)
        {
            saved = 0;
            return null;
        }
        saved = cell->InHost | cell->HostUnderFinalizer << 1;
        cell->InHost = 1;
        // the collector answers -1 to every request while it runs a finaliser
        cell->HostUnderFinalizer = lua_gc_state(L, LUA_GCISRUNNING, 0) < 0 ? 1 : 0;
        return cell;
    }

    public static void LeaveHost(StateCell* cell, int saved)
    {
        if (cell == null) return;
        cell->InHost = saved & 1;
        cell->HostUnderFinalizer = saved >> 1;
    }
}
