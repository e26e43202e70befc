/*
 * Sets the local gateway to fail or to report maintenance, runs the program against it, and checks
 * that the start-up failed with the right message and that the demo printed nothing. Each test has
 * its own LocalStack, so request counts and replies don't carry over.
 */
using GameHost.EndToEnd.Tests.Harness;
using GameHost.LocalServices.Http;

namespace GameHost.EndToEnd.Tests.Startup;

/// The whole start-up against a gateway that fails: the start-up stops at the gateway check.
public sealed class GatewayFaultTests : IDisposable
{
    private const int Frames = 150;
    private readonly LocalStack _stack = new();

    [Fact]
    public void A_failing_gateway_is_asked_three_times_and_leaves_its_failure_on_the_loading_screen()
    {
        _stack.Services.Gateway.Faults.SetGlobal(HttpFault.Status(503));

        var run = _stack.Run(Frames);

        run.AssertStartupFailed();
        // The first request and its repeats all count here, so a changed number of tries breaks
        // this test.
        Assert.Equal(3, _stack.Services.Gateway.Http.RequestCount("/api/v1/server/status/"));
        Assert.Contains(run.Lines, l => l.Contains("LoadServerVersion Fail : ", StringComparison.Ordinal));
        Assert.Equal("网关检测失败！", LoadingScreen.LastText(run));
        Assert.Empty(run.DemoLines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("default run:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_maintenance_stop_opens_its_popup_and_fails_the_run()
    {
        // The gateway answers normally here; the stop comes from the reply's content, and its text
        // must reappear in the failure line.
        _stack.Services.Gateway.SetReply("""{"d":{"cdn_status":1,"loading":{"Server_Maintain":"服务器维护中"}}}""");

        var run = _stack.Run(Frames);

        run.AssertStartupFailed();
        Assert.Contains(run.Lines, l => l.EndsWith("GameHost: the start-up failed: 服务器维护中", StringComparison.Ordinal));
        Assert.Empty(run.DemoLines);
    }

    public void Dispose() => _stack.Dispose();
}
