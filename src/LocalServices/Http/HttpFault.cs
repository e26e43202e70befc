namespace GameHost.LocalServices.Http;

/// A fault the server applies to matching requests instead of (or before) the normal answer.
/// Immutable: <see cref="ForFirst"/> and <see cref="After"/> give changed copies.
public sealed record HttpFault
{
    /// Bytes that no MessagePack reader accepts (0xC1 is a reserved code) nor any JSON reader.
    public static readonly byte[] DefaultMalformedBody = [0xC1, 0xFF, 0x00, 0x3C, 0x21, 0x3E];

    private HttpFault(HttpFaultKind kind) => Kind = kind;

    public HttpFaultKind Kind { get; init; }

    /// The status of a <see cref="HttpFaultKind.Status"/> fault.
    public int StatusCode { get; init; }

    /// The body sent by <see cref="HttpFaultKind.Status"/> and <see cref="HttpFaultKind.MalformedBody"/>.
    public byte[]? Body { get; init; }

    /// The Location of a <see cref="HttpFaultKind.Redirect"/> fault, sent as it is.
    public string? Location { get; init; }

    /// Waited before the fault (or the normal answer) is applied.
    public TimeSpan Delay { get; init; }

    /// The pause before each piece of a <see cref="HttpFaultKind.Trickle"/> body.
    public TimeSpan Pause { get; init; }

    /// How many requests the fault applies to before it removes itself; null = every request.
    public int? Count { get; init; }

    /// Body offset of the inverted byte of <see cref="HttpFaultKind.CorruptByte"/> (negative = the
    /// middle); the bytes per piece of <see cref="HttpFaultKind.Trickle"/>.
    public int Offset { get; init; } = -1;

    public static HttpFault Status(int statusCode, string? body = null) => new(HttpFaultKind.Status)
    {
        StatusCode = statusCode,
        Body = body is null ? null : System.Text.Encoding.UTF8.GetBytes(body),
    };

    /// A redirect (302 by default) to <paramref name="location"/>, which may be any text.
    public static HttpFault Redirect(string location, int statusCode = 302)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("a Location is one line", nameof(location));
        return new(HttpFaultKind.Redirect) { StatusCode = statusCode, Location = location };
    }

    public static HttpFault Delayed(TimeSpan delay) => new(HttpFaultKind.None) { Delay = delay };

    public static HttpFault Stall() => new(HttpFaultKind.Stall);

    public static HttpFault MalformedBody(byte[]? body = null) => new(HttpFaultKind.MalformedBody) { Body = body };

    public static HttpFault TruncatedBody() => new(HttpFaultKind.TruncatedBody);

    public static HttpFault DropConnection() => new(HttpFaultKind.DropConnection);

    public static HttpFault CloseWithoutAnswer() => new(HttpFaultKind.CloseWithoutAnswer);

    /// The handler's reply with its body sent <paramref name="bytes"/> at a time, waiting
    /// <paramref name="pause"/> before each piece.
    public static HttpFault Trickle(TimeSpan pause, int bytes = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        return new(HttpFaultKind.Trickle) { Pause = pause, Offset = bytes };
    }

    public static HttpFault CorruptByte(int offset = -1) => new(HttpFaultKind.CorruptByte) { Offset = offset };

    /// The same fault for the next <paramref name="requests"/> matching requests only ("fail N
    /// times, then succeed").
    public HttpFault ForFirst(int requests)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(requests);
        return this with { Count = requests };
    }

    /// The same fault applied after waiting <paramref name="delay"/>.
    public HttpFault After(TimeSpan delay) => this with { Delay = delay };
}
