using System.Text.Json.Nodes;
using GameHost.Engine;
using GameHost.LocalServices.Http;
using GameHost.Packages;

namespace GameHost.Host.Tests.Startup;

/// The boot scene run headless against the local gateway and CDN.
public sealed class StartupChainTests : IDisposable
{
    private StartupWorld _world = new();

    public void Dispose() => _world.Dispose();

    private FirstLoadingPanel Boot(JsonObject manifest)
    {
        // The old world goes before the new one is built, since both write the same static
        // settings and a later Dispose would undo what the new constructor had set.
        _world.Dispose();
        _world = new StartupWorld(manifest);
        return _world.BuildBootScene(withMain: true);
    }

    // The chain has gone past the checks once the package update has begun.
    private bool Finished => PackageManager.ContainsPackage(AppConst.DefaultPackageName);

    [Fact]
    public void Without_the_key_check_the_chain_goes_from_the_gateway_to_the_package_update()
    {
        var panel = Boot(new JsonObject { ["QCloudCdnAuthenticate"] = 0 });

        _world.StepUntil(() => Finished, "the start-up chain");

        Assert.Null(Main.Instance!.GetComponent<TestAppTokenUI>());
        Assert.Equal(1, _world.Gateway.StatusRequestCount);
        Assert.Equal("2", _world.Gateway.LastChannel);
        Assert.DoesNotContain(_world.Cdn.Http.RequestCounts().Keys, path => path.Contains("/signed/", StringComparison.Ordinal));
        Assert.Equal("10001", GameData.serverVersion);
    }

    [Fact]
    public void With_the_key_check_a_passing_key_comes_before_the_gateway_and_its_component_is_disabled()
    {
        Boot(new JsonObject { ["QCloudCdnAuthenticate"] = 1, ["QCloudCdnSecretKey"] = StartupWorld.CdnKey });

        _world.StepUntil(() => Finished, "the start-up chain");

        var keyCheck = Main.Instance!.GetComponent<TestAppTokenUI>();
        Assert.NotNull(keyCheck);
        Assert.True(keyCheck.IsDone);
        Assert.False(keyCheck.Enabled);
        Assert.Equal(1, _world.Gateway.StatusRequestCount);
    }

    [Fact]
    public void A_key_that_never_passes_holds_the_chain_before_the_gateway()
    {
        var panel = Boot(new JsonObject { ["QCloudCdnAuthenticate"] = 1, ["QCloudCdnSecretKey"] = "wrong" });

        var keyCheck = (TestAppTokenUI?)null;
        // The component is absent until the chain adds it, and the pattern does not match null, so
        // this waits both for it to appear and for its key entry to open.
        _world.StepUntil(() => (keyCheck = Main.Instance!.GetComponent<TestAppTokenUI>()) is { showTokenInput: true }, "the key entry");
        // Thirty more frames give the chain time to move on if the failed check did not hold it.
        _world.Host.Step(30);

        Assert.False(Finished);
        Assert.Equal(0, _world.Gateway.StatusRequestCount);
        Assert.Equal(TestAppTokenUI.FailedText, panel.StatusText);

        keyCheck!.secretKey = StartupWorld.CdnKey;
        // The same run carries on after a good key, with no second boot, and only now asks the
        // gateway.
        keyCheck.Confirm();
        _world.StepUntil(() => Finished, "the start-up chain after a good key");
        Assert.Equal(1, _world.Gateway.StatusRequestCount);
    }

    [Fact]
    public void A_failing_gateway_holds_the_chain_with_its_message_on_the_loading_screen()
    {
        var panel = Boot(new JsonObject());
        // Set after Boot, because the StartupWorld constructor puts the timeout back to 15
        // seconds, and before the first step, so that the first request already uses it.
        StartupSettings.RequestTimeoutSeconds = 0.3f;
        _world.Gateway.Faults.SetGlobal(HttpFault.Stall());

        _world.StepUntil(() => panel.StatusText == GatewayDetection.FailedText, "the gateway failure");
        _world.Host.Step(30);

        Assert.False(Finished);
        // The stalled request is tried three times in all before the failure text appears; waiting
        // longer adds no fourth.
        Assert.Equal(3, _world.Gateway.StatusRequestCount);
    }
}
