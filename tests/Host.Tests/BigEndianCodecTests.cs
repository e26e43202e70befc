/*
 * Pins down the byte format shared by the big-endian writer, reader and converter: numbers with
 * the highest byte first, and strings as a 16-bit byte count followed by UTF-8. The writer fills
 * an array supplied by the caller and hands out a copy of the written part, which the tests
 * compare as hex or feed to a reader. The converter turns the first bytes of an array into a
 * value, and its reversing methods work in place. From Lua the same reversals return new bytes
 * instead.
 */
namespace GameHost.Host.Tests;

public sealed class BigEndianCodecTests
{
    /// <summary>
    /// Each row holds a label shown on failure, the write, and the expected bytes in hex, spaced
    /// for reading only. The count of a string is in bytes, not characters: "加载" has two characters
    /// but a count of 6.
    /// </summary>
    public static TheoryData<string, Action<BigEndianWriter>, string> Writes => new()
    {
        { "int32 1", w => w.WriteInt32(1), "00 00 00 01" },
        { "int16 -2", w => w.WriteInt16(-2), "FF FE" },
        { "int64", w => w.WriteInt64(0x0102030405060708), "01 02 03 04 05 06 07 08" },
        { "float 1", w => w.WriteFloat(1f), "3F 80 00 00" },
        { "double 1", w => w.WriteDouble(1.0), "3F F0 00 00 00 00 00 00" },
        { "true", w => w.WriteBoolean(true), "01" },
        { "false", w => w.WriteBoolean(false), "00" },
        { "byte", w => w.WriteByte(0xAB), "AB" },
        { "加载", w => w.WriteString("加载"), "00 06 E5 8A A0 E8 BD BD" },
        { "empty", w => w.WriteString(""), "00 00" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writer_puts_values_in_network_order(string name, Action<BigEndianWriter> write, string expected)
    {
        var writer = new BigEndianWriter(new byte[64]);
        write(writer);
        // GetBuffer returns only what was written, so the unused rest of the 64 bytes does not
        // enter the comparison.
        Assert.True(Convert.ToHexString(writer.GetBuffer()) == expected.Replace(" ", ""), name);
    }

    [Fact]
    public void Written_values_read_back_in_order()
    {
        var buffer = new byte[64];
        var writer = new BigEndianWriter(buffer);
        writer.WriteBoolean(true);
        writer.WriteInt16(short.MinValue);
        writer.WriteInt32(-123456789);
        writer.WriteInt64(long.MaxValue);
        writer.WriteFloat(-2.5f);
        writer.WriteDouble(Math.PI);
        writer.WriteString("héllo 战斗");

        // The format carries no type marks, so the reads must follow the exact order and types of
        // the writes.
        var reader = new BigEndianReader(writer.GetBuffer());
        Assert.True(reader.ReadBoolean());
        Assert.Equal(short.MinValue, reader.ReadInt16());
        Assert.Equal(-123456789, reader.ReadInt32());
        Assert.Equal(long.MaxValue, reader.ReadInt64());
        Assert.Equal(-2.5f, reader.ReadSingle());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal("héllo 战斗", reader.ReadString());
        // A single-byte read at the end throws EndOfStreamException, whereas a number cut short
        // throws ArgumentException.
        Assert.Throws<EndOfStreamException>(() => reader.ReadBoolean());
    }

    [Fact]
    public void Reader_decodes_big_endian_and_counted_strings()
    {
        Assert.Equal(256, new BigEndianReader([0, 0, 1, 0]).ReadInt32());
        Assert.Equal("abc", new BigEndianReader([0, 3, (byte)'a', (byte)'b', (byte)'c']).ReadString());
        // 0xFF is not valid UTF-8; it decodes to the replacement character instead of failing.
        Assert.Equal("\uFFFD", new BigEndianReader([0, 1, 0xFF]).ReadString());
        // Any byte but 0 reads as true, not only the 1 the writer puts down.
        Assert.True(new BigEndianReader([7]).ReadBoolean());
        var bytes = new BigEndianReader([1, 2, 3]);
        Assert.Equal(1, bytes.ReadByte());
        Assert.Equal([2, 3], bytes.ReadBytes(2));
    }

    [Fact]
    public void Reader_running_out_of_data_fails_but_a_short_string_reads_what_is_left()
    {
        Assert.Throws<ArgumentException>(() => new BigEndianReader([0, 0, 1]).ReadInt32());
        // The count is signed, so FF FF is -1 and is refused.
        Assert.Throws<ArgumentException>(() => new BigEndianReader([0xFF, 0xFF]).ReadString());
        // The count promises 5 bytes but 2 are left, and the string is made from those without an
        // error.
        Assert.Equal("ab", new BigEndianReader([0, 5, (byte)'a', (byte)'b']).ReadString());
    }

    [Fact]
    public void Writer_without_room_fails_and_writes_none_of_the_value()
    {
        var buffer = new byte[5];
        var writer = new BigEndianWriter(buffer);
        // Two of the five bytes are used and three are left: an int32 needs 4 and "ab" needs 2 +
        // 2, so both fail, while "a" needs exactly 3.
        writer.WriteInt16(0x0A0B);

        Assert.Throws<NotSupportedException>(() => writer.WriteInt32(-1));
        Assert.Throws<NotSupportedException>(() => writer.WriteString("ab"));
        writer.WriteString("a");

        // "a" follows directly on the int16, so the failed writes neither moved the position nor
        // left a count behind.
        Assert.Equal("0A0B000161", Convert.ToHexString(buffer));
        Assert.Equal(5, writer.GetBuffer().Length);
    }

    [Fact]
    public void A_string_too_long_for_its_count_or_null_is_refused_before_writing()
    {
        // Larger than the longest string needs, so a refusal can come only from the count's limit
        // and not from lack of room.
        var buffer = new byte[40000];
        var writer = new BigEndianWriter(buffer);

        Assert.Throws<ArgumentException>(() => writer.WriteString(new string('x', 32768)));
        Assert.Throws<ArgumentNullException>(() => writer.WriteString(null!));
        Assert.Empty(writer.GetBuffer());

        // 32767 is the greatest count a signed 16-bit number holds; with its two bytes the result
        // is 32769 long.
        writer.WriteString(new string('x', 32767));
        Assert.Equal(32769, writer.GetBuffer().Length);
        Assert.Equal(new string('x', 32767), new BigEndianReader(writer.GetBuffer()).ReadString());
    }

    [Fact]
    public void GetBuffer_copies_what_was_written_and_Destroy_ends_the_writer()
    {
        var buffer = new byte[64];
        var writer = new BigEndianWriter(buffer);
        writer.WriteInt32(7);
        writer.WriteInt16(8);

        var copy = writer.GetBuffer();
        Assert.Equal(6, copy.Length);
        Assert.Equal(64, buffer.Length);
        // The first byte of the int32 7 is 0, so a shared array would show 0xEE in the check
        // below.
        copy[0] = 0xEE;
        Assert.Equal(0, buffer[0]);

        writer.Destroy();
        Assert.Null(writer.stream);
        Assert.Throws<ObjectDisposedException>(() => writer.WriteInt32(1));
        Assert.Throws<ObjectDisposedException>(() => writer.GetBuffer());
    }

    [Fact]
    public void Converter_reads_the_first_bytes_and_leaves_the_array_alone()
    {
        byte[] data = [1, 2, 3, 4];
        Assert.Equal(16909060, BigEndianConverter.ToInt32(data));
        // The second call would give 67305985, the bytes read backwards, if the first had left the
        // array reversed.
        Assert.Equal(16909060, BigEndianConverter.ToInt32(data));
        Assert.Equal([1, 2, 3, 4], data);

        // Bytes beyond the size of the type are ignored.
        Assert.Equal(0x0102, BigEndianConverter.ToInt16([1, 2, 3]));
        Assert.Equal(0x0102030405060708, BigEndianConverter.ToInt64([1, 2, 3, 4, 5, 6, 7, 8, 9]));
        Assert.Equal(1f, BigEndianConverter.ToFloat([0x3F, 0x80, 0, 0]));
        Assert.Equal(1.0, BigEndianConverter.ToDouble([0x3F, 0xF0, 0, 0, 0, 0, 0, 0]));
        Assert.True(BigEndianConverter.ToBoolean([2]));
        // Only the first byte decides, so the 1 after it does not count.
        Assert.False(BigEndianConverter.ToBoolean([0, 1]));
    }

    [Fact]
    public void Converter_refuses_a_short_array_before_touching_it()
    {
        byte[] data = [1, 2, 3];
        Assert.Throws<ArgumentException>(() => BigEndianConverter.ToInt32(data));
        Assert.Throws<ArgumentException>(() => BigEndianConverter.ToDouble([1, 2, 3, 4]));
        Assert.Throws<ArgumentException>(() => BigEndianConverter.ToBoolean([]));
        Assert.Equal([1, 2, 3], data);
    }

    /// <summary>
    /// Index 1 with length 3 turns 2 3 4 into 4 3 2 and leaves both ends alone. Runs of length 0 or
    /// 1 are valid and change nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "1 4 3 2 5")]
    [InlineData(0, 5, "5 4 3 2 1")]
    [InlineData(2, 0, "1 2 3 4 5")]
    [InlineData(2, 1, "1 2 3 4 5")]
    [InlineData(0, 4, "4 3 2 1 5")]
    public void ArrayReverse_turns_the_given_run_around(int index, int length, string expected)
    {
        int[] data = [1, 2, 3, 4, 5];
        BigEndianConverter.ArrayReverse(data, index, length);
        Assert.Equal(expected, string.Join(' ', data));
    }

    /// <summary>
    /// 3 + 3 goes past the 5 elements; negative arguments have a message of their own. int.MaxValue
    /// + 1 would wrap to a negative int, so the check must still report that run as too long.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "超过数组长度")]
    [InlineData(0, -1, "参数错误")]
    [InlineData(-1, 2, "参数错误")]
    [InlineData(int.MaxValue, 1, "超过数组长度")]
    public void ArrayReverse_refuses_a_run_outside_the_array(int index, int length, string message)
    {
        int[] data = [1, 2, 3, 4, 5];
        var e = Assert.Throws<ArgumentException>(() => BigEndianConverter.ArrayReverse(data, index, length));
        Assert.Equal(message, e.Message);
        // The arguments are checked before the first swap, so a refused call leaves the data as it
        // was.
        Assert.Equal([1, 2, 3, 4, 5], data);
    }

    [Fact]
    public void NetworkToHost_reverses_the_whole_array()
    {
        byte[] data = [1, 2, 3];
        BigEndianConverter.NetworkToHost(data);
        Assert.Equal([3, 2, 1], data);
    }

    [Fact]
    public void Scripts_reverse_byte_strings_and_get_the_converted_bytes_back()
    {
        using var lua = new GameHost.Lua.LuaEnv();
        HostBindings.Register(lua);
        // Lua strings cannot be changed in place, so the bindings return the result. The index
        // still counts from 0 as in C#: 1 and 3 turn the second to fourth bytes. pcall turns the
        // refusal into a message the script can read.
        lua.DoString("""
            net = BigEndianConverter.NetworkToHost("\1\2\3")
            part = BigEndianConverter.ArrayReverse("\1\2\3\4\5", 1, 3)
            ok, err = pcall(BigEndianConverter.ArrayReverse, "\1\2\3\4\5", 3, 3)
            """);

        Assert.Equal([3, 2, 1], lua.GetGlobal<byte[]>("net"));
        Assert.Equal([1, 4, 3, 2, 5], lua.GetGlobal<byte[]>("part"));
        Assert.False(lua.GetGlobal<bool>("ok"));
        Assert.Contains("超过数组长度", lua.GetGlobal<string>("err"));
    }
}
