using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace GameHost.Host;

/// A stream reader of big-endian numbers and of strings with a signed 16-bit big-endian count
/// of UTF-8 bytes. Single bytes and byte runs read as the base reader does.
[ScriptBound]
public class BigEndianReader : BinaryReader
{
    /// A reader over the stream, from its current position; it closes the stream when disposed.
    public BigEndianReader(Stream input) : base(input, Encoding.UTF8, leaveOpen: false)
    {
    }

    /// A reader over the bytes, from the first.
    public BigEndianReader(byte[] data) : this(new MemoryStream(data ?? throw new ArgumentNullException(nameof(data)), writable: false))
    {
    }

    /// One byte: true for any byte but 0.
    public override bool ReadBoolean() => ReadByte() != 0;

    /// A run of bytes into the buffer, as the base reader reads it. A script's byte string
    /// crosses as a copy, so the filled buffer comes back to it after the count read.
    public override int Read([Out] byte[] buffer, int index, int count) => base.Read(buffer, index, count);

    /// A 16-bit integer from 2 bytes, most significant first; too few bytes left is an argument error.
    public override short ReadInt16()
    {
        Span<byte> b = stackalloc byte[2];
        return BinaryPrimitives.ReadInt16BigEndian(Fill(b));
    }

    /// A 32-bit integer from 4 bytes, most significant first; too few bytes left is an argument error.
    public override int ReadInt32()
    {
        Span<byte> b = stackalloc byte[4];
        return BinaryPrimitives.ReadInt32BigEndian(Fill(b));
    }

    /// A 64-bit integer from 8 bytes, most significant first; too few bytes left is an argument error.
    public override long ReadInt64()
    {
        Span<byte> b = stackalloc byte[8];
        return BinaryPrimitives.ReadInt64BigEndian(Fill(b));
    }

    /// A single-precision number from 4 bytes, most significant first; too few bytes left is an argument error.
    public override float ReadSingle()
    {
        Span<byte> b = stackalloc byte[4];
        return BinaryPrimitives.ReadSingleBigEndian(Fill(b));
    }

    /// A double-precision number from 8 bytes, most significant first; too few bytes left is an argument error.
    public override double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        return BinaryPrimitives.ReadDoubleBigEndian(Fill(b));
    }

    /// A signed 16-bit count, then that many UTF-8 bytes. A negative count is an argument error;
    /// a count beyond the data reads the text of the bytes that are left.
    public override string ReadString()
    {
        var count = ReadInt16();
        if (count < 0) throw new ArgumentException($"negative string length {count}");
        return Encoding.UTF8.GetString(ReadBytes(count));
    }

    private Span<byte> Fill(Span<byte> buffer)
    {
        var read = BaseStream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read < buffer.Length)
            throw new ArgumentException($"{buffer.Length} bytes needed, only {read} left");
        return buffer;
    }
}
