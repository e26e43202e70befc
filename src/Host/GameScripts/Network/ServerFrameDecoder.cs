using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using GameHost.Engine.Logging;
using MessagePack;

namespace GameHost.Host;

/// Cuts one connection's byte stream into the server's frames and decodes each: a flag byte
/// (0 plain, anything else gzip), a signed 32-bit big-endian body length, then the MessagePack
/// body. Bytes of an unfinished frame are kept for the next read. Each connection has its own
/// decoder, whose cutting only its read loop does, so a new connection always starts at a fresh
/// header; decoding cut frames may run on any thread. Frames are taken in a loop, never by
/// recursion, however many one read holds.
public sealed class ServerFrameDecoder
{
    public const int HeaderLength = 5;
    private const int InflateChunk = 2048;
    private const int FirstBodyBuffer = 64 * 1024;

    private readonly int _maxFrameBytes;
    private readonly long _maxInflatedBytes;

    // The frame being read: its header bytes so far, then its body bytes so far.
    private readonly byte[] _header = new byte[HeaderLength];
    private int _headerFilled;
    private bool _isReadHead;
    private bool _isCompress;
    private int _packageLen;
    private byte[] _body = [];
    private int _bodyFilled;
    private bool _partLogged;

    public ServerFrameDecoder(int maxFrameBytes, long maxInflatedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFrameBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxInflatedBytes);
        _maxFrameBytes = maxFrameBytes;
        _maxInflatedBytes = maxInflatedBytes;
    }

    /// Whether a frame has been started and not finished.
    public bool HasPartialFrame => _isReadHead || _headerFilled > 0;

    /// Decodes every frame that <paramref name="data"/> completes, appending them in order to
    /// <paramref name="output"/>. Throws <see cref="InvalidDataException"/> for a frame that
    /// breaks the protocol or a limit; the frames decoded before it are in the output already.
    public void Feed(ReadOnlyMemory<byte> data, List<ServerMessage> output)
    {
        var frames = new List<RawFrame>();
        InvalidDataException? cutFault = null;
        try
        {
            Cut(data, frames);
        }
        catch (InvalidDataException e)
        {
            cutFault = e;
        }
        foreach (var frame in frames) output.Add(Decode(frame));
        if (cutFault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(cutFault);
    }

    /// Cuts the frames that <paramref name="data"/> completes, in order, without decoding them.
    /// A frame lying whole in <paramref name="data"/> refers to those bytes, so they must stay
    /// unchanged until it is decoded. Throws <see cref="InvalidDataException"/> for a header that
    /// announces no body or one past the limit; the frames before it are in the list already.
    public void Cut(ReadOnlyMemory<byte> data, List<RawFrame> frames)
    {
        var pos = 0;
        while (pos < data.Length)
        {
            if (!_isReadHead)
            {
                // A whole header at hand and nothing carried: read it in place.
                if (_headerFilled == 0 && data.Length - pos >= HeaderLength)
                {
                    StartFrame(data.Span.Slice(pos, HeaderLength));
                    pos += HeaderLength;
                }
                else
                {
                    var take = Math.Min(HeaderLength - _headerFilled, data.Length - pos);
                    data.Span.Slice(pos, take).CopyTo(_header.AsSpan(_headerFilled));
                    _headerFilled += take;
                    pos += take;
                    if (_headerFilled < HeaderLength) return;
                    _headerFilled = 0;
                    StartFrame(_header);
                }
            }

            var remaining = data.Length - pos;
            if (_bodyFilled == 0 && remaining >= _packageLen)
            {
                frames.Add(new RawFrame(_isCompress, data.Slice(pos, _packageLen)));
                pos += _packageLen;
                _isReadHead = false;
                continue;
            }

            var copy = Math.Min(_packageLen - _bodyFilled, remaining);
            EnsureBody(_bodyFilled + copy);
            data.Span.Slice(pos, copy).CopyTo(_body.AsSpan(_bodyFilled));
            _bodyFilled += copy;
            pos += copy;
            if (_bodyFilled < _packageLen)
            {
                // Once per frame: a large frame arrives over many reads.
                if (_partLogged) return;
                _partLogged = true;
                EngineLog.Info(string.Concat("消息包.....................",
                    _packageLen.ToString(CultureInfo.InvariantCulture), "_",
                    _bodyFilled.ToString(CultureInfo.InvariantCulture), "_",
                    _isCompress ? "True" : "False"));
                return;
            }
            // The assembled body now belongs to its frame; the next one gets a buffer of its own.
            frames.Add(new RawFrame(_isCompress, _body.AsMemory(0, _packageLen)));
            _body = [];
            _bodyFilled = 0;
            _isReadHead = false;
        }
    }

    private void StartFrame(ReadOnlySpan<byte> header)
    {
        _isCompress = header[0] != 0;
        _packageLen = BinaryPrimitives.ReadInt32BigEndian(header[1..]);
        if (_packageLen <= 0)
            throw new InvalidDataException($"a server frame announced a body of {_packageLen} bytes");
        if (_packageLen > _maxFrameBytes)
            throw new InvalidDataException($"a server frame of {_packageLen} bytes is longer than the limit of {_maxFrameBytes}");
        _isReadHead = true;
        _bodyFilled = 0;
        _partLogged = false;
    }

    // Grows the body buffer as bytes arrive, so an announced length alone allocates little.
    private void EnsureBody(int size)
    {
        if (_body.Length >= size) return;
        var next = Math.Max(size, Math.Min(_packageLen, Math.Max(FirstBodyBuffer, _body.Length * 2)));
        Array.Resize(ref _body, next);
    }

    /// Decodes one cut frame: inflates it when flagged, converts its MessagePack to JSON text and
    /// reads its "m". Safe to call from several threads at once. Throws
    /// <see cref="InvalidDataException"/> for a body that is not a valid message.
    public ServerMessage Decode(RawFrame frame)
    {
        var messagePack = frame.Compressed ? Inflate(frame.Body) : frame.Body;
        string json;
        try
        {
            json = MessagePackJson.ToJson(messagePack);
        }
        catch (Exception e) when (e is MessagePackSerializationException or ArgumentException or FormatException or OverflowException)
        {
            throw new InvalidDataException("a server frame is not MessagePack: " + e.Message, e);
        }
        return new ServerMessage(MessageId(messagePack), json);
    }

    private ReadOnlyMemory<byte> Inflate(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var input = new MemoryStream(body.ToArray(), writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var inflated = new MemoryStream();
            var chunk = new byte[InflateChunk];
            int n;
            while ((n = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (inflated.Length + n > _maxInflatedBytes)
                    throw new InvalidDataException($"a compressed server frame inflates past the limit of {_maxInflatedBytes} bytes");
                inflated.Write(chunk, 0, n);
            }
            return inflated.GetBuffer().AsMemory(0, (int)inflated.Length);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            throw new InvalidDataException("a compressed server frame cannot be inflated: " + e.Message, e);
        }
    }

    // The integer member "m" of the body's top-level map. The body was checked whole (depth
    // included) by the JSON conversion before, so skipping values here stays shallow.
    private static int MessageId(ReadOnlyMemory<byte> body)
    {
        var reader = new MessagePackReader(body);
        if (reader.NextMessagePackType != MessagePackType.Map)
            throw new InvalidDataException("a server frame's body is not a map");
        var entries = reader.ReadMapHeader();
        for (var i = 0; i < entries; i++)
        {
            if (reader.NextMessagePackType != MessagePackType.String) reader.Skip();
            else if (IsM(ref reader))
            {
                if (reader.NextMessagePackType != MessagePackType.Integer)
                    throw new InvalidDataException("a server frame's \"m\" is not an integer");
                var m = reader.NextCode == MessagePackCode.UInt64 ? long.MaxValue : reader.ReadInt64();
                if (m is < int.MinValue or > int.MaxValue)
                    throw new InvalidDataException("a server frame's \"m\" is outside the 32-bit range");
                return (int)m;
            }
            reader.Skip();
        }
        throw new InvalidDataException("a server frame has no member \"m\"");
    }

    // Reads a string key; true when it is "m". The reader then stands on the key's value.
    private static bool IsM(ref MessagePackReader reader)
    {
        var key = reader.ReadStringSequence();
        if (key is { Length: 1 } k && k.FirstSpan[0] == (byte)'m') return true;
        return false;
    }
}
