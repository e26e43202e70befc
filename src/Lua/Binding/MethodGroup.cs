using System.Reflection;
using GameHost.Lua.Interop;
using static GameHost.Lua.Native.LuaNative;

namespace GameHost.Lua.Binding;

/// The overloads of one bound method name (or the constructors of a type), callable from Lua.
/// An overload is chosen by the number of arguments, then by how well the Lua types of the
/// arguments fit the parameters. The overloads are the type's shared ones (<see cref="TypeShape"/>).
internal sealed class MethodGroup : HostFunction
{
    private readonly LuaEnv _env;
    private readonly Overload[] _overloads;
    private readonly Overload? _single;
    private readonly int _singleMin = int.MaxValue;
    private Invoker? _singleInvoker;
    private readonly string _name;
    private readonly int _firstArg;
    private const int ByCountLimit = 8;
    private readonly Overload?[] _byCount;

    /// <param name="firstArg">Stack index of the first Lua argument: 2 for instance methods (self
    /// at 1) and for constructors called through the type table's __call, 1 otherwise.</param>
    public MethodGroup(LuaEnv env, string name, Overload[] overloads, int firstArg)
    {
        _env = env;
        // read only with the direct call, or by a typed entry before the first call makes one
        Env = env;
        _name = name;
        _firstArg = firstArg;
        _overloads = overloads;
        // where one overload alone takes a given count of arguments, that count chooses it
        _byCount = new Overload?[ByCountLimit + 1];
        for (var argc = 0; argc <= ByCountLimit; argc++)
        {
            var takers = overloads.Where(o => argc >= o.MinArgs && argc <= o.MaxArgs).Take(2).ToArray();
            _byCount[argc] = takers.Length == 1 ? takers[0] : null;
        }
        if (_overloads.Length != 1) return;
        _single = _overloads[0];
        _singleMin = _single.MinArgs;
    }

    /// The overloads of <paramref name="methods"/> read from the Lua stack from index
    /// <paramref name="firstArg"/> on.
    internal static Overload[] Overloads(IEnumerable<MethodBase> methods, int firstArg) =>
        methods.Select(m => new Overload(m, firstArg)).ToArray();

    public override int Call(IntPtr L)
    {
        var argc = lua_gettop(L) - _firstArg + 1;
        try
        {
            // one overload, given enough arguments: straight to its compiled call
            if (argc >= _singleMin) return (_singleInvoker ??= Single())(L, _env);
            return Choose(L, Math.Max(0, argc)).Invoke(L, _env);
        }
        catch (LuaArgumentError e)
        {
            throw ArgumentError(L, e);
        }
    }

    /// The one overload's compiled call. When the count of arguments cannot change what it does
    /// (it takes none, or each argument it needs is a value that a missing one cannot stand for),
    /// the entry calls it directly from then on, and a missing argument is told apart afterwards.
    private Invoker Single()
    {
        var invoker = _single!.Invoker;
        if (_single.MinArgs == 0 || _single.NeedsValues) Direct = invoker;
        return invoker;
    }

    protected override IntPtr TypedEntry => _single?.TypedEntry ?? IntPtr.Zero;

    public override LuaRaise ArgumentError(IntPtr L, LuaArgumentError e)
    {
        var argc = Math.Max(0, lua_gettop(L) - _firstArg + 1);
        // the one overload's direct call, given too few arguments: as choosing would have said
        if (_single is not null && argc < _singleMin) return NoOverload(argc);
        return new LuaRaise($"bad argument #{e.Index - _firstArg + 1} to '{_name}' ({e.Message})");
    }

    private LuaRaise NoOverload(int argc) => new($"no overload of '{_name}' takes {argc} argument{(argc == 1 ? "" : "s")}");

    private Overload Choose(IntPtr L, int argc)
    {
        if (argc <= ByCountLimit && _byCount[argc] is { } only) return only;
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
        return best ?? throw NoOverload(argc);
    }
}
