using System.Text.Json.Nodes;
using GameHost.Wire;

namespace GameHost.Host;

/// Work the start-up needs later, begun on pool threads as soon as the boot scene's entry comes
/// into being: reading the scripts' bindings (used when the interpreter starts, at the end of the
/// chain), the first redaction of an address for the log (the gateway check's first line, in the
/// first frame) and the first reading of a MessagePack reply as JSON (the gateway's reply). It
/// changes nothing the start-up does; the main thread only finds that work partly done when it
/// gets there.
internal static class StartupWarmUp
{
    public static void Begin()
    {
        _ = HostBindings.Prepare();
        _ = Task.Run(static () => LogRedaction.RedactText("http://127.0.0.1/?warm=up&sign=0"));
        // the gateway's reply is MessagePack, read as JSON
        _ = Task.Run(static () => JsonNode.Parse(MessagePackJson.ToJson(MessagePackJson.FromJson("""{"d":{"ver":"1","n":1,"ok":true}}"""))));
    }
}
