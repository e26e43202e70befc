using System.Buffers.Binary;
using System.Text;

namespace GameHost.Host;

/// Writes big-endian numbers and counted UTF-8 strings into a fixed array its caller supplies.
/// A value that does not fit fails with a not-supported error and writes none of its bytes.
[ScriptBound]
public sealed class BigEndianWriter
{
    /// Largest string in bytes: the count field is a signed 16-bit number.
    public const int MaxStringBytes = short.MaxValue;

    /// The stream over the caller's array that the bytes go into; nil after <c>Destroy</c>.
    public MemoryStream? stream;
    /// The writer on <c>stream</c>; nil after <c>Destroy</c>.
    public BinaryWriter? writer;

    /// A writer into the array from its first byte; it never grows (a script's byte string crosses as a copy, so read what was written with <c>GetBuffer</c>).
    public BigEndianWriter(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        stream = new MemoryStream(buffer, 0, buffer.Length, writable: true, publiclyVisible: true);
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: false);
    }

    /// One byte: 1 for true, 0 for false.
    public void WriteBoolean(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// One byte.
    public void WriteByte(byte value)
    {
        Span<byte> b = [value];
        Put(b);
    }

    /// A 16-bit integer as 2 bytes, most significant first.
    public void WriteInt16(short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, value);
        Put(b);
    }

    /// A 32-bit integer as 4 bytes, most significant first.
    public void WriteInt32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        Put(b);
    }

    /// A 64-bit integer as 8 bytes, most significant first.
    public void WriteInt64(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        Put(b);
    }

    /// A single-precision number as 4 bytes, most significant first.
    public void WriteFloat(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, value);
        Put(b);
    }

    /// A double-precision number as 8 bytes, most significant first.
    public void WriteDouble(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, value);
        Put(b);
    }

    /// The count, then the UTF-8 bytes. A null text or one over <see cref="MaxStringBytes"/> bytes
    /// is an argument error and a text that does not fit a not-supported error; neither writes
    /// anything.
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > MaxStringBytes)
            throw new ArgumentException($"the string has {bytes.Length} UTF-8 bytes, at most {MaxStringBytes} fit its count", nameof(value));
        Room(2 + bytes.Length);
        WriteInt16((short)bytes.Length);
        Put(bytes);
    }

    /// A copy of the bytes written so far.
    public byte[] GetBuffer()
    {
        var s = Open();
        return s.GetBuffer().AsSpan(0, (int)s.Position).ToArray();
    }

    /// Closes the writer; every later call fails.
    public void Destroy()
    {
        writer?.Dispose();
        writer = null;
        stream?.Dispose();
        stream = null;
    }

    private MemoryStream Open() => stream ?? throw new ObjectDisposedException(nameof(BigEndianWriter));

    private void Room(int size)
    {
        var s = Open();
        if (s.Position + size > s.Capacity)
            throw new NotSupportedException($"{size} bytes do not fit: {s.Capacity - s.Position} left of {s.Capacity}");
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        (writer ?? throw new ObjectDisposedException(nameof(BigEndianWriter))).Write(bytes);
    }
}
