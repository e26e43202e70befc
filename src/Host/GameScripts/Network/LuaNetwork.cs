namespace GameHost.Host;

/// The scripts' network event handler, "Network.OnSocket": an event id and its data text.
[ScriptBound]
public delegate void LuaNetwork(int cmd, string jsonResult);
