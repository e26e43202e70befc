/*
 * Checks UIEventManager, which ties Lua functions to buttons, sliders, text fields and other
 * controls and plays a sound when they are used. Tests register functions from Lua, operate the
 * controls by pointer, keyboard or a direct value change, and compare the notes in seen. Sounds
 * are checked through the null audio device's record of plays, and some tests look into the
 * manager's luaListenerDict and clearList to see what is still registered or awaiting release.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Platform;
using GameHost.Engine.UI.Controls;

namespace GameHost.Host.Tests.UI;

public sealed class UIEventManagerTests : IDisposable
{
    /// <summary>
    /// Supplies a wav for each sound name that should play. A name left out, such as
    /// "no_such_sound", has no asset here, which a later test relies on.
    /// </summary>
    private readonly UiWorld _w = new(world =>
    {
        foreach (var name in new[] { ClickListener.DefaultSound, "ping", "swish" })
            world.Put($"assets/sound/{name}.wav", GameHost.Testing.SoundBytes.Wav(0.2f));
    });

    public UIEventManagerTests()
    {
        _w.Do("seen = {} function note(s) seen[#seen+1] = s end  Events = UIEventManager.Instance");
    }

    public void Dispose() => _w.Dispose();

    /// The sounds the null audio device was asked to play.
    private IEnumerable<string> Sounds =>
        ((GameHost.Engine.Audio.NullAudioDevice)GameHost.Engine.Audio.AudioSystem.Require().Device).Plays.Select(p => p.Clip);

    private string Seen() => (string)_w.Lua.DoString("return table.concat(seen, ',')")[0]!;

    /// <summary>
    /// Also publishes the button as a Lua global under its own name, so scripts can refer to ok or
    /// other directly.
    /// </summary>
    private Button NewButton(string name, Vector2 at)
    {
        var b = _w.Element(name, at, new Vector2(100, 60)).AddComponent<Button>();
        _w.Lua.SetGlobal(name, b);
        return b;
    }

    /// <summary>
    /// Registering a again on the same button leaves one call, now with t2, unlike UITriggerEvent,
    /// which keeps the first registration. The same function on another button is independent. The
    /// loop makes a new function value on each pass, so both closures are kept.
    /// </summary>
    [Fact]
    public void A_click_plays_the_buttons_sound_then_calls_each_function_once_in_registration_order()
    {
        NewButton("ok", new Vector2(200, 200));
        NewButton("other", new Vector2(600, 200));
        _w.Do("""
            local t1, t2 = { n = "t1" }, { n = "t2" }
            local function a(t, b) note("a:" .. t.n .. ":" .. b.SceneObject.Name) end
            Events:AddEventListener(ok, a, t1)
            Events:AddEventListener(ok, a, t2)
            Events:AddEventListener(ok, function(b) note("b:" .. b.SceneObject.Name) end)
            Events:AddEventListener(other, a, t1)
            for i = 1, 2 do Events:AddEventListener(other, function() note("closure") end) end
            """);

        _w.Pointer.Click(new Vector2(200, 200));
        _w.Pointer.Click(new Vector2(600, 200));

        Assert.Equal("a:t2:ok,b:ok,a:t1:other,closure,closure", Seen());
        // The sound is played once per listener and not once per click: two listeners on ok and
        // three on other make five plays.
        Assert.Equal(Enumerable.Repeat(ClickListener.DefaultSound, 5), Sounds);
        // The dictionary is keyed by control, so five listeners on two buttons give two entries.
        Assert.Equal(2, UIEventManager.Instance.luaListenerDict.Count);
    }

    /// <summary>
    /// Listener a removes b from its own button and itself from the other one, all during one
    /// click. The rule tested is that a removal matches control and function together: a stays
    /// registered on ok while its registration on other goes.
    /// </summary>
    [Fact]
    public void Removing_during_a_click_silences_at_once_and_releases_at_the_end_of_the_frame_without_touching_other_controls()
    {
        var ok = NewButton("ok", new Vector2(200, 200));
        NewButton("other", new Vector2(600, 200));
        _w.Do("""
            function a() note("a") Events:RemoveEventListener(ok, b) Events:RemoveEventListener(other, a) end
            function b() note("b") end
            Events:AddEventListener(ok, a)
            Events:AddEventListener(ok, b)
            Events:AddEventListener(other, a)
            Events:AddEventListener(other, b)
            """);
        // Taken before the click, because b's listener, second in ok's list, is removed during it.
        var removed = (LuaListener)UIEventManager.Instance.luaListenerDict[ok][1];

        _w.Pointer.Click(new Vector2(200, 200));

        Assert.Equal("a", Seen());
        Assert.Null(removed.func);
        // An empty clearList, together with the null func above, shows that the removed listeners
        // were released by the time Click returned.
        Assert.Empty(UIEventManager.Instance.clearList);
        _w.Pointer.Click(new Vector2(600, 200));
        Assert.Equal("a,b", Seen());
        _w.Do("has = { Events:HasEventListener(ok, a), Events:HasEventListener(ok, b), Events:HasEventListener(other, a) }");
        Assert.Equal(new object?[] { true, false, false }, _w.Lua.DoString("return has[1], has[2], has[3]"));
    }

    /// <summary>
    /// An error in one listener is logged and neither stops the next nor unregisters the one that
    /// failed: two clicks give two log lines and two "after" notes. Registering nil raises a Lua
    /// error instead, whose message select(2, pcall(...)) picks out.
    /// </summary>
    [Fact]
    public void A_failing_function_is_logged_and_the_next_one_still_runs_and_a_registration_without_a_function_is_refused()
    {
        NewButton("ok", new Vector2(200, 200));
        _w.Do("""
            Events:AddEventListener(ok, function() error("listener broke") end)
            Events:AddEventListener(ok, function() note("after") end)
            refused = select(2, pcall(function() Events:AddEventListener(ok, nil) end))
            """);

        _w.Pointer.Click(new Vector2(200, 200));
        _w.Pointer.Click(new Vector2(200, 200));

        Assert.Equal("after,after", Seen());
        Assert.Equal(2, _w.Run.Count("listener broke"));
        Assert.Contains("needs a Lua function", _w.Get<string>("refused"));
    }

    /// <summary>
    /// A sound belongs to the control and not to its listeners, so "ping", set before any listener
    /// exists, outlives RemoveAllListener. The slider's first change calls its function without a
    /// sound, and its second plays "swish". Of the three clicks on ok only the first plays, yet all
    /// three note "again".
    /// </summary>
    [Fact]
    public void Sounds_are_kept_per_control_through_removals_a_value_control_is_silent_until_given_one_and_a_missing_sound_stops_no_call()
    {
        NewButton("ok", new Vector2(200, 200));
        var slider = _w.Element("slider", new Vector2(600, 200), new Vector2(200, 30)).AddComponent<Slider>();
        _w.Lua.SetGlobal("slider", slider);
        _w.Do("""
            Events:SetUISound(ok, "ping")
            Events:AddEventListener(ok, function() note("ok") end)
            Events:AddEventListener(slider, function(s, v) note(string.format("slider %.2f", v)) end)
            slider.Value = 0.25
            Events:RemoveAllListener()
            Events:AddEventListener(ok, function() note("again") end)
            Events:SetUISound(slider, "swish")
            Events:AddEventListener(slider, function(s, v) note("slid") end)
            slider.Value = 0.5
            """);
        _w.Pointer.Click(new Vector2(200, 200));
        _w.Do("""Events:SetUISound(ok, "")""");
        _w.Pointer.Click(new Vector2(200, 200));
        _w.Do("""Events:SetUISound(ok, "no_such_sound")""");
        _w.Pointer.Click(new Vector2(200, 200));

        Assert.Equal("slider 0.25,slid,again,again,again", Seen());
        Assert.Equal(new[] { "swish", "ping" }, Sounds);
    }

    [Fact]
    public void Value_controls_hand_their_new_value_to_Lua_with_the_context_table_first()
    {
        var toggle = _w.Element("toggle", new Vector2(100, 100), new Vector2(40, 40)).AddComponent<Toggle>();
        var drop = _w.Element("drop", new Vector2(300, 100), new Vector2(40, 40)).AddComponent<Dropdown>();
        drop.AddOptions(new List<string> { "a", "b", "c" });
        var bar = _w.Element("bar", new Vector2(500, 100), new Vector2(40, 40)).AddComponent<Scrollbar>();
        var view = _w.Element("view", new Vector2(700, 300), new Vector2(200, 200)).AddComponent<ScrollRect>();
        // The content is twice the view's size in each direction, so the view has something to
        // scroll.
        var content = _w.Element("content", Vector2.Zero, new Vector2(400, 400), view.Transform);
        view.Content = content.RectTransform;
        foreach (var (name, c) in new (string, Component)[] { ("toggle", toggle), ("drop", drop), ("bar", bar), ("view", view) })
            _w.Lua.SetGlobal(name, c);
        _w.Host.Step();

        // The shared function receives the context table, the control and the new value, whatever
        // the control type. Vectors reach Lua as userdata and are formatted by hand; other values
        // go through tostring. Flipping the toggle guarantees a change from either starting state.
        _w.Do("""
            local ctx = { tag = "ctx" }
            local function show(t, c, v)
              local text = type(v) == "userdata" and string.format("(%.1f,%.1f)", v.X, v.Y) or tostring(v)
              note(t.tag .. ":" .. c.SceneObject.Name .. "=" .. text)
            end
            for _, c in ipairs({ toggle, drop, bar, view }) do Events:AddEventListener(c, show, ctx) end
            toggle.IsOn = not toggle.IsOn
            drop.Value = 2
            bar.Value = 0.5
            """);
        _w.Pointer.Scroll(new Vector2(700, 300), new Vector2(0, -30));
        _w.Host.Step();

        var seen = Seen().Split(',');
        Assert.Equal("ctx:toggle=" + (toggle.IsOn ? "true" : "false"), seen[0]);
        Assert.Equal("ctx:drop=2", seen[1]);
        Assert.Equal("ctx:bar=0.5", seen[2]);
        // The noted vector contains a comma itself, so Split cuts it in two and this piece ends
        // after X; only its beginning can be compared.
        Assert.StartsWith("ctx:view=(", seen[3]);
    }

    /// <summary>
    /// For a text field the first hook decides. Adding the same function through AddInputListener
    /// leaves a single listener, still fired when editing ends, so typing "hi" adds no note until
    /// Return. The other field, hooked only through AddInputListener, reports its text while still
    /// being edited.
    /// </summary>
    [Fact]
    public void A_text_field_keeps_one_listener_hooked_on_the_end_of_editing_and_AddInputListener_hears_every_edit()
    {
        var input = _w.Element("input", new Vector2(300, 300), new Vector2(300, 50)).AddComponent<InputField>();
        var other = _w.Element("other", new Vector2(900, 300), new Vector2(300, 50)).AddComponent<InputField>();
        _w.Lua.SetGlobal("input", input);
        _w.Lua.SetGlobal("other", other);
        // The text is taken from the last argument because a context table, if one is passed,
        // comes first and shifts the others.
        _w.Do("""
            local function ended(...) local args = { ... } note("end:" .. args[#args]) end
            Events:AddEventListener(input, ended)
            Events:AddInputListener(input, ended, { })
            Events:AddInputListener(other, function(f, text) note("edit:" .. text) end)
            """);

        _w.Pointer.Click(new Vector2(300, 300));
        _w.Pointer.Type("hi");
        _w.Pointer.Key(KeyCode.Return);
        _w.Pointer.Click(new Vector2(900, 300));
        _w.Pointer.Type("你好");

        Assert.Equal("end:hi,edit:你好", Seen());
        Assert.Single(UIEventManager.Instance.luaListenerDict[input]);
    }

    /// <summary>
    /// Without a table the function alone decides; with one, it must be the very table registered.
    /// So t is not found until f is added with it, and a fresh {} does not match although it is
    /// just as empty. Removing an unregistered function changes nothing, which the fifth answer
    /// confirms.
    /// </summary>
    [Fact]
    public void HasEventListener_compares_the_context_table_only_when_one_is_given()
    {
        NewButton("ok", new Vector2(200, 200));
        _w.Do("""
            local t = {}
            local function f() end
            Events:AddEventListener(ok, f)
            answers = { Events:HasEventListener(ok, f), Events:HasEventListener(ok, f, t) }
            Events:AddEventListener(ok, f, t)
            answers[3] = Events:HasEventListener(ok, f, t)
            answers[4] = Events:HasEventListener(ok, f, {})
            Events:RemoveEventListener(ok, function() end)
            answers[5] = Events:HasEventListener(ok, f)
            """);

        Assert.Equal(new object?[] { true, false, true, false, true }, _w.Lua.DoString("return table.unpack(answers)"));
    }
}
