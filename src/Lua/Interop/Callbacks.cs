using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Interop;

/// The C functions that Lua calls into the host.
///
/// Raising a Lua error means a longjmp to the interpreter's last protected call. The runtime does
/// not survive a longjmp over a managed frame that has handled an exception, so a host callable
/// never raises itself: it catches whatever is thrown, pushes the message and returns normally,
/// and native code raises the error after the managed frame is gone. That native code is a tiny
/// stub built at start-up (x64): it calls the managed entry and, when that answers -1, tail-calls
/// lua_error. On x64 Linux each host function has a stub of its own (<see cref="HostEntries"/>),
/// which hands the entry the function's number; elsewhere one stub serves them all, and the entry
/// reads the number from the closure's first upvalue. Where no stub can be built, the entry calls
/// itself once more under lua_pcall so that the frame raising the error is one that never saw an
/// exception.
internal static unsafe class Callbacks
{
    [ThreadStatic] private static bool _inner;
    [ThreadStatic] private static bool _innerFailed;
    [ThreadStatic] private static bool _innerWantsPosition;

    private static readonly delegate* unmanaged<IntPtr, int> Stub =
        (delegate* unmanaged<IntPtr, int>)ErrorStub.Build((IntPtr)(delegate* unmanaged<IntPtr, int>)&CallChecked);

    /// The C function to push for the host function numbered <paramref name="id"/> (its closure's
    /// upvalue 1 holds the number as well): its own stub, the shared one, or where there is none
    /// (or <paramref name="way"/> asks for the way of those platforms) the entry that raises from
    /// a nested activation.
    public static delegate* unmanaged<IntPtr, int> Closure(int id, HostEntryKind way)
    {
        if (way == HostEntryKind.NoStub || Stub == null) return &CallNested;
        if (way == HostEntryKind.SharedStub) return Stub;
        var own = HostEntries.For(id, (IntPtr)(delegate* unmanaged<IntPtr, int, int>)&CallNumbered);
        if (own == IntPtr.Zero) return Stub;
        HostFunctions.At(id)?.ChooseEntry();
        return (delegate* unmanaged<IntPtr, int>)own;
    }

    /// The host function numbered by the integer in upvalue n. Scripts cannot reach the upvalues
    /// of C functions (see <see cref="DebugLibrary"/>); the kind and the number are checked all
    /// the same.
    public static HostFunction Upvalue(IntPtr L, int n)
    {
        int isInteger;
        var id = lua_tointegerx(L, UpvalueIndex(n), &isInteger);
        return (isInteger != 0 ? HostFunctions.At(id) : null) ?? throw NoCallable();
    }

    /// Entry behind a host function's own stub, which has made host code the innermost frame (see
    /// <see cref="HostEntries"/>) and gives the function's number: answers the result count, or -1
    /// with the error message pushed, for the stub to raise. The entries are compiled when first
    /// called rather than ahead of time: a method entered from native code never moves on from its
    /// ahead-of-time code, which reaches the lookup and the call through indirection cells.
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int CallNumbered(IntPtr L, int id) => RunNumbered(L, id);

    /// Runs the function numbered <paramref name="id"/> as its own native entry does: answers the
    /// result count, or -1 with the error message pushed.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int RunNumbered(IntPtr L, int id)
    {
        HostFunction? function = null;
        try
        {
            function = HostFunctions.At(id) ?? throw NoCallable();
            var direct = function.Direct;
            return direct is not null ? direct(L, function.Env!) : function.Call(L);
        }
        catch (Exception e)
        {
            return Fail(L, e, function);
        }
    }

    /// Pushes the error of a failed call for the stub to raise, and answers -1.
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static int Fail(IntPtr L, Exception e, HostFunction? function)
    {
        var error = Describe(e, function, L, out var withPosition);
        if (!ReferenceEquals(error, LuaRaise.ValueOnTop)) PushError(L, error, withPosition, 1);
        return -1;
    }

    private static InvalidOperationException NoCallable() => new("a host function without its callable");

    /// Entry behind the shared native stub: answers the result count, or -1 with the error
    /// message pushed, for the stub to raise.
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int CallChecked(IntPtr L)
    {
        var cell = StateCell.EnterHost(L, out var saved);
        HostFunction? function = null;
        int n;
        try
        {
            function = Upvalue(L, 1);
            var direct = function.Direct;
            n = direct is not null ? direct(L, function.Env!) : function.Call(L);
        }
        catch (Exception e)
        {
            n = Fail(L, e, function);
        }
        StateCell.LeaveHost(cell, saved);
        return n;
    }

    /// Entry used without a stub: the outer activation re-enters itself under lua_pcall and
    /// raises the inner failure after it returned; only the inner activation runs host code.
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int CallNested(IntPtr L)
    {
        var cell = StateCell.EnterHost(L, out var saved);
        var raise = false;
        var n = _inner ? Inner(L) : Outer(L, out raise);
        StateCell.LeaveHost(cell, saved);
        return raise ? lua_error(L) : n;
    }

    private static int Inner(IntPtr L)
    {
        _inner = false;
        var n = Run(L, null, out var error, out var withPosition);
        if (error is null) return n;
        if (!ReferenceEquals(error, LuaRaise.ValueOnTop)) PushString(L, error);
        _innerFailed = true;
        _innerWantsPosition = withPosition;
        return 1;
    }

    /// Answers the result count, or sets <paramref name="raise"/> with the error on the top.
    private static int Outer(IntPtr L, out bool raise)
    {
        var nargs = lua_gettop(L);
        PushRunningFunction(L);
        lua_insert(L, 1);
        _inner = true;
        var status = lua_pcall(L, nargs, LUA_MULTRET, 0);
        _inner = false;
        raise = status != LUA_OK || _innerFailed;
        if (_innerFailed)
        {
            _innerFailed = false;
            if (_innerWantsPosition)
            {
                luaL_where(L, 1);
                lua_insert(L, -2);
                lua_concat(L, 2);
            }
        }
        return raise ? 0 : lua_gettop(L);
    }

    private static void PushRunningFunction(IntPtr L)
    {
        byte* ar = stackalloc byte[512];
        lua_getstack(L, 0, ar);
        byte* what = stackalloc byte[] { (byte)'f', 0 };
        lua_getinfo(L, what, ar);
    }

    /// Runs the function (when null, the one the closure's upvalue numbers): its direct call where
    /// it has one.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run(IntPtr L, HostFunction? function, out string? error, out bool withPosition)
    {
        error = null;
        withPosition = false;
        try
        {
            function ??= Upvalue(L, 1);
            if (function.Direct is { } direct) return direct(L, function.Env!);
            return function.Call(L);
        }
        catch (Exception e)
        {
            error = Describe(e, function, L, out withPosition);
        }
        return 0;
    }

    /// The text a failure of a host function raises in the script, and whether the script's
    /// position goes in front of it (<see cref="LuaRaise.ValueOnTop"/>: the value on the top).
    /// An argument that did not fit a direct call is worded by its function.
    private static string Describe(Exception e, HostFunction? function, IntPtr L, out bool withPosition)
    {
        if (e is Binding.LuaArgumentError argument && function?.Direct is not null) e = function.ArgumentError(L, argument);
        switch (e)
        {
            case LuaRaise raise:
                withPosition = raise.WithPosition;
                return raise.RaisesTop ? LuaRaise.ValueOnTop : raise.Message;
            case LuaScriptException:
                withPosition = false;
                return e.Message;
            default:
                withPosition = true;
                return Describe(e);
        }
    }

    public static string Describe(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e.Message;
    }

    /// Pushes the message, prefixed like luaL_error with the position of the Lua code at the
    /// given level when asked.
    private static void PushError(IntPtr L, string message, bool withPosition, int level)
    {
        if (withPosition)
        {
            luaL_where(L, level);
            PushString(L, message);
            lua_concat(L, 2);
        }
        else
        {
            PushString(L, message);
        }
    }
}

/// Thrown inside a callable to raise a Lua error with exactly this text (optionally prefixed
/// with the caller's position, like luaL_error), or with the value the callable left on the top
/// of the stack (<see cref="Top"/>).
internal sealed class LuaRaise(string message, bool withPosition = true) : Exception(message)
{
    /// The marker of an error whose value is on the top of the stack.
    internal static readonly string ValueOnTop = new('\0', 1);

    public bool WithPosition { get; } = withPosition;

    public bool RaisesTop { get; private init; }

    /// Raises the value on the top of the stack, whatever it is, as it is.
    public static LuaRaise Top() => new("error value on the stack", false) { RaisesTop = true };
}
