/*
 * Drives the script event bus from a real Lua interpreter and checks what the handlers recorded.
 * The constructor gives each test its own interpreter and log capture, and sets the Lua globals
 * `seen` and `bus`. Script handlers append strings to `seen`, and Seen() carries that table back
 * to C# for comparison. The bus is the shared EventDispatcher.Instance, so Dispose clears the
 * events used here while the interpreter still lives.
 */
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// The script event bus and the event-name tables, used from real Lua.
public sealed class EventDispatcherScriptTests : IDisposable
{
    private readonly LuaEnv _lua;
    private readonly LogCapture _log;

    public EventDispatcherScriptTests()
    {
        EngineLog.EchoToConsole = false;
        _log = new LogCapture();
        _lua = new LuaEnv();
        // Registration has to come before the setup script, which reads the global EventDispatcher
        // at once.
        _lua.Register(typeof(EventDispatcher), typeof(EventDef), typeof(MessageDef));
        _lua.DoString("seen = {} bus = EventDispatcher.Instance", "=setup");
    }

    public void Dispose()
    {
        // Only these two names are cleared, so a test that registers under another name has to add
        // it here.
        _lua.DoString("for _, e in ipairs({ 'e', 'other' }) do bus:ClearEvents(e) end", "=cleanup");
        _lua.Dispose();
        _log.Dispose();
    }

    private string[] Seen()
    {
        var joined = (string)_lua.DoString("return table.concat(seen, '|')", "=seen")[0]!;
        // Splitting an empty string would give one empty entry, so an empty table is answered as
        // an empty array. Recorded strings must not contain '|'.
        return joined.Length == 0 ? [] : joined.Split('|');
    }

    [Fact]
    public void Dispatch_calls_handlers_in_registration_order_with_the_arguments()
    {
        _lua.DoString("""
            bus:Regist("e", function(args) seen[#seen + 1] = "a" .. args[1] .. #args end)
            bus:Regist("e", function(args) seen[#seen + 1] = "b" .. args[2] end)
            bus:DispatchEvent("e", { 7, "x" })
            bus:DispatchEvent("other", { 1 })
            """, "=test");
        // "a72" is "a", then args[1] = 7, then #args = 2. The event "other" has no handler, and
        // dispatching it adds nothing and logs nothing.
        Assert.Equal(["a72", "bx"], Seen());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_same_function_registered_twice_runs_twice_until_one_is_removed()
    {
        _lua.DoString("""
            local function h(args) seen[#seen + 1] = "h" end
            bus:Regist("e", h)
            bus:Regist("e", h)
            bus:DispatchEvent("e", {})
            bus:UnRegist("e", h)
            bus:DispatchEvent("e", {})
            bus:UnRegist("e", h)
            bus:DispatchEvent("e", {})
            """, "=test");
        // Two registrations give two runs, one is left after the first UnRegist, none after the
        // second: 2 + 1 + 0 = 3.
        Assert.Equal(["h", "h", "h"], Seen());
    }

    [Fact]
    public void A_failing_handler_stops_the_dispatch_and_is_logged_once()
    {
        _lua.DoString("""
            bus:Regist("e", function(args) error("handler broke") end)
            bus:Regist("e", function(args) seen[#seen + 1] = "second" end)
            bus:DispatchEvent("e", {})
            seen[#seen + 1] = "caller goes on"
            """, "=test");
        // The error skips the second handler but does not reach the script that dispatched.
        Assert.Equal(["caller goes on"], Seen());
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("DispatchEvent Error, Event:e, Error:", line.Text);
        Assert.True(line.Text.Contains("handler broke"), line.Text);
    }

    [Fact]
    public void Cleared_events_and_changes_during_a_dispatch()
    {
        _lua.DoString("""
            local late = function(args) seen[#seen + 1] = "late" end
            bus:Regist("e", function(args) seen[#seen + 1] = "first" bus:Regist("e", late) end)
            bus:DispatchEvent("e", {})
            bus:ClearEvents("e")
            bus:DispatchEvent("e", {})
            ok = pcall(bus.DispatchEvent, bus, nil, {})
            """, "=test");
        // The handler added during the dispatch does not run in it, and ClearEvents removes both
        // before the second dispatch.
        Assert.Equal(["first"], Seen());
        Assert.False(_lua.GetGlobal<bool>("ok"));
    }

    [Fact]
    public void Scripts_read_the_event_names_under_their_field_names()
    {
        _lua.DoString("seen = { EventDef.BATTLE_TANK_GET_DAMAGE, EventDef.LOGIN_SUCCESS, EventDef.Battle_Solt_UnLock, MessageDef.MSG_LEVEL_PASS }", "=test");
        // A field's name and its value may differ: LOGIN_SUCCESS holds "LoginSuccess".
        Assert.Equal(["BATTLE_TANK_GET_DAMAGE", "LoginSuccess", "BATTLE_SOLT_UNLOCK", "MSG_LEVEL_PASS"], Seen());
        Assert.Contains(typeof(EventDispatcher), HostBindings.ScriptBoundTypes);
        Assert.Contains(typeof(FinteStateMachine), HostBindings.ScriptBoundTypes);
    }
}
