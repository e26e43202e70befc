/*
 * Runs one long Lua script against a box and a button, then a frame step, a panel destruction and
 * a click, and checks the results through Lua globals and the notes in seen. The notes must come
 * out in exact order, so a listener that was cleared or removed but still fired would show up as
 * an extra entry.
 */
using System.Numerics;
using GameHost.Engine.UI.Controls;

namespace GameHost.Host.Tests.UI;

/// The rest of the interface framework as the scripts reach it: the panel binding, listeners
/// the scripts make themselves, the forwarding removal of trigger listeners and a drop offered by
/// a script.
public sealed class ScriptReachTests
{
    [Fact]
    public void Scripts_drive_panel_bindings_their_own_listeners_trigger_removals_and_drops()
    {
        using var w = new UiWorld();
        var box = w.Element("box", new Vector2(300, 300), new Vector2(100, 100));
        var button = w.Element("button", new Vector2(700, 300), new Vector2(100, 100)).AddComponent<Button>();
        w.Lua.SetGlobal("box", box);
        w.Lua.SetGlobal("button", button);
        // The panel reaches its Lua side by name: panelName "BoxPanel" leads to the global table
        // whose Destroy notes "destroy". The hand-made ClickListener passes its context table
        // first, then the button, and EqualsListener with a nil context matches on the function
        // alone. AcceptDrag on the slot calls the function of that name in luat with that table
        // and the dragged one.
        w.Do("""
            seen = {} function note(s) seen[#seen+1] = s end
            forward = PanelManager.Instance.ForwardParent == UIRoot.Instance.UpperParent

            BoxPanel = { Destroy = function() note("destroy") end }
            panel = Util.AddComponent(box, "LuaBehaviour")
            panel.panelName = "BoxPanel"
            panel.param1 = 7
            param = panel.param1

            local ctx = { n = "ctx" }
            local function clicked(t, b) note("click:" .. t.n .. ":" .. b.SceneObject.Name) end
            own = ClickListener(button, clicked, ctx)
            own:Invoke(nil)
            same = own:EqualsListener(clicked, nil)
            own:SetData(nil)
            own:SetAudio("")
            own:Clear()
            own:Invoke(nil)
            own:Dispose()

            local trigger = box:GetComponent("EventTrigger") or Util.AddComponent(box, "EventTriggerBehaviour").trigger
            local raw = UITriggerListener(trigger, EventTriggerType.PointerClick, function() note("raw") end, nil)
            rawMatches = raw:EqualsListener(trigger, EventTriggerType.PointerClick, nil)
            raw:Clear()
            raw:Dispose()

            local function down() note("down") end
            UIEventManager.Instance:AddEventTriggerListener(box, EventTriggerType.PointerDown, down)
            UIEventManager.Instance:RemoveEventTriggerListener(box, EventTriggerType.PointerDown, down)

            local slot = Util.AddComponent(button.SceneObject, "DragBehaviour")
            slot.luat = { name = "slot", AcceptDrag = function(t, dragged) note("accept:" .. t.name .. "<" .. dragged.name) end }
            accepted = slot:AcceptDrag({ name = "script" })
            """);
        w.Host.Step();
        w.Do("panel:Destroy()");
        // Comes after the cleared raw listener and the removed down listener, both aimed at this
        // box, so that either would add a note here if it were still hooked.
        w.Pointer.Click(new Vector2(300, 300));

        Assert.True(w.Get<bool>("forward"));
        Assert.Equal(7L, w.Get<long>("param"));
        Assert.True(w.Get<bool>("same"));
        Assert.True(w.Get<bool>("rawMatches"));
        // True although the Lua AcceptDrag returns nothing, so acceptance does not depend on a
        // returned value.
        Assert.True(w.Get<bool>("accepted"));
        Assert.Equal("click:ctx:button,accept:slot<script,destroy", string.Join(",", w.Lua.DoString("return table.concat(seen, ',')")));
    }
}
