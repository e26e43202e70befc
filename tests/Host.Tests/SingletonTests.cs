/*
 * Checks the shared instance that Singleton<T> hands out: it is built once when threads race for
 * it, and built again after a constructor has thrown. The nested services count their constructor
 * runs in static fields that live as long as the process, so a second test touching SlowService or
 * FlakyService would upset the exact counts asserted here.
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
            // Holds construction open for 50 ms, so that the other threads ask for the instance
            // while the first is still inside the constructor.
            Thread.Sleep(50);
        }
    }

    private sealed class FlakyService : Singleton<FlakyService>
    {
        public static int Attempts;

        public FlakyService()
        {
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first attempt fails");
        }
    }

    private sealed class OtherService : Singleton<OtherService>;

    [Fact]
    public void Threads_racing_for_the_instance_construct_it_once_and_all_get_it()
    {
        const int threads = 16;
        var seen = new SlowService[threads];
        // Releases all 16 threads together; started one by one without it, the early ones could
        // finish before the late ones begin.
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
        Assert.Equal(2, FlakyService.Attempts);
    }

    [Fact]
    public void Each_type_has_its_own_instance()
    {
        Assert.NotNull(OtherService.Instance);
        Assert.Same(OtherService.Instance, OtherService.Instance);
    }
}
