using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using MessagePack;

namespace GameHost.Wire;

/// Turns a script's request, a JSON object text, into the bytes the game server reads: one
/// MessagePack map with a typed value per member, in the members' order, followed by the end
/// mark 0D 0D 0A (<see cref="SocketFrame"/>). Nested objects and arrays travel as their compact
/// JSON text; a null member is left out.
public static class SocketRequestEncoder
{
    /// Deepest JSON nesting a request may have.
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxDepth };

    private static readonly JsonWriterOptions CompactJson = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    // Reported for each member left out because it is null.
    private const string NullMemberError = "不支持的格式!";

    /// The wire bytes of <paramref name="json"/> and the pending-table key of its "c" member;
    /// <paramref name="logError"/> takes "不支持的格式!" once for each null member left out.
    /// Throws <see cref="FormatException"/> when the text is not a JSON object or has no "c".
    public static (byte[] Bytes, string Command) Encode(string? json, Action<string>? logError = null)
    {
        if (json is null) throw new FormatException("a request must be a JSON object, not nil");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException("a request must be a JSON object: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"a request must be a JSON object, not {root.ValueKind}");
            var command = CommandKey(root) ?? throw new FormatException("a request must have the member \"c\"");

            var output = new ArrayBufferWriter<byte>(Math.Max(32, json.Length + 8));
            var writer = new MessagePackWriter(output);
            var count = 0;
            foreach (var member in root.EnumerateObject())
                if (member.Value.ValueKind != JsonValueKind.Null) count++;
                else logError?.Invoke(NullMemberError);
            writer.WriteMapHeader(count);
            foreach (var member in root.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Null) continue;
                writer.Write(member.Name);
                WriteValue(ref writer, member.Value);
            }
            writer.WriteRaw(SocketFrame.EndMark);
            writer.Flush();
            return (output.WrittenSpan.ToArray(), command);
        }
    }

    // The text a request is kept under: a number's own digits, a string as it is.
    private static string? CommandKey(JsonElement root)
    {
        if (!root.TryGetProperty("c", out var c)) return null;
        return c.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => c.GetString(),
            JsonValueKind.Number when c.TryGetInt64(out var n) => n.ToString(CultureInfo.InvariantCulture),
            _ => c.GetRawText(),
        };
    }

    private static void WriteValue(ref MessagePackWriter writer, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                writer.Write(value.GetString());
                break;
            case JsonValueKind.True:
                writer.Write(true);
                break;
            case JsonValueKind.False:
                writer.Write(false);
                break;
            case JsonValueKind.Number:
                MessagePackJson.WriteNumber(ref writer, value);
                break;
            default:
                writer.Write(CompactText(value));
                break;
        }
    }

    /// The value as compact JSON text (no whitespace; non-ASCII text kept as it is).
    public static string CompactText(JsonElement value)
    {
        var output = new ArrayBufferWriter<byte>(64);
        using (var json = new Utf8JsonWriter(output, CompactJson)) value.WriteTo(json);
        return System.Text.Encoding.UTF8.GetString(output.WrittenSpan);
    }
}
