namespace GameHost.Host;

/// "Network.OnSocket" as the host calls it: the event's data handed over as the UTF-8 bytes of
/// its text, which reach the script as the same Lua string, without a .NET string between.
internal delegate void LuaNetworkUtf8(int cmd, byte[] jsonResult);
