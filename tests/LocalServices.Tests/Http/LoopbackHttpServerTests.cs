/*
 * Tests LoopbackHttpServer, a small HTTP server that passes each well-formed request to a handler
 * function and records it by path. Faults can be set for one path or for all; they replace,
 * damage, delay or withhold the answer, and may end after a number of requests. Most tests use
 * HttpClient, but those that care about exact bytes, pipelining or malformed input write to a
 * socket themselves. The server is started before each test, and its address is read after that.
 */
using System.Net;
using System.Text;
using GameHost.LocalServices.Http;
using GameHost.LocalServices.Tests.Support;

namespace GameHost.LocalServices.Tests.Http;

public sealed class LoopbackHttpServerTests : IAsyncLifetime
{
    /// <summary>
    /// Sixteen distinct bytes, so a changed or missing byte can be located; the truncation test
    /// relies on the length of 16.
    /// </summary>
    private static readonly byte[] Payload = Encoding.ASCII.GetBytes("0123456789abcdef");

    /// <summary>
    /// Only "/throw" and "/echo" are special. Other paths, such as "/file" in the tests below, get
    /// the payload.
    /// </summary>
    private readonly LoopbackHttpServer _server = new(request => request.Path switch
    {
        "/throw" => throw new InvalidOperationException("boom"),
        "/echo" => HttpServerResponse.Text(200, request.Method + " " + request.RawQuery + " " + Encoding.UTF8.GetString(request.Body)),
        _ => HttpServerResponse.Bytes(Payload),
    });

    private readonly HttpClient _http = new();

    public Task InitializeAsync()
    {
        _server.Start();
        // With this base address, relative names such as "echo" resolve to "/echo", the form in
        // which faults and counts are keyed.
        _http.BaseAddress = _server.BaseAddress;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The stall test disposes the server itself, so disposing it a second time here must do no
    /// harm.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task Get_and_post_reach_the_handler_and_are_counted_per_path()
    {
        string get = await _http.GetStringAsync("echo?a=1&b=x");
        using var post = await _http.PostAsync("echo", new FormUrlEncodedContent([new("k", "v w")]));

        // The echo is method, query and body joined by spaces. The GET has no body and ends in a
        // space; the POST has no query and shows two spaces.
        Assert.Equal("GET a=1&b=x ", get);
        Assert.Equal("POST  k=v+w", await post.Content.ReadAsStringAsync());
        Assert.Equal(2, _server.RequestCount("/echo"));
        // The body travels as "v+w", and FormValue decodes it back to "v w".
        Assert.Equal("v w", _server.LastRequest("/echo")!.FormValue("k"));
        Assert.Equal(["GET", "POST"], _server.RequestsFor("/echo").Select(r => r.Method));
        Assert.Equal(0, _server.RequestCount("/other"));
    }

    [Fact]
    public async Task Pipelined_requests_on_one_kept_alive_connection_are_answered_in_order()
    {
        // A raw socket is used because HttpClient does not send a second request on a connection
        // before the first is answered.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        // All three requests go out in one write. The server has to use the Content-Length of 3 to
        // see where "abc" ends and the third request begins.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "GET /echo?n=1 HTTP/1.1\r\nHost: x\r\n\r\n"
            + "POST /echo HTTP/1.1\r\nHost: x\r\nContent-Length: 3\r\n\r\nabc"
            + "GET /echo?n=3 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));

        RawHttp.Reply first = await RawHttp.ReadReplyAsync(stream);
        RawHttp.Reply second = await RawHttp.ReadReplyAsync(stream);
        RawHttp.Reply third = await RawHttp.ReadReplyAsync(stream);

        Assert.Equal("GET n=1 ", Encoding.UTF8.GetString(first.Body));
        Assert.Equal("POST  abc", Encoding.UTF8.GetString(second.Body));
        Assert.Equal("GET n=3 ", Encoding.UTF8.GetString(third.Body));
        Assert.Contains("Connection: close", third.Head);
        // A read of zero bytes means that the server closed the connection, as the third request
        // asked.
        Assert.Equal(0, await stream.ReadAsync(new byte[1]));
    }

    [Fact]
    public async Task A_status_fault_answers_its_status_and_clears_after_its_count()
    {
        _server.Faults.Set("/file", HttpFault.Status(503).ForFirst(2));

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            using HttpResponseMessage response = await _http.GetAsync("file");
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        // The two faulted requests are counted along with the one that succeeded.
        Assert.Equal(3, _server.RequestCount("/file"));
    }

    [Fact]
    public async Task A_path_fault_wins_over_the_global_fault_which_covers_every_other_path()
    {
        // Both faults are active at once: "/file" gets its own 404, "/echo" the global 500, and
        // after ClearAll "/echo" is answered normally again.
        _server.Faults.SetGlobal(HttpFault.Status(500));
        _server.Faults.Set("/file", HttpFault.Status(404));

        using var own = await _http.GetAsync("file");
        using var other = await _http.GetAsync("echo");
        _server.Faults.ClearAll();
        using var cleared = await _http.GetAsync("echo");

        Assert.Equal(HttpStatusCode.NotFound, own.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, other.StatusCode);
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
    }

    /// <summary>
    /// A path without the leading slash, or with a query attached, is refused when the fault is set
    /// rather than silently matching no request.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("/file?x=1")]
    public void A_fault_path_must_be_a_path_as_sent(string path)
    {
        Assert.Throws<ArgumentException>(() => _server.Faults.Set(path, HttpFault.Status(500)));
    }

    [Fact]
    public async Task A_redirect_fault_sends_its_status_and_location_as_given()
    {
        _server.Faults.Set("/file", HttpFault.Redirect("file:///etc/passwd", 301).ForFirst(1));
        // Redirects are switched off here, since a client that followed them would not hand the
        // 301 to the test.
        using var raw = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = _http.BaseAddress };

        using var redirected = await raw.GetAsync("file");

        Assert.Equal(301, (int)redirected.StatusCode);
        Assert.Equal("file:///etc/passwd", redirected.Headers.Location?.OriginalString);
        // The fault was used up by the first request, so the same path serves its payload again.
        Assert.Equal(Payload, await _http.GetByteArrayAsync("file"));
        // A line break in the address would start another header line in the response, so it is
        // rejected when the fault is created.
        Assert.Throws<ArgumentException>(() => HttpFault.Redirect("http://a/\r\nX-Injected: 1"));
    }

    [Fact]
    public async Task Body_faults_change_only_the_body()
    {
        // Each fault lasts for one request, and the single request after it uses it up before the
        // next fault is set.
        _server.Faults.Set("/file", HttpFault.MalformedBody().ForFirst(1));
        byte[] malformed = await _http.GetByteArrayAsync("file");

        _server.Faults.Set("/file", HttpFault.CorruptByte(3).ForFirst(1));
        byte[] corrupt = await _http.GetByteArrayAsync("file");

        _server.Faults.Set("/file", HttpFault.Delayed(TimeSpan.FromMilliseconds(50)).ForFirst(1));
        byte[] delayed = await _http.GetByteArrayAsync("file");

        Assert.Equal(HttpFault.DefaultMalformedBody, malformed);
        Assert.Equal(Payload.Length, corrupt.Length);
        // Lists the positions that differ; it must be index 3 alone, with the length unchanged.
        Assert.Equal([3], Enumerable.Range(0, Payload.Length).Where(i => corrupt[i] != Payload[i]));
        Assert.Equal(Payload, delayed);
    }

    [Theory]
    [InlineData(HttpFaultKind.TruncatedBody)]
    [InlineData(HttpFaultKind.DropConnection)]
    public async Task Broken_answers_fail_the_request_then_the_server_answers_again(HttpFaultKind kind)
    {
        HttpFault fault = kind == HttpFaultKind.TruncatedBody ? HttpFault.TruncatedBody() : HttpFault.DropConnection();
        _server.Faults.Set("/file", fault);

        // The two faults break the exchange at different points, so the exact type of the
        // exception is left open.
        await Assert.ThrowsAnyAsync<Exception>(() => _http.GetByteArrayAsync("file"));
        // The fault was set without a count, so it is removed by hand before the normal answer is
        // expected.
        _server.Faults.Clear("/file");

        Assert.Equal(Payload, await _http.GetByteArrayAsync("file"));
    }

    [Fact]
    public async Task A_truncated_body_announces_the_full_length_and_sends_half()
    {
        _server.Faults.Set("/file", HttpFault.TruncatedBody());
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _server.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /file HTTP/1.1\r\nHost: x\r\n\r\n"));

        using var all = new MemoryStream();
        // The copy ends only when the server closes the connection. The time limit turns a
        // connection left open into a failure instead of a hang.
        await stream.CopyToAsync(all).WaitAsync(Wait.Long);
        string text = Encoding.ASCII.GetString(all.ToArray());

        Assert.Contains("Content-Length: 16\r\n", text);
        // Eight of the sixteen announced bytes follow the blank line, so a client can tell that
        // the body is incomplete.
        Assert.EndsWith("\r\n\r\n01234567", text);
    }

    [Fact]
    public async Task A_stalled_request_stays_unanswered_until_the_server_is_disposed()
    {
        _server.Faults.Set("/file", HttpFault.Stall());

        Task<HttpResponseMessage> request = _http.GetAsync("file");
        // The stalled request is recorded although it gets no answer. Waiting for that proves it
        // has reached the server, so the check that follows isn't passed merely because nothing
        // was sent yet.
        await _server.WaitForRequestsAsync("/file", 1, Wait.Long);
        Assert.False(request.IsCompleted);

        // Disposing the server breaks the held connection, which ends the pending request with an
        // error.
        await _server.DisposeAsync();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => request.WaitAsync(Wait.Long));
    }

    /// <summary>
    /// The rows go from broken request lines through bad headers to bodies whose length can't be
    /// accepted: not a number, negative, given twice with different values, too large for a 32-bit
    /// integer, or chunked. The last two are oversized: one header of 20,000 characters, and 40,000
    /// characters without a line break, which must be refused although no end of line ever comes.
    /// </summary>
    public static TheoryData<string> BadRequests() => new()
    {
        "garbage\r\n\r\n",
        "\0\x01\x02\xff\xfe binary \r\n\r\n",
        "GET /file HTTP/9.9\r\n\r\n",
        "GET file HTTP/1.1\r\n\r\n",
        "get /file HTTP/1.1\r\n\r\n",
        "GET /fi le HTTP/1.1\r\n\r\n",
        "GET /file HTTP/1.1\r\nNo colon here\r\n\r\n",
        "GET /file HTTP/1.1\r\n folded: header\r\n\r\n",
        "POST /file HTTP/1.1\r\nContent-Length: abc\r\n\r\n",
        "POST /file HTTP/1.1\r\nContent-Length: -5\r\n\r\n",
        "POST /file HTTP/1.1\r\nContent-Length: 3\r\nContent-Length: 4\r\n\r\nabcd",
        "POST /file HTTP/1.1\r\nContent-Length: 99999999999\r\n\r\n",
        "POST /file HTTP/1.1\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nabc\r\n0\r\n\r\n",
        "GET /file HTTP/1.1\r\nX-Big: " + new string('a', 20_000) + "\r\n\r\n",
        new string('A', 40_000),
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_400_and_the_server_keeps_serving(string request)
    {
        RawHttp.Reply reply = await RawHttp.SendAsync(_server.Port, request);

        Assert.Equal(400, reply.Status);
        // Refused input is counted apart from real requests, so TotalRequests stays at 0 until the
        // normal request below.
        Assert.Equal(1, _server.BadRequests);
        Assert.Equal(0, _server.TotalRequests);
        Assert.Equal(Payload, await _http.GetByteArrayAsync("file"));
    }

    /// <summary>
    /// An exception from the handler becomes a 500 answer, so the client gets a response instead of
    /// a broken connection.
    /// </summary>
    [Fact]
    public async Task A_failing_handler_answers_500()
    {
        using HttpResponseMessage response = await _http.GetAsync("throw");

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
    }

    [Fact]
    public async Task Waiting_for_more_requests_than_arrive_times_out()
    {
        await _http.GetByteArrayAsync("file");

        // The request was recorded before this call, so the wait must also count arrivals from the
        // past.
        await _server.WaitForRequestsAsync("/file", 1, Wait.Long);
        await Assert.ThrowsAsync<TimeoutException>(() => _server.WaitForRequestsAsync("/file", 2, TimeSpan.FromMilliseconds(100)));
    }
}
