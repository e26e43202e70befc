/*
 * Checks delayed and repeating calls made by method name, stepping a headless host and counting
 * how often the target's method ran.
 */
using GameHost.Engine;
using GameHost.Engine.Hosting;

namespace GameHost.Engine.Tests;

public sealed class InvokeTests
{
    private sealed class Target : Behaviour
    {
        public int Calls;
        /// <summary>
        /// Found by its name as a string, although private; renaming it means changing the strings
        /// in the tests.
        /// </summary>
        private void Fire() => Calls++;
    }

    [Fact]
    public void Invoke_by_name_fires_after_scaled_time_even_while_inactive()
    {
        using var host = new HeadlessHost(1f / 30);
        var t = host.Scene.Create("t").AddComponent<Target>();
        t.Invoke("Fire", 0.5f);
        // Deactivating the object after scheduling must not cancel the call: it is pending at 0.4
        // s and has fired by 0.6 s.
        t.SceneObject.SetActive(false);
        host.StepSeconds(0.4f);
        Assert.Equal(0, t.Calls);
        Assert.True(t.IsInvoking("Fire"));
        host.StepSeconds(0.2f);
        Assert.Equal(1, t.Calls);
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Repeating_invocation_and_cancel()
    {
        using var host = new HeadlessHost(0.1f);
        var t = host.Scene.Create("t").AddComponent<Target>();
        // Due at 0.1, 0.3 and 0.5 s, so three calls fall within the first 0.6 s.
        t.InvokeRepeating("Fire", 0.1f, 0.2f);
        host.Step(6);
        Assert.Equal(3, t.Calls);
        t.CancelInvoke("Fire");
        host.Step(6);
        Assert.Equal(3, t.Calls);
    }

    [Fact]
    public void Invocation_is_dropped_with_its_behaviour()
    {
        using var host = new HeadlessHost();
        var t = host.Scene.Create("t").AddComponent<Target>();
        t.Invoke("Fire", 0.01f);
        EngineObject.DestroyImmediate(t.SceneObject);
        host.Step(3);
        Assert.Equal(0, t.Calls);
    }
}
