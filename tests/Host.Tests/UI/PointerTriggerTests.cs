/*
 * Checks how Lua functions hooked to pointer events on a scene object are called, refused, removed
 * and released. Two routes are covered: listeners registered through UITriggerEvent (once through
 * UIEventManager) and handlers held by an EventTriggerBehaviour component. Each test hooks
 * functions to one box, drives it with simulated presses and compares the notes those functions
 * left in the Lua table seen with an expected string. xUnit builds a new instance for each test,
 * so the constructor's world, box and Lua globals are in place before a test body starts.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Timing;
using GameHost.Engine.UI.Events;

namespace GameHost.Host.Tests.UI;

public sealed class PointerTriggerTests : IDisposable
{
    /// <summary>
    /// Serves as both the box's placement and the point pressed, so a press lands on the box; its X
    /// is the 300 in the strings the first test expects.
    /// </summary>
    private static readonly Vector2 At = new(300, 300);
    private readonly UiWorld _w = new();
    private readonly SceneObject _box;

    public PointerTriggerTests()
    {
        _box = _w.Element("box", At, new Vector2(100, 100));
        _w.Lua.SetGlobal("box", _box);
        // These are Lua globals because a local would end with its own chunk, while later scripts
        // and Seen still need them.
        _w.Do("seen = {} function note(s) seen[#seen+1] = s end  Triggers = UITriggerEvent.Instance");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Joins the notes in call order, so one comparison checks which functions ran, how often and
    /// in what sequence.
    /// </summary>
    private string Seen() => (string)_w.Lua.DoString("return table.concat(seen, ',')")[0]!;

    /// <summary>
    /// A duplicate is the same function on the same event, even with another context table: f with
    /// t2 is refused on PointerDown, so t1 stays, yet accepted on PointerClick. That leaves three
    /// entries from four calls. A context table is passed as the first argument; g, registered
    /// without one, receives the trigger first. The digits noted are the event kinds, 2 for
    /// PointerDown and 4 for PointerClick.
    /// </summary>
    [Fact]
    public void Registrations_run_in_order_with_their_own_arguments_and_a_duplicate_is_refused_with_a_warning()
    {
        _w.Do("""
            local t1, t2 = { n = "t1" }, { n = "t2" }
            function f(t, trigger, kind, data) note(t.n .. ":" .. kind .. ":" .. trigger.SceneObject.Name .. ":" .. math.floor(data.Position.X)) end
            function g(trigger, kind, data) note("g:" .. kind) end
            Triggers:AddListener(box, EventTriggerType.PointerDown, f, t1)
            Triggers:AddListener(box, EventTriggerType.PointerDown, f, t2)
            Triggers:AddListener(box, EventTriggerType.PointerDown, g)
            UIEventManager.Instance:AddEventTriggerListener(box:GetComponent("EventTrigger"), EventTriggerType.PointerClick, f, t2)
            """);

        _w.Pointer.Click(At);

        Assert.Equal("t1:2:box:300,g:2,t2:4:box:300", Seen());
        Assert.Equal(1, _w.Run.Count("重复监听事件：box"));
        Assert.Equal(3, _box.GetComponent<EventTrigger>()!.Triggers.Count);
    }

    [Fact]
    public void Removal_takes_the_first_match_silences_at_once_and_releases_at_the_end_of_the_frame()
    {
        _w.Do("""
            function a() note("a") Triggers:RemoveListener(box, EventTriggerType.PointerDown, nil) end
            function b() note("b") end
            Triggers:AddListener(box, EventTriggerType.PointerDown, b)
            Triggers:AddListener(box, EventTriggerType.PointerDown, a)
            Triggers:AddListener(box, EventTriggerType.PointerUp, b)
            """);
        // a (second) removes b (first): b already ran in this press, so the press shows b then a
        var first = UITriggerEvent.Instance.triggerListenerList[0];

        _w.Pointer.Down(At);
        // The function reference is gone once the press has been handled, although the removal
        // came from inside a running listener.
        Assert.Null(first.luaFunc);
        // With nil for the function, HasListener matches any listener of that event, so it finds a
        // while b is already gone. Once a is removed too, leaving the argument out gives false.
        _w.Do("""
            left = { Triggers:HasListener(box, EventTriggerType.PointerDown, nil), Triggers:HasListener(box, EventTriggerType.PointerDown, b) }
            Triggers:RemoveListener(box, EventTriggerType.PointerDown, a)
            left[3] = Triggers:HasListener(box, EventTriggerType.PointerDown)
            """);
        _w.Pointer.Up(At);
        _w.Pointer.Down(At);

        // The first press gives b then a, the release gives b from the PointerUp entry, and the
        // second press gives nothing because both PointerDown listeners are gone. That PointerUp
        // entry is the single trigger left.
        Assert.Equal("b,a,b", Seen());
        Assert.Equal(new object?[] { true, false, false }, _w.Lua.DoString("return table.unpack(left)"));
        Assert.Single(_box.GetComponent<EventTrigger>()!.Triggers);
    }

    /// <summary>
    /// Here the remover is registered first, so b is still waiting its turn when it is removed; the
    /// dispatch must notice that and skip it.
    /// </summary>
    [Fact]
    public void A_listener_removed_by_an_earlier_one_in_the_same_press_is_not_called()
    {
        _w.Do("""
            function a() note("a") Triggers:RemoveListener(box, EventTriggerType.PointerDown, b) end
            function b() note("b") end
            Triggers:AddListener(box, EventTriggerType.PointerDown, a)
            Triggers:AddListener(box, EventTriggerType.PointerDown, b)
            """);

        _w.Pointer.Down(At);

        Assert.Equal("a", Seen());
    }

    /// <summary>
    /// Removing from or querying an object without an EventTrigger logs and answers false, but must
    /// not create the component; only a complete AddListener does. The five incomplete calls log
    /// five messages in all, and none of them raises an error into the script.
    /// </summary>
    [Fact]
    public void Objects_without_a_trigger_get_one_only_by_registering_and_missing_parts_are_logged()
    {
        var bare = _w.Host.Scene.Create("bare", rect: true);
        _w.Lua.SetGlobal("bare", bare);
        _w.Do("""
            Triggers:RemoveListener(bare, EventTriggerType.Drag, nil)
            has = Triggers:HasListener(bare, EventTriggerType.Drag, nil)
            Triggers:AddListener(nil, EventTriggerType.Drag, function() end)
            Triggers:AddListener(box, EventTriggerType.Drag, nil)
            Triggers:RemoveListener(nil, EventTriggerType.Drag, nil)
            """);

        Assert.False(_w.Get<bool>("has"));
        Assert.Null(bare.GetComponent<EventTrigger>());
        Assert.Equal(1, _w.Run.Count("移除监听事件失败，trigger组件为NULL"));
        Assert.Equal(1, _w.Run.Count("EventTrigger对象为NULL，信息不完整"));
        Assert.Equal(2, _w.Run.Count("监听事件失败，信息不完整"));
        Assert.Equal(1, _w.Run.Count("移除监听事件失败，对象为NULL"));
        _w.Do("Triggers:AddListener(bare, EventTriggerType.Drag, function() end)");
        Assert.NotNull(bare.GetComponent<EventTrigger>());
    }

    /// <summary>
    /// The rows vary one thing at a time. Presses 0.2 s apart fall inside the 0.25 s interval, so
    /// the second is dropped; 0.3 s apart, both count. The same gap with a time scale of 0 still
    /// counts both, which shows that the interval ignores scaled time. Shortening the interval to
    /// 0.1 s lets the 0.2 s gap through.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, 0.25f, "down,up:box")]
    [InlineData(0.3f, 1f, 0.25f, "down,up:box,down")]
    [InlineData(0.3f, 0f, 0.25f, "down,up:box,down")]
    [InlineData(0.2f, 1f, 0.1f, "down,up:box,down")]
    public void Pointer_downs_on_a_trigger_behaviour_are_throttled_by_the_click_interval_in_real_time(float apart, float timeScale, float interval, string expected)
    {
        // The invariant culture keeps a decimal point in the generated Lua; a culture with a
        // decimal comma would turn 0.25 into two values.
        _w.Do($$"""
            AppConst.clickInterval = {{interval.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
            local h = Util.AddComponent(box, "EventTriggerBehaviour")
            h:AddEventTriggerHandler(EventTriggerType.PointerDown, function(data, obj) note("down") end)
            h:AddEventTriggerHandler(EventTriggerType.PointerUp, function(data, obj) note("up:" .. obj.Name) end)
            """);
        Time.TimeScale = timeScale;
        try
        {
            _w.Pointer.Click(At);
            // The wait is shortened by 2/30 s so that the gap between the presses comes to about
            // apart, allowing for time the pointer calls use themselves.
            _w.Host.StepSeconds(apart - 2f / 30);
            _w.Pointer.Down(At);
        }
        finally
        {
            // Both settings are static and would carry over into other tests, so they are put back
            // even when a step throws.
            Time.TimeScale = 1;
            AppConst.clickInterval = 0.25f;
        }

        Assert.Equal(expected, Seen());
        // Two presses give two log lines in each row, including the one whose second press reaches
        // no handler.
        Assert.Equal(2, _w.Run.Count("lastTriggerTime:"));
    }

    /// <summary>
    /// A behaviour keeps one handler per event, so adding a second for PointerClick replaces the
    /// first and disposes its Lua function without waiting for a frame. Adding nil for PointerUp
    /// hooks nothing.
    /// </summary>
    [Fact]
    public void Replacing_and_removing_handlers_release_their_functions_at_once_and_destroying_leaves_other_entries()
    {
        _w.Do("""
            Triggers:AddListener(box, EventTriggerType.PointerClick, function() note("registry") end)
            h = Util.AddComponent(box, "EventTriggerBehaviour")
            h:AddEventTriggerHandler(EventTriggerType.PointerClick, function() note("old") end)
            """);
        var handler = _box.GetComponent<EventTriggerBehaviour>()!;
        // Held from before the replacement, since afterwards the dictionary entry leads to the new
        // function.
        var old = handler.TriggerHandlers[EventTriggerType.PointerClick].luaf!;
        _w.Do("""
            h:AddEventTriggerHandler(EventTriggerType.PointerClick, function(data, obj) note("new") end)
            h:AddEventTriggerHandler(EventTriggerType.PointerUp, nil)
            h:AddEventTriggerHandler(EventTriggerType.PointerEnter, function() note("enter") end)
            h:RemoveEventTriggerHandler(EventTriggerType.PointerEnter)
            """);
        Assert.True(old.IsDisposed);

        _w.Pointer.Click(At);
        EngineObject.Destroy(handler);
        _w.Host.Step();
        _w.Pointer.Click(At);

        // The first click reaches the registry's listener and the new handler; after the behaviour
        // is destroyed, the second reaches the registry's alone, whose entry is the one trigger
        // left.
        Assert.Equal("registry,new,registry", Seen());
        Assert.Single(_box.GetComponent<EventTrigger>()!.Triggers);
    }
}
