/*
 * Checks how work from other threads comes back to the engine's main thread, and what happens when
 * no engine is left to run it. Log lines reach a capture immediately but wait for the next frame
 * before subscribers hear them. Work posted to the engine's context must run even when the engine
 * ends before or after the post.
 */
using GameHost.Engine.Hosting;
using GameHost.Foundation.Logging;

namespace GameHost.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void Lines_from_other_threads_reach_sinks_at_once_and_subscribers_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        using var capture = new LogCapture();
        var main = Environment.CurrentManagedThreadId;
        var delivered = new List<(string, int)>();
        using var sub = EngineLog.Subscribe(l => delivered.Add((l.Text, Environment.CurrentManagedThreadId)));

        var worker = new Thread(() => EngineLog.Warning("from a worker"));
        worker.Start();
        worker.Join();
        Assert.True(capture.Contains("from a worker"));
        // The worker has finished, yet the subscriber has heard nothing: its lines are queued
        // until a step on the main thread delivers them.
        Assert.Empty(delivered);

        host.Step();
        // the log is the process's: lines of other engines' tests may come along
        Assert.Equal([("from a worker", main)], delivered.Where(d => d.Item1 == "from a worker"));
    }
}

public sealed class MainThreadContextTests
{
    [Fact]
    public void Work_posted_after_the_engine_stopped_still_runs()
    {
        var host = new HeadlessHost();
        var context = host.Engine.Context;
        var before = new ManualResetEventSlim();
        context.Post(_ => before.Set(), null);
        // Ended without a single step, so the first item is still queued at this point and no
        // later frame can run it.
        host.Dispose();
        var after = new ManualResetEventSlim();
        context.Post(_ => after.Set(), null);
        Assert.True(before.Wait(TimeSpan.FromSeconds(10)), "work queued before the stop was lost");
        Assert.True(after.Wait(TimeSpan.FromSeconds(10)), "work posted after the stop was lost");
    }
}
