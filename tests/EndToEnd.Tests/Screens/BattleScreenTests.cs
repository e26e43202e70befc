using System.Numerics;
using System.Runtime.CompilerServices;
using GameHost.EndToEnd.Tests.InProcess;
using GameHost.Engine;
using GameHost.Engine.Hosting;
using GameHost.Engine.Particles;
using GameHost.Engine.Raylib;
using GameHost.Engine.Timing;
using GameHost.Host;
using GameHost.Testing;
using Xunit.Abstractions;

namespace GameHost.EndToEnd.Tests.Screens;

/// The demo's battle in a window just after the bullet hit the monster, compared with the
/// committed reference image. GAMEHOST_UPDATE_SCREENSHOTS=1 writes a new reference instead.
[Collection(InProcessEngine.Name)]
public sealed class BattleScreenTests(InProcessEngine run, ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("gamehost-battle");

    [VirtualScreenFact]
    public void The_battle_mid_hit_matches_its_reference()
    {
        VirtualScreen.Ensure(out _);
        var shot = Path.Combine(_data.FullName, "battle-hit.png");
        using var host = new RaylibHost(1334, 750, "battle") { KeepLastFrame = true };
        DemoBattleTests.StartBattle(host, run, headless: false);
        // the gun aims at the pointer: ahead of the hero, wherever the screen's pointer is
        using var input = new ScriptedInput(host);
        input.MoveTo(new Vector2(1300, 420));
        var shake = BattleRoot.Instance!.GetComponent<ZShakeCamera>()!;
        try
        {
            // a third of a second after the hit: the shake is over, the numbers are up and not yet rising
            Assert.True(InProcessEngine.StepUntil(host, () => LuaMgr.GetLuaFunc<long>("Demo.battle.hits") == 1 && !shake.isshakeCamera
                && Time.GameTime - LuaMgr.GetLuaFunc<float>("Demo.battle.hitAt") >= 0.32f
                && LuaMgr.GetLuaFunc<long>("Demo.battle.numbers.made") == 5 && LuaMgr.GetLuaFunc<bool>("Demo.battle.sheet.made"),
                TimeSpan.FromSeconds(60)), "the battle never reached its hit");
            Time.TimeScale = 0;
            Steady();
            host.Step(3);
            host.SaveScreenshot(shot);
        }
        finally
        {
            Time.TimeScale = 1;
        }

        // The frame-rate overlay's figures change from run to run: its corner is left out.
        var overlay = (1334 / 2 + 200, 0, 250, 200);
        Snapshot.Matches(shot, ReferencePath("battle-hit.png"), output, channelTolerance: 24, maxDifferingFraction: 0.01, overlay);
    }

    [VirtualScreenFact]
    public void The_gun_turned_towards_the_pointer_matches_its_reference()
    {
        VirtualScreen.Ensure(out _);
        var shot = Path.Combine(_data.FullName, "battle-aim.png");
        using var host = new RaylibHost(1334, 750, "battle") { KeepLastFrame = true };
        DemoBattleTests.StartBattle(host, run, headless: false);
        // the battle stands still as it is staged: only the pointer moves the gun
        Time.TimeScale = 0;
        try
        {
            var pivot = BattleRoot.Instance!._World3D!.Find("hero/GunPivot")!;
            var muzzle = pivot.Find("Muzzle")!;
            using var input = new ScriptedInput(host);
            input.MoveTo(new Vector2(1300, 375));
            var level = muzzle.Position.Y - pivot.Position.Y;
            input.MoveTo(new Vector2(800, 700));   // up and ahead of the hero
            host.Step(2);
            Assert.True(muzzle.Position.Y - pivot.Position.Y > level + 0.2f, "the gun did not turn up towards the pointer");
            host.SaveScreenshot(shot);
        }
        finally
        {
            Time.TimeScale = 1;
        }

        var overlay = (1334 / 2 + 200, 0, 250, 200);
        Snapshot.Matches(shot, ReferencePath("battle-aim.png"), output, channelTolerance: 24, maxDifferingFraction: 0.01, overlay);
    }

    [VirtualScreenFact]
    public void The_frames_of_the_hit_show_its_objects_only_where_their_callbacks_put_them()
    {
        VirtualScreen.Ensure(out _);
        using var host = new RaylibHost(1334, 750, "battle") { KeepLastFrame = true };
        DemoBattleTests.StartBattle(host, run, headless: false);
        Assert.True(InProcessEngine.StepUntil(host, () => LuaMgr.GetLuaFunc<long>("Demo.battle.hits") == 1, TimeSpan.FromSeconds(60)),
            "the battle never reached its hit");
        // Game time stands still: from here on only the hit's loads change the picture.
        Time.TimeScale = 0;
        try
        {
            Assert.Equal((0, false), DemoBattleTests.HitObjectsShown());
            var before = Path.Combine(_data.FullName, "hit-before.png");
            host.SaveScreenshot(before);
            // The middle of the screen, where a fresh instance of the forward parent sits before
            // its callback has placed it: nothing the hit makes belongs there.
            var middle = (1334 / 2 - 90, 750 / 2 - 70, 180, 140);
            var frame = 0;
            while (LuaMgr.GetLuaFunc<long>("Demo.battle.numbers.made") < 5 || !LuaMgr.GetLuaFunc<bool>("Demo.battle.sheet.made"))
            {
                Assert.True(++frame < 300, "the hit's objects never all arrived");
                host.Step();
                var shot = Path.Combine(_data.FullName, $"hit-{frame}.png");
                host.SaveScreenshot(shot);
                var (differing, fraction, _) = Snapshot.Compare(shot, before, 24, middle);
                output.WriteLine($"frame {frame}: {DemoBattleTests.HitObjectsShown()}, {differing} pixels differ in the middle");
                Assert.True(fraction <= 0.01, $"frame {frame} after the hit shows something in the middle of the screen: {shot}");
            }
        }
        finally
        {
            Time.TimeScale = 1;
        }
    }

    /// The window's frames take wall-clock time, so the moment the battle stopped at varies a
    /// little: the particles and the sheet are put where they are a third of a second in.
    private static void Steady()
    {
        foreach (var fx in new[] { BattleManager.Instance.GetEffectLayer(), UIRoot.Instance!.UpperParent.Find("frontboss01/Effects")! })
        foreach (var ps in fx.SceneObject.GetComponentsInChildren<ParticleSystem>())
            ps.Simulate(0.33f);
        var sheet = UIRoot.Instance.UpperParent.Find("frontboss01/Effects/Explosion")!.SceneObject.GetComponent<UVTexture>()!;
        sheet.MaterialForRendering.MainTextureOffset = new Vector2(2 / 4f, 2 / 4f);   // the seventh cell
    }

    private static string ReferencePath(string name, [CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "References", name);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("GAMEHOST_KEEP_SCREENSHOTS") != "1") _data.Delete(recursive: true);
    }
}
