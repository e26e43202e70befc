/*
 * Tests a game server over real TCP sockets on the loopback address. xUnit builds a new instance
 * of the class for each test case, so each case starts its own server, may change that server's
 * settings freely and disposes of it afterwards. A test connects one or more bare clients, writes
 * MessagePack requests closed by the bytes 0D 0D 0A, and reads frames made of a flag byte, a
 * four-byte big-endian length and a body. It then compares those frames with what the server
 * recorded in its requests, sessions and errors.
 */
using GameHost.LocalServices.Game;
using GameHost.LocalServices.Tests.Support;

namespace GameHost.LocalServices.Tests.Game;

public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// The bytes 81 A1 63 are a one-entry map with the key "c", CD 03 E9 is the 16-bit integer 1001
    /// (0x03E9), and 0D 0D 0A is the end mark. That makes nine bytes, which the cut positions of
    /// the split test count on.
    /// </summary>
    private static readonly byte[] Request1001 = Convert.FromHexString("81A163CD03E90D0D0A");

    private readonly GameServer _server = new();

    public Task InitializeAsync() => _server.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    [Fact]
    public async Task The_default_handler_answers_c_with_m_equal_to_c_plus_one()
    {
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync(Request1001);
        byte[] frame = await client.ReadFrameBytesAsync();

        // Flag 0, length 6, then the map {"m":1002}, as 0x03EA is 1002.
        Assert.Equal(Hex("00 00 00 00 06 81 A1 6D CD 03 EA"), frame);
        // No wait is needed here: a request is recorded before its reply is sent, so having read
        // the frame is enough.
        ClientRequest request = Assert.Single(_server.Requests);
        Assert.Equal(1001, request.Command);
        Assert.Equal("""{"c":1001}""", request.Json);
    }

    [Fact]
    public async Task A_handler_reply_is_framed_byte_exactly()
    {
        _server.Handler = _ => """{"m":1002,"d":true}""";
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync(Request1001);

        // The length counts the body alone: 82 opens a map of two, "m" with 1002 fills the next
        // five bytes and "d" with true the last three, nine in all.
        Assert.Equal(Hex("00 00 00 00 09 82 A1 6D CD 03 EA A1 64 C3"), await client.ReadFrameBytesAsync());
    }

    [Fact]
    public async Task The_handler_sees_typed_members_as_json_and_the_echo_keeps_them()
    {
        // {"c":1001,"a":1.5,"b":"x","d":"{\"e\":1}"}: nested values travel as JSON text.
        byte[] body = MessagePackJson.FromJson("""{"c":1001,"a":1.5,"b":"x","d":"{\"e\":1}"}""");
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync(SocketFrame.EncodeRequest(body));
        string reply = await client.ReadFrameJsonAsync();

        Assert.Equal("""{"c":1001,"a":1.5,"b":"x","d":"{\"e\":1}"}""", _server.Requests[0].Json);
        // Echoing swaps "c" for "m" with the number raised by one; the other members keep their
        // order, their types and the escaped text in "d".
        Assert.Equal("""{"m":1002,"a":1.5,"b":"x","d":"{\"e\":1}"}""", reply);
    }

    [Fact]
    public async Task The_end_mark_inside_a_string_does_not_cut_the_request()
    {
        // {"c":7,"s":"a\r\r\nb"} then {"c":8} in one write.
        byte[] first = SocketFrame.EncodeRequest(MessagePackJson.FromJson("{\"c\":7,\"s\":\"a\\r\\r\\nb\"}"));
        byte[] second = SocketFrame.EncodeRequest(MessagePackJson.FromJson("{\"c\":8}"));
        using GameClient client = await GameClient.ConnectAsync(_server);

        // The string holds the same three bytes as the end mark, so a search for the first 0D 0D
        // 0A would cut it short. The server has to read the MessagePack value to its end and look
        // for the mark only there. Sending both requests in one write also shows that bytes left
        // after the first are kept for the second.
        await client.SendAsync([.. first, .. second]);
        IReadOnlyList<ClientRequest> requests = await _server.WaitForRequestsAsync(2, Wait.Long);

        Assert.Equal(["{\"c\":7,\"s\":\"a\\r\\r\\nb\"}", "{\"c\":8}"], requests.Select(r => r.Json));
        Assert.Equal("{\"m\":8,\"s\":\"a\\r\\r\\nb\"}", await client.ReadFrameJsonAsync());
        Assert.Equal("{\"m\":9}", await client.ReadFrameJsonAsync());
    }

    [Theory]
    [InlineData(1)]   // after the map header
    [InlineData(3)]   // after the key
    [InlineData(5)]   // inside the integer
    [InlineData(6)]   // before the end mark
    [InlineData(7)]   // between 0D and 0D 0A
    [InlineData(8)]   // before the final 0A
    public async Task A_request_split_across_packets_is_read_once_complete(int cut)
    {
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync(Request1001[..cut]);
        await Task.Delay(20);   // lets the first piece arrive on its own; the result must not depend on it
        await client.SendAsync(Request1001[cut..]);

        Assert.Equal("{\"m\":1002}", await client.ReadFrameJsonAsync());
        // Assert.Single guards against the two pieces being counted as two requests.
        Assert.Equal(1001, Assert.Single(_server.Requests).Command);
    }

    [Fact]
    public async Task Replies_set_per_command_answer_that_command_and_others_are_echoed()
    {
        _server.SetReply(1001, """{"hero":"机甲","lv":3}""");
        _server.SetReply(2001, """{"m":9999}""");
        // A reply must be a JSON object, so an array is refused at once. Command 3001 is left
        // without a set reply, which is why it is echoed below.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => _server.SetReply(3001, "[1]"));
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync([.. Request1001,
            .. SocketFrame.EncodeRequest(MessagePackJson.FromJson("""{"c":2001}""")),
            .. SocketFrame.EncodeRequest(MessagePackJson.FromJson("""{"c":3001,"x":1}"""))]);

        // The first reply had no "m", so 1002 was put in front of its members; the second brought
        // its own "m" of 9999, which wins over 2002.
        Assert.Equal("""{"m":1002,"hero":"机甲","lv":3}""", await client.ReadFrameJsonAsync());
        Assert.Equal("""{"m":9999}""", await client.ReadFrameJsonAsync());
        Assert.Equal("""{"m":3002,"x":1}""", await client.ReadFrameJsonAsync());
    }

    [Fact]
    public async Task A_push_made_while_a_reply_is_delayed_arrives_first()
    {
        // The delay must comfortably outlast the push below, or the reply could go out first and
        // turn the expected order around.
        _server.ReplyDelay = TimeSpan.FromMilliseconds(500);
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync(Request1001);
        // Waiting for the recorded request proves that the reply is already pending when the push
        // is made; without it the push might simply precede the request.
        await _server.WaitForRequestsAsync(1, Wait.Long);
        await _server.PushAsync("""{"m":7}""");

        Assert.Equal("""{"m":7}""", await client.ReadFrameJsonAsync());
        Assert.Equal("""{"m":1002}""", await client.ReadFrameJsonAsync());
    }

    [Fact]
    public async Task Gzipped_replies_carry_a_non_zero_flag_and_inflate_to_the_body()
    {
        _server.GzipReplies = true;
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync(Request1001);
        byte[] frame = await client.ReadFrameBytesAsync();

        Assert.Equal(SocketFrame.GzipFlag, frame[0]);
        // The body is checked by hand from the raw frame, since the client's JSON reader inflates
        // on any non-zero flag and would hide which flag was sent.
        Assert.Equal(Hex("81 A1 6D CD 03 EA"), SocketFrame.Gunzip(frame.AsSpan(SocketFrame.HeaderLength)));
    }

    [Fact]
    public async Task Several_clients_are_served_at_once_each_with_its_own_replies()
    {
        var clients = new List<GameClient>();
        for (int i = 0; i < 5; i++)
            clients.Add(await GameClient.ConnectAsync(_server));

        // Client i sends commands 10i and 10i+1 in one write, so client 3 sends 30 and 31 and must
        // read 31 and 32. As no two clients share a number, a reply sent to the wrong connection
        // would show.
        await Task.WhenAll(clients.Select((c, i) => c.SendAsync(
            [.. SocketFrame.EncodeRequest(MessagePackJson.FromJson("{\"c\":" + (i * 10) + "}")),
             .. SocketFrame.EncodeRequest(MessagePackJson.FromJson("{\"c\":" + (i * 10 + 1) + "}"))])));
        await _server.WaitForRequestsAsync(10, Wait.Long);

        for (int i = 0; i < clients.Count; i++)
        {
            Assert.Equal("{\"m\":" + (i * 10 + 1) + "}", await clients[i].ReadFrameJsonAsync());
            Assert.Equal("{\"m\":" + (i * 10 + 2) + "}", await clients[i].ReadFrameJsonAsync());
        }
        Assert.Equal(5, _server.Sessions.Count);
        clients.ForEach(c => c.Dispose());
    }

    [Fact]
    public async Task Pushes_reach_every_open_client()
    {
        using GameClient a = await GameClient.ConnectAsync(_server);
        using GameClient b = await GameClient.ConnectAsync(_server);
        // A connect can complete on the client before the server has accepted it, so a push made
        // without this wait could miss a client.
        await _server.WaitForSessionAsync(2, Wait.Long);

        await _server.PushAsync("""{"m":5001,"text":"公告"}""");
        await _server.PushAsync("""{"m":5002}""", gzip: true);

        foreach (GameClient client in new[] { a, b })
        {
            Assert.Equal("""{"m":5001,"text":"公告"}""", await client.ReadFrameJsonAsync());
            Assert.Equal("""{"m":5002}""", await client.ReadFrameJsonAsync());
        }
    }

    [Fact]
    public async Task Scripted_byte_sequences_arrive_as_sent()
    {
        using GameClient client = await GameClient.ConnectAsync(_server);
        GameSession session = await _server.WaitForSessionAsync(1, Wait.Long);
        byte[] frame = SocketFrame.EncodeJson("""{"m":1,"pad":"0123456789"}""");

        await session.SendSplitAsync(frame, [2, 5, 9], TimeSpan.FromMilliseconds(5));
        // Only a header goes out, announcing a body of 2147483647 bytes that never follows. The
        // client must therefore read exactly five bytes; its frame reader would try to allocate
        // and await the whole body.
        await session.SendLengthHeaderAsync(int.MaxValue);
        // With a non-zero flag the body is sent gzipped, whatever the flag's value, so the check
        // below inflates it before comparing.
        await session.SendFrameAsync(Hex("81 A1 6D 02"), flag: 0x7F);
        await session.SendRawAsync(Hex("DE AD BE EF"));

        Assert.Equal(frame, await client.ReadExactlyAsync(frame.Length));
        Assert.Equal(Hex("00 7F FF FF FF"), await client.ReadExactlyAsync(5));
        byte[] custom = await client.ReadFrameBytesAsync();
        Assert.Equal(0x7F, custom[0]);
        Assert.Equal(Hex("81 A1 6D 02"), SocketFrame.Gunzip(custom.AsSpan(5)));
        Assert.Equal(Hex("DE AD BE EF"), await client.ReadExactlyAsync(4));
    }

    [Fact]
    public async Task A_frame_cut_off_by_a_close_ends_the_stream_mid_frame()
    {
        using GameClient client = await GameClient.ConnectAsync(_server);
        GameSession session = await _server.WaitForSessionAsync(1, Wait.Long);
        byte[] frame = SocketFrame.EncodeJson("""{"m":3}""");

        // The frame is nine bytes, five of header and four of body, so a cut at seven leaves the
        // header whole and the body two bytes short.
        await session.SendThenCloseAsync(frame, 7);

        Assert.Equal(frame[..7], await client.ReadExactlyAsync(7));
        Assert.True(await client.IsClosedByServerAsync());
        await session.Closed.WaitAsync(Wait.Long);
    }

    /// <summary>
    /// Each row pairs the bytes sent with the error expected. C1 is a byte MessagePack never uses;
    /// 58 59 5A stands where the end mark belongs. DB announces a 4096-byte string, but only 300
    /// bytes follow, so the size limit must act while the value is still incomplete. The last row
    /// nests 100 arrays in 104 bytes, below the limit, and is still refused as not MessagePack.
    /// </summary>
    public static TheoryData<string, string> ProtocolViolations() => new()
    {
        { "C1 0D 0D 0A", "request is not MessagePack" },
        { "81 A1 63 01 58 59 5A", "request not followed by the end mark" },
        { "DB 00 00 10 00" + string.Concat(Enumerable.Repeat(" 61", 300)), "request longer than 256 bytes" },
        { string.Concat(Enumerable.Repeat("91 ", 100)) + "C0 0D 0D 0A", "request is not MessagePack" },
    };

    [Theory]
    [MemberData(nameof(ProtocolViolations))]
    public async Task A_protocol_violation_closes_that_connection_only(string hex, string error)
    {
        // The third row's message names this limit, so the two must change together.
        _server.MaxRequestBytes = 256;
        using GameClient bad = await GameClient.ConnectAsync(_server);
        using GameClient good = await GameClient.ConnectAsync(_server);

        await bad.SendAsync(Hex(hex));

        Assert.True(await bad.IsClosedByServerAsync());
        // Sessions are numbered from 1 as they connect, so the bad client has to connect first.
        Assert.Equal("session 1: " + error, Assert.Single(_server.Errors));
        await good.SendAsync(Request1001);
        Assert.Equal("{\"m\":1002}", await good.ReadFrameJsonAsync());
    }

    [Fact]
    public async Task A_failing_handler_is_recorded_and_the_connection_keeps_working()
    {
        _server.Handler = r => r.Command == 1 ? throw new InvalidOperationException("scripted failure") : GameServer.EchoHandler(r);
        using GameClient client = await GameClient.ConnectAsync(_server);

        await client.SendAsync([.. SocketFrame.EncodeRequest(Hex("81 A1 63 01")), .. Request1001]);

        // The failed command 1 gets no frame at all: the first one to arrive already answers 1001.
        Assert.Equal("{\"m\":1002}", await client.ReadFrameJsonAsync());
        Assert.Contains("scripted failure", Assert.Single(_server.Errors));
    }

    [Fact]
    public async Task Waiting_for_requests_that_never_come_times_out()
    {
        using GameClient client = await GameClient.ConnectAsync(_server);
        GameSession session = await _server.WaitForSessionAsync(1, Wait.Long);
        await client.SendAsync(Request1001);

        // This wait ensures that one request is in before the next line asks for two, so the
        // timeout comes from the missing second request.
        Assert.Single(await session.WaitForRequestsAsync(1, Wait.Long));
        await Assert.ThrowsAsync<TimeoutException>(() => _server.WaitForRequestsAsync(2, TimeSpan.FromMilliseconds(100)));
    }
}
