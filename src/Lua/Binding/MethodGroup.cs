using System.Reflection;
using GameHost.Lua.Interop;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// The overloads of one bound method name (or the constructors of a type), callable from Lua.
/// An overload is chosen by the number of arguments, then by how well the Lua types of the
/// arguments fit the parameters. The overloads are the type's shared ones (<see cref="TypeShape"/>).
internal sealed class MethodGroup : INativeCallable
{
    private readonly LuaEnv _env;
    private readonly Overload[] _overloads;
    private readonly Overload? _single;
    private readonly string _name;
    private readonly int _firstArg;

    /// <param name="firstArg">Stack index of the first Lua argument: 2 for instance methods (self
    /// at 1) and for constructors called through the type table's __call, 1 otherwise.</param>
    public MethodGroup(LuaEnv env, string name, Overload[] overloads, int firstArg)
    {
        _env = env;
        _name = name;
        _firstArg = firstArg;
        _overloads = overloads;
        if (_overloads.Length == 1) _single = _overloads[0];
    }

    /// The overloads of <paramref name="methods"/> read from the Lua stack from index
    /// <paramref name="firstArg"/> on.
    internal static Overload[] Overloads(IEnumerable<MethodBase> methods, int firstArg) =>
        methods.Select(m => new Overload(m, firstArg)).ToArray();

    public int Call(IntPtr L)
    {
        var argc = Math.Max(0, lua_gettop(L) - _firstArg + 1);
        var overload = _single is { } one && argc >= one.MinArgs ? one : Choose(L, argc);
        try
        {
            return overload.Invoke(L, _env);
        }
        catch (LuaArgumentError e)
        {
            throw new LuaRaise($"bad argument #{e.Index - _firstArg + 1} to '{_name}' ({e.Message})");
        }
    }

    private Overload Choose(IntPtr L, int argc)
    {
        Overload? best = null;
        var bestScore = int.MinValue;
        foreach (var o in _overloads)
        {
            if (argc < o.MinArgs || argc > o.MaxArgs) continue;
            var score = o.Score(L, _env, argc);
            if (score > bestScore)
            {
                best = o;
                bestScore = score;
            }
        }
        if (best is null)
        {
            // More arguments than any overload takes: the longest one, extra arguments ignored.
            foreach (var o in _overloads)
                if (o.MaxArgs < argc && (best is null || o.MaxArgs > best.MaxArgs)) best = o;
        }
        return best ?? throw new LuaRaise($"no overload of '{_name}' takes {argc} argument{(argc == 1 ? "" : "s")}");
    }
}
