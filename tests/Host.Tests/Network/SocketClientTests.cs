using System.Net;
using System.Net.Sockets;
using GameHost.LocalServices.Game;
using GameHost.Wire;

namespace GameHost.Host.Tests.Network;

public sealed class SocketClientTests
{
    private static readonly TimeSpan Patience = NetworkFixture.Patience;

    [Fact]
    public void A_connection_runs_the_connect_callback_then_delivers_101_in_the_same_frame()
    {
        using var f = new NetworkFixture();
        var seen = new List<string>();
        // Records how many events had been delivered when the callback ran; "call@0" shows that it
        // came before 101.
        f.Manager.SetConnectCall(() => seen.Add("call@" + f.Events.Count));

        f.Connect();

        Assert.Equal(["call@0"], seen);
        Assert.Equal([(101, "")], f.Events);
        Assert.True(f.Manager.loggedIn);
        Assert.True(f.Manager.IsConnected);
    }

    [Fact]
    public void A_request_goes_out_in_its_wire_form_and_its_reply_clears_it_from_the_pending_table()
    {
        // A handler that answers null sends no reply, so the request stays pending until the test
        // sends one by hand.
        using var f = new NetworkFixture(_ => null);
        var session = f.Connect();

        f.Manager.SendMsgPack("""{"c":1001}""");
        var request = Assert.Single(f.WaitForRequests(1));
        Assert.Equal(Convert.FromHexString("81A163CD03E9"), request.Body);
        Assert.Equal(["""{"c":1001}"""], f.Manager.GetUnBackMsgs()!);

        // The reply carries 1002, one more than the command 1001, and that is what takes the
        // request out of the pending table.
        f.Run(session.SendRawAsync(Convert.FromHexString("0000000009" + "82A16DCD03EAA164C3")));
        f.WaitFor(1002);

        Assert.Equal("""{"m":1002,"d":true}""", f.Events.Single(e => e.Id == 1002).Json);
        Assert.Null(f.Manager.GetUnBackMsgs());
    }

    [Fact]
    public void A_null_member_is_left_out_of_the_request_and_reported_in_the_program_log()
    {
        using var f = new NetworkFixture(_ => null);
        f.Connect();

        f.Manager.SendMsgPack("""{"c":7,"gone":null,"kept":"y"}""");

        Assert.Equal("""{"c":7,"kept":"y"}""", Assert.Single(f.WaitForRequests(1)).Json);
        Assert.Equal(1, f.Host.Count("不支持的格式!"));
    }

    [Fact]
    public void Replies_pair_with_requests_by_number_and_other_messages_leave_the_table_alone()
    {
        // Command 1 gets its matching reply 2. Command 5 would need 6 but gets 77, which is
        // delivered like any message and clears nothing.
        using var f = new NetworkFixture(r => r.Command switch
        {
            1 => """{"m":2}""",
            5 => """{"m":77,"note":"not a reply to 5"}""",
            _ => null,
        });
        f.Connect();

        f.Manager.SendMsgPack("""{"c":5,"v":"first"}""");
        f.Manager.SendMsgPack("""{"c":5,"v":"second"}""");
        f.Manager.SendMsgPack("""{"c":1}""");
        f.WaitFor(2);

        Assert.Equal([101, 77, 77, 2], f.Ids);
        // The table holds one request per command number, so the second request 5 has replaced the
        // first.
        Assert.Equal(["""{"c":5,"v":"second"}"""], f.Manager.GetUnBackMsgs()!);
    }

    [Fact]
    public void A_request_before_the_connection_is_up_is_neither_written_nor_kept()
    {
        using var f = new NetworkFixture();

        // Without a connection the call returns quietly. Had the request been written or kept, it
        // would show up in the session's list or in the pending table below.
        f.Manager.SendMsgPack("""{"c":1}""");
        var session = f.Connect();
        f.Manager.SendMsgPack("""{"c":3}""");
        f.WaitFor(4);

        Assert.Equal([3L], session.Requests.Select(r => r.Command!.Value));
        Assert.Null(f.Manager.GetUnBackMsgs());
    }

    [Fact]
    public void A_refused_request_reaches_the_caller_and_nothing_is_kept_or_sent()
    {
        using var f = new NetworkFixture();
        f.Connect();

        Assert.Throws<FormatException>(() => f.Manager.SendMsgPack("""{"x":1}"""));
        Assert.Throws<FormatException>(() => f.Manager.SendMsgPack("[1]"));
        // A valid request after the two refused ones shows that the connection still works. Its
        // reply 9 also marks the point by which anything sent earlier would have reached the
        // server.
        f.Manager.SendMsgPack("""{"c":8}""");
        f.WaitFor(9);

        Assert.Single(f.Server.Requests);
    }

    [Fact]
    public void Everything_the_server_sends_arrives_once_and_in_order()
    {
        using var f = new NetworkFixture();
        var session = f.Connect();
        const int count = 3000;
        var frames = Enumerable.Range(1, count)
            .Select(i => SocketFrame.EncodeJson($$"""{"m":{{1000 + i}},"i":{{i}},"pad":"{{new string('p', i % 300)}}"}""", gzip: i % 7 == 0))
            .SelectMany(b => b).ToArray();

        // In uneven pieces, so frames straddle reads.
        var cuts = new List<int>();
        for (var at = 997; at < frames.Length; at += 997 + cuts.Count % 5000) cuts.Add(at);
        f.Run(session.SendSplitAsync(frames, cuts, TimeSpan.Zero));
        f.WaitFor(1000 + count);

        Assert.Equal([101, .. Enumerable.Range(1001, count)], f.Ids);
    }

    [Fact]
    public void Pushed_messages_plain_and_compressed_are_delivered()
    {
        using var f = new NetworkFixture();
        f.Connect();

        f.Run(f.Server.PushAsync("""{"m":500,"news":"一"}"""));
        f.Run(f.Server.PushAsync("""{"m":501,"news":"二"}""", gzip: true));
        f.WaitFor(501);

        Assert.Equal([(101, ""), (500, """{"m":500,"news":"一"}"""), (501, """{"m":501,"news":"二"}""")], f.Events);
    }

    [Theory]
    [InlineData(new[] { 2 })]            // inside the header
    [InlineData(new[] { 5 })]            // between header and body
    [InlineData(new[] { 8 })]            // fewer than five body bytes in the first read
    [InlineData(new[] { 1, 4, 6, 9 })]   // many small pieces
    public void A_frame_split_across_reads_is_delivered_once(int[] cuts)
    {
        using var f = new NetworkFixture();
        var session = f.Connect();
        var frame = SocketFrame.EncodeJson("""{"m":42,"payload":"split me"}""");

        f.Run(session.SendSplitAsync(frame, cuts, TimeSpan.FromMilliseconds(30)));
        f.Run(f.Server.PushAsync("""{"m":43}"""));
        f.WaitFor(43);

        Assert.Equal([101, 42, 43], f.Ids);
    }

    [Fact]
    public void A_frame_that_arrives_over_many_reads_logs_its_message_part_line_once()
    {
        using var f = new NetworkFixture();
        using var log = new GameHost.Foundation.Logging.LogCapture();
        var session = f.Connect();
        var frame = SocketFrame.EncodeJson($$"""{"m":42,"payload":"{{new string('p', 256 * 1024)}}"}""");

        // in pieces of one read or less, each sent on its own
        var cuts = Enumerable.Range(1, frame.Length / 4096).Select(i => i * 4096).ToList();
        f.Run(session.SendSplitAsync(frame, cuts, TimeSpan.FromMilliseconds(1)));
        f.WaitFor(42);

        var parts = log.Texts.Where(t => t.StartsWith("消息包", StringComparison.Ordinal)).ToList();
        Assert.Equal(["消息包....................." + (frame.Length - 5) + "_"], parts.Select(p => p[..(p.IndexOf('_') + 1)]));
    }

    [Fact]
    public void After_a_close_in_the_middle_of_a_frame_a_new_connection_starts_at_a_fresh_header()
    {
        using var f = new NetworkFixture();
        var first = f.Connect();
        var frame = SocketFrame.EncodeJson("""{"m":60,"x":"cut short"}""");

        f.Run(first.SendThenCloseAsync(frame, 9));
        f.WaitFor(102);
        Assert.True(f.Manager.loggedIn);
        Assert.False(f.Manager.IsConnected);

        var second = f.Connect();
        f.Run(second.SendRawAsync(SocketFrame.EncodeJson("""{"m":61}""")));
        f.WaitFor(61);

        Assert.Equal([101, 102, 101, 61], f.Ids);
    }

    [Fact]
    public void Requests_kept_after_the_connection_went_away_can_be_sent_again_after_reconnecting()
    {
        // With no replies, nothing leaves the pending table, so it shows exactly what was kept.
        using var f = new NetworkFixture(_ => null);
        var first = f.Connect();
        f.Manager.SendMsgPack("""{"c":10,"n":1}""");
        f.WaitForRequests(1);
        first.Close();
        f.WaitFor(102);

        // The flag is still set but the connection is gone: kept, not written.
        f.Manager.SendMsgPack("""{"c":12,"n":2}""");
        var pending = f.Manager.GetUnBackMsgs()!;
        Assert.Equal(2, pending.Length);

        var second = f.Connect();
        foreach (var json in pending) f.Manager.SendMsgPack(json);
        f.Run(second.WaitForRequestsAsync(2, Patience));

        // The numbers are sorted because the order in which the table lists its requests is not
        // part of the check. The old session has seen one request, so the second was not written
        // to it.
        Assert.Equal([10L, 12L], second.Requests.Select(r => r.Command!.Value).Order());
        Assert.Single(first.Requests);
    }

    /// <summary>
    /// Each entry is a name for the failure message and an action on the server's side of the
    /// connection. The limit case is one byte over the frame limit the fixture sets.
    /// </summary>
    public static TheoryData<string, Func<GameSession, Task>> ServerFaults() => new()
    {
        { "the server closes", s => { s.Close(); return Task.CompletedTask; } },
        { "the server resets", s => { s.Abort(); return Task.CompletedTask; } },
        { "a frame longer than the limit", s => s.SendLengthHeaderAsync(16 * 1024 * 1024 + 1) },
        { "a zero length", s => s.SendLengthHeaderAsync(0) },
        { "garbage", s => s.SendRawAsync(new byte[] { 0, 0, 0, 0, 3, 0xC1, 0xC1, 0xC1 }) },
        { "a body without m", s => s.SendJsonAsync("""{"x":1}""") },
        { "nesting too deep", s => s.SendMessagePackAsync(Enumerable.Repeat((byte)0x91, 100_000).Append((byte)1).ToArray()) },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public void A_connection_that_fails_queues_102_once_and_reads_nothing_more(string what, Func<GameSession, Task> fault)
    {
        using var f = new NetworkFixture();
        var session = f.Connect();
        // A good message goes first, so the test also shows that what came before the fault is
        // still delivered.
        f.Run(session.SendJsonAsync("""{"m":20}"""));

        f.Run(fault(session));
        f.WaitFor(102);
        // The connection may be gone by now and the send may fail, so its outcome is deliberately
        // not awaited.
        _ = session.SendJsonAsync("""{"m":21}""").ContinueWith(_ => { }, TaskScheduler.Default);
        // Finished asks whether the task ended and ignores how; Run would pass a failure of the
        // task on to the test.
        Assert.True(f.Finished(session.Closed), what + ": the client kept the connection open");
        // Gives a stray 21 or a second 102 the time to arrive before the list is compared.
        f.Settle();

        Assert.Equal([101, 20, 102], f.Ids);
        Assert.False(f.Manager.IsConnected);
    }

    [Fact]
    public void A_connect_that_gets_no_answer_ends_with_102_after_its_time_out()
    {
        using var f = new NetworkFixture();
        // A listener that never accepts, its backlog filled: the next connect gets no answer.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var endPoint = (IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                // A non-blocking connect returns at once, normally by throwing WouldBlock or
                // InProgress, so filling the queue cannot hang the test.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                fillers.Add(s);
                try { s.Connect(endPoint); }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
            }
            Thread.Sleep(200);
            // One second keeps the test short and is the figure the log text is checked for below.
            SocketClient.ConnectTimeout = TimeSpan.FromSeconds(1);
            AppConst.SocketPort = endPoint.Port;

            f.Manager.SendConnect();
            f.WaitFor(102);

            Assert.Equal([102], f.Ids);
            Assert.Contains(f.Host.Log.Texts, t => t.Contains("no answer within 1 s", StringComparison.Ordinal));
        }
        finally
        {
            // Put back here because the fixture's Dispose restores the two size limits but not
            // this static time-out; later tests would otherwise run with one second.
            SocketClient.ConnectTimeout = TimeSpan.FromSeconds(15);
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void Messages_read_before_a_broken_frame_all_arrive_before_its_102()
    {
        using var f = new NetworkFixture();
        var session = f.Connect();
        var good = Enumerable.Range(1, 500).SelectMany(i => SocketFrame.EncodeJson($$"""{"m":{{i}},"pad":"{{new string('q', i % 50)}}"}""", gzip: i % 3 == 0));
        var bytes = good.Concat(SocketFrame.Encode([0xC1])).Concat(SocketFrame.EncodeJson("""{"m":999}""")).ToArray();

        f.Run(session.SendRawAsync(bytes));
        f.WaitFor(102);
        f.Settle();

        Assert.Equal([101, .. Enumerable.Range(1, 500), 102], f.Ids);
    }

    [Fact]
    public void Writing_on_after_the_server_reset_the_connection_queues_102_once()
    {
        using var f = new NetworkFixture();
        var session = f.Connect();

        session.Abort();
        // Frames are stepped between the requests, so the loss can be noticed at any point of the
        // loop, by reading or by writing; either way a single 102 is expected.
        for (var i = 0; i < 50; i++)
        {
            f.Manager.SendMsgPack($$"""{"c":{{i}},"pad":"{{new string('w', 2000)}}"}""");
            f.Host.Host.Step();
        }
        f.WaitFor(102);
        f.Settle();

        Assert.Equal([101, 102], f.Ids);
        // The 50 requests carry the numbers 0 to 49, so none replaces another, and they are kept
        // although the connection is gone.
        Assert.Equal(50, f.Manager.GetUnBackMsgs()!.Length);
    }

    [Fact]
    public void A_compressed_frame_inflating_past_the_limit_ends_the_connection()
    {
        using var f = new NetworkFixture();
        // Set after the fixture, whose constructor writes the 64 MiB default, and before
        // connecting. The 3 MiB body is over this limit; the fixture's Dispose restores the
        // default.
        SocketClient.MaxInflatedBytes = 1024 * 1024;
        var session = f.Connect();

        f.Run(session.SendMessagePackAsync(new byte[3 * 1024 * 1024], gzip: true));
        f.WaitFor(102);

        Assert.True(f.Finished(session.Closed));
        Assert.Equal([101, 102], f.Ids);
    }

    // A message of about this many bytes of JSON text, compressed or not.
    private static byte[] Message(int id, int bytes, bool gzip = false) =>
        SocketFrame.EncodeJson($$"""{"m":{{id}},"blob":"{{new string((char)('a' + id % 26), bytes)}}"}""", gzip);

    [Theory]
    [InlineData(false, 8 * 1024 * 1024)]     // under the default limit
    [InlineData(true, 20 * 1024 * 1024)]     // past it, and delivered once the limit is raised
    public void A_compressed_frame_inflates_within_its_limit_which_is_settable(bool raise, int inflated)
    {
        using var f = new NetworkFixture();
        var session = f.Connect();

        f.Run(session.SendRawAsync(Message(7, inflated, gzip: true)));
        if (raise)
        {
            f.WaitFor(102);
            Assert.Equal(16L * 1024 * 1024, SocketClient.DefaultMaxInflatedBytes);
            SocketClient.MaxInflatedBytes = 32L * 1024 * 1024;
            session = f.Connect();
            f.Run(session.SendRawAsync(Message(7, inflated, gzip: true)));
        }
        f.WaitFor(7);

        var json = f.Events.Single(e => e.Id == 7).Json;
        Assert.Equal(inflated + """{"m":7,"blob":""}""".Length, json.Length);
    }

    [Fact]
    public void A_flood_waits_in_the_socket_while_the_scripts_are_behind_and_nothing_is_dropped()
    {
        using var f = new NetworkFixture();
        SocketClient.MaxBytesInFlight = 4 * 1024 * 1024;
        try
        {
            var session = f.Connect();
            const int count = 64;
            var flood = Enumerable.Range(1, count).SelectMany(i => Message(1000 + i, 1024 * 1024, gzip: i % 2 == 0)).ToArray();

            // no frame is stepped: nothing is handed to the scripts, so the reading stops
            var sending = session.SendRawAsync(flood);
            Thread.Sleep(1500);
            Assert.False(sending.IsCompleted, "the whole flood was taken in");
            Assert.InRange(NetworkManager.PendingEvents, 1, 8);
            Assert.InRange(NetworkManager.InFlightBytes, 1, SocketClient.MaxBytesInFlight + 2 * 1024 * 1024);

            f.Run(sending);
            f.WaitFor(1000 + count);
            Assert.Equal([101, .. Enumerable.Range(1001, count)], f.Ids);
            Assert.Equal(0, NetworkManager.InFlightBytes);
        }
        finally
        {
            SocketClient.MaxBytesInFlight = 32L * 1024 * 1024;
        }
    }

    [Fact]
    public void A_refused_connection_queues_102_and_runs_no_connect_callback()
    {
        using var f = new NetworkFixture();
        var called = false;
        f.Manager.SetConnectCall(() => called = true);
        // Port 0 lets the system choose a free port. Once the listener has stopped nothing listens
        // there, so the connect is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        f.Manager.SendConnect();
        f.WaitFor(102);

        Assert.Equal([102], f.Ids);
        Assert.False(called);
        Assert.False(f.Manager.loggedIn);
    }

    [Theory]
    [InlineData(null, 1234)]
    [InlineData("", 1234)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    public void A_connection_that_cannot_start_is_logged_and_queues_102(string? host, int port)
    {
        using var f = new NetworkFixture();
        AppConst.SocketAddress = host;
        AppConst.SocketPort = port;

        f.Manager.SendConnect();
        f.WaitFor(102);

        // FindIndex gives -1 for a missing line, so the one condition below requires both lines
        // and the close before the error.
        var close = f.Host.Log.Texts.ToList().FindIndex(t => t == ".............................close");
        var error = f.Host.Log.Texts.ToList().FindIndex(t => t.StartsWith("Socket Error:", StringComparison.Ordinal) && t.EndsWith("_2", StringComparison.Ordinal));
        Assert.True(close >= 0 && error > close, string.Join("\n", f.Host.Log.Texts));
    }

    [Fact]
    public void Nothing_of_a_closed_connection_arrives_after_Close()
    {
        using var f = new NetworkFixture();
        var session = f.Connect();

        // Closing from this side queues no 102; the list still holds just the 101 of the connect.
        f.Manager.CloseConnect();
        _ = session.SendJsonAsync("""{"m":30}""").ContinueWith(_ => { }, TaskScheduler.Default);
        Assert.True(f.Finished(session.Closed));
        f.Settle();

        Assert.Equal([101], f.Ids);
        Assert.False(f.Manager.loggedIn);
    }

    [Fact]
    public void A_close_from_the_scripts_during_a_burst_of_replies_ends_it_at_once()
    {
        using var f = new NetworkFixture();
        int? waitingAtClose = null;
        // the scripts close the connection from inside the delivery, the reading thread busy
        NetworkManager.FindFunction = _ => (id, json) =>
        {
            f.Events.Add((id, System.Text.Encoding.UTF8.GetString(json)));
            if (id != 1100) return;
            f.Manager.CloseConnect();
            waitingAtClose = NetworkManager.PendingEvents;
        };
        var session = f.Connect();
        var burst = Enumerable.Range(1, 5000).SelectMany(i => Message(1000 + i, 200, gzip: i % 5 == 0)).ToArray();

        _ = session.SendRawAsync(burst).ContinueWith(_ => { }, TaskScheduler.Default);
        f.WaitFor(1100);
        Assert.True(f.Finished(session.Closed), "the client kept the connection open");
        f.Settle();

        // what had been queued before the close still arrives, nothing read after it does
        var afterClose = f.Events.Count - f.Events.FindIndex(e => e.Id == 1100) - 1;
        Assert.Equal(waitingAtClose, afterClose);
        Assert.DoesNotContain(102, f.Ids);
        Assert.False(f.Manager.loggedIn);
        Assert.True(f.StepUntil(() => NetworkManager.InFlightBytes == 0), "bytes of the closed connection still count");
    }

    [Fact]
    public void A_connection_closed_while_connecting_reports_nothing_after_the_close()
    {
        using var f = new NetworkFixture();

        f.Manager.SendConnect();
        f.Manager.CloseConnect();
        f.Manager.SendConnect();
        f.WaitFor(101);
        // the 101 seen may be the first attempt's, and the server may take the second connection
        // a moment after the client sees it: push until the message arrives
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (f.Count(31) == 0)
        {
            Assert.True(watch.Elapsed < NetworkFixture.Patience, $"the pushed message never arrived; seen: {string.Join(",", f.Ids)}");
            f.Run(f.Server.PushAsync("""{"m":31}"""));
            f.Settle(4);
        }
        f.Settle();

        // The first attempt may have completed before it was closed (its 101 is then queued
        // already); nothing of it follows the close: one connection event, then the pushes.
        var ids = f.Ids.ToList();
        if (ids.Count(id => id == 101) == 2 && ids[0] == 101) ids.RemoveAt(0);
        Assert.Equal(101, ids[0]);
        Assert.NotEmpty(ids.Skip(1));
        Assert.All(ids.Skip(1), id => Assert.Equal(31, id));
    }

    [Fact]
    public void The_connect_log_line_names_the_address_and_port()
    {
        using var f = new NetworkFixture();

        f.Connect();

        // The log entry has to match as a whole, prefix and double underscore included.
        Assert.Contains("convertedFamily:127.0.0.1__" + f.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Host.Log.Texts);
    }
}
