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
    public static string ToJson(ReadOnlyMemory<byte> bytes) => Encoding.UTF8.GetString(ToJsonUtf8(bytes));

    /// The JSON text, as UTF-8, of the MessagePack value that is the whole of
    /// <paramref name="bytes"/>; a text that would pass <paramref name="maxJsonBytes"/> is refused
    /// as it is written. Throws <see cref="MessagePackSerializationException"/> for input that is
    /// not one whole value or a text too long.
    public static byte[] ToJsonUtf8(ReadOnlyMemory<byte> bytes, long maxJsonBytes = int.MaxValue) =>
        ToJsonUtf8(bytes, maxJsonBytes, default, out _);

    /// As <see cref="ToJsonUtf8(ReadOnlyMemory{byte}, long)"/>, reading on the way the first member
    /// of the top-level map named <paramref name="key"/>: the value is read once.
    public static byte[] ToJsonUtf8(ReadOnlyMemory<byte> bytes, long maxJsonBytes, ReadOnlySpan<byte> key, out TopLevelMember member)
    {
        // One buffer for short texts and one JSON writer per thread, reused: the socket's decoding
        // calls this for every server message.
        var output = _output ??= new TextBuffer();
        try
        {
            if (bytes.Length <= TextBuffer.Kept) output.Reset(maxJsonBytes, bytes.Length);
            else
            {
                // A long text is measured first, then written into an array of exactly its
                // length: the one large array it takes, where a buffer sized ahead or grown
                // would take a second.
                output.Measure(maxJsonBytes);
                Write(bytes, output, default, out _);
                output.Exact(output.Length);
            }
            Write(bytes, output, key, out member);
            return output.ToArray();
        }
        finally
        {
            output.Release();
        }
    }

    private static void Write(ReadOnlyMemory<byte> bytes, TextBuffer output, ReadOnlySpan<byte> key, out TopLevelMember member)
    {
        var writer = _writer;
        if (writer is null) _writer = writer = new Utf8JsonWriter(output, WriterOptions);
        else writer.Reset(output);
        var probe = new Probe(key);
        try
        {
            var reader = new MessagePackReader(bytes);
            try
            {
                WriteValue(ref reader, writer, 0, ref probe);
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
            member = probe.Result;
        }
        finally
        {
            writer.Reset(Stream.Null);
        }
    }

    [ThreadStatic] private static TextBuffer? _output;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    // The key watched in the top-level map and what was found under it.
    private ref struct Probe(ReadOnlySpan<byte> key)
    {
        public readonly ReadOnlySpan<byte> Key = key;
        public TopLevelMember Result;
    }

    /// Strings longer than this are written in pieces, so that escaping one never needs a
    /// buffer of several times its length.
    private const int StringPiece = 8 * 1024;

    private static void WriteValue(ref MessagePackReader reader, Utf8JsonWriter writer, int depth, ref Probe probe)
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
                WriteString(ref reader, writer);
                break;
            case MessagePackType.Binary:
                var bin = reader.ReadBytes();
                if (bin is not { } seq) writer.WriteStringValue(""u8);
                else if (seq.IsSingleSegment) writer.WriteBase64StringValue(seq.FirstSpan);
                else writer.WriteBase64StringValue(seq.ToArray());
                break;
            case MessagePackType.Array:
                var count = reader.ReadArrayHeader();
                writer.WriteStartArray();
                var none = new Probe(default);
                for (var i = 0; i < count; i++) WriteValue(ref reader, writer, depth + 1, ref none);
                writer.WriteEndArray();
                break;
            case MessagePackType.Map:
                var entries = reader.ReadMapHeader();
                writer.WriteStartObject();
                var inner = new Probe(default);
                if (depth == 0) probe.Result = new TopLevelMember(true, false, false, 0);
                for (var i = 0; i < entries; i++)
                {
                    var watch = depth == 0 && !probe.Key.IsEmpty && !probe.Result.Found;
                    if (WriteKey(ref reader, writer, watch ? probe.Key : default))
                        probe.Result = WriteWatched(ref reader, writer, depth + 1, ref inner);
                    else WriteValue(ref reader, writer, depth + 1, ref inner);
                }
                writer.WriteEndObject();
                break;
            case MessagePackType.Extension:
                throw new MessagePackSerializationException($"MessagePack extension type {reader.ReadExtensionFormatHeader().TypeCode} cannot be written as JSON");
            default:
                throw new MessagePackSerializationException($"invalid MessagePack code 0x{reader.NextCode:X2}");
        }
    }

    // The value under the watched key, written, and what it holds.
    private static TopLevelMember WriteWatched(ref MessagePackReader reader, Utf8JsonWriter writer, int depth, ref Probe inner)
    {
        if (reader.NextMessagePackType != MessagePackType.Integer)
        {
            WriteValue(ref reader, writer, depth, ref inner);
            return new TopLevelMember(true, true, false, 0);
        }
        if (reader.NextCode == MessagePackCode.UInt64)
        {
            writer.WriteNumberValue(reader.ReadUInt64());
            return new TopLevelMember(true, true, true, long.MaxValue);
        }
        var value = reader.ReadInt64();
        writer.WriteNumberValue(value);
        return new TopLevelMember(true, true, true, value);
    }

    // The bytes of the string the reader stands on, where they lie when they lie in one piece.
    private static ReadOnlySpan<byte> ReadStringBytes(ref MessagePackReader reader)
    {
        if (reader.TryReadStringSpan(out var bytes)) return bytes;
        return reader.ReadStringSequence() is { } seq ? seq.ToArray() : default;
    }

    // A string as its own UTF-8 bytes, in pieces; bytes that are not UTF-8 are decoded with
    // replacement characters, as a text reader would.
    private static void WriteString(ref MessagePackReader reader, Utf8JsonWriter writer)
    {
        var bytes = ReadStringBytes(ref reader);
        if (bytes.IsEmpty)
        {
            writer.WriteStringValue(""u8);
            return;
        }
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            WriteDecoded(bytes, writer);
            return;
        }
        if (bytes.Length <= StringPiece)
        {
            writer.WriteStringValue(bytes);
            return;
        }
        while (bytes.Length > StringPiece)
        {
            // a piece never ends inside a character
            var cut = StringPiece;
            while ((bytes[cut] & 0xC0) == 0x80) cut--;
            writer.WriteStringValueSegment(bytes[..cut], isFinalSegment: false);
            bytes = bytes[cut..];
        }
        writer.WriteStringValueSegment(bytes, isFinalSegment: true);
    }

    // Bytes that are not all UTF-8, decoded a piece at a time (a character cut between two
    // pieces is carried over), so that a long one never needs a text of its whole length.
    private static void WriteDecoded(ReadOnlySpan<byte> bytes, Utf8JsonWriter writer)
    {
        var decoder = Encoding.UTF8.GetDecoder();
        Span<char> piece = stackalloc char[StringPiece];
        while (true)
        {
            decoder.Convert(bytes, piece, flush: true, out var used, out var chars, out var completed);
            writer.WriteStringValueSegment(piece[..chars], isFinalSegment: completed);
            if (completed) return;
            bytes = bytes[used..];
        }
    }

    /// Gathers the JSON text: in the thread's own buffer for the text of a short MessagePack
    /// (grown past it when the text is much longer), whose one copy is the exact text; or, for a
    /// long one, in one array of exactly the text's length, known from writing the text once
    /// before into the thread's buffer over and over, counting. Up to a limit. Where the writer
    /// asks for more room than the exact array has left (it asks for the most a piece could
    /// take), it writes into the thread's buffer and what it wrote is copied across.
    private sealed class TextBuffer : IBufferWriter<byte>
    {
        public const int Kept = 64 * 1024;

        private enum Mode { Growing, Measuring, Exact }

        private readonly byte[] _kept = new byte[Kept];
        private byte[] _buffer;
        private int _used;
        private long _limit;
        private Mode _mode;
        private long _measured;
        // the array the last span handed out lies in, when it is not in the text's own buffer
        private byte[]? _aside;

        public TextBuffer() => _buffer = _kept;

        public void Reset(long limit, int sourceLength)
        {
            var expected = (long)sourceLength + sourceLength / 4 + 256;
            _buffer = expected <= Kept ? _kept : new byte[(int)Math.Min(expected, Math.Min(limit + 1, Array.MaxLength))];
            Start(limit, Mode.Growing);
        }

        /// Counts what is written without keeping it.
        public void Measure(long limit)
        {
            _buffer = _kept;
            Start(limit, Mode.Measuring);
        }

        /// The length <see cref="Measure"/> counted.
        public int Length => checked((int)(_measured + _used));

        /// Writes into one array of exactly <paramref name="length"/> bytes.
        public void Exact(int length)
        {
            _buffer = GC.AllocateUninitializedArray<byte>(length);
            Start(_limit, Mode.Exact);
        }

        private void Start(long limit, Mode mode)
        {
            _used = 0;
            _measured = 0;
            _limit = limit;
            _mode = mode;
            _aside = null;
        }

        /// Lets go of a buffer of its own; the kept one stays for the next text.
        public void Release()
        {
            _buffer = _kept;
            Start(0, Mode.Growing);
        }

        public void Advance(int count)
        {
            if (_aside is not null)
            {
                if (_mode == Mode.Exact)
                {
                    if (count > _buffer.Length - _used) throw new InvalidOperationException("the JSON text came out longer than it measured");
                    _aside.AsSpan(0, count).CopyTo(_buffer.AsSpan(_used));
                    _used += count;
                }
                else _measured += count;
                _aside = null;
            }
            else _used += count;
            if (_measured + _used > _limit) throw new MessagePackSerializationException($"the JSON text passes the limit of {_limit} bytes");
        }

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            var (array, at) = Room(sizeHint);
            return array.AsMemory(at);
        }

        public Span<byte> GetSpan(int sizeHint = 0)
        {
            var (array, at) = Room(sizeHint);
            return array.AsSpan(at);
        }

        private (byte[] Array, int At) Room(int sizeHint)
        {
            var needed = Math.Max(sizeHint, 1);
            _aside = null;
            if (_mode != Mode.Measuring && _buffer.Length - _used >= needed) return (_buffer, _used);
            if (_mode != Mode.Growing)
            {
                // measured and dropped, or copied across by Advance
                _aside = needed <= Kept ? _kept : GC.AllocateUninitializedArray<byte>(needed);
                return (_aside, 0);
            }
            if (_used + (long)needed > _limit + 64 * 1024)
                throw new MessagePackSerializationException($"the JSON text passes the limit of {_limit} bytes");
            var size = Math.Min(Math.Max(_used + (long)needed, (long)_buffer.Length * 2), Array.MaxLength);
            var grown = GC.AllocateUninitializedArray<byte>((int)size);
            _buffer.AsSpan(0, _used).CopyTo(grown);
            _buffer = grown;
            return (_buffer, _used);
        }

        public byte[] ToArray()
        {
            if (_mode != Mode.Exact) return _buffer.AsSpan(0, _used).ToArray();
            if (_used != _buffer.Length) throw new InvalidOperationException("the JSON text came out shorter than it measured");
            return _buffer;
        }
    }

    // A map key as a property name: a string as its own UTF-8 bytes (decoded with replacement
    // characters where they are not UTF-8, as a text reader would), any other key as its text.
    // Answers whether it is the string <paramref name="watched"/> (never, when that is empty).
    private static bool WriteKey(ref MessagePackReader reader, Utf8JsonWriter writer, ReadOnlySpan<byte> watched)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.String:
                var bytes = ReadStringBytes(ref reader);
                if (System.Text.Unicode.Utf8.IsValid(bytes)) writer.WritePropertyName(bytes);
                else writer.WritePropertyName(Encoding.UTF8.GetString(bytes));
                return !watched.IsEmpty && bytes.SequenceEqual(watched);
            case MessagePackType.Integer:
                Span<byte> digits = stackalloc byte[20];
                var written = 0;
                var formatted = reader.NextCode == MessagePackCode.UInt64
                    ? reader.ReadUInt64().TryFormat(digits, out written, default, CultureInfo.InvariantCulture)
                    : reader.ReadInt64().TryFormat(digits, out written, default, CultureInfo.InvariantCulture);
                if (!formatted) throw new InvalidOperationException("an integer key did not fit its digits");
                writer.WritePropertyName(digits[..written]);
                return false;
            case MessagePackType.Boolean:
                writer.WritePropertyName(reader.ReadBoolean() ? "true"u8 : "false"u8);
                return false;
            case MessagePackType.Nil:
                reader.ReadNil();
                writer.WritePropertyName("null"u8);
                return false;
            case MessagePackType.Float:
                var d = reader.NextCode == MessagePackCode.Float32 ? reader.ReadSingle() : reader.ReadDouble();
                writer.WritePropertyName(d.ToString("R", CultureInfo.InvariantCulture));
                return false;
            default:
                throw new MessagePackSerializationException("a MessagePack map key must be a string, number, boolean or nil to become JSON");
        }
    }
}
