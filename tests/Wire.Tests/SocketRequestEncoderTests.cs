/*
 * Tests how a JSON request becomes the bytes sent to the server: a MessagePack map with members in
 * their written order, followed by the end mark 0D 0D 0A. Encode also returns the text of the
 * member "c" as the command. Expected bytes are given in hex, and input without a usable "c" must
 * fail.
 */
using MessagePack;

namespace GameHost.Wire.Tests;

public sealed class SocketRequestEncoderTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    private static string Utf8Hex(string text) => Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(text));

    [Theory]
    // A map of one entry: "c", the 16-bit unsigned integer 1001, then the end mark.
    [InlineData("""{"c":1001}""", "81A163CD03E90D0D0A")]
    // The smallest integer forms: positive fixint, negative fixint, int8, int32, int64.
    [InlineData("""{"c":1,"n":-1,"s":-100,"w":-40000,"l":-5000000000}""", "85A16301A16EFFA173D09CA177D2FFFF63C0A16CD3FFFFFFFED5FA0E000D0D0A")]
    // Whole numbers written with a fraction or an exponent are float 64.
    [InlineData("""{"c":2,"f":2.0,"e":1e2}""", "83A16302A166CB4000000000000000A165CB40590000000000000D0D0A")]
    [InlineData("""{"c":3,"t":true,"u":false}""", "83A16303A174C3A175C20D0D0A")]
    public void Requests_become_typed_maps_in_member_order_with_the_end_mark(string json, string hex)
    {
        var (bytes, _) = SocketRequestEncoder.Encode(json);

        Assert.Equal(hex, Hex(bytes));
    }

    [Fact]
    public void Nested_values_travel_as_their_compact_json_text()
    {
        var (bytes, command) = SocketRequestEncoder.Encode("""{ "c" : 1001, "a" : 1.5, "b" : "x", "d" : { "e" : 1 }, "l" : [ 1, "二" ] }""");

        // Objects and arrays are sent as strings of JSON with the spaces removed. The prefix
        // carries the length in UTF-8 bytes: A7 for the 7 of {"e":1}, and A9 for the array, where
        // 二 takes three.
        var expected = "85" + "A163CD03E9" + "A161CB3FF8000000000000" + "A162A178"
            + "A164A7" + Utf8Hex("""{"e":1}""")
            + "A16CA9" + Utf8Hex("""[1,"二"]""") + "0D0D0A";
        Assert.Equal(expected, Hex(bytes));
        Assert.Equal("1001", command);
    }

    [Fact]
    public void A_null_member_is_left_out_and_reported()
    {
        var reported = new List<string>();

        var (bytes, _) = SocketRequestEncoder.Encode("""{"c":7,"gone":null,"kept":"y","also":null}""", reported.Add);

        // The three bytes of the end mark are cut off to leave the map alone. Its header must
        // count 2, not 4, because a reader would otherwise expect entries that were left out; the
        // callback runs once per null.
        var reader = new MessagePackReader(bytes.AsMemory(0, bytes.Length - 3));
        Assert.Equal(2, reader.ReadMapHeader());
        Assert.Equal(["不支持的格式!", "不支持的格式!"], reported);
    }

    [Theory]
    [InlineData("""{"c":1001}""", "1001")]
    [InlineData("""{"x":1,"c":-5}""", "-5")]
    [InlineData("""{"c":"login"}""", "login")]
    [InlineData("""{"c":9000000000}""", "9000000000")]
    public void The_pending_key_is_the_text_of_c(string json, string key) =>
        Assert.Equal(key, SocketRequestEncoder.Encode(json).Command);

    /// <summary>
    /// Malformed JSON, a value that is not an object, and a missing or null "c" must end in the
    /// same exact exception type, so a caller needs only one catch.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{}")]
    [InlineData("""{"a":1}""")]
    [InlineData("""{"c":null}""")]
    [InlineData("""{"c":1""")]
    public void Text_that_is_not_an_object_with_c_is_refused(string? json) =>
        Assert.Throws<FormatException>(() => SocketRequestEncoder.Encode(json));
}
