/*
 * Tests the conversion of MessagePack bytes to JSON text: the form each kind of value takes, the
 * refusal of bad or too deeply nested input, and the cost of long texts. The first class works on
 * short hex inputs and compares parsed JSON. The second builds bodies of up to several MiB, reads
 * the top-level "m" in the same call that writes the text, and measures the memory allocated.
 */
using System.Text.Json;
using GameHost.Wire;
using MessagePack;

namespace GameHost.Wire.Tests;

public sealed class MessagePackToJsonTests
{
    /// <summary>
    /// JSON has no NaN or infinity, so both become null, and binary becomes base64. Map keys must
    /// be strings in JSON: the integer 1 turns into "1" and true into "true". The byte FF cannot
    /// occur in UTF-8 and turns into U+FFFD.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "82A16DCD03EAA164C3", """{"m":1002,"d":true}""" },
        { "93C0C2CB3FF8000000000000", "[null,false,1.5]" },
        { "CA3DCCCCCD", "0.1" },
        { "CB7FF8000000000000", "null" },
        { "CB7FF0000000000000", "null" },
        { "CFFFFFFFFFFFFFFFFF", "18446744073709551615" },
        { "D3FFFFFFFFFFFFFFFF", "-1" },
        { "C403010203", "\"AQID\"" },
        { "8101A178", """{"1":"x"}""" },
        { "83A2FF41A178A12201C301", """{"\uFFFDA":"x","\"":1,"true":1}""" },
        { "A2010A", "\"\\u0001\\n\"" },
        { "A6E58AA0E8BDBD", "\"加载\"" },
        { "A3223C5C", "\"\\u0022\\u003C\\\\\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_value_becomes_valid_json(string hex, string json)
    {
        var text = MessagePackJson.ToJson(Convert.FromHexString(hex));
        using var _ = JsonDocument.Parse(text);
        // Both sides are parsed and written again, so a character may be escaped in either way,
        // but numbers keep their digits: a 32-bit 0.1 widened to 0.10000000149 would fail.
        Assert.Equal(JsonSerializer.Serialize(JsonDocument.Parse(json).RootElement), JsonSerializer.Serialize(JsonDocument.Parse(text).RootElement));
    }

    [Theory]
    [InlineData("D40102", "extension")]
    [InlineData("82A16D", "ends inside")]
    [InlineData("C0C0", "follow")]
    [InlineData("C1", "invalid")]
    [InlineData("DFFFFFFFFF", "malformed")]
    [InlineData("DDFFFFFFFF", "malformed")]
    public void Bad_input_is_refused_with_a_message(string hex, string fragment)
    {
        // Assert.Throws wants this exact type, so an overflow or out-of-memory error from a
        // claimed count of 4294967295 entries fails the test.
        var e = Assert.Throws<MessagePackSerializationException>(() => MessagePackJson.ToJson(Convert.FromHexString(hex)));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Deep_nesting_is_refused_without_overflowing_the_stack()
    {
        var deep = Enumerable.Repeat((byte)0x91, 100_000).Append((byte)0xC0).ToArray();
        Assert.Throws<MessagePackSerializationException>(() => MessagePackJson.ToJson(deep));
        // MaxDepth itself is still allowed: that many arrays around a nil convert.
        var ok = Enumerable.Repeat((byte)0x91, MessagePackJson.MaxDepth).Append((byte)0xC0).ToArray();
        Assert.StartsWith("[[[", MessagePackJson.ToJson(ok));
    }
}

public sealed class LongMessagePackToJsonTests
{
    [Theory]
    [InlineData(20_000)]
    [InlineData(3 * 1024 * 1024)]
    public void A_long_text_is_written_whole_in_one_pass_with_its_top_level_member(int length)
    {
        // The sample is 12 UTF-16 units long, so length / 8 + 1 copies are more than enough to cut
        // from. It mixes escaped characters with ones of two, three and four units' worth of
        // trouble for a writer that works in pieces.
        var text = string.Concat(Enumerable.Repeat("ab\"c\\d\n加载€𝄞", length / 8 + 1))[..length];
        // A cut through the last character's surrogate pair would leave half of it, which UTF-8
        // cannot carry, and the comparison below would fail.
        if (char.IsHighSurrogate(text[^1])) text = text[..^1];
        var body = MessagePackJson.FromJson(System.Text.Json.JsonSerializer.Serialize(new { m = 42, big = text, bin = 1 }));

        var json = MessagePackJson.ToJsonUtf8(body, int.MaxValue, "m"u8, out var m);

        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(text, doc.RootElement.GetProperty("big").GetString());
        Assert.Equal(new TopLevelMember(true, true, true, 42), m);
        Assert.Throws<MessagePack.MessagePackSerializationException>(() => MessagePackJson.ToJsonUtf8(body, length / 2));
    }

    // The text of a long MessagePack is made in one array of its exact length, also where a
    // string's bytes are not all UTF-8 (decoded with replacement characters, as a text reader
    // does): no buffer sized ahead, grown, or holding a decoded copy of the string.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_text_takes_one_array_of_its_length(bool notUtf8)
    {
        var bytes = new byte[3 * 1024 * 1024];
        bytes.AsSpan().Fill((byte)'a');
        if (notUtf8)
            for (var i = 100; i < bytes.Length; i += 1000) bytes[i] = 0xFF;
        // Written with MessagePackWriter because the spoilt bytes could not pass through JSON text
        // on the way in.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePack.MessagePackWriter(buffer);
        writer.WriteMapHeader(2);
        writer.Write("m");
        writer.Write(7);
        writer.Write("s");
        writer.WriteString(bytes);
        writer.Flush();
        var body = buffer.WrittenMemory.ToArray();
        // A first run takes the one-time allocations, so that they don't count in the measured
        // run.
        MessagePackJson.ToJsonUtf8(body, int.MaxValue, "m"u8, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var json = MessagePackJson.ToJsonUtf8(body, int.MaxValue, "m"u8, out var m);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The lower bound is the result itself; 64 KiB of slack is far less than a second buffer
        // of about 3 MiB would need.
        Assert.InRange(allocated, json.Length, json.Length + 64 * 1024);
        Assert.Equal(new TopLevelMember(true, true, true, 7), m);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(bytes), doc.RootElement.GetProperty("s").GetString());
    }
}
