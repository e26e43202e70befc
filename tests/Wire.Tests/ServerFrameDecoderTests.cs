/*
 * Tests the decoder that turns a byte stream from the server into messages with an id and JSON
 * text. A frame is a flag byte, a four-byte length and a MessagePack body, gzipped when the flag
 * is not zero. Feed may be given any slice of the stream: it appends finished messages to the
 * caller's list and keeps an unfinished frame for the next call, so one decoder must see the
 * slices in order. The tests cover cuts, broken frames, size limits and memory use.
 */
namespace GameHost.Wire.Tests;

public sealed class ServerFrameDecoderTests
{
    /// <summary>
    /// A fresh decoder per test, since it carries a partial frame from one Feed to the next. The
    /// defaults are 16 MiB for a frame and 64 MiB for an inflated body.
    /// </summary>
    private static ServerFrameDecoder NewDecoder(int maxFrame = 16 * 1024 * 1024, long maxInflated = 64L * 1024 * 1024) => new(maxFrame, maxInflated);

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    // Two frames back to back, the second compressed: cutting anywhere must change nothing.
    private static readonly byte[] TwoFrames = Join(
        SocketFrame.EncodeJson("""{"m":1002,"d":true}"""),
        SocketFrame.EncodeJson("""{"m":7,"text":"你好","list":[1,2,3]}""", gzip: true));

    /// <summary>
    /// Marks the cut from which the first Feed already holds a whole message.
    /// </summary>
    private static readonly int FirstFrameLength = SocketFrame.EncodeJson("""{"m":1002,"d":true}""").Length;

    private static readonly (int, string)[] TwoMessages =
    [
        (1002, """{"m":1002,"d":true}"""),
        (7, """{"m":7,"text":"你好","list":[1,2,3]}"""),
    ];

    private static IEnumerable<(int, string)> Texts(List<ServerMessage> output) => output.Select(m => (m.Id, m.Json));

    [Fact]
    public void The_plain_frame_vector_decodes_to_its_id_and_json()
    {
        // Flag 00, big-endian length 00000009, then the nine body bytes; the literal is split in
        // the middle of the byte 82, which joining restores.
        byte[] frame = Convert.FromHexString("00000000098" + "2A16DCD03EAA164C3");
        var output = new List<ServerMessage>();

        NewDecoder().Feed(frame, output);

        Assert.Equal([(1002, """{"m":1002,"d":true}""")], Texts(output));
    }

    public static TheoryData<int> EveryCut()
    {
        // Starts at 1 and stops before the end, so both pieces hold at least one byte. The cuts
        // fall inside headers, inside bodies and exactly between the frames.
        var cuts = new TheoryData<int>();
        for (var i = 1; i < TwoFrames.Length; i++) cuts.Add(i);
        return cuts;
    }

    [Theory]
    [MemberData(nameof(EveryCut))]
    public void Frames_split_at_any_byte_decode_once_whole(int cut)
    {
        var decoder = NewDecoder();
        var output = new List<ServerMessage>();

        decoder.Feed(TwoFrames.AsMemory(0, cut), output);
        var early = output.Count;
        decoder.Feed(TwoFrames.AsMemory(cut), output);

        Assert.Equal(TwoMessages, Texts(output));
        // A complete first frame must come out at once and not wait for the second: one message
        // from FirstFrameLength on, none before it.
        Assert.Equal(cut >= FirstFrameLength ? 1 : 0, early);
        Assert.False(decoder.HasPartialFrame);
    }

    [Fact]
    public void Frames_fed_one_byte_at_a_time_decode_in_order()
    {
        var decoder = NewDecoder();
        var output = new List<ServerMessage>();
        // Repeating the pair puts a plain frame after a compressed one, so a flag or length left
        // over from the last frame would show.
        var stream = Join(TwoFrames, TwoFrames, TwoFrames);

        for (var i = 0; i < stream.Length; i++) decoder.Feed(stream.AsMemory(i, 1), output);

        Assert.Equal([.. TwoMessages, .. TwoMessages, .. TwoMessages], Texts(output));
    }

    [Fact]
    public void Many_frames_in_one_read_are_taken_in_a_loop()
    {
        // Enough frames that handling each one in a nested call would risk the stack.
        var frames = Enumerable.Range(1, 50_000).Select(i => SocketFrame.EncodeJson($$"""{"m":{{i}}}""")).ToArray();
        var output = new List<ServerMessage>();

        NewDecoder().Feed(Join(frames), output);

        Assert.Equal(Enumerable.Range(1, 50_000), output.Select(m => m.Id));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0x80)]
    [InlineData(0xFF)]
    public void Any_non_zero_flag_means_gzip(byte flag)
    {
        var output = new List<ServerMessage>();

        // The flag is judged as a whole byte, not by its lowest bit: 2 and 0x80 must inflate just
        // as 1 does.
        NewDecoder().Feed(SocketFrame.Encode(MessagePackJson.FromJson("""{"m":3}"""), flag), output);

        Assert.Equal([(3, """{"m":3}""")], Texts(output));
    }

    public static TheoryData<string, byte[]> BrokenFrames()
    {
        static byte[] Body(string json) => MessagePackJson.FromJson(json);
        // 200 nested one-element arrays around the number 1.
        var deepFrame = SocketFrame.Encode(Join(Enumerable.Repeat((byte)0x91, 200).ToArray(), [0x01]));
        // The first three rows are bare headers, because the length alone must cause the refusal.
        // "not gzip" changes only the flag of a plain frame to 1, so its body fails to inflate.
        // 4294967296 is 2 to the power 32, one past the largest unsigned 32-bit number.
        return new TheoryData<string, byte[]>
        {
            { "length 0", SocketFrame.Header(0, 0) },
            { "negative length", SocketFrame.Header(0, -1) },
            { "length past the limit", SocketFrame.Header(0, 16 * 1024 * 1024 + 1) },
            { "not gzip", SocketFrame.Encode(Body("""{"m":1}"""), 0).Select((b, i) => i == 0 ? (byte)1 : b).ToArray() },
            { "not MessagePack", SocketFrame.Encode([0xC1, 0x00]) },
            { "trailing bytes in the body", SocketFrame.Encode(Join(Body("""{"m":1}"""), [0x01])) },
            { "not a map", SocketFrame.Encode(Body("[1,2]")) },
            { "no m", SocketFrame.Encode(Body("""{"x":1}""")) },
            { "m not an integer", SocketFrame.Encode(Body("""{"m":"1"}""")) },
            { "m past 32 bits", SocketFrame.Encode(Body("""{"m":4294967296}""")) },
            { "nesting past the depth limit", deepFrame },
            { "an extension value", SocketFrame.Encode([0x81, 0xA1, 0x6D, 0xD4, 0x01, 0x00]) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public void A_broken_frame_is_refused_after_the_frames_before_it(string what, byte[] broken)
    {
        var output = new List<ServerMessage>();
        var good = SocketFrame.EncodeJson("""{"m":5}""");

        var e = Assert.Throws<InvalidDataException>(() => NewDecoder().Feed(Join(good, broken, good), output));

        // Messages decoded before the exception stay in the caller's list, and the good frame
        // behind the broken one is not decoded.
        Assert.Equal([(5, """{"m":5}""")], Texts(output));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void A_compressed_frame_inflating_past_its_limit_is_refused()
    {
        var bomb = SocketFrame.Encode(new byte[4 * 1024 * 1024], gzip: true);   // 4 MiB of zeros, a few KiB on the wire
        var output = new List<ServerMessage>();

        var e = Assert.Throws<InvalidDataException>(() => NewDecoder(maxInflated: 1024 * 1024).Feed(bomb, output));

        // The zeros would not be a valid message either, so the text has to show that the limit
        // stopped it.
        Assert.Contains("limit", e.Message, StringComparison.Ordinal);
        // The compressed frame is far below the 16 MiB frame limit, so only the inflated size can
        // be at fault.
        Assert.True(bomb.Length < 64 * 1024);
    }

    [Fact]
    public void An_announced_length_alone_allocates_little_and_waits_for_its_body()
    {
        var decoder = NewDecoder();
        var output = new List<ServerMessage>();
        var body = MessagePackJson.FromJson("{\"m\":9,\"s\":\"" + new string('x', 300_000) + "\"}");
        var frame = SocketFrame.Encode(body);

        // Five bytes are exactly the header: the length is known, no body has arrived, and the
        // decoder must report a partial frame.
        decoder.Feed(frame.AsMemory(0, 5), output);
        Assert.True(decoder.HasPartialFrame);
        for (var pos = 5; pos < frame.Length; pos += 8192)
            decoder.Feed(frame.AsMemory(pos, Math.Min(8192, frame.Length - pos)), output);

        Assert.Equal(9, Assert.Single(output).Id);
        Assert.False(decoder.HasPartialFrame);
    }

    // A flood of large frames, each read in pieces of the socket's reads: the body is gathered
    // into one buffer, which the next large frame takes again once its frame is decoded, and
    // the text is made in one array of its length; nothing else of a frame's size is allocated.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Large_frames_one_after_another_take_about_their_text_each(bool gzip)
    {
        var decoder = NewDecoder();
        var output = new List<ServerMessage>();
        var frame = SocketFrame.Encode(MessagePackJson.FromJson("{\"m\":9,\"s\":\"" + new string('x', 4 * 1024 * 1024) + "\"}"), gzip);
        const int readSize = 8192;   // what the host's socket asks for in one read
        void Read()
        {
            for (var pos = 0; pos < frame.Length; pos += readSize)
                decoder.Feed(frame.AsMemory(pos, Math.Min(readSize, frame.Length - pos)), output);
        }
        // The first round lets the gathering buffer grow to its size and is left out of the
        // measurement; the next two are averaged.
        Read();

        var before = GC.GetAllocatedBytesForCurrentThread();
        Read();
        Read();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 2;

        Assert.Equal(3, output.Count);
        // Messages from earlier rounds must keep their text after the gathering buffer has been
        // used again.
        Assert.All(output, m => Assert.Equal(output[0].Utf8, m.Utf8));
        var text = output[0].Utf8.Length;
        // an inflated body is a buffer of its own, as long as the text here
        Assert.InRange(perFrame, text, (gzip ? 2 : 1) * text + 256 * 1024);
    }
}
