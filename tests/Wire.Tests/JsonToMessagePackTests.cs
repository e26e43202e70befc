/*
 * Pins down the conversion between JSON text and MessagePack bytes in both directions, byte for
 * byte and character for character. The hex in the test data is spaced for reading, and the tests
 * strip the spaces before use.
 */
using GameHost.Wire;
using MessagePack;

namespace GameHost.Wire.Tests;

public sealed class JsonToMessagePackTests
{
    /// <summary>
    /// How a number is written picks its type: 1e2 and 2.0 become 64-bit floats (CB) although they
    /// are whole, while integers take the smallest form that fits, so -1 is one byte, -200 an int16
    /// (D1) and 4294967296, one past uint32, a uint64 (CF).
    /// </summary>
    [Theory]
    [InlineData("""{"c":1001}""", "81 A1 63 CD 03 E9")]
    [InlineData("""{"m":1002,"d":true}""", "82 A1 6D CD 03 EA A1 64 C3")]
    [InlineData("""{"a":1.5}""", "81 A1 61 CB 3F F8 00 00 00 00 00 00")]
    [InlineData("""{"a":1e2}""", "81 A1 61 CB 40 59 00 00 00 00 00 00")]
    [InlineData("""{"a":2.0}""", "81 A1 61 CB 40 00 00 00 00 00 00 00")]
    [InlineData("""{"a":-1}""", "81 A1 61 FF")]
    [InlineData("""{"a":-200}""", "81 A1 61 D1 FF 38")]
    [InlineData("""{"a":4294967296}""", "81 A1 61 CF 00 00 00 01 00 00 00 00")]
    [InlineData("""{"a":18446744073709551615}""", "81 A1 61 CF FF FF FF FF FF FF FF FF")]
    [InlineData("""{"a":{"b":[1,null,false,"x"]}}""", "81 A1 61 81 A1 62 94 01 C0 C2 A1 78")]
    [InlineData("""{"错":"误"}""", "81 A3 E9 94 99 A3 E8 AF AF")]
    [InlineData("""[]""", "90")]
    public void Json_becomes_typed_messagepack_in_member_order(string json, string hex)
    {
        Assert.Equal(hex.Replace(" ", ""), Convert.ToHexString(MessagePackJson.FromJson(json)));
    }

    /// <summary>
    /// JSON has no integer keys or binary values, so key 1 turns into "1" and the bytes 01 02 into
    /// base64 "AQI=".
    /// </summary>
    [Theory]
    [InlineData("82 A1 6D CD 03 EA A1 64 C3", """{"m":1002,"d":true}""")]
    [InlineData("81 A1 73 A5 61 0D 0D 0A 62", """{"s":"a\r\r\nb"}""")]
    [InlineData("81 01 A1 78", """{"1":"x"}""")]
    [InlineData("92 CA 3F C0 00 00 C4 02 01 02", """[1.5,"AQI="]""")]
    [InlineData("81 A3 E9 94 99 C0", """{"错":null}""")]
    [InlineData("CF FF FF FF FF FF FF FF FF", "18446744073709551615")]
    public void Messagepack_becomes_json_text(string hex, string json)
    {
        Assert.Equal(json, MessagePackJson.ToJson(Convert.FromHexString(hex.Replace(" ", ""))));
    }

    /// <summary>
    /// In turn: a code MessagePack never uses, a map of two entries cut off after its first key,
    /// and a complete string followed by a second one.
    /// </summary>
    [Theory]
    [InlineData("C1")]
    [InlineData("82 A1 6D")]
    [InlineData("A1 78 A1 78")]
    public void Bytes_that_are_not_exactly_one_value_are_refused(string hex)
    {
        Assert.Throws<MessagePackSerializationException>(() => MessagePackJson.ToJson(Convert.FromHexString(hex.Replace(" ", ""))));
    }
}
