/*
 * Steps a scene of 10,000 moving objects one frame per operation, with the move written either in
 * Lua or in C#. Each benchmark has a setup of its own that calls Build, which fills the scene with
 * ScriptedMover or HostMover behaviours, so the benchmark methods look alike and differ only in
 * the scene they step. The Lua and C# versions of a move must stay equal in effect, or their ratio
 * means nothing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Host;
using GameHost.Lua;
using LuaFunction = GameHost.Lua.LuaFunction;

namespace GameHost.Benchmarks.Lua;

/// Values crossing the script boundary: a frame of 10,000 behaviours, each moving its object
/// from Lua (a new position made from numbers, the position read back and moved, a rotation
/// made from angles), against the same behaviours moving their objects in C#, each category's
/// baseline. The allocated column is the figure: a frame of values crossing allocates nothing.
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LuaValueBenchmarks
{
    private const int Behaviours = 10_000;

    private HeadlessHost? _host;
    /// <summary>
    /// Stays null in the C# cases, which need no interpreter.
    /// </summary>
    private LuaEnv? _lua;

    /// <summary>
    /// Target ties the setup to one benchmark by name. A new benchmark needs its own, or `_host` is
    /// still null when it steps.
    /// </summary>
    [GlobalSetup(Target = nameof(HostSetsPositions))]
    public void SetupHostSet() => Build(null, HostMover.Kind.Set);

    [GlobalSetup(Target = nameof(HostMovesPositions))]
    public void SetupHostMove() => Build(null, HostMover.Kind.Move);

    [GlobalSetup(Target = nameof(HostSetsRotations))]
    public void SetupHostRotate() => Build(null, HostMover.Kind.Rotate);

    /// <summary>
    /// The function gets the transform and the frame number: at frame 100, x is 1. The `default`
    /// kind goes unread when there is a script.
    /// </summary>
    [GlobalSetup(Target = nameof(LuaSetsPositions))]
    public void SetupSet() => Build("return function(t, n) t.LocalPosition = Vector3(n * 0.01, 1, 0) end", default);

    /// <summary>
    /// Reads, adds and writes back, so values cross in both directions. Positions climb 0.01 a
    /// frame and are not reset between iterations.
    /// </summary>
    [GlobalSetup(Target = nameof(LuaMovesPositions))]
    public void SetupMove() => Build("return function(t, n) t.LocalPosition = t.LocalPosition + Vector3(0, 0.01, 0) end", default);

    /// <summary>
    /// The yaw is in radians, so frame 100 turns the object by 1 radian.
    /// </summary>
    [GlobalSetup(Target = nameof(LuaSetsRotations))]
    public void SetupRotate() => Build("return function(t, n) t.LocalRotation = Quaternion.CreateFromYawPitchRoll(n * 0.01, 0, 0) end", default);

    [Benchmark(Baseline = true, Description = "C# sets a new position"), BenchmarkCategory("set a position")]
    public void HostSetsPositions() => _host!.Step();

    [Benchmark(Description = "Lua sets Vector3(x, y, z)"), BenchmarkCategory("set a position")]
    public void LuaSetsPositions() => _host!.Step();

    [Benchmark(Baseline = true, Description = "C# moves the position"), BenchmarkCategory("move a position")]
    public void HostMovesPositions() => _host!.Step();

    [Benchmark(Description = "Lua reads, adds and sets the position"), BenchmarkCategory("move a position")]
    public void LuaMovesPositions() => _host!.Step();

    [Benchmark(Baseline = true, Description = "C# sets a rotation from angles"), BenchmarkCategory("set a rotation")]
    public void HostSetsRotations() => _host!.Step();

    [Benchmark(Description = "Lua sets Quaternion.CreateFromYawPitchRoll"), BenchmarkCategory("set a rotation")]
    public void LuaSetsRotations() => _host!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first because its behaviours hold a function of the Lua state.
        _host?.Dispose();
        _lua?.Dispose();
    }

    /// <summary>
    /// Makes the host, then the movers: with a script they share its function, without one they do
    /// the given kind of move in C#.
    /// </summary>
    private void Build(string? script, HostMover.Kind kind)
    {
        _host = new HeadlessHost(1f / 30);
        LuaFunction? move = null;
        if (script is not null)
        {
            _lua = new LuaEnv();
            HostBindings.Register(_lua);
            // One function serves all the movers; what differs between objects reaches it as
            // arguments.
            move = (LuaFunction)_lua.DoString(script)[0]!;
        }
        for (var i = 0; i < Behaviours; i++)
        {
            var o = new SceneObject("mover" + i);
            // Move must be set before the first Step, as Update calls it without a null check.
            if (move is not null) o.AddComponent<ScriptedMover>().Move = move;
            else o.AddComponent<HostMover>().Does = kind;
        }
        // Runs the first frames here, so that their one-time costs stay out of the measured ones.
        _host.Step(30);
    }

    /// Moves its object every frame through its Lua function, given its transform and the frame.
    private sealed class ScriptedMover : Behaviour
    {
        public LuaFunction? Move;

        protected override void Update() => Move!.Invoke(Transform, (double)GameHost.Engine.Timing.Time.FrameCount);
    }

    /// The same moves in C#.
    private sealed class HostMover : Behaviour
    {
        /// <summary>
        /// Set comes first and so is the value that `default` gives.
        /// </summary>
        public enum Kind { Set, Move, Rotate }

        public Kind Does;

        protected override void Update()
        {
            var n = GameHost.Engine.Timing.Time.FrameCount;
            switch (Does)
            {
                case Kind.Set: Transform.LocalPosition = new Vector3(n * 0.01f, 1, 0); break;
                // The compound assignment reads the property, adds and sets it, the same three
                // steps as the Lua script.
                case Kind.Move: Transform.LocalPosition += new Vector3(0, 0.01f, 0); break;
                // Stands for Rotate, the one kind left.
                default: Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(n * 0.01f, 0, 0); break;
            }
        }
    }
}
