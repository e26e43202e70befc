/*
 * Runs short Lua scripts in a ScriptWorld and checks both sides of the boundary: the error or
 * values the script sees, and the host's state afterwards. The two theories take a faulty script
 * with a fragment of the message it must raise, then confirm that nothing changed and that the
 * interpreter still works. The facts cover calls that should succeed: filled buffers and multiple
 * results, singleton registration, layers and curves. Scripts hand their results back through
 * globals, mostly a table named seen that is read as strings.
 */
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// What the game's scripts reach of the host's types, tried as a careless or hostile script would:
/// the folders and the store the host owns stay put, mistakes are errors, results arrive.
public sealed class BoundSurfaceScriptTests
{
    /// <summary>
    /// Each row is a script and a part of its error. The wording depends on the access: a bound
    /// member that cannot be set is "read-only", reading an absent one gives "no member", and
    /// assigning to an absent one gives "is not a member".
    /// </summary>
    [Theory]
    [InlineData("Application.PersistentDataPath = '/'", "'PersistentDataPath' is read-only")]
    [InlineData("Application.StreamingAssetsPath = '/'", "'StreamingAssetsPath' is read-only")]
    [InlineData("Application.IsAndroid = true", "'IsAndroid' is read-only")]
    [InlineData("Preferences.Open(OUT .. '/taken.json')", "no member 'Open' on Preferences")]
    [InlineData("return Preferences.FilePath", "no member 'FilePath' on Preferences")]
    [InlineData("AppConst.DesignedWidth = 100", "'DesignedWidth' is read-only")]
    [InlineData("AppConst.DesignedHeight = 100", "'DesignedHeight' is read-only")]
    [InlineData("return FirstLoadingPanel.LUA_INIT", "no member 'LUA_INIT' on FirstLoadingPanel")]
    [InlineData("FirstLoadingPanel.LUA_INIT = 'x'", "'LUA_INIT' is not a member")]
    [InlineData("Input.SetKey(KeyCode.Escape, true)", "no member 'SetKey' on Input")]
    [InlineData("Main.ShowLoadingProgress = print", "'ShowLoadingProgress' is not a member")]
    [InlineData("TestAppTokenUI.Storage = nil", "'Storage' is not a member")]
    public void Folders_stores_and_settings_the_host_owns_are_out_of_the_scripts_reach(string code, string message)
    {
        using var w = new ScriptWorld();
        // Read before the script runs, to have something to compare with afterwards.
        var prefs = Preferences.FilePath;
        var streaming = Application.StreamingAssetsPath;

        var e = Assert.Throws<LuaScriptException>(() => w.Run(code));

        Assert.Contains(message, e.Message);
        // An error alone would not show that the write was stopped, so the host's values are read
        // again from C#.
        Assert.Equal(w.Data, Application.PersistentDataPath);
        Assert.Equal(streaming, Application.StreamingAssetsPath);
        Assert.Equal(prefs, Preferences.FilePath);
        Assert.False(File.Exists(Path.Combine(w.Outside, "taken.json")));
        Assert.Equal(1334f, AppConst.DesignedWidth);
        Assert.Equal("init.....", FirstLoadingPanel.LUA_INIT);
        Assert.False(Application.IsAndroid);
        // The same interpreter must still serve ordinary reads after the error. The width is a
        // float, so Lua prints it as 1334.0.
        w.Run("seen = { Application.PersistentDataPath == DATA, AppConst.DesignedWidth, Preferences.GetString('none', 'd') }");
        Assert.Equal(["true", "1334.0", "d"], w.Strings("seen"));
    }

    /// <summary>
    /// (1 &lt;&lt; 32) + 32 is 4294967328, whose low 32 bits are just 32. The message must quote
    /// the full number, which shows that the argument is refused and not cut down to a key that
    /// exists.
    /// </summary>
    [Theory]
    [InlineData("t.Position.X = 5", "cannot set 'X' of a Vector3: a Vector3 reaches a script as a copy of the value, so the change would be lost; build a new Vector3 and assign it whole, e.g. obj.Member = Vector3(x, y, z)")]
    [InlineData("return t.Position.x", "no member 'x' on Vector3 (did you mean 'X'?)")]
    [InlineData("return t.position", "no member 'position' on Transform (did you mean 'Position'?)")]
    [InlineData("o.Components[1] = nil", "cannot set element 1 of a read-only list")]
    [InlineData("return Input.GetKeyDown((1 << 32) + 32)", "bad argument #1 to 'GetKeyDown' (4294967328 is not a value of KeyCode)")]
    [InlineData("return Input.GetKeyDown('999')", "bad argument #1 to 'GetKeyDown' ('999' is not a name of KeyCode)")]
    [InlineData("return Input.GetKeyDown('A,B')", "bad argument #1 to 'GetKeyDown' ('A,B' is not a name of KeyCode)")]
    public void A_scripts_mistakes_are_errors_that_say_what_to_do_and_lose_nothing(string code, string message)
    {
        using var w = new ScriptWorld();
        var o = w.Fixture.Scene.Create("o");
        o.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        w.Lua.SetGlobal("o", o);
        w.Lua.SetGlobal("t", o.Transform);

        var e = Assert.Throws<LuaScriptException>(() => w.Run(code));

        Assert.Contains(message, e.Message);
        // For the row that sets X this shows that the copy's failed write did not reach the
        // transform.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), o.Transform.Position);
        // The object is still usable from the script after the error: it can be destroyed, and C#
        // sees it as dead.
        w.Run("SceneObject.DestroyImmediate(o)");
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Buffers_the_host_fills_and_several_answers_reach_the_script()
    {
        using var w = new ScriptWorld();
        var camera = w.Fixture.Scene.Create("camera").AddComponent<Engine.Rendering.Camera>();
        w.Lua.SetGlobal("camera", camera);
        var panel = w.Fixture.Scene.Create("panel").AddComponent<RectTransform>();
        // The size decides the corners expected below: 100 by 50 around the centre spans -50 to 50
        // across and -25 to 25 up.
        panel.SizeDelta = new System.Numerics.Vector2(100, 50);
        w.Lua.SetGlobal("panel", panel);

        // The reader holds the bytes 0 0 1 0 5 6. Read takes four of them, so n is 4 and ReadByte
        // then gives 5. CopyBytes puts the two bytes of "XY" over "abcdef" from index 1, which
        // makes "aXYdef". The corners table is filled in place and returned, hence same ==
        // corners.
        w.Run("""
            local reader = BigEndianReader("\0\0\1\0\5\6")
            local n, buf = reader:Read("\0\0\0\0", 0, 4)
            local copied = DataUtils.CopyBytes("abcdef", 1, "XY", 0, 2)
            local origin, direction = camera:ScreenPointToRay(Vector3(10, 20, 0))
            local corners = { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero }
            local same = panel:GetWorldCorners(corners)
            seen = {
              n, buf == "\0\0\1\0", reader:ReadByte(), copied, getmetatable(origin).__name, getmetatable(direction).__name,
              same == corners, corners[1].X, corners[3].Y
            }
            """);

        // Lua counts from 1, so corners[1] and corners[3] are opposite corners: -50 is the left
        // edge and 25 the top.
        Assert.Equal(["4", "true", "5", "aXYdef", "Vector3", "Vector3", "true", "-50.0", "25.0"], w.Strings("seen"));
    }

    [Fact]
    public void The_creation_hook_is_the_scripts_to_call_and_a_second_call_changes_nothing()
    {
        using var w = new ScriptWorld();
        w.Fixture.Scene.Create("GameManager").AddComponent<GameManager>();
        // Game.QuitGame counts its calls, so a second registration that hooked the close request
        // again would show up as 2.
        w.Run("""
            Game = { quits = 0, QuitGame = function() Game.quits = Game.quits + 1 end }
            GameManager.Instance:RegisterInstance()
            GameManager.Instance:RegisterInstance()
            TickManager.Instance:RegisterInstance()
            """);
        w.Fixture.Host.Step();

        // Asked for once, after a frame has run with both managers registered.
        Application.RequestClose();

        Assert.Equal(1L, w.Get<long>("Game.quits"));
        // Existing is read in place of Instance, which the script has already used, to see that
        // both managers are still there and alive.
        Assert.True(GameManager.Existing is { IsAlive: true });
        Assert.True(TickManager.Existing is { IsAlive: true });
    }

    [Fact]
    public void Layers_by_either_spelling_and_curves_built_from_keys()
    {
        using var w = new ScriptWorld();
        var root = w.Fixture.Scene.Create("root");
        w.Fixture.Scene.Create("child", root.Transform);
        w.Lua.SetGlobal("root", root);

        // The call on root must reach root itself and its child. Keys[2] is the second keyframe,
        // again counted from 1: time 1, value 10. Evaluating at that key's own time gives its
        // value, 10, whatever the tangents are.
        w.Run("""
            Util.SetChilderLayer(root, "UI")
            local curve = AnimationCurve(Keyframe(0, 0), Keyframe(1, 10, 0, 0))
            local key = curve.Keys[2]
            seen = { root.Layer, root.Transform:GetChild(0).SceneObject.Layer, curve.Length, key.Time, key.Value, curve:Evaluate(1) }
            """);

        // The number is looked up by name, so the test does not depend on which layer UI is. It is
        // an integer and prints without a decimal point, while the curve's floats print as 1.0 and
        // 10.0.
        var ui = LayerMask.NameToLayer("UI");
        Assert.Equal([ui.ToString(System.Globalization.CultureInfo.InvariantCulture), ui.ToString(System.Globalization.CultureInfo.InvariantCulture), "2", "1.0", "10.0", "10.0"], w.Strings("seen"));
    }
}
