/*
 * Checks the Delay component, which hides its object and shows it again once delayTime seconds
 * have passed. The wait is set up in the first frame in which the object is active and runs on
 * scaled game time. Tests set delayTime before that frame, step the host and read ActiveSelf.
 */
namespace GameHost.Host.Tests;

public sealed class DelayTests
{
    [Theory]
    [InlineData(1.0f, 0.9f, false)]
    [InlineData(1.0f, 1.1f, true)]
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(0.5f, 0.4f, false)]
    public void Object_reappears_after_its_delay(float delay, float elapsed, bool visible)
    {
        using var f = new HostFixture();
        var obj = f.Scene.Create("panel");
        obj.AddComponent<Delay>().delayTime = delay;

        f.Host.StepSeconds(elapsed);

        Assert.Equal(visible, obj.ActiveSelf);
    }

    /// <summary>
    /// The delay is 1 game second. At scale 0.5 that takes 2 real seconds, and at scale 2 it takes
    /// 0.5, so the rows sit 0.1 s either side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.9f, false)]
    [InlineData(0.5f, 2.1f, true)]
    [InlineData(2f, 0.4f, false)]
    [InlineData(2f, 0.6f, true)]
    public void The_delay_is_game_time_which_follows_the_time_scale(float timeScale, float realSeconds, bool visible)
    {
        using var f = new HostFixture();
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);
        lua.SetGlobal("scale", timeScale);
        lua.DoString("""
            Time.TimeScale = scale
            panel = SceneObject("panel", true)
            panel:AddComponent(Delay).delayTime = 1
            """);
        var obj = lua.GetGlobal<GameHost.Engine.SceneObject>("panel")!;

        f.Host.StepSeconds(realSeconds);

        Assert.Equal(visible, obj.ActiveSelf);
    }

    [Fact]
    public void Changing_the_delay_after_the_first_frame_keeps_the_scheduled_one()
    {
        using var f = new HostFixture();
        var obj = f.Scene.Create("panel");
        var delay = obj.AddComponent<Delay>();
        delay.delayTime = 0.5f;
        // This frame fixes the wait at 0.5 s, so the 5 s set afterwards comes too late to matter.
        f.Host.Step();

        delay.delayTime = 5f;
        f.Host.StepSeconds(0.6f);

        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void An_object_that_starts_inactive_waits_to_be_activated()
    {
        using var f = new HostFixture();
        var obj = f.Scene.Create("panel");
        obj.SetActive(false);
        obj.AddComponent<Delay>().delayTime = 0.5f;
        // One second exceeds the delay, yet the object stays hidden, because the wait does not
        // begin while it is inactive.
        f.Host.StepSeconds(1f);
        Assert.False(obj.ActiveSelf);

        obj.SetActive(true);
        // The first active frame hides the object again and starts the full 0.5 s wait.
        f.Host.Step();
        Assert.False(obj.ActiveSelf);
        f.Host.StepSeconds(0.6f);
        Assert.True(obj.ActiveSelf);
    }
}
