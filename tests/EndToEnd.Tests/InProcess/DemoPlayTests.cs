/*
 * Plays the demo beyond its first screen: typing a B that must not start a battle, staging and
 * leaving the battle twice, and losing the game server. Each test makes a headless host, starts
 * the shared engine run and calls Settle before it touches a control. Results are read from both
 * sides, the scripts' counters and states through Lua and the objects through the scene.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Controls;
using GameHost.Engine.UI.Graphics;
using GameHost.Host;

namespace GameHost.EndToEnd.Tests.InProcess;

/// The demo played past its first minute on a headless host: typing, staging and leaving the
/// battle more than once, and the game server going away.
[Collection(InProcessEngine.Name)]
public sealed class DemoPlayTests(InProcessEngine run)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static T? Lua<T>(string path) => LuaMgr.GetLuaFunc<T>(path);

    /// <summary>
    /// Waits for the login's answer and for the entry tween, because a control's position read
    /// during the tween would be out of date by the time it is clicked. A login that ends otherwise
    /// runs into the time-out, and the message names its state.
    /// </summary>
    private static Transform Settle(IGameHost host)
    {
        Assert.True(InProcessEngine.StepUntil(host, () => Lua<string>("Demo.login.state") == "answered" && Lua<bool>("Demo.screen.tweened"), Timeout),
            "the demo's first screen never settled: login " + Lua<string>("Demo.login.state"));
        return UIRoot.Instance!.BottomParent.Find("FirstScreenPanel")!;
    }

    /// <summary>
    /// A control's position serves directly as a pointer position; only its depth is dropped.
    /// </summary>
    private static Vector2 At(Transform screen, string path)
    {
        var p = screen.Find(path)!.Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_B_typed_into_the_name_field_stays_there_and_the_battle_is_left_and_staged_again()
    {
        using var host = new HeadlessHost(1f / 30);
        run.Start(headless: true);
        var screen = Settle(host);
        using var input = new ScriptedInput(host);
        input.Click(At(screen, "ClickButton"));   // the tutorial lets the name field be reached after this

        input.Click(At(screen, "NameInput"));
        input.Type("Bob");
        input.Key(KeyCode.B);
        // 30 steps give a wrongly started battle a full second of game time to show itself.
        host.Step(30);
        Assert.Equal(0L, Lua<long>("Demo.battles.staged"));
        Assert.False(Lua<bool>("Demo.battle.staged"));
        Assert.Equal("Bob", screen.Find("NameInput")!.SceneObject.GetComponent<InputField>()!.Text);

        var bottom = UIRoot.Instance!.BottomCamera;
        // Remembered before the first battle, as staging changes it; leaving must restore this
        // value in both rounds.
        var clear = bottom.ClearFlags;
        input.Click(new Vector2(5, 5));           // the field lets the keyboard go
        for (var round = 1; round <= 2; round++)
        {
            input.Key(KeyCode.B);
            Assert.True(InProcessEngine.StepUntil(host, () => Lua<bool>("Demo.battle.staged"), Timeout), $"battle {round} was never staged");
            // The counters run on across rounds, so the second battle must bring both staged and
            // left to 2.
            Assert.Equal(round, Lua<long>("Demo.battles.staged"));
            Assert.False(screen.SceneObject.ActiveSelf);
            // Held from before the leaving, so that the old world can be seen to be destroyed
            // afterwards.
            var world = BattleRoot.Instance!._World3D!;

            // B leaves the first battle, Escape the second: the first screen comes back
            input.Key(round == 1 ? KeyCode.B : KeyCode.Escape);
            // 45 steps are 1.5 s of game time.
            host.Step(45);   // what was still loading lands, and goes
            Assert.Equal(round, Lua<long>("Demo.battles.left"));
            Assert.False(Lua<bool>("Demo.battle.staged"));
            Assert.True(screen.SceneObject.ActiveSelf);
            Assert.False(world.IsAlive);
            Assert.Equal(clear, bottom.ClearFlags);
            Assert.DoesNotContain(UIRoot.Instance.UpperParent.Children, c => c.Name.EndsWith("Num", StringComparison.Ordinal)
                || c.Name is "BuffTxt" or "frontboss01");
            Assert.Null(UIRoot.Instance.MapLayer.Find("centerboss01"));
        }
        // Escape in the second round must leave the battle only, not end the program.
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void The_connection_light_turns_back_when_the_game_server_goes_away()
    {
        using var host = new HeadlessHost(1f / 30);
        var services = run.Start(headless: true);
        var screen = Settle(host);
        var light = screen.Find("Avatar/Connection")!.SceneObject;
        var states = light.GetComponent<CustomImage>()!;
        Assert.Equal("online", states.state);

        // The services are shared with earlier tests and may list their sessions too, so the
        // latest open one is taken as this run's.
        services.Services.Game.Sessions.Last(s => s.IsOpen).Close();
        Assert.True(InProcessEngine.StepUntil(host, () => Lua<string>("Demo.login.state") == "lost", Timeout), "the lost connection was never seen");
        Assert.Equal("offline", states.state);
        // The state's name and the picture shown are checked separately, since the name could
        // change without the sprite.
        Assert.Same(states.stateList.Single(s => s.state == "offline").sprite, light.GetComponent<Image>()!.Sprite);
    }
}
