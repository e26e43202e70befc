using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MessagePack;

namespace GameHost.Wire;

/// Converts between MessagePack and JSON text.
/// <see cref="ToJson"/>: every MessagePack value gives valid JSON: maps become objects (keys that
/// are not strings are written as their text), arrays arrays, binary Base64 text, NaN and
/// infinities null, strings are escaped (non-ASCII text stays as it is); extension values are
/// refused, and so is nesting deeper than <see cref="MaxDepth"/>.
/// <see cref="FromJson(string)"/>: objects become maps in member order, arrays arrays, integers the
/// smallest integer form, numbers with a fraction or an exponent float 64, and strings, booleans
/// and null their own forms.
public static class MessagePackJson
{
    public const int MaxDepth = 64;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// MessagePack bytes of the JSON text; throws <see cref="JsonException"/> when it is not JSON.
    public static byte[] FromJson(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        return FromJson(document.RootElement);
    }

    public static byte[] FromJson(JsonElement element)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        Write(ref writer, element);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// Writes one JSON value as typed MessagePack.
    public static void Write(ref MessagePackWriter writer, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var count = 0;
                foreach (var _ in element.EnumerateObject()) count++;
                writer.WriteMapHeader(count);
                foreach (var property in element.EnumerateObject())
                {
                    writer.Write(property.Name);
                    Write(ref writer, property.Value);
                }
                break;
            case JsonValueKind.Array:
                writer.WriteArrayHeader(element.GetArrayLength());
                foreach (var item in element.EnumerateArray()) Write(ref writer, item);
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
            default:
                writer.WriteNil();
                break;
        }
    }

    /// A JSON number as the smallest integer form when written without fraction or exponent, else float 64.
    public static void WriteNumber(ref MessagePackWriter writer, JsonElement element)
    {
        var raw = element.GetRawText();
        var integral = raw.IndexOfAny(['.', 'e', 'E']) < 0;
        if (integral && element.TryGetInt64(out var signed)) writer.Write(signed);
        else if (integral && element.TryGetUInt64(out var unsigned)) writer.Write(unsigned);
        else writer.Write(element.GetDouble());
    }

    /// The JSON text of the MessagePack value at the start of <paramref name="bytes"/>.
    /// Throws <see cref="MessagePackSerializationException"/> for input that is not one whole value.
    public static string ToJson(ReadOnlyMemory<byte> bytes)
    {
        // One buffer and one JSON writer per thread, reused: the socket's decoding calls this for
        // every server message.
        var output = _output ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        var writer = _writer;
        if (writer is null) _writer = writer = new Utf8JsonWriter(output, WriterOptions);
        else writer.Reset(output);
        try
        {
            var reader = new MessagePackReader(bytes);
            try
            {
                WriteValue(ref reader, writer, 0);
            }
            catch (EndOfStreamException e)
            {
                throw new MessagePackSerializationException("the MessagePack data ends inside a value", e);
            }
            catch (Exception e) when (e is OverflowException or ArgumentException or InvalidOperationException or OutOfMemoryException)
            {
                // A length or count the data cannot hold (a map header claiming 2^32 - 1 entries).
                throw new MessagePackSerializationException("the MessagePack data is malformed: " + e.Message, e);
            }
            if (!reader.End) throw new MessagePackSerializationException($"{reader.Sequence.Length - reader.Consumed} bytes follow the MessagePack value");
            writer.Flush();
            return Encoding.UTF8.GetString(output.WrittenSpan);
        }
        finally
        {
            if (output.Capacity > 1 << 20) _output = null;
        }
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? _output;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    private static void WriteValue(ref MessagePackReader reader, Utf8JsonWriter writer, int depth)
    {
        if (depth > MaxDepth) throw new MessagePackSerializationException($"MessagePack nesting deeper than {MaxDepth}");
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                writer.WriteNullValue();
                break;
            case MessagePackType.Boolean:
                writer.WriteBooleanValue(reader.ReadBoolean());
                break;
            case MessagePackType.Integer:
                if (reader.NextCode == MessagePackCode.UInt64) writer.WriteNumberValue(reader.ReadUInt64());
                else writer.WriteNumberValue(reader.ReadInt64());
                break;
            case MessagePackType.Float:
                if (reader.NextCode == MessagePackCode.Float32)
                {
                    var f = reader.ReadSingle();
                    if (float.IsFinite(f)) writer.WriteNumberValue(f);
                    else writer.WriteNullValue();
                }
                else
                {
                    var d = reader.ReadDouble();
                    if (double.IsFinite(d)) writer.WriteNumberValue(d);
                    else writer.WriteNullValue();
                }
                break;
            case MessagePackType.String:
                writer.WriteStringValue(ReadString(ref reader));
                break;
            case MessagePackType.Binary:
                var bin = reader.ReadBytes();
                writer.WriteStringValue(bin is { } seq ? Convert.ToBase64String(seq.ToArray()) : "");
                break;
            case MessagePackType.Array:
                var count = reader.ReadArrayHeader();
                writer.WriteStartArray();
                for (var i = 0; i < count; i++) WriteValue(ref reader, writer, depth + 1);
                writer.WriteEndArray();
                break;
            case MessagePackType.Map:
                var entries = reader.ReadMapHeader();
                writer.WriteStartObject();
                for (var i = 0; i < entries; i++)
                {
                    writer.WritePropertyName(ReadKey(ref reader));
                    WriteValue(ref reader, writer, depth + 1);
                }
                writer.WriteEndObject();
                break;
            case MessagePackType.Extension:
                throw new MessagePackSerializationException($"MessagePack extension type {reader.ReadExtensionFormatHeader().TypeCode} cannot be written as JSON");
            default:
                throw new MessagePackSerializationException($"invalid MessagePack code 0x{reader.NextCode:X2}");
        }
    }

    private static string ReadString(ref MessagePackReader reader) => reader.ReadString() ?? "";

    private static string ReadKey(ref MessagePackReader reader)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.String: return ReadString(ref reader);
            case MessagePackType.Integer:
                return reader.NextCode == MessagePackCode.UInt64
                    ? reader.ReadUInt64().ToString(CultureInfo.InvariantCulture)
                    : reader.ReadInt64().ToString(CultureInfo.InvariantCulture);
            case MessagePackType.Boolean: return reader.ReadBoolean() ? "true" : "false";
            case MessagePackType.Nil: reader.ReadNil(); return "null";
            case MessagePackType.Float:
                var d = reader.NextCode == MessagePackCode.Float32 ? reader.ReadSingle() : reader.ReadDouble();
                return d.ToString("R", CultureInfo.InvariantCulture);
            default:
                throw new MessagePackSerializationException("a MessagePack map key must be a string, number, boolean or nil to become JSON");
        }
    }
}
