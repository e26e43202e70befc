/*
 * Runs three Lua workloads, one of plain computing, one of allocation and one of function calls,
 * in three interpreters that differ only in how they are bounded. Setup compiles each workload
 * once per interpreter and files it under its source text, which the benchmarks then use as the
 * key. A new workload must therefore be added to the list in Setup as well, or its lookup throws.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameHost.Lua;
using KeraLua;

namespace GameHost.Benchmarks.Lua;

/// What the watchdog and the memory ceiling cost the scripts: the same Lua work in a plain state
/// of the native library (no hook, its own allocator; the baseline) and in the host's interpreter
/// with its default limits; beside them the interpreter with the count hook on all the time, the
/// way of the platforms where the watchdog cannot set it from outside.
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ScriptBoundsBenchmarks
{
    /// <summary>
    /// Works on integers in locals and creates no objects in the loop, so the memory ceiling has
    /// little part in its cost. The result is 1,199,994.
    /// </summary>
    private const string Arithmetic = "local s = 0 for i = 1, 200000 do s = s + (i % 7) * 2 end return s";
    /// <summary>
    /// Each round makes a table and two strings, such as '10000' and '10000x', and keeps the table
    /// with both its values reachable, so the allocator is under steady load.
    /// </summary>
    private const string Values = "local t = {} for i = 1, 20000 do t[i] = { i, tostring(i) .. 'x' } end return #t";
    /// <summary>
    /// Caller and callee are both Lua, so no call in the loop crosses into the host. The sum
    /// reaches 5,000,050,000, which fits Lua's 64-bit integers.
    /// </summary>
    private const string Calls = "local f = function(a, b) return a + b end local x = 0 for i = 1, 100000 do x = f(x, i) end return x";

    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Registry references of `_raw`, by source text.
    /// </summary>
    private readonly Dictionary<string, int> _rawRefs = new();
    private LuaEnv _env = null!;
    private LuaEnv _hooked = null!;
    private readonly Dictionary<string, GameHost.Lua.LuaFunction> _envFns = new();
    private readonly Dictionary<string, GameHost.Lua.LuaFunction> _hookedFns = new();

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLua.Lua();
        _env = new LuaEnv();
        _hooked = new LuaEnv(new LuaEnvOptions { HookOnAllTheTime = true });
        foreach (var code in new[] { Arithmetic, Values, Calls })
        {
            _raw.DoString("return function() " + code + " end");
            // Pops the function the chunk left on the stack, so the next round starts level.
            _rawRefs[code] = _raw.Ref(LuaRegistry.Index);
            _envFns[code] = (GameHost.Lua.LuaFunction)_env.DoString("return function() " + code + " end")[0]!;
            _hookedFns[code] = (GameHost.Lua.LuaFunction)_hooked.DoString("return function() " + code + " end")[0]!;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _hooked.Dispose();
        _raw.Dispose();
    }

    /// <summary>
    /// Looks the function up by its text as the other rows do, so the dictionary weighs on both
    /// sides. The workload's result is dropped, which keeps the stack level.
    /// </summary>
    private void Raw(string code)
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawRefs[code]);
        if (_raw.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }

    [Benchmark(Baseline = true, Description = "plain state"), BenchmarkCategory("arithmetic loop")]
    public void RawArithmetic() => Raw(Arithmetic);

    [Benchmark(Description = "interpreter with its limits"), BenchmarkCategory("arithmetic loop")]
    public void EnvArithmetic() => _envFns[Arithmetic].Invoke();

    /// <summary>
    /// A count hook fires by instructions executed, so its cost grows with the length of the loop.
    /// </summary>
    [Benchmark(Description = "hook on all the time"), BenchmarkCategory("arithmetic loop")]
    public void HookedArithmetic() => _hookedFns[Arithmetic].Invoke();

    [Benchmark(Baseline = true, Description = "plain state"), BenchmarkCategory("tables and strings")]
    public void RawValues() => Raw(Values);

    [Benchmark(Description = "interpreter with its limits"), BenchmarkCategory("tables and strings")]
    public void EnvValues() => _envFns[Values].Invoke();

    [Benchmark(Description = "hook on all the time"), BenchmarkCategory("tables and strings")]
    public void HookedValues() => _hookedFns[Values].Invoke();

    [Benchmark(Baseline = true, Description = "plain state"), BenchmarkCategory("Lua calls")]
    public void RawCalls() => Raw(Calls);

    /// <summary>
    /// The host enters Lua once for 100,000 inner calls, so the cost of Invoke itself hardly shows.
    /// </summary>
    [Benchmark(Description = "interpreter with its limits"), BenchmarkCategory("Lua calls")]
    public void EnvCalls() => _envFns[Calls].Invoke();

    [Benchmark(Description = "hook on all the time"), BenchmarkCategory("Lua calls")]
    public void HookedCalls() => _hookedFns[Calls].Invoke();
}
