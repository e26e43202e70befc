/*
 * Pins down what Singleton promises: one instance per type even when threads race, a failed
 * construction that can be retried, and a lock that belongs to one type alone. The nested services
 * make this visible through constructors that sleep, throw or wait on an event. Instances and
 * counters are static and outlive a test, so a service must not be shared between tests, or its
 * counts would depend on their order.
 */
namespace GameHost.Host.Tests;

public sealed class SingletonTests
{
    private sealed class SlowService : Singleton<SlowService>
    {
        public static int Constructed;

        public SlowService()
        {
            Interlocked.Increment(ref Constructed);
            // Keeps construction going long enough for the other threads to ask for the instance
            // while it is unfinished.
            Thread.Sleep(50);
        }
    }

    private sealed class FlakyService : Singleton<FlakyService>
    {
        public static int Attempts;

        public FlakyService()
        {
            // Increment returns the new count, so only the first construction throws.
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first attempt fails");
        }
    }

    private sealed class OtherService : Singleton<OtherService>;

    private sealed class ThirdService : Singleton<ThirdService>;

    /// Its constructor waits until the test lets it finish.
    private sealed class GatedService : Singleton<GatedService>
    {
        public static readonly ManualResetEventSlim Entered = new();
        public static readonly ManualResetEventSlim Release = new();

        public GatedService()
        {
            Entered.Set();
            // The limit lets the thread end even if the release never comes.
            Release.Wait(TimeSpan.FromSeconds(30));
        }
    }

    [Fact]
    public void Threads_racing_for_the_instance_construct_it_once_and_all_get_it()
    {
        const int threads = 16;
        var seen = new SlowService[threads];
        // Holds all 16 threads back until the last one is ready, so they ask at nearly the same
        // moment.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = SlowService.Instance;
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        Assert.Equal(1, SlowService.Constructed);
        Assert.All(seen, s => Assert.Same(SlowService.Instance, s));
    }

    [Fact]
    public void A_failing_constructor_reaches_the_caller_and_the_next_call_tries_again()
    {
        Assert.Throws<InvalidOperationException>(() => FlakyService.Instance);
        var second = FlakyService.Instance;

        Assert.Same(second, FlakyService.Instance);
        // One failed and one successful attempt; the reads after that construct nothing.
        Assert.Equal(2, FlakyService.Attempts);
    }

    [Fact]
    public void Each_type_has_its_own_instance_and_its_own_lock()
    {
        Assert.IsType<OtherService>(OtherService.Instance);
        Assert.Same(OtherService.Instance, OtherService.Instance);

        // while one type's constructor runs under its lock, another type is made without waiting
        GatedService? made = null;
        var gated = new Thread(() => made = GatedService.Instance);
        gated.Start();
        try
        {
            // Once this event is set, the gated constructor is running and its lock is held.
            Assert.True(GatedService.Entered.Wait(TimeSpan.FromSeconds(30)), "the gated constructor never ran");
            ThirdService? third = null;
            var other = new Thread(() => third = ThirdService.Instance);
            other.Start();
            Assert.True(other.Join(TimeSpan.FromSeconds(30)), "another type waited for the gated type's lock");
            Assert.IsType<ThirdService>(third);
            // The gated thread is still waiting, so the third service was made during that
            // construction and not after it.
            Assert.True(gated.IsAlive);
        }
        finally
        {
            // Runs even when an assertion fails, so the gated thread does not linger until its
            // time limit.
            GatedService.Release.Set();
            gated.Join();
        }
        Assert.IsType<GatedService>(made);
    }
}
