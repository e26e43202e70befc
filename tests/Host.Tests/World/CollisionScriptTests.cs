/*
 * Drives the physics world with box colliders and checks which contacts arrive in Lua.
 * CollisionTriggle reports to a global Lua table by the other object's name, while
 * LuaCollisionEventTrigger calls functions kept in static slots with the listener and the other
 * party. A test places the solids, defines handlers that append to the Lua table seen, moves a
 * bullet in and out, and compares that table. The Lua environment in LuaMgr and the slots are
 * static, so they are reset around each test.
 */
using System.Numerics;
using GameHost.Engine;
using GameHost.Engine.Physics;
using GameHost.Lua;

namespace GameHost.Host.Tests.World;

/// Contacts of the physics world reaching real Lua code through the two forwarding components.
public sealed class CollisionScriptTests : IDisposable
{
    private readonly HostFixture _fx;
    private readonly LuaEnv _lua;

    public CollisionScriptTests()
    {
        // Clears whatever an earlier test left in the static manager. The bindings are registered
        // before the environment is published through luaEnv, so code that picks it up finds the
        // types already known.
        LuaMgr.ResetForTests();
        _fx = new HostFixture();
        _lua = new LuaEnv(LuaMgr.ScriptOptions(LuaLimits.Default));
        HostBindings.Register(_lua);
        LuaMgr.luaEnv = _lua;
        ClearSlots();
    }

    public void Dispose()
    {
        // The slots outlive this object and hold functions of its Lua environment, so they are
        // emptied before the manager is reset and the fixture is disposed.
        ClearSlots();
        LuaMgr.ResetForTests();
        _fx.Dispose();
    }

    private static void ClearSlots()
    {
        LuaCollisionEventTrigger.OnTriggerEnterFunc = null;
        LuaCollisionEventTrigger.OnTriggerStayFunc = null;
        LuaCollisionEventTrigger.OnTriggerExitFunc = null;
        LuaCollisionEventTrigger.OnCollisionEnterFunc = null;
        LuaCollisionEventTrigger.OnCollisionStayFunc = null;
        LuaCollisionEventTrigger.OnCollisionExitFunc = null;
    }

    private SceneObject Solid(string name, Vector3 at, bool body = false, bool trigger = false)
    {
        var go = _fx.Scene.Create(name);
        go.Transform.Position = at;
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = trigger;
        // A kinematic body is placed by writing its transform and is not pushed by contacts, so
        // the tests decide exactly where it is in each frame.
        if (body) go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }

    /// Moves the bullet onto the wall for a few frames and away again.
    private void Hit(SceneObject bullet)
    {
        // At x = 0.5 the bullet overlaps a box centred on the origin, and at x = 9 it is well
        // clear. Stepping after both moves lets the enter and then the exit be reported.
        bullet.Transform.Position = new Vector3(0.5f, 0, 0);
        _fx.Host.Step(2);
        bullet.Transform.Position = new Vector3(9, 0, 0);
        _fx.Host.Step(2);
    }

    [Fact]
    public void The_mini_game_hears_contacts_by_the_other_objects_name_once_it_defines_its_handlers()
    {
        Solid("Wall", Vector3.Zero);
        var bullet = Solid("Bullet", new Vector3(9, 0, 0), body: true);
        // The component is added before the script defines MiniCollisionTriggle, so the handler
        // has to be looked up when a contact happens and not when the component is created.
        bullet.AddComponent<CollisionTriggle>();

        // This contact finds no handler table and must pass without an error. Nothing of it may
        // turn up later: the list below holds just the enter and exit of the second hit.
        Hit(bullet);
        _lua.DoString("""
            seen = {}
            MiniCollisionTriggle = {
              OnCollisionEnter = function(name) seen[#seen + 1] = "enter " .. name end,
              OnCollisionExit = function(name) seen[#seen + 1] = "exit " .. name end,
            }
            """);
        Hit(bullet);

        Assert.Equal(["enter Wall", "exit Wall"], _lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!));
    }

    [Fact]
    public void Listeners_hand_the_scripts_their_object_and_the_other_party_once_per_listener()
    {
        // Zone is a trigger and Wall is not, so touching them must call different slots. They are
        // 5 units apart, which keeps one move from touching both.
        Solid("Zone", Vector3.Zero, trigger: true);
        Solid("Wall", new Vector3(0, 5, 0));
        var bullet = Solid("Bullet", new Vector3(9, 0, 0), body: true);
        _lua.SetGlobal("bullet", bullet);
        // Listening is switched on twice on purpose: a second call adds a second listener, so each
        // contact is reported twice. One enter, one exit and one hit thus make six entries.
        _lua.DoString("""
            seen = {}
            LuaCollisionEventTrigger.EnableCollisionListener(bullet)
            LuaCollisionEventTrigger.EnableCollisionListener(bullet)
            LuaCollisionEventTrigger.OnTriggerEnterFunc = function(self, other) seen[#seen + 1] = self.Name .. " in " .. other.SceneObject.Name end
            LuaCollisionEventTrigger.OnTriggerExitFunc = function(self, other) seen[#seen + 1] = self.Name .. " out " .. other.SceneObject.Name end
            LuaCollisionEventTrigger.OnCollisionEnterFunc = function(self, c) seen[#seen + 1] = self.Name .. " hit " .. c.SceneObject.Name end
            """);

        // Passes through Zone and leaves it again, which gives the trigger pair. The move after it
        // reaches Wall, where the bullet stays, so no collision exit belongs in the list.
        Hit(bullet);
        bullet.Transform.Position = new Vector3(0, 5, 0);
        _fx.Host.Step(2);

        Assert.Equal(["Bullet in Zone", "Bullet in Zone", "Bullet out Zone", "Bullet out Zone", "Bullet hit Wall", "Bullet hit Wall"],
            _lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!));
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others()
    {
        Solid("Wall", Vector3.Zero);
        var a = Solid("A", new Vector3(9, 0, 0), body: true);
        var b = Solid("B", new Vector3(9, 3, 0), body: true);
        LuaCollisionEventTrigger.EnableCollisionListener(a);
        LuaCollisionEventTrigger.EnableCollisionListener(b);
        _lua.DoString("""
            seen = {}
            LuaCollisionEventTrigger.OnCollisionEnterFunc = function(self, c)
              if self.Name == "A" then error("broken handler") end
              seen[#seen + 1] = self.Name
            end
            """);
        // Both bodies are put on the wall, from opposite sides, before a single step, so the error
        // raised for A falls in the same frame as B's contact.
        a.Transform.Position = new Vector3(0.5f, 0, 0);
        b.Transform.Position = new Vector3(-0.5f, 0, 0);
        _fx.Host.Step();

        Assert.Equal(["B"], _lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!));
        // The error is not swallowed: it is logged once, for A's contact.
        Assert.Equal(1, _fx.Count("broken handler"));
    }

    [Fact]
    public void An_empty_slot_drops_its_event()
    {
        Solid("Wall", Vector3.Zero);
        var bullet = Solid("Bullet", new Vector3(9, 0, 0), body: true);
        _lua.SetGlobal("bullet", bullet);
        // OnCollisionExitFunc stays null after the constructor cleared it, while the enter handler
        // is set. The enter entry proves that contacts were being reported at all.
        _lua.DoString("""
            seen = {}
            LuaCollisionEventTrigger.EnableCollisionListener(bullet)
            LuaCollisionEventTrigger.OnCollisionEnterFunc = function(self, c) seen[#seen + 1] = "hit " .. c.SceneObject.Name end
            """);

        Hit(bullet);

        // the contact happened and its exit found no handler
        Assert.Equal(["hit Wall"], _lua.GetGlobal<LuaTable>("seen")!.Pairs().Select(p => (string)p.Value!));
        // An unset slot is a normal state, so the dropped exit must not leave a warning or
        // anything more severe in the log.
        Assert.Equal(0, _fx.Log.Lines.Count(l => l.Level >= Foundation.Logging.LogLevel.Warning));
    }
}
