/*
 * Runs the named-state machine from Lua, with plain script tables as nodes. The constructor builds
 * one machine holding A, two nodes named B and a node without functions, whose callbacks append
 * what happened to the Lua table `seen`. Run() executes a snippet and returns just what that
 * snippet recorded, while the machine keeps its state from one Run to the next within a test.
 * Messages about unknown or repeated nodes are read from the captured log.
 */
using GameHost.Foundation.Logging;
using GameHost.Lua;

namespace GameHost.Host.Tests.Lua;

/// The named-state machine driven from real Lua, with script tables as its nodes.
public sealed class FsmScriptTests : IDisposable
{
    private readonly LuaEnv _lua;
    private readonly LogCapture _log;

    public FsmScriptTests()
    {
        EngineLog.EchoToConsole = false;
        _log = new LogCapture();
        _lua = new LuaEnv();
        _lua.Register(typeof(FinteStateMachine));
        // The second B carries the tag "2", so entering it would record "enter B2" and show that
        // the wrong node was chosen. The callbacks look up the global `seen` on each call, so a
        // snippet may replace that table.
        _lua.DoString("""
            seen = {}
            local function node(name, tag)
              local n = { name = name }
              function n:OnEnter() seen[#seen + 1] = "enter " .. self.name .. (tag or "") end
              function n:OnExit() seen[#seen + 1] = "exit " .. self.name .. (tag or "") end
              function n:OnUpdate(dt, real) seen[#seen + 1] = string.format("update %s %.2f %.2f", self.name, dt, real) end
              function n:OnHandleMessage(msg) seen[#seen + 1] = "msg " .. self.name .. " " .. msg.text end
              return n
            end
            fsm = FinteStateMachine()
            A = node("A")
            fsm:AddNode(A)
            fsm:AddNode(node("B"))
            fsm:AddNode(node("B", "2"))
            fsm:AddNode({ name = "Quiet" })
            """, "=fsm");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _log.Dispose();
    }

    private string[] Run(string code)
    {
        // The table is emptied first, so entries from an earlier Run do not show up in this
        // result.
        _lua.DoString("seen = {} " + code, "=test");
        var joined = (string)_lua.DoString("return table.concat(seen, '|')", "=seen")[0]!;
        return joined.Length == 0 ? [] : joined.Split('|');
    }

    [Fact]
    public void Nodes_are_entered_updated_messaged_and_left_with_the_table_as_self()
    {
        Assert.Equal(["enter A", "update A 0.50 0.25", "msg A hi", "exit A", "enter B"],
            Run("fsm:Run('A') fsm:Update(0.5, 0.25) fsm:HandleMessage({ text = 'hi' }) fsm:Transition('B')"));
        Assert.Equal(["B", "A"], Run("seen = { fsm.CurrentNodeName, fsm.PreviousNodeName }"));
        // Reverting swaps the two names, so current B and previous A become current A and previous
        // B.
        Assert.Equal(["exit B", "enter A"], Run("fsm:RevertToPreviousNode()"));
        Assert.Equal(["A", "B"], Run("seen = { fsm.CurrentNodeName, fsm.PreviousNodeName }"));
    }

    [Fact]
    public void The_first_node_of_a_shared_name_is_entered_and_a_node_without_functions_is_quiet()
    {
        // A transition to the node that is already current still leaves and enters it again.
        Assert.Equal(["enter A", "exit A", "enter B", "exit B", "enter B"], Run("fsm:Run('A') fsm:Transition('B') fsm:Transition('B')"));
        // Only B's exit is recorded, since callbacks that a node lacks are skipped without an
        // error.
        Assert.Equal(["exit B"], Run("fsm:Transition('Quiet') fsm:Update(1, 1) fsm:FixedUpdate() fsm:HandleMessage(1)"));
        Assert.Equal(["Quiet"], Run("seen = { fsm.CurrentNodeName }"));
    }

    [Fact]
    public void Unknown_names_are_logged_and_leave_the_current_node_as_it_was()
    {
        Assert.Empty(Run("fsm:Run('Nope') fsm:Update(1, 1)"));
        Assert.Contains("Not found entry node : Nope", _log.Texts);
        // Before a successful Run the current name is an empty string, not nil. The boolean goes
        // through tostring because table.concat accepts only strings and numbers.
        Assert.Equal(["true"], Run("seen = { tostring(fsm.CurrentNodeName == '') }"));

        Run("fsm:Run('A')");
        // A unknown target is looked up before the current node is left, so A records no exit.
        Assert.Empty(Run("fsm:Run('Nope') fsm:Transition('Missing')"));
        Assert.Contains("Can not found node Missing", _log.Texts);
        Assert.Equal(["A"], Run("seen = { fsm.CurrentNodeName }"));
    }

    [Fact]
    public void Bad_nodes_and_names_are_refused_before_anything_changes()
    {
        Run("fsm:Run('A')");
        // An empty name and a nil node raise errors, while adding the same table again is only
        // logged. Sharing a name is allowed, as the two B nodes show.
        Assert.Empty(Run("ok1 = pcall(fsm.Transition, fsm, '') ok2 = pcall(fsm.AddNode, fsm, nil) fsm:AddNode(A)"));
        Assert.False(_lua.GetGlobal<bool>("ok1"));
        Assert.False(_lua.GetGlobal<bool>("ok2"));
        Assert.Contains("Node A already existed", _log.Texts);
        Assert.Equal(["A"], Run("seen = { fsm.CurrentNodeName }"));
    }
}
