using System.Text.Json;

namespace GameHost.LocalServices.Game;

/// One request a client sent: its MessagePack bytes, their JSON text and the command id "c".
public sealed class ClientRequest
{
    internal ClientRequest(GameSession session, int index, byte[] body, string json)
    {
        Session = session;
        Index = index;
        Body = body;
        Json = json;
        using JsonDocument document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty("c", out JsonElement c)
            && c.ValueKind == JsonValueKind.Number
            && c.TryGetInt64(out long command))
            Command = command;
    }

    /// The connection it came on; handlers may send on it directly.
    public GameSession Session { get; }

    /// Its position among all requests the server received, from 0.
    public int Index { get; }

    /// The MessagePack value as received, without the end mark.
    public byte[] Body { get; }

    /// The value as JSON text (maps become objects).
    public string Json { get; }

    /// The integer member "c", when there is one.
    public long? Command { get; }

    /// A parsed copy of <see cref="Json"/>.
    public JsonElement Root
    {
        get
        {
            using JsonDocument document = JsonDocument.Parse(Json);
            return document.RootElement.Clone();
        }
    }

    public override string ToString() => Json;
}
