using GameHost.Lua;

namespace GameHost.Host;

/// A node of a <see cref="FinteStateMachine"/>. The scripts implement it with plain tables
/// (a field <c>name</c> and the functions below, each called with the table as self).
[LuaTableAdapter(typeof(LuaFsmNode))]
public interface IFsmNode
{
    string name { get; }

    void OnEnter();

    void OnUpdate(float elapseSeconds, float realElapseSeconds);

    void OnFixedUpdate();

    void OnExit();

    void OnHandleMessage(object msg);
}
