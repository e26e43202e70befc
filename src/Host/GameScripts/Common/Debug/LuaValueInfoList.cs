namespace GameHost.Host;

/// The value inspector's answer. A list of its own type so that the scripts reach its members
/// (<c>Count</c>, <c>ForEach</c>, <c>ToArray</c>...) through the bindings.
[ScriptBound]
public sealed class LuaValueInfoList : List<LuaValueInfo>;
