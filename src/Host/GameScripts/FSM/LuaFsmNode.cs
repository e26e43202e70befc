using GameHost.Lua;

namespace GameHost.Host;

/// A script table acting as an <see cref="IFsmNode"/>: its functions are called with the table
/// as self; a function the table does not define is skipped.
public sealed class LuaFsmNode(LuaTable table) : IFsmNode, ILuaTableBacked
{
    public LuaTable Table { get; } = table;

    public string name => Table.Get<string>("name") ?? string.Empty;

    public void OnEnter() => Function(nameof(OnEnter))?.Invoke(Table);

    public void OnUpdate(float elapseSeconds, float realElapseSeconds) =>
        Function(nameof(OnUpdate))?.Invoke(Table, elapseSeconds, realElapseSeconds);

    public void OnFixedUpdate() => Function(nameof(OnFixedUpdate))?.Invoke(Table);

    public void OnExit() => Function(nameof(OnExit))?.Invoke(Table);

    public void OnHandleMessage(object msg) => Function(nameof(OnHandleMessage))?.Invoke<LuaTable, object>(Table, msg);

    private LuaFunction? Function(string field) => Table.Get<LuaFunction>(field);
}
