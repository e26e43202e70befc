using GameHost.Engine.Hosting;
using GameHost.Engine.Logging;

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
        Assert.Empty(delivered);

        host.Step();
        Assert.Equal([("from a worker", main)], delivered);
    }
}
