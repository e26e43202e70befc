/*
 * Checks that the scanner finds where the first MessagePack value in a buffer ends, or says that
 * more bytes are needed or that the bytes can never be valid. A length is reported only for a
 * complete value; otherwise it is 0.
 */
namespace GameHost.Wire.Tests;

public sealed class MessagePackScannerTests
{
    [Theory]
    [InlineData("81 A1 63 CD 03 E9 0D 0D 0A", ScanResult.Complete, 6)]
    [InlineData("81 A1 73 A3 0D 0D 0A 0D 0D 0A", ScanResult.Complete, 7)]   // the end mark inside a string
    [InlineData("C0", ScanResult.Complete, 1)]
    [InlineData("90 FF", ScanResult.Complete, 1)]
    [InlineData("DC 00 02 01 02", ScanResult.Complete, 5)]
    [InlineData("D9 03 61 62 63", ScanResult.Complete, 5)]
    [InlineData("C4 02 00 00", ScanResult.Complete, 4)]
    [InlineData("D6 01 00 00 00 00", ScanResult.Complete, 6)]
    [InlineData("C7 01 05 00", ScanResult.Complete, 4)]
    [InlineData("DE 00 01 A1 61 CB 00 00 00 00 00 00 00 00", ScanResult.Complete, 14)]
    [InlineData("", ScanResult.Incomplete, 0)]
    [InlineData("81 A1 63", ScanResult.Incomplete, 0)]
    [InlineData("81 A1 63 CD 03", ScanResult.Incomplete, 0)]
    [InlineData("DB 00 00 01", ScanResult.Incomplete, 0)]
    [InlineData("DB FF FF FF FF 61", ScanResult.Incomplete, 0)]
    [InlineData("DF FF FF FF FF", ScanResult.Incomplete, 0)]
    [InlineData("C1", ScanResult.Invalid, 0)]
    [InlineData("82 A1 61 C1", ScanResult.Invalid, 0)]
    public void Measures_one_value_without_decoding_it(string hex, ScanResult expected, int length)
    {
        // In the first row the map header, key and 16-bit number take 1 + 2 + 3 = 6 bytes, and the
        // end mark after them is not counted. A string claiming 4294967295 bytes must be
        // Incomplete, not an overflowed length.
        ScanResult result = MessagePackScanner.Measure(Convert.FromHexString(hex.Replace(" ", "")), out int measured);

        Assert.Equal(expected, result);
        Assert.Equal(length, measured);
    }

    [Fact]
    public void Hostile_nesting_is_refused_without_exhausting_the_stack()
    {
        // A stack overflow would end the whole test process. The last 65 bytes are 64 arrays
        // around a nil, which must still be accepted.
        byte[] deep = Enumerable.Repeat((byte)0x91, 1_000_000).Append((byte)0xC0).ToArray();

        Assert.Equal(ScanResult.Invalid, MessagePackScanner.Measure(deep, out _));
        Assert.Equal(ScanResult.Complete, MessagePackScanner.Measure(deep.AsSpan(deep.Length - 65), out int length));
        Assert.Equal(65, length);
    }
}
