/*
 * Cuts a connection's byte stream into requests, one per ReadAsync call. Each call finds the blank
 * line that ends the head, checks the request line and headers, then copies exactly Content-Length
 * bytes as the body. The unread bytes lie in _buffer between _start and _end and carry over to the
 * next call, so calls must not overlap. The result is a request, a refusal text or, when the peer
 * has closed, an Outcome with neither.
 */
using GameHost.LocalServices.Net;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace GameHost.LocalServices.Http;

/// Reads HTTP/1.1 requests one after the other from one connection, keeping bytes that belong to
/// the next request. Everything is bounded by <see cref="HttpServerLimits"/>; anything it cannot
/// accept ends as a refusal text, never as an exception of the server.
internal sealed class HttpRequestReader(NetworkStream stream, HttpServerLimits limits)
{
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] ContinueLine = "HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray();

    private byte[] _buffer = new byte[4096];
    /// <summary>
    /// Unread bytes are _buffer[_start.._end); equal values mean that nothing is pending.
    /// </summary>
    private int _start;
    private int _end;

    internal readonly record struct Outcome(HttpServerRequest? Request, string? Refusal, bool KeepAlive)
    {
        /// <summary>
        /// True for the default Outcome, which ReadAsync also returns when the peer closes partway
        /// through a head or body.
        /// </summary>
        public bool Closed => Request is null && Refusal is null;
    }

    public async Task<Outcome> ReadAsync(CancellationToken cancellationToken)
    {
        // Blank lines before a request line are allowed and skipped.
        int headerLength;
        while (true)
        {
            SkipLeadingLineBreaks();
            // The search restarts at _start after each fill, so an end marker split across two
            // reads is still found.
            int found = _buffer.AsSpan(_start, _end - _start).IndexOf(HeaderEnd);
            if (found >= 0)
            {
                headerLength = found;
                break;
            }
            // Stops the buffer from growing without end while no blank line arrives.
            if (_end - _start > limits.MaxHeaderBytes)
                return Refuse("request headers too large");
            if (!await FillAsync(cancellationToken).ConfigureAwait(false))
                return default;
        }
        // Needed as well as the check in the loop, because one read can bring both the excess
        // bytes and the end marker.
        if (headerLength > limits.MaxHeaderBytes)
            return Refuse("request headers too large");

        // Latin-1 maps each byte to one character, so no byte is lost before the checks below.
        string head = Encoding.Latin1.GetString(_buffer, _start, headerLength);
        _start += headerLength + HeaderEnd.Length;

        string[] lines = head.Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3)
            return Refuse("malformed request line");
        string method = requestLine[0], target = requestLine[1], version = requestLine[2];
        if (method.Length == 0 || !method.All(char.IsAsciiLetterUpper))
            return Refuse("malformed method");
        if (version is not ("HTTP/1.1" or "HTTP/1.0"))
            return Refuse("unsupported protocol version");
        if (target.Length == 0 || target[0] != '/' || target.Any(c => c <= ' ' || c >= 0x7f))
            return Refuse("malformed request target");

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            int colon = line.IndexOf(':');
            // Refuses a missing colon, an empty name, a folded line (leading space or tab) and a
            // space before the colon.
            if (colon <= 0 || line[0] is ' ' or '\t' || line[..colon].Any(c => c <= ' ' || c >= 0x7f))
                return Refuse("malformed header line");
            string name = line[..colon];
            string value = line[(colon + 1)..].Trim(' ', '\t');
            headers[name] = headers.TryGetValue(name, out string? earlier) ? earlier + ", " + value : value;
        }

        // The body is read by length only; a chunked body left unread would be taken for the next
        // request.
        if (headers.ContainsKey("Transfer-Encoding"))
            return Refuse("transfer codings are not accepted; send a Content-Length");
        long bodyLength = 0;
        if (headers.TryGetValue("Content-Length", out string? lengthText))
        {
            // Repeated headers arrive joined; they must all agree.
            string[] values = lengthText.Split(',', StringSplitOptions.TrimEntries);
            // "5, 5" counts as 5, while "5, 6", "+5", an empty value or a number too large for a
            // long is refused.
            if (values.Any(v => v.Length == 0 || !v.All(char.IsAsciiDigit) || v != values[0])
                || !long.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out bodyLength))
                return Refuse("malformed Content-Length");
            if (bodyLength > limits.MaxBodyBytes)
                return Refuse("request body too large");
        }

        // HTTP/1.1 stays open unless told to close; HTTP/1.0 closes unless asked to stay open.
        bool keepAlive = version == "HTTP/1.1"
            ? !HasToken(headers, "Connection", "close")
            : HasToken(headers, "Connection", "keep-alive");

        // Sent only after the checks above, so a client that waits for it never sends a body that
        // is refused.
        if (bodyLength > 0 && HasToken(headers, "Expect", "100-continue"))
            await stream.WriteAsync(ContinueLine, cancellationToken).ConfigureAwait(false);

        byte[] body = new byte[bodyLength];
        int filled = 0;
        while (filled < body.Length)
        {
            // Bytes that arrived along with the head are used first; the stream is read only when
            // they run out.
            if (_start == _end && !await FillAsync(cancellationToken).ConfigureAwait(false))
                return default;
            int take = Math.Min(body.Length - filled, _end - _start);
            Array.Copy(_buffer, _start, body, filled, take);
            _start += take;
            filled += take;
        }

        return new Outcome(new HttpServerRequest(method, target, version, headers, body), null, keepAlive);
    }

    private static Outcome Refuse(string why) => new(null, why, false);

    private static bool HasToken(Dictionary<string, string> headers, string name, string token) =>
        headers.TryGetValue(name, out string? value)
        && value.Split(',', StringSplitOptions.TrimEntries).Any(t => t.Equals(token, StringComparison.OrdinalIgnoreCase));

    private void SkipLeadingLineBreaks()
    {
        while (_start < _end && _buffer[_start] is (byte)'\r' or (byte)'\n')
            _start++;
    }

    /// Reads more bytes; false when the peer has closed its side.
    private async Task<bool> FillAsync(CancellationToken cancellationToken)
    {
        // With nothing pending, both offsets go back to the front and the whole buffer is free
        // again.
        if (_start == _end)
            _start = _end = 0;
        // A read into zero free bytes would return 0 and look like a closed peer, so there must be
        // space after _end.
        LoopbackConnections.MakeRoom(ref _buffer, ref _start, ref _end);
        int n = await stream.ReadAsync(_buffer.AsMemory(_end), cancellationToken).ConfigureAwait(false);
        if (n <= 0)
            return false;
        _end += n;
        return true;
    }
}
