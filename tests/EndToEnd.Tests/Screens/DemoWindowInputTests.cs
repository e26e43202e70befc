using System.Globalization;
using System.Numerics;
using GameHost.EndToEnd.Tests.InProcess;
using GameHost.Engine.Raylib;
using GameHost.Foundation.Logging;
using GameHost.Host;
using GameHost.Testing;

namespace GameHost.EndToEnd.Tests.Screens;

/// The demo in a window, played through the display server as a person would: quick clicks on its
/// button, a card dropped on the slot with the pointer moved away at once, B for the battle and a
/// press on the monster.
[Collection(InProcessEngine.Name)]
public sealed class DemoWindowInputTests(InProcessEngine run)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [XDoToolFact]
    public void Quick_clicks_a_drop_moved_away_from_and_a_press_on_the_monster_all_land()
    {
        VirtualScreen.Ensure(out _);
        const string title = "demo input";
        using var host = new RaylibHost(1334, 750, title);
        run.Start(headless: false);
        Assert.True(InProcessEngine.StepUntil(host, () => LuaMgr.GetLuaFunc<bool>("Demo.screen.open") && LuaMgr.GetLuaFunc<bool>("Demo.screen.tweened"), Timeout),
            "the demo's first screen never settled");
        var window = XDoTool.Window(title);
        var panel = UIRoot.Instance!.BottomParent.Find("FirstScreenPanel")!;
        // window pixels from the top left, for a point of the interface (y up from the bottom)
        string[] To(Vector2 p) => ["mousemove", "--window", window,
            ((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)(750 - p.Y)).ToString(CultureInfo.InvariantCulture)];
        string[] ToChild(string path)
        {
            var p = panel.Find(path)!.Position;
            return To(new Vector2(p.X, p.Y));
        }

        XDoTool.Run(ToChild("ClickButton"));
        host.Step();
        for (var i = 0; i < 3; i++)
        {
            XDoTool.Run("click", "1");
            host.Step(2);
        }
        Assert.Equal(3L, LuaMgr.GetLuaFunc<long>("Demo.screen.clicks"));

        XDoTool.Run([.. ToChild("Card"), "mousedown", "1"]);
        host.Step();
        var card = panel.Find("Card")!.Position;
        var slot = panel.Find("Slot")!.Position;
        XDoTool.Run(To(new Vector2((card.X * 2 + slot.X) / 3, (card.Y * 2 + slot.Y) / 3)));
        host.Step();
        XDoTool.Run(To(new Vector2((card.X + slot.X * 2) / 3, (card.Y + slot.Y * 2) / 3)));
        host.Step();
        XDoTool.Run([.. ToChild("Slot"), "mouseup", "1", .. To(new Vector2(20, 20))]);
        host.Step(2);
        Assert.True(LuaMgr.GetLuaFunc<bool>("Demo.screen.dropped"), "the card let go over the slot was not dropped on it");

        XDoTool.Run("windowfocus", "--sync", window);
        XDoTool.Run("key", "b");
        Assert.True(InProcessEngine.StepUntil(host, () => LuaMgr.GetLuaFunc<bool>("Demo.battle.staged"), Timeout), "B did not stage the battle");
        using var log = new LogCapture();
        XDoTool.Run([.. To(DemoBattleTests.MonsterOnScreen()), "click", "1"]);
        host.Step(2);
        Assert.Equal(1, log.Texts.Count(t => t == DemoBattleTests.HolderPressLine));
    }
}
