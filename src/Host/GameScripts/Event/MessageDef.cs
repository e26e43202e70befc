namespace GameHost.Host;

/// Message names shared with the scripts.
[ScriptBound]
public static class MessageDef
{
    /// The message name "MSG_LEVEL_PASS", for the scripts' own messages.
    public static readonly string MSG_LEVEL_PASS = "MSG_LEVEL_PASS";
}
