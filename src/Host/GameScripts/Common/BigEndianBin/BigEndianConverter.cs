using System.Buffers.Binary;

namespace GameHost.Host;

/// Conversions of big-endian (network order) byte arrays to values, and the in-place reversal
/// the codec shares. The readers decode the first bytes of the array and leave it unchanged.
[ScriptBound]
public static class BigEndianConverter
{
    /// Whether the first byte is not zero.
    public static bool ToBoolean(byte[] value) => Check(value, 1)[0] != 0;

    /// The 16-bit integer in the first 2 bytes, most significant first.
    public static short ToInt16(byte[] value) => BinaryPrimitives.ReadInt16BigEndian(Check(value, 2));

    /// The 32-bit integer in the first 4 bytes, most significant first.
    public static int ToInt32(byte[] value) => BinaryPrimitives.ReadInt32BigEndian(Check(value, 4));

    /// The 64-bit integer in the first 8 bytes, most significant first.
    public static long ToInt64(byte[] value) => BinaryPrimitives.ReadInt64BigEndian(Check(value, 8));

    /// The single-precision number in the first 4 bytes, most significant first.
    public static float ToFloat(byte[] value) => BinaryPrimitives.ReadSingleBigEndian(Check(value, 4));

    /// The double-precision number in the first 8 bytes, most significant first.
    public static double ToDouble(byte[] value) => BinaryPrimitives.ReadDoubleBigEndian(Check(value, 8));

    /// Reverses the whole array in place and answers it (a script's byte string crosses as a
    /// copy, so the answer is how it gets the converted bytes).
    public static byte[] NetworkToHost(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArrayReverse(value, 0, value.Length);
        return value;
    }

    /// <see cref="ArrayReverse{T}"/> of bytes, answering the array: the form the scripts reach
    /// with a byte string.
    public static byte[] ArrayReverse(byte[] array, int index, int length)
    {
        ArrayReverse<byte>(array, index, length);
        return array;
    }

    /// Reverses <paramref name="length"/> elements from <paramref name="index"/> in place.
    public static void ArrayReverse<T>(T[] array, int index, int length)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || length < 0) throw new ArgumentException("参数错误");
        if ((long)index + length > array.Length) throw new ArgumentException("超过数组长度");
        for (int i = index, j = index + length - 1; i < j; i++, j--)
            (array[i], array[j]) = (array[j], array[i]);
    }

    private static ReadOnlySpan<byte> Check(byte[] value, int size)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length < size)
            throw new ArgumentException($"{size} bytes needed, the array holds {value.Length}", nameof(value));
        return value.AsSpan(0, size);
    }
}
