/*
 * Times a thousand crossings of the Lua and C# boundary per operation, or one for calls from the
 * host into Lua, on three interpreters built once in Setup. `_raw` holds delegate functions,
 * `_floor` the C functions of LuaFloor, and `_env` the bound classes plus a second set of those C
 * functions. Setup compiles every loop beforehand and keeps it as a registry reference or a
 * LuaFunction, so the benchmarks only run compiled code. The loops read their functions from
 * globals by name, which ties their text to the names Setup registers.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameHost.Lua;
using KeraLua;
using LuaFunction = GameHost.Lua.LuaFunction;

[assembly: TypedEntries(typeof(GameHost.Benchmarks.Lua.BenchMath), typeof(GameHost.Benchmarks.Lua.BenchObject))]

namespace GameHost.Benchmarks.Lua;

/// Crossing the script boundary through the binding layer, in one run, against the floor: the
/// same work done by C functions registered through the Lua C API directly, entered as
/// unmanaged-callers-only functions (<see cref="LuaFloor"/>), each category's baseline; beside
/// them the same through KeraLua's delegate-registered functions, and the floor's functions in the
/// host's interpreter (its memory ceiling, its watchdog), which tells what the interpreter's bounds
/// cost apart from the binding. Goal: the bound calls at most 1.1x the floor.
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaCallBenchmarks
{
    /// <summary>
    /// The global is read once, before the loop, so the thousand rounds time the call and not the
    /// lookup. The last round computes 1000 + 2, leaving x at 1002.
    /// </summary>
    private const string StaticLoop = "local f = add local x = 0 for i = 1, 1000 do x = f(i, 2) end";
    private const string InstanceLoop = "local o = obj for i = 1, 1000 do local s = o:Name() end";
    /// <summary>
    /// `_raw` has no object, only the function `name`, so this loop does without the method lookup
    /// and the self argument that `o:Name()` has in InstanceLoop.
    /// </summary>
    private const string RawInstanceLoop = "local f = name for i = 1, 1000 do local s = f() end";
    // a Chinese and Latin text in and out: UTF-8 to a managed string and back
    private const string EchoLoop = "local f = echo local s = '分数 12345 得分 Score' for i = 1, 1000 do s = f(s) end";
    /// <summary>
    /// Differs from EchoLoop only in where the function comes from. The text is 17 characters in C#
    /// and 25 bytes in UTF-8, since each of the four Chinese characters takes three bytes.
    /// </summary>
    private const string BoundEchoLoop = "local f = BenchMath.Echo local s = '分数 12345 得分 Score' for i = 1, 1000 do s = f(s) end";
    // a thousand different texts, each passed once a loop: no text is the one passed just before
    private const string Texts = "texts = {} for i = 1, 1000 do texts[i] = '分数 ' .. i .. ' 得分 Score' end";
    /// <summary>
    /// The result goes to a fresh local and not back into the argument, so round i passes text i,
    /// 21 to 24 bytes long. The state must have run Texts before this loop is called, or `t` is nil
    /// and indexing it raises an error.
    /// </summary>
    private const string ChangingEchoLoop = "local f = echo local t = texts for i = 1, 1000 do local s = f(t[i]) end";
    private const string BoundChangingEchoLoop = "local f = BenchMath.Echo local t = texts for i = 1, 1000 do local s = f(t[i]) end";

    /// <summary>
    /// Native code holds only a function pointer to this delegate, which does not keep it alive;
    /// the static field does, for as long as a state may call it. The returned 1 tells Lua how many
    /// values on top of the stack are results.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawAdd = static p =>
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    };

    /// <summary>
    /// Ignores its arguments and pushes the same constant that BenchObject.Name answers, so the
    /// text encoded is equal in all the rows of its category.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawName = static p =>
    {
        KeraLua.Lua.FromIntPtr(p).PushString(BenchObject.Value);
        return 1;
    };

    /// <summary>
    /// Decodes the argument to a managed string, passes it through the same BenchMath.Echo that the
    /// bound row calls, and encodes it again. Both conversions use the Encoding set on the state.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawEcho = static p =>
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushString(BenchMath.Echo(l.ToString(1)));
        return 1;
    };

    private KeraLua.Lua _floor = null!;
    /// <summary>
    /// References into the registry of `_floor`. The integers mean something only in the state that
    /// issued them, so they must not be used with `_raw`, whose references may have the same
    /// numbers.
    /// </summary>
    private int _floorStaticLoop;
    private int _floorInstanceLoop;
    private int _floorEchoLoop;
    private int _floorChangingEchoLoop;
    private LuaFunction _changingEchoLoop = null!;
    /// <summary>
    /// Loops over the C functions that run inside `_env`, and so live and end with it, not with
    /// `_floor`.
    /// </summary>
    private LuaFunction _hostFloorStaticLoop = null!;
    private LuaFunction _hostFloorInstanceLoop = null!;
    private LuaFunction _hostFloorEchoLoop = null!;
    private LuaFunction _hostFloorChangingEchoLoop = null!;
    private int _rawEchoLoop;
    private LuaFunction _echoLoop = null!;

    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// References into the registry of `_raw`, to be called through RawCall or pushed from `_raw`
    /// itself.
    /// </summary>
    private int _rawStaticLoop;
    private int _rawInstanceLoop;
    private int _rawLuaAdd;
    private LuaEnv _env = null!;
    private LuaFunction _staticLoop = null!;
    private LuaFunction _instanceLoop = null!;
    private LuaFunction _luaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        // KeraLua reads and writes the texts of a state as ASCII unless told otherwise: the
        // Chinese texts would be question marks in the baselines
        _raw = new KeraLua.Lua { Encoding = System.Text.Encoding.UTF8 };
        // The names must match the globals the loop texts read. A loop looks its global up when it
        // runs, not when it is compiled, so a wrong name fails only at the first call.
        _raw.Register("add", RawAdd);
        _raw.Register("name", RawName);
        _raw.Register("echo", RawEcho);
        _rawStaticLoop = RawRef("return function() " + StaticLoop + " end");
        _rawInstanceLoop = RawRef("return function() " + RawInstanceLoop + " end");
        _rawLuaAdd = RawRef("return function(a, b) return a + b end");
        _rawEchoLoop = RawRef("return function() " + EchoLoop + " end");

        _floor = new KeraLua.Lua { Encoding = System.Text.Encoding.UTF8 };
        LuaFloor.Register(_floor.Handle);
        _floorStaticLoop = Ref(_floor, "return function() " + StaticLoop + " end");
        _floorInstanceLoop = Ref(_floor, "return function() " + InstanceLoop + " end");
        _floorEchoLoop = Ref(_floor, "return function() " + EchoLoop + " end");
        // DoString answers true on failure, with the error message left on top of the stack at -1.
        if (_floor.DoString(Texts)) throw new InvalidOperationException(_floor.ToString(-1));
        _floorChangingEchoLoop = Ref(_floor, "return function() " + ChangingEchoLoop + " end");

        _env = new LuaEnv();
        _env.Register(typeof(BenchMath), typeof(BenchObject));
        // Gives the bound method and a managed object the global names `add` and `obj`, so that
        // StaticLoop and InstanceLoop run here with the same text as in `_floor`.
        _env.DoString("add = BenchMath.Add obj = BenchObject()");
        _staticLoop = (LuaFunction)_env.DoString("return function() " + StaticLoop + " end")[0]!;
        _instanceLoop = (LuaFunction)_env.DoString("return function() " + InstanceLoop + " end")[0]!;
        _luaAdd = (LuaFunction)_env.DoString("return function(a, b) return a + b end")[0]!;
        _echoLoop = (LuaFunction)_env.DoString("return function() " + BoundEchoLoop + " end")[0]!;
        _env.DoString(Texts);
        _changingEchoLoop = (LuaFunction)_env.DoString("return function() " + BoundChangingEchoLoop + " end")[0]!;
        // The prefix keeps the C functions apart from the bound `add` and `obj` set above. Without
        // it they would take over those globals, and the bound loops, which read them at each run,
        // would time the C functions instead.
        LuaFloor.Register(_env.MainState, "c_");
        // Turns `local f = add` into `local f = c_add`. Replace returns the text unchanged when it
        // finds no match, so rewording the start of StaticLoop without this line would make the
        // row time the bound method without any error.
        _hostFloorStaticLoop = HostFloor(StaticLoop.Replace("local f = add", "local f = c_add"));
        _hostFloorInstanceLoop = HostFloor(InstanceLoop.Replace("local o = obj", "local o = c_obj"));
        _hostFloorEchoLoop = HostFloor(EchoLoop.Replace("local f = echo", "local f = c_echo"));
        _hostFloorChangingEchoLoop = HostFloor(ChangingEchoLoop.Replace("local f = echo", "local f = c_echo"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
        _floor.Dispose();
    }

    /// <summary>
    /// The chunk returns a function and DoString hands back its results, so element 0 is the loop,
    /// compiled but not yet run.
    /// </summary>
    private LuaFunction HostFloor(string loop) => (LuaFunction)_env.DoString("return function() " + loop + " end")[0]!;

    private int RawRef(string code) => Ref(_raw, code);

    /// <summary>
    /// Runs a chunk that returns one function, then pops that function into the registry. The
    /// registry entry keeps it from Lua's garbage collector and the integer finds it again.
    /// </summary>
    private static int Ref(KeraLua.Lua state, string code)
    {
        if (state.DoString(code)) throw new InvalidOperationException(state.ToString(-1));
        return state.Ref(LuaRegistry.Index);
    }

    private void RawCall(int reference, int nargs) => Call(_raw, reference, nargs);

    /// <summary>
    /// Pushes the referenced function and runs it in protected mode. Zero results are asked for, so
    /// whatever the function returns is dropped and the stack is level again after each operation;
    /// otherwise it would grow with every iteration. A Lua error surfaces as an exception, which
    /// stops the benchmark from timing a failing loop.
    /// </summary>
    private static void Call(KeraLua.Lua state, int reference, int nargs)
    {
        state.RawGetInteger(LuaRegistry.Index, reference);
        if (state.PCall(nargs, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(state.ToString(-1));
    }

    [Benchmark(Baseline = true, Description = "C API function x1000"), BenchmarkCategory("Lua calls host static")]
    public void FloorStaticCall() => Call(_floor, _floorStaticLoop, 0);

    [Benchmark(Description = "KeraLua delegate function x1000"), BenchmarkCategory("Lua calls host static")]
    public void RawStaticCall() => RawCall(_rawStaticLoop, 0);

    [Benchmark(Description = "C API function in the host's interpreter x1000"), BenchmarkCategory("Lua calls host static")]
    public void HostFloorStaticCall() => _hostFloorStaticLoop.Invoke();

    [Benchmark(Description = "bound static method x1000"), BenchmarkCategory("Lua calls host static")]
    public void BoundStaticCall() => _staticLoop.Invoke();

    [Benchmark(Baseline = true, Description = "KeraLua pcall"), BenchmarkCategory("host calls Lua")]
    public void RawPCall()
    {
        // lua_pcall expects the function below its arguments, hence this order: function, 1, 2.
        // The call pops all three and the sum is discarded.
        _raw.RawGetInteger(LuaRegistry.Index, _rawLuaAdd);
        _raw.PushNumber(1);
        _raw.PushNumber(2);
        if (_raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }

    /// <summary>
    /// One operation is a single call, so fixed costs per call are not spread over a thousand
    /// rounds as in the other categories.
    /// </summary>
    [Benchmark(Description = "LuaFunction.Invoke(double, double)"), BenchmarkCategory("host calls Lua")]
    public void BoundLuaFunction() => _luaAdd.Invoke(1.0, 2.0);

    /// <summary>
    /// Each round finds Name through the metatable of the userdata and checks the object behind it,
    /// as LuaFloor.ObjectName does, before the text is encoded.
    /// </summary>
    [Benchmark(Baseline = true, Description = "C API method returning a string x1000"), BenchmarkCategory("Lua calls host instance")]
    public void FloorStringCall() => Call(_floor, _floorInstanceLoop, 0);

    [Benchmark(Description = "KeraLua delegate function returning a string x1000"), BenchmarkCategory("Lua calls host instance")]
    public void RawStringCall() => RawCall(_rawInstanceLoop, 0);

    [Benchmark(Description = "C API method in the host's interpreter returning a string x1000"), BenchmarkCategory("Lua calls host instance")]
    public void HostFloorInstanceCall() => _hostFloorInstanceLoop.Invoke();

    [Benchmark(Description = "bound instance method returning a string x1000"), BenchmarkCategory("Lua calls host instance")]
    public void BoundInstanceCall() => _instanceLoop.Invoke();

    [Benchmark(Baseline = true, Description = "C API function, Chinese string in and out x1000"), BenchmarkCategory("Lua passes a string through the host")]
    public void FloorEcho() => Call(_floor, _floorEchoLoop, 0);

    [Benchmark(Description = "KeraLua delegate function, Chinese string in and out x1000"), BenchmarkCategory("Lua passes a string through the host")]
    public void RawEchoCall() => RawCall(_rawEchoLoop, 0);

    [Benchmark(Description = "C API function in the host's interpreter, Chinese string in and out x1000"), BenchmarkCategory("Lua passes a string through the host")]
    public void HostFloorEcho() => _hostFloorEchoLoop.Invoke();

    [Benchmark(Description = "bound static method, Chinese string in and out x1000"), BenchmarkCategory("Lua passes a string through the host")]
    public void BoundEcho() => _echoLoop.Invoke();

    /// <summary>
    /// This category has no delegate row: Setup never runs Texts in `_raw`.
    /// </summary>
    [Benchmark(Baseline = true, Description = "C API function, a different Chinese string in and out x1000"), BenchmarkCategory("Lua passes changing strings through the host")]
    public void FloorChangingEcho() => Call(_floor, _floorChangingEchoLoop, 0);

    [Benchmark(Description = "C API function in the host's interpreter, a different Chinese string in and out x1000"), BenchmarkCategory("Lua passes changing strings through the host")]
    public void HostFloorChangingEcho() => _hostFloorChangingEchoLoop.Invoke();

    [Benchmark(Description = "bound static method, a different Chinese string in and out x1000"), BenchmarkCategory("Lua passes changing strings through the host")]
    public void BoundChangingEcho() => _changingEchoLoop.Invoke();
}

/// <summary>
/// The managed work behind the static rows, kept next to nothing so that the crossing dominates.
/// </summary>
public static class BenchMath
{
    /// <summary>
    /// Takes doubles, so the Lua integers of the loop are converted on the way in and the result
    /// comes back as a float: 1 and 2 give 3.0.
    /// </summary>
    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Returns the very string it was given, leaving only the decoding and encoding to be measured.
    /// LuaFloor and RawEcho call it too, so a change here moves every echo row.
    /// </summary>
    public static string Echo(string s) => s;
}

/// <summary>
/// Created from Lua by `BenchObject()` in Setup and from C# by LuaFloor, so it must keep a
/// constructor without parameters.
/// </summary>
public sealed class BenchObject
{
    public const string Value = "bench object";

    public string Name() => Value;
}
