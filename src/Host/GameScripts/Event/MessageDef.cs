namespace GameHost.Host;

/// Message names shared with the scripts.
[ScriptBound]
public static class MessageDef
{
    public static readonly string MSG_LEVEL_PASS = "MSG_LEVEL_PASS";
}
