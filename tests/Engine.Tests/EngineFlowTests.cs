/*
 * Checks which engine and which main thread a piece of code sees, depending on the flow it runs
 * in. The constructor makes an engine in the test's flow, and Dispose checks that it is still the
 * current one before ending it. The tests between them start threads that inherit this flow, lack
 * it, make engines of their own or outlive them. GameEngine.Current, the static Time values and
 * MainThread.IsCurrent are the probes used throughout.
 */
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Timing;
using GameHost.Foundation.Threading;

namespace GameHost.Engine.Tests;

/// Each flow of work (a test, the program) has its own engine: what a test class's constructor
/// makes is the engine of its test method and of its Dispose, and engines of other flows run
/// beside it without ending or reading each other.
public sealed class EngineFlowTests : IDisposable
{
    private readonly HeadlessHost _host;

    public EngineFlowTests()
    {
        _host = new HeadlessHost();
        // A value set here and read in the test method shows that static settings made in the
        // constructor carry over.
        Application.TargetFrameRate = 24;
    }

    [Fact]
    public void The_engine_a_test_class_makes_is_current_in_its_test_and_its_dispose()
    {
        Assert.Same(_host.Engine, GameEngine.Current);
        Assert.Equal(24, Application.TargetFrameRate);
        _host.Step(3);
        Assert.Equal(3, Time.FrameCount);
    }

    [Fact]
    public void Engines_of_other_flows_run_beside_this_one_with_state_of_their_own()
    {
        // Three parties: the two workers and the test's thread. The first meeting makes sure both
        // engines exist before either steps; the second makes sure both have finished stepping
        // before either reads its state.
        using var ready = new Barrier(3);
        var seen = new (int Frames, float Time, bool MainThread, bool Alive)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            // Each worker gets its own frame length, time scale and step count, so mixed-up state
            // would show. The first makes 5 frames of 0.1 s at scale 1, which is 0.5; the second
            // makes 6 frames of 0.05 s at scale 2, which is 0.6.
            using var host = new HeadlessHost(1f / (10 * (i + 1)));
            Time.TimeScale = i + 1;
            ready.SignalAndWait();
            host.Step(5 + i);
            ready.SignalAndWait();
            seen[i] = (Time.FrameCount, Time.GameTime, MainThread.IsCurrent, host.Scene.Create("probe").IsAlive);
        })).ToArray();
        foreach (var t in threads) t.Start();
        // The test's thread must join both meetings, or the workers would wait at the barrier
        // forever.
        ready.SignalAndWait();
        ready.SignalAndWait();
        foreach (var t in threads) t.Join();

        Assert.Equal((5, 0.5f, true, true), (seen[0].Frames, MathF.Round(seen[0].Time, 3), seen[0].MainThread, seen[0].Alive));
        Assert.Equal((6, 0.6f, true, true), (seen[1].Frames, MathF.Round(seen[1].Time, 3), seen[1].MainThread, seen[1].Alive));
        Assert.Same(_host.Engine, GameEngine.Current);
        // Neither the workers' time scales nor their frames may have reached this test's engine,
        // which has not been stepped.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void A_thread_the_test_starts_sees_its_engine_and_is_off_its_main_thread()
    {
        GameEngine? engine = null;
        var main = true;
        // A new thread inherits the execution context of the code that starts it, so it sees the
        // engine, yet it is not the thread the engine belongs to.
        var worker = new Thread(() => (engine, main) = (GameEngine.Current, MainThread.IsCurrent));
        worker.Start();
        worker.Join();
        Assert.Same(_host.Engine, engine);
        Assert.False(main);
        Assert.True(MainThread.IsCurrent);
    }

    [Fact]
    public void Work_that_carries_no_live_claim_is_off_the_main_thread_while_an_engine_runs()
    {
        // a thread started without this flow: it carries no claim at all
        bool? unclaimed = null;
        // Suppressing the flow makes the thread start without the test's execution context.
        using (ExecutionContext.SuppressFlow())
        {
            var worker = new Thread(() => unclaimed = MainThread.IsCurrent);
            worker.Start();
            worker.Join();
        }

        // work left running by a flow whose engine has ended since (a test before this one)
        var ended = new ManualResetEventSlim();
        var asked = new ManualResetEventSlim();
        bool? orphan = null;
        var former = new Thread(() =>
        {
            var host = new HeadlessHost();
            var leftover = new Thread(() =>
            {
                // Holds the question back until the engine is gone. The thread started while that
                // engine was alive, so it carries a claim that has since ended.
                ended.Wait();
                orphan = MainThread.IsCurrent;
                asked.Set();
            });
            leftover.Start();
            host.Dispose();
        });
        former.Start();
        // Joining proves that the engine was disposed before the leftover thread is released.
        former.Join();
        ended.Set();
        // The wait is bounded; if the thread never answers, orphan stays null and the comparison
        // below fails instead of hanging.
        asked.Wait(TimeSpan.FromSeconds(10));

        Assert.Equal((false, false), (unclaimed, orphan));
        Assert.True(MainThread.IsCurrent);
    }

    [Fact]
    public void A_frame_stepped_from_another_thread_shows_its_own_engine_and_is_not_on_the_main_thread()
    {
        HeadlessHost? other = null;
        // Made on another thread, so the new engine becomes current in that thread's flow and the
        // test's own stays as it was.
        var maker = new Thread(() => other = new HeadlessHost());
        maker.Start();
        maker.Join();
        using var host = other!;
        host.Engine.Time.TimeScale = 2;
        var seen = new List<(GameEngine? Engine, float Scale, bool Main)>();
        // Read from inside the frame, where the stepped engine must be the current one, with its
        // own scale of 2. The stepping thread did not make the engine, hence no main thread.
        host.BeforeFrame += () => seen.Add((GameEngine.Current, Time.TimeScale, MainThread.IsCurrent));
        var stepper = new Thread(() => host.Step());
        stepper.Start();
        stepper.Join();
        Assert.Equal([(host.Engine, 2f, false)], seen);
        Assert.Same(_host.Engine, GameEngine.Current);
    }

    /// <summary>
    /// xUnit calls this after each test method, so the first check covers what every test leaves
    /// behind.
    /// </summary>
    public void Dispose()
    {
        Assert.Same(_host.Engine, GameEngine.Current);
        _host.Dispose();
        Assert.Null(GameEngine.Current);
    }
}
