/*
 * Drives the first screen's tutorial with scripted input on a headless host. The same typing is
 * tried twice, before and after the button's click, so the only difference between being ignored
 * and being accepted is the end of the tutorial.
 */
using System.Numerics;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Graphics;
using GameHost.Host;

namespace GameHost.EndToEnd.Tests.InProcess;

/// The first screen's tutorial and avatar, driven as a player would on a headless host.
[Collection(InProcessEngine.Name)]
public sealed class DemoTutorialTests(InProcessEngine run)
{
    [Fact]
    public void Until_its_button_is_clicked_the_tutorial_lets_only_the_button_through_and_the_light_shows_the_connection()
    {
        using var host = new HeadlessHost(1f / 30);
        run.Start(headless: true);
        // Positions are read only after the entry tween has ended, when the controls stand still.
        Assert.True(host.StepUntil(() => LuaMgr.GetLuaFunc<string>("Demo.login.state") == "answered" && LuaMgr.GetLuaFunc<bool>("Demo.screen.tweened"),
            TimeSpan.FromSeconds(60)), "the demo's first screen never settled: login " + LuaMgr.GetLuaFunc<string>("Demo.login.state"));
        var screen = UIRoot.Instance!.BottomParent.Find("FirstScreenPanel")!;
        Vector2 At(string path)
        {
            var p = screen.Find(path)!.Position;
            return new Vector2(p.X, p.Y);
        }

        Assert.True(LuaMgr.GetLuaFunc<bool>("Demo.screen.tutorial"));
        var light = screen.Find("Avatar/Connection")!.SceneObject;
        var states = light.GetComponent<CustomImage>()!;
        Assert.Equal("online", states.state);
        // The shown sprite must be the very object listed for the state, not merely the state's
        // name.
        Assert.Same(states.stateList.Single(s => s.state == "online").sprite, light.GetComponent<Image>()!.Sprite);
        Assert.IsType<CircleImage>(screen.Find("Avatar")!.SceneObject.GetComponent<Image>());

        using var input = new ScriptedInput(host);
        // the darkened screen catches the tap on the name field
        input.Click(At("NameInput"));
        input.Type("Ada");
        input.Key(KeyCode.Return);
        // Two frames let the input reach the scripts before their state is read.
        host.Step(2);
        Assert.Equal("", LuaMgr.GetLuaFunc<string>("Demo.screen.name"));

        // the button in the hole springs while pressed, and its click ends the tutorial
        var button = screen.Find("ClickButton")!;
        // Pressed and released in separate calls, so that the scale can be read while the button
        // is held; three steps are 0.1 s.
        input.Down(At("ClickButton"));
        host.Step(3);
        Assert.True(button.LocalScale.X < 0.8f, $"{button.LocalScale.X}");
        input.Up(At("ClickButton"));
        host.Step(2);
        // Exactly one: the earlier tap on the name field must not have counted as a click on the
        // button.
        Assert.Equal(1L, LuaMgr.GetLuaFunc<long>("Demo.screen.clicks"));
        Assert.False(LuaMgr.GetLuaFunc<bool>("Demo.screen.tutorial"));
        Assert.False(screen.Find("Tutorial")!.SceneObject.ActiveSelf);

        // Repeats the earlier input unchanged, which now goes through.
        input.Click(At("NameInput"));
        input.Type("Ada");
        input.Key(KeyCode.Return);
        host.Step(2);
        Assert.Equal("Ada", LuaMgr.GetLuaFunc<string>("Demo.screen.name"));
    }
}
