/*
 * Measures what crossing between C# and Lua costs through LuaEnv and LuaFunction, with direct
 * KeraLua calls as the yardstick. Setup builds two separate Lua states and compiles matching
 * functions in each: the raw side keeps them as integer references in the Lua registry, the bound
 * side as LuaFunction handles. The benchmarks only call these prepared functions, so compiling and
 * registering stay out of the timings.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameHost.Lua;
using KeraLua;
using LuaFunction = GameHost.Lua.LuaFunction;

namespace GameHost.Benchmarks.Lua;

/// Crossing the script boundary through the binding layer against raw KeraLua calls, in one
/// run: each category's raw variant is its baseline.
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaCallBenchmarks
{
    private const string StaticLoop = "local f = add local x = 0 for i = 1, 1000 do x = f(i, 2) end";
    private const string InstanceLoop = "local o = obj for i = 1, 1000 do local s = o:Name() end";
    /// <summary>
    /// The raw side calls a plain global function without a self argument, so the bound variant's
    /// ratio also contains the method lookup and the passing of the object.
    /// </summary>
    private const string RawInstanceLoop = "local f = name for i = 1, 1000 do local s = f() end";

    /// <summary>
    /// Held in a static field because Lua keeps only a native function pointer, which does not stop
    /// the delegate from being collected.
    /// </summary>
    private static readonly KeraLua.LuaFunction RawAdd = static p =>
    {
        var l = KeraLua.Lua.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    };

    private static readonly KeraLua.LuaFunction RawName = static p =>
    {
        KeraLua.Lua.FromIntPtr(p).PushString("bench object");
        return 1;
    };

    private KeraLua.Lua _raw = null!;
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
        _raw = new KeraLua.Lua();
        _raw.Register("add", RawAdd);
        _raw.Register("name", RawName);
        _rawStaticLoop = RawRef("return function() " + StaticLoop + " end");
        _rawInstanceLoop = RawRef("return function() " + RawInstanceLoop + " end");
        _rawLuaAdd = RawRef("return function(a, b) return a + b end");

        _env = new LuaEnv();
        _env.Register(typeof(BenchMath), typeof(BenchObject));
        // The loops read these globals when they run, not when they are compiled, so both must
        // exist before the first call.
        _env.DoString("add = BenchMath.Add obj = BenchObject()");
        _staticLoop = (LuaFunction)_env.DoString("return function() " + StaticLoop + " end")[0]!;
        _instanceLoop = (LuaFunction)_env.DoString("return function() " + InstanceLoop + " end")[0]!;
        _luaAdd = (LuaFunction)_env.DoString("return function(a, b) return a + b end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
    }

    private int RawRef(string code)
    {
        _raw.DoString(code);
        // The function returned by the chunk is on top of the stack; Ref pops it and returns the
        // integer key that keeps it alive in the registry.
        return _raw.Ref(LuaRegistry.Index);
    }

    private void RawCall(int reference, int nargs)
    {
        // The function is pushed last here, so this suits calls without arguments; RawPCall must
        // push its numbers after the function and has its own sequence.
        _raw.RawGetInteger(LuaRegistry.Index, reference);
        // Asking for zero results leaves the stack at its starting height, so repeated calls do
        // not grow it.
        if (_raw.PCall(nargs, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }

    /// <summary>
    /// The reported time covers the whole loop: 1000 crossings plus one pcall to enter it.
    /// </summary>
    [Benchmark(Baseline = true, Description = "raw C function x1000"), BenchmarkCategory("Lua calls host static")]
    public void RawStaticCall() => RawCall(_rawStaticLoop, 0);

    [Benchmark(Description = "bound static method x1000"), BenchmarkCategory("Lua calls host static")]
    public void BoundStaticCall() => _staticLoop.Invoke();

    [Benchmark(Baseline = true, Description = "raw pcall"), BenchmarkCategory("host calls Lua")]
    public void RawPCall()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawLuaAdd);
        _raw.PushNumber(1);
        _raw.PushNumber(2);
        if (_raw.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }

    [Benchmark(Description = "LuaFunction.Invoke(double, double)"), BenchmarkCategory("host calls Lua")]
    public void BoundLuaFunction() => _luaAdd.Invoke(1.0, 2.0);

    [Benchmark(Baseline = true, Description = "raw C function returning a string x1000"), BenchmarkCategory("Lua calls host instance")]
    public void RawStringCall() => RawCall(_rawInstanceLoop, 0);

    [Benchmark(Description = "bound instance method returning a string x1000"), BenchmarkCategory("Lua calls host instance")]
    public void BoundInstanceCall() => _instanceLoop.Invoke();
}

public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

public sealed class BenchObject
{
    public string Name() => "bench object";
}
