/*
 * Translates values both ways by walking them recursively, one switch per direction. Going to
 * MessagePack, the text is parsed and each element is written depth first into a growing buffer.
 * Coming back, the bytes are first measured as one whole value, then a reader and a JSON writer
 * advance together. No state is kept between calls, but a round trip can change types, since JSON
 * has no binary, extension or non-string key.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MessagePack;

namespace GameHost.LocalServices.Wire;

/// Converts between JSON text and MessagePack with typed values: objects become maps, arrays
/// arrays, integers the smallest integer form, numbers with a fraction or an exponent float 64,
/// and strings, booleans and null their own forms. The reverse turns any MessagePack value into
/// JSON text (binary as base 64, extensions as {"ext": type, "data": base 64}).
public static class MessagePackJson
{
    /// <summary>
    /// Shared by whole values and by keys rendered as text, so both come out compact and with
    /// characters such as &lt; and &amp; left readable.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// MessagePack bytes of the JSON text; throws <see cref="JsonException"/> when it is not JSON.
    public static byte[] FromJson(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MessagePackScanner.DefaultMaxDepth });
        // The bytes are copied into their own array here, before the document that backs the
        // element is disposed.
        return FromJson(document.RootElement);
    }

    /// <summary>
    /// The element's document must still be undisposed, because its text is read during the walk.
    /// </summary>
    public static byte[] FromJson(JsonElement element)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        Write(ref writer, element);
        // The writer holds back what it has written until flushed; without this the buffer would
        // miss bytes.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The writer is a struct, so it goes by reference through the recursion; a copy would lose
    /// track of the position.
    /// </summary>
    public static void Write(ref MessagePackWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // A map header states its size before the entries, hence a counting pass first.
                // Repeated names are counted and written too: {"a":1,"a":2} becomes a map of two
                // entries.
                int count = 0;
                foreach (JsonProperty _ in element.EnumerateObject())
                    count++;
                writer.WriteMapHeader(count);
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    writer.Write(property.Name);
                    Write(ref writer, property.Value);
                }
                break;
            case JsonValueKind.Array:
                writer.WriteArrayHeader(element.GetArrayLength());
                foreach (JsonElement item in element.EnumerateArray())
                    Write(ref writer, item);
                break;
            case JsonValueKind.String:
                writer.Write(element.GetString());
                break;
            case JsonValueKind.Number:
                WriteNumber(ref writer, element);
                break;
            case JsonValueKind.True:
                writer.Write(true);
                break;
            case JsonValueKind.False:
                writer.Write(false);
                break;
            // Null lands here, and so does a default element that belongs to no document.
            default:
                writer.WriteNil();
                break;
        }
    }

    private static void WriteNumber(ref MessagePackWriter writer, JsonElement element)
    {
        string raw = element.GetRawText();
        // The spelling decides the type, not the value: 1 becomes an integer, while 1.0 and 1e0
        // become float 64. Integers beyond the signed range try unsigned next, so
        // 18446744073709551615 stays exact and 18446744073709551616 falls to a double, losing
        // precision.
        bool integral = raw.IndexOfAny(['.', 'e', 'E']) < 0;
        if (integral && element.TryGetInt64(out long signed))
            writer.Write(signed);
        else if (integral && element.TryGetUInt64(out ulong unsigned))
            writer.Write(unsigned);
        else
            writer.Write(element.GetDouble());
    }

    /// JSON text of one MessagePack value; throws <see cref="MessagePackSerializationException"/>
    /// or <see cref="FormatException"/> when the bytes are not a single valid value.
    public static string ToJson(ReadOnlyMemory<byte> messagePack)
    {
        // The length test refuses trailing data: the bytes 01 02 are two values, so the first
        // one's length of 1 does not match 2.
        if (MessagePackScanner.Measure(messagePack.Span, out int length) != ScanResult.Complete || length != messagePack.Length)
            throw new FormatException("not exactly one MessagePack value");
        var reader = new MessagePackReader(messagePack);
        var output = new ArrayBufferWriter<byte>();
        // Disposing the JSON writer flushes it, so this block must end before the output is read.
        using (var json = new Utf8JsonWriter(output, WriterOptions))
            WriteJson(ref reader, json);
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>
    /// Consumes exactly one value from the reader, nested values included, which keeps the loops
    /// over entries and items aligned.
    /// </summary>
    private static void WriteJson(ref MessagePackReader reader, Utf8JsonWriter json)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Map:
                int entries = reader.ReadMapHeader();
                json.WriteStartObject();
                for (int i = 0; i < entries; i++)
                {
                    json.WritePropertyName(ReadKey(ref reader));
                    WriteJson(ref reader, json);
                }
                json.WriteEndObject();
                break;
            case MessagePackType.Array:
                int items = reader.ReadArrayHeader();
                json.WriteStartArray();
                for (int i = 0; i < items; i++)
                    WriteJson(ref reader, json);
                json.WriteEndArray();
                break;
            case MessagePackType.String:
                json.WriteStringValue(reader.ReadString());
                break;
            case MessagePackType.Integer:
                // Only this code can carry a value above the signed maximum, which would overflow
                // the signed read.
                if (reader.NextCode == MessagePackCode.UInt64)
                    json.WriteNumberValue(reader.ReadUInt64());
                else
                    json.WriteNumberValue(reader.ReadInt64());
                break;
            case MessagePackType.Float:
                // A float 32 is widened, so its rounding shows: 0.1 prints as 0.10000000149011612.
                double value = reader.NextCode == MessagePackCode.Float32 ? reader.ReadSingle() : reader.ReadDouble();
                // JSON has no number for NaN or the infinities and the writer would throw, so they
                // become strings such as "NaN". A whole float such as 1.0 prints as 1 and would
                // convert back to an integer.
                if (double.IsFinite(value))
                    json.WriteNumberValue(value);
                else
                    json.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
                break;
            case MessagePackType.Boolean:
                json.WriteBooleanValue(reader.ReadBoolean());
                break;
            case MessagePackType.Nil:
                reader.ReadNil();
                json.WriteNullValue();
                break;
            case MessagePackType.Binary:
                ReadOnlySequence<byte>? bytes = reader.ReadBytes();
                json.WriteBase64StringValue(bytes is { } b ? b.ToArray() : []);
                break;
            case MessagePackType.Extension:
                // Timestamps take this path as well, appearing as type -1 with their raw data
                // rather than as a date.
                ExtensionResult ext = reader.ReadExtensionFormat();
                json.WriteStartObject();
                json.WriteNumber("ext", ext.TypeCode);
                json.WriteBase64String("data", ext.Data.ToArray());
                json.WriteEndObject();
                break;
            default:
                throw new FormatException($"unknown MessagePack code 0x{reader.NextCode:X2}");
        }
    }

    /// <summary>
    /// JSON names must be strings, so any other key is replaced by its JSON text: the integer 1
    /// becomes "1" and an array becomes "[1,2]". Distinct keys can therefore meet, as 1 and "1" do,
    /// and both entries are still written.
    /// </summary>
    private static string ReadKey(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType == MessagePackType.String)
            return reader.ReadString() ?? "";
        // A separate writer is needed because the outer one is inside an object, where it expects
        // a name and not a value.
        var output = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(output, WriterOptions))
            WriteJson(ref reader, json);
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }
}
