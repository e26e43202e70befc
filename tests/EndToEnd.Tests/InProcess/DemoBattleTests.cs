/*
 * Plays the demo's battle on a headless host and compares what the scripts report with what stands
 * in the scene. StartBattle is the common way in: it needs a host already made, starts the engine,
 * waits for the first screen, presses B and waits until the scripts call the battle staged. The
 * tests then step frames, reading script values through Lua and objects through BattleRoot, UIRoot
 * and BattleManager. The engine's state is process-wide, so the class belongs to the collection
 * that runs one test at a time. StartBattle, HitObjectsShown and MonsterOnScreen take no headless
 * host for granted, and the screen tests use the first two with a window.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Platform;
using GameHost.Engine.Rendering;
using GameHost.Host;
using GameHost.Lua;

namespace GameHost.EndToEnd.Tests.InProcess;

/// The demo's battle, staged by its own scripts after the start-up when the player presses B,
/// stepped frame by frame on a headless host at 30 frames a second.
[Collection(InProcessEngine.Name)]
public sealed class DemoBattleTests(InProcessEngine run)
{
    /// <summary>
    /// An upper limit for one wait, not an expected duration; InProcessEngine.StepUntil measures it
    /// on the wall clock, so a slow machine gets fewer frames out of it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Reads the script value at a dotted path; despite the name of the call it wraps, the tests
    /// use it for flags, counters, strings and tables.
    /// </summary>
    private static T? Lua<T>(string path) => LuaMgr.GetLuaFunc<T>(path);

    /// <summary>
    /// Sorts by the key as a number, because a Lua table's pairs come in no promised order: keys 3,
    /// 1, 2 give the entries of 1, 2, 3, and 10 comes after 9.
    /// </summary>
    private static string[] List(string path) =>
        Lua<LuaTable>(path)!.Pairs().OrderBy(p => Convert.ToInt64(p.Key)).Select(p => (string)p.Value!).ToArray();

    /// The demo after its start-up, with the battle asked for.
    internal static void StartBattle(IGameHost host, InProcessEngine run, bool headless)
    {
        // The host must exist before this call, since the start-up sets up the platform on the
        // running engine.
        run.Start(headless);
        Assert.True(InProcessEngine.StepUntil(host, () => Lua<bool>("Demo.loaded") && Lua<bool>("Demo.screen.open"), Timeout),
            "the demo never opened its first screen");
        // Checked before the key press, so that the wait below shows B did the staging and not the
        // start-up.
        Assert.False(Lua<bool>("Demo.battle.staged"));
        // The input is disposed as soon as the key is sent, leaving callers free to make their own
        // on the same host.
        using (var input = new ScriptedInput(host)) input.Key(KeyCode.B);
        Assert.True(InProcessEngine.StepUntil(host, () => Lua<bool>("Demo.battle.staged"), Timeout), "the battle was never staged");
    }

    [Fact]
    public void The_battle_stages_hits_once_and_cleans_up_after_itself()
    {
        using var host = new HeadlessHost(1f / 30);
        StartBattle(host, run, headless: true);
        var battle = BattleRoot.Instance;
        Assert.NotNull(battle);
        var world = battle._World3D!;
        // Staging rearranges the interface: the bottom camera clears depth only, the first screen
        // is hidden, and the battle's two panels appear under the upper parent and the map layer.
        Assert.Equal(CameraClearFlags.Depth, UIRoot.Instance!.BottomCamera.ClearFlags);
        Assert.False(UIRoot.Instance.BottomParent.Find("FirstScreenPanel")!.SceneObject.ActiveSelf);
        Assert.NotNull(UIRoot.Instance.UpperParent.Find("frontboss01"));
        Assert.NotNull(UIRoot.Instance.MapLayer.Find("centerboss01"));
        var hero = world.Find("hero")!.SceneObject;
        var monster = world.Find("monster")!.SceneObject;
        // The layer is read from a bone below each root, so a character whose root alone was moved
        // to the Battle layer fails here.
        Assert.All(new[] { hero, monster }, c => Assert.Equal("Battle", LayerMask.LayerToName(c.Transform.Find("Root/Hips")!.SceneObject.Layer)));
        Assert.True(battle._BattleCamera!.Draws(hero.Layer));

        // the tail's tip moves on its spring bones while the hero attacks
        var tip = hero.Transform.Find("Root/Hips/Tail1/Tail2/Tail3/Tail4")!;
        // Taken before the attack and compared once the hit has landed, when the tip must be
        // elsewhere.
        var rest = tip.Position;

        // Waits for exactly one: a count that jumped past 1 would never match and would end in the
        // time-out.
        Assert.True(host.StepUntil(() => Lua<long>("Demo.battle.hits") == 1, Timeout), "the bullet never hit the monster");
        Assert.Equal(["monster"], List("Demo.battle.contacts"));
        var shake = battle.GetComponent<ZShakeCamera>()!;
        Assert.True(shake.isshakeCamera);
        // The hit's objects are loaded and arrive in later frames, so the scripts' counters are
        // awaited before the scene is searched.
        Assert.True(host.StepUntil(() => Lua<long>("Demo.battle.numbers.made") == 5 && Lua<long>("Demo.battle.effects.made") == 2
            && Lua<bool>("Demo.battle.sheet.made"), Timeout), "the hit made no numbers or effects");
        var explosion = UIRoot.Instance.UpperParent.Find("frontboss01/Effects/Explosion");
        Assert.NotNull(explosion);
        // ToArray fixes the set now. The numbers leave the parent when they end, yet the array
        // must still hold them for the checks on rising, fading and being destroyed.
        var numbers = UIRoot.Instance.UpperParent.Children.Where(c => c.Name.EndsWith("Num", StringComparison.Ordinal) || c.Name == "BuffTxt").ToArray();
        // Sorted by name, as the order in which the loads end does not matter.
        Assert.Equal(["AddHpNum", "AimedHurtNum", "BuffTxt", "CommonHurtNum", "CritNum"], numbers.Select(n => n.Name).Order());
        var heights = numbers.Select(n => n.LocalPosition.Y).ToArray();
        var looks = numbers.Select(n => n.SceneObject.GetComponent<Engine.UI.Typography.Text>()!.Material!).ToArray();
        Assert.NotEqual(rest, tip.Position);

        // 15 steps of 1/30 s are 0.5 s of game time; the rest went by while the objects loaded.
        host.Step(15);   // about 0.6 s after the hit: rising, the shake over
        Assert.False(shake.isshakeCamera);
        // The shake must leave the battle camera on the whole viewport again.
        Assert.Equal(new Engine.Mathematics.Rect(0, 0, 1, 1), battle._BattleCamera.Rect);
        Assert.All(numbers.Zip(heights), p => Assert.True(p.First.LocalPosition.Y > p.Second, $"{p.First.Name} did not rise"));
        // The bound of 0.99 accepts a fade that has only just begun but rejects full opacity, 1.
        Assert.All(looks, m => Assert.InRange(m.Color.A, 0f, 0.99f));   // fading out

        Assert.True(host.StepUntil(() => Lua<long>("Demo.battle.numbers.done") == 5 && Lua<long>("Demo.battle.effects.ended") == 2
            && Lua<bool>("Demo.battle.sheet.ended"), TimeSpan.FromSeconds(10)),
            $"ended: {Lua<long>("Demo.battle.numbers.done")} numbers, {Lua<long>("Demo.battle.effects.ended")} effects, sheet {Lua<bool>("Demo.battle.sheet.ended")}");
        // One more frame lets a destruction asked for in the last step take effect before the
        // objects are checked.
        host.Step();
        Assert.All(numbers, n => Assert.False(n.IsAlive));
        Assert.Equal(0, BattleManager.Instance.GetEffectLayer().ChildCount);
        // Comparing names rather than a count makes a failure list what is left, with "-going" on
        // objects already marked for destruction.
        Assert.Empty(UIRoot.Instance.UpperParent.Find("frontboss01/Effects")!.Children.Select(c => c.Name + (c.SceneObject.IsDestroying ? "-going" : "")));
        Assert.False(explosion.IsAlive);
        // Read again at the end, to show that the bullet did not hit a second time while the
        // effects played out.
        Assert.Equal(1L, Lua<long>("Demo.battle.hits"));
        Assert.Null(world.Find("Bullet"));

        // the clips' events reached each character's table in the order they were timed
        Assert.True(host.StepUntil(() => List("Demo.battle.events").Length == 4, Timeout));
        // The order is checked within the hero's three events only; the fourth, the monster's, may
        // fall anywhere among them.
        Assert.Equal(["hero.AttackStart", "hero.AttackTrigger", "hero.AttackEnd"], List("Demo.battle.events").Where(e => e.StartsWith("hero.", StringComparison.Ordinal)));
        Assert.Contains("monster.BeAttackEnd", List("Demo.battle.events"));
    }

    /// The interface objects the hit loads: its damage numbers and the sprite-sheet explosion.
    internal static (int Numbers, bool Sheet) HitObjectsShown()
    {
        // Counts what is in the scene, independently of the scripts' own counters, so that the two
        // can be compared frame by frame.
        var upper = UIRoot.Instance!.UpperParent;
        var numbers = upper.Children.Count(c => c.Name.EndsWith("Num", StringComparison.Ordinal) || c.Name == "BuffTxt");
        return (numbers, upper.Find("frontboss01/Effects/Explosion") is not null);
    }

    [Fact]
    public void What_the_hit_loads_is_prepared_in_the_frame_it_appears()
    {
        using var host = new HeadlessHost(1f / 30);
        StartBattle(host, run, headless: true);
        Assert.True(host.StepUntil(() => Lua<long>("Demo.battle.hits") == 1, Timeout), "the bullet never hit the monster");
        // every frame is drawn after its step: an object that is there has had its callback
        var frames = 0;
        while (Lua<long>("Demo.battle.numbers.made") < 5 || !Lua<bool>("Demo.battle.sheet.made"))
        {
            // Limits the wait by frames: 300 at 1/30 s are 10 s of game time.
            Assert.True(++frames < 300, "the hit's objects never all arrived");
            host.Step();
            var (numbers, sheet) = HitObjectsShown();
            // Must hold in every frame. An object that entered the scene a frame before its
            // callback counted it would make the scene's number larger, for example 1 against 0.
            Assert.Equal(Lua<long>("Demo.battle.numbers.made"), numbers);
            Assert.Equal(Lua<bool>("Demo.battle.sheet.made"), sheet);
        }
    }

    /// The monster's middle on the screen, as the battle camera shows it.
    internal static Vector2 MonsterOnScreen()
    {
        var monster = BattleRoot.Instance!._World3D!.Find("monster")!;
        // Aims 0.8 units above the monster's own position, then drops the depth to leave a pointer
        // position.
        var s = BattleManager.Instance.BattleCamera.WorldToScreenPoint(monster.Position + new Vector3(0, 0.8f, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Compared as a whole log entry, so it must match the logged text character for character.
    /// </summary>
    internal const string HolderPressLine = "---------------------------------------";

    [Fact]
    public void A_press_on_the_monster_reaches_its_handle_holder()
    {
        using var host = new HeadlessHost(1f / 30);
        StartBattle(host, run, headless: true);
        // Opened after the battle is staged, so lines logged during the start-up are not counted.
        using var log = new Foundation.Logging.LogCapture();
        using var input = new ScriptedInput(host);

        input.Click(new Vector2(667, 700));     // the sky: nothing there
        Assert.DoesNotContain(HolderPressLine, log.Texts);
        input.Click(MonsterOnScreen());
        Assert.Equal(1, log.Texts.Count(t => t == HolderPressLine));
    }

    [Fact]
    public void The_gun_follows_the_mouse_on_the_side_the_hero_faces()
    {
        using var host = new HeadlessHost(1f / 30);
        StartBattle(host, run, headless: true);
        var pivot = BattleRoot.Instance!._World3D!.Find("hero/GunPivot")!;
        using var input = new ScriptedInput(host);
        var start = pivot.Rotation;

        // Screen heights grow upwards: 600 points above the hero and 150 below. Each move is
        // followed by a frame, in which the gun can turn.
        input.MoveTo(new Vector2(1200, 600));
        host.Step();
        var up = pivot.Rotation;
        input.MoveTo(new Vector2(1200, 150));
        host.Step();
        var down = pivot.Rotation;
        input.MoveTo(new Vector2(20, 375));       // behind the hero, who faces right: no turn
        host.Step();

        Assert.NotEqual(start, up);
        Assert.NotEqual(up, down);
        // The pointer behind the hero leaves the gun exactly where the last move ahead of him put
        // it.
        Assert.Equal(down, pivot.Rotation);
    }
}
