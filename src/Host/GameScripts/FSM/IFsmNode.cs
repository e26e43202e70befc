using GameHost.Lua;

namespace GameHost.Host;

/// A node of a <see cref="FinteStateMachine"/>. The scripts implement it with plain tables
/// (a field <c>name</c> and the functions below, each called with the table as self).
[LuaTableAdapter(typeof(LuaFsmNode))]
public interface IFsmNode
{
    /// The node's name, by which the machine finds it.
    string name { get; }

    /// Called when the node becomes current.
    void OnEnter();

    /// Called by the machine's <c>Update</c> while the node is current, with its two numbers.
    void OnUpdate(float elapseSeconds, float realElapseSeconds);

    /// Called by the machine's <c>FixedUpdate</c> while the node is current.
    void OnFixedUpdate();

    /// Called when the machine leaves the node.
    void OnExit();

    /// Called by the machine's <c>HandleMessage</c> while the node is current, with its message.
    void OnHandleMessage(object msg);
}
