using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using MessagePack;

namespace GameHost.Wire;

/// Cuts one connection's byte stream into the server's frames (<see cref="SocketFrame"/>) and
/// decodes each: a flag byte (0 plain, anything else gzip), a signed 32-bit big-endian body
/// length, then the MessagePack body. Bytes of an unfinished frame are kept for the next read.
/// Each connection has its own decoder, whose cutting only its read loop does, so a new
/// connection always starts at a fresh header; decoding cut frames may run on any thread. Frames are taken in a loop, never by
/// recursion, however many one read holds.
public sealed class ServerFrameDecoder
{
    private const int InflateChunk = 2048;
    private const int FirstBodyBuffer = 64 * 1024;

    private readonly int _maxFrameBytes;
    private readonly long _maxInflatedBytes;
    private readonly Action<string>? _log;

    // The frame being read: its header bytes so far, then its body bytes so far.
    private readonly byte[] _header = new byte[SocketFrame.HeaderLength];
    private int _headerFilled;
    private bool _isReadHead;
    private bool _isCompress;
    private int _packageLen;
    private byte[] _body = [];
    private int _bodyFilled;
    // The body buffer of a large frame already decoded, for the next large one: a flood of large
    // frames reuses it rather than leaving one buffer per frame to the collector. A small frame
    // lets it go, so that it is not held while the server sends nothing large.
    private byte[]? _spare;
    private bool _partLogged;

    /// <paramref name="log"/> takes the line written once for each frame that arrives over
    /// several reads.
    public ServerFrameDecoder(int maxFrameBytes, long maxInflatedBytes, Action<string>? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFrameBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxInflatedBytes);
        _maxFrameBytes = maxFrameBytes;
        _maxInflatedBytes = maxInflatedBytes;
        _log = log;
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
                if (_headerFilled == 0 && data.Length - pos >= SocketFrame.HeaderLength)
                {
                    StartFrame(data.Span.Slice(pos, SocketFrame.HeaderLength));
                    pos += SocketFrame.HeaderLength;
                }
                else
                {
                    var take = Math.Min(SocketFrame.HeaderLength - _headerFilled, data.Length - pos);
                    data.Span.Slice(pos, take).CopyTo(_header.AsSpan(_headerFilled));
                    _headerFilled += take;
                    pos += take;
                    if (_headerFilled < SocketFrame.HeaderLength) return;
                    _headerFilled = 0;
                    StartFrame(_header);
                }
            }

            var remaining = data.Length - pos;
            if (_bodyFilled == 0 && remaining >= _packageLen)
            {
                if (_packageLen <= FirstBodyBuffer) Volatile.Write(ref _spare, null);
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
                _log?.Invoke(string.Concat("消息包.....................",
                    _packageLen.ToString(CultureInfo.InvariantCulture), "_",
                    _bodyFilled.ToString(CultureInfo.InvariantCulture), "_",
                    _isCompress ? "True" : "False"));
                return;
            }
            // The assembled body now belongs to its frame; the next one gets a buffer of its own.
            var large = _body.Length > FirstBodyBuffer;
            if (!large) Volatile.Write(ref _spare, null);
            frames.Add(new RawFrame(_isCompress, _body.AsMemory(0, _packageLen), large ? this : null));
            _body = [];
            _bodyFilled = 0;
            _isReadHead = false;
        }
    }

    private void StartFrame(ReadOnlySpan<byte> header)
    {
        (_isCompress, _packageLen) = SocketFrame.ReadHeader(header);
        if (_packageLen <= 0)
            throw new InvalidDataException($"a server frame announced a body of {_packageLen} bytes");
        if (_packageLen > _maxFrameBytes)
            throw new InvalidDataException($"a server frame of {_packageLen} bytes is longer than the limit of {_maxFrameBytes}");
        _isReadHead = true;
        _bodyFilled = 0;
        _partLogged = false;
    }

    // The body's buffer takes its first piece, so that an announced length alone allocates
    // little, and past it the whole body at once (the spare one when it is long enough): a large
    // frame is not copied again and again (twice its size in all) as its buffer doubles.
    private void EnsureBody(int size)
    {
        if (_body.Length >= size) return;
        if (size <= FirstBodyBuffer)
        {
            _body = new byte[Math.Min(_packageLen, FirstBodyBuffer)];
            return;
        }
        var whole = Interlocked.Exchange(ref _spare, null) is { } spare && spare.Length >= _packageLen ? spare : new byte[_packageLen];
        _body.AsSpan(0, _bodyFilled).CopyTo(whole);
        _body = whole;
    }

    // A large frame's body buffer, free again once its frame is decoded.
    internal void GiveBack(ReadOnlyMemory<byte> body)
    {
        if (MemoryMarshal.TryGetArray(body, out var segment)) Interlocked.CompareExchange(ref _spare, segment.Array, null);
    }

    /// Decodes one cut frame: inflates it when flagged, converts its MessagePack to JSON text and
    /// reads its "m" on the way. Safe to call from several threads at once. Throws
    /// <see cref="InvalidDataException"/> for a body that is not a valid message. The text may
    /// be at most twice the longest body allowed. A frame is decoded once: its body's buffer may
    /// then take the body of a later frame.
    public ServerMessage Decode(RawFrame frame)
    {
        byte[] json;
        TopLevelMember m;
        try
        {
            var messagePack = frame.Compressed ? Inflate(frame.Body) : frame.Body;
            json = MessagePackJson.ToJsonUtf8(messagePack, 2 * Math.Max(_maxFrameBytes, _maxInflatedBytes), "m"u8, out m);
        }
        catch (Exception e) when (e is MessagePackSerializationException or ArgumentException or FormatException or OverflowException)
        {
            throw new InvalidDataException("a server frame is not MessagePack: " + e.Message, e);
        }
        finally
        {
            frame.Owner?.GiveBack(frame.Body);
        }
        if (!m.IsMap) throw new InvalidDataException("a server frame's body is not a map");
        if (!m.Found) throw new InvalidDataException("a server frame has no member \"m\"");
        if (!m.IsInteger) throw new InvalidDataException("a server frame's \"m\" is not an integer");
        if (m.Value is < int.MinValue or > int.MaxValue)
            throw new InvalidDataException("a server frame's \"m\" is outside the 32-bit range");
        return new ServerMessage((int)m.Value, json);
    }

    /// The most a compressed frame of <paramref name="compressedLength"/> bytes can inflate to
    /// here: deflate packs at most about 1032 bytes into one, and the limit stops it sooner.
    public long InflatedBound(int compressedLength) => Math.Min(_maxInflatedBytes, 1032L * compressedLength + 1024);

    // Inflates into one buffer sized by the gzip trailer's length (the last four bytes), which
    // grows only when the trailer says less than the data holds; the compressed body is read
    // where it lies.
    private ReadOnlyMemory<byte> Inflate(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var input = MemoryMarshal.TryGetArray(body, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(body.ToArray(), writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            var hint = body.Length >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(body.Span[^4..]) : 0u;
            var buffer = new byte[(int)Math.Min(Math.Min((long)hint, _maxInflatedBytes), InflatedBound(body.Length)) + 1];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > _maxInflatedBytes)
                        throw new InvalidDataException($"a compressed server frame inflates past the limit of {_maxInflatedBytes} bytes");
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, _maxInflatedBytes + 1));
                }
                var n = gzip.Read(buffer, length, Math.Min(InflateChunk, buffer.Length - length));
                if (n == 0) break;
                length += n;
            }
            if (length > _maxInflatedBytes)
                throw new InvalidDataException($"a compressed server frame inflates past the limit of {_maxInflatedBytes} bytes");
            return buffer.AsMemory(0, length);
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
}
