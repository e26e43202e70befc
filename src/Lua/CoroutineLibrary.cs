/*
 * Swaps three entries of the interpreter's existing coroutine table for host callables and leaves
 * its other entries alone. Resume and the function that Wrap returns both go through AuxResume,
 * which moves the arguments to the coroutine's stack, runs it and moves the results back. They
 * differ on failure: Resume returns false and the error, Wrapped raises it. Each run or close of a
 * coroutine sits between StateCell.EnterCoroutine and LeaveCoroutine, which must be paired and
 * given the same saved value.
 */
using GameHost.Lua.Binding;
using GameHost.Lua.Interop;
using GameHost.Lua.Json;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua;

/// coroutine.resume, coroutine.wrap and coroutine.close as the stock library has them, in host
/// code that tells the watchdog which thread runs script code (<see cref="StateCell.Running"/>):
/// a coroutine that runs away is stopped like the host's own call.
internal static unsafe class CoroutineLibrary
{
    /// <summary>
    /// These values index StatusNames, so the two must keep the same order.
    /// </summary>
    private const int Running = 0, Dead = 1, Suspended = 2, Normal = 3;
    private static readonly string[] StatusNames = ["running", "dead", "suspended", "normal"];

    public static void Install(LuaEnv env, IntPtr L)
    {
        GetGlobalValue(L, "coroutine");
        env.PushCallable(L, new Resume());
        SetField(L, -2, "resume");
        // Wrapped is kept once and Wrap gets its number, so each wrap call only makes a new
        // closure over the same callable.
        env.PushCallable(L, new Wrap(env, env.Keep(new Wrapped())));
        SetField(L, -2, "wrap");
        env.PushCallable(L, new Close());
        SetField(L, -2, "close");
        lua_pop(L, 1);
    }

    private static IntPtr Coroutine(IntPtr L, int idx)
    {
        var co = lua_tothread(L, idx);
        if (co == IntPtr.Zero) throw LuaJson.ArgError(L, idx, $"coroutine expected, got {Conv.TypeName(L, idx)}");
        return co;
    }

    /// Resumes co with the narg values on the top of L; answers how many values it gave back
    /// (moved onto L), or -1 with the error on the top of L.
    private static int AuxResume(IntPtr L, IntPtr co, int narg)
    {
        // lua_xmove does not grow the receiving stack, so room is made first.
        if (lua_checkstack(co, narg) == 0)
        {
            PushString(L, "too many arguments to resume");
            return -1;
        }
        lua_xmove(L, co, narg);
        var cell = StateCell.EnterCoroutine(co, out var saved);
        var status = lua_resume_native(co, L, narg, out var nres);
        StateCell.LeaveCoroutine(cell, saved);
        if (status is LUA_OK or LUA_YIELD)
        {
            // The extra slot is for the boolean that Resume adds to the results.
            if (lua_checkstack(L, nres + 1) == 0)
            {
                // Dropping the results leaves the coroutine's stack clean for a later resume.
                lua_pop(co, nres);
                PushString(L, "too many results to resume");
                return -1;
            }
            lua_xmove(co, L, nres);
            return nres;
        }
        lua_xmove(co, L, 1);
        return -1;
    }

    private static int Status(IntPtr L, IntPtr co)
    {
        // This comes first because lua_status answers LUA_OK for a running thread too.
        if (L == co) return Running;
        switch (lua_status(co))
        {
            case LUA_YIELD:
                return Suspended;
            case LUA_OK:
                byte* ar = stackalloc byte[512];
                // With LUA_OK, an active frame means the coroutine is itself resuming another;
                // without one, an empty stack means it finished, and a waiting function that it
                // has not started.
                if (lua_getstack(co, 0, ar) != 0) return Normal;
                return lua_gettop(co) == 0 ? Dead : Suspended;
            default:
                return Dead;
        }
    }

    private sealed class Resume : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var co = Coroutine(L, 1);
            var r = AuxResume(L, co, lua_gettop(L) - 1);
            if (r < 0)
            {
                lua_pushboolean(L, 0);
                lua_insert(L, -2);
                return 2;
            }
            lua_pushboolean(L, 1);
            // Puts the boolean below the results: with r = 2, a, b, true becomes true, a, b and 3
            // is returned.
            lua_insert(L, -(r + 1));
            return r + 1;
        }
    }

    /// coroutine.wrap(f): a new coroutine and a function that resumes it (one shared callable,
    /// the coroutine in its second upvalue).
    private sealed class Wrap(LuaEnv env, int wrapped) : HostFunction
    {
        public override int Call(IntPtr L)
        {
            if (lua_type(L, 1) != LUA_TFUNCTION) throw LuaJson.ArgError(L, 1, $"function expected, got {Conv.TypeName(L, 1)}");
            var co = lua_newthread(L);
            // The move pops this copy, leaving the new thread on top for PushCallable to capture.
            lua_pushvalue(L, 1);
            lua_xmove(L, co, 1);
            env.PushCallable(L, wrapped, 1);
            return 1;
        }
    }

    private sealed class Wrapped : HostFunction
    {
        public override int Call(IntPtr L)
        {
            if (lua_type(L, UpvalueIndex(2)) != LUA_TTHREAD) throw new LuaRaise("a wrapped coroutine without its coroutine");
            var co = lua_tothread(L, UpvalueIndex(2));
            var r = AuxResume(L, co, lua_gettop(L));
            if (r >= 0) return r;
            // AuxResume also fails for lack of stack room, which leaves the status at LUA_OK or
            // LUA_YIELD and nothing to close.
            var status = lua_status(co);
            if (status is not (LUA_OK or LUA_YIELD))
            {
                // an error in the coroutine: its to-be-closed variables are closed
                var cell = StateCell.EnterCoroutine(co, out var saved);
                status = lua_closethread(co, L);
                StateCell.LeaveCoroutine(cell, saved);
                lua_xmove(co, L, 1);
            }
            // Only string errors get a position; tables and other values reach the script
            // unchanged.
            if (status != LUA_ERRMEM && lua_type(L, -1) == LUA_TSTRING)
            {
                luaL_where(L, 1);
                lua_insert(L, -2);
                lua_concat(L, 2);
            }
            throw LuaRaise.Top();
        }
    }

    private sealed class Close : HostFunction
    {
        public override int Call(IntPtr L)
        {
            var co = Coroutine(L, 1);
            var status = Status(L, co);
            if (status is not (Dead or Suspended)) throw new LuaRaise($"cannot close a {StatusNames[status]} coroutine");
            var cell = StateCell.EnterCoroutine(co, out var saved);
            var closed = lua_closethread(co, L);
            StateCell.LeaveCoroutine(cell, saved);
            // Another status means the coroutine had died of an error or closing a variable raised
            // one; that value is returned after false.
            if (closed == LUA_OK)
            {
                lua_pushboolean(L, 1);
                return 1;
            }
            lua_pushboolean(L, 0);
            lua_xmove(co, L, 1);
            return 2;
        }
    }
}
