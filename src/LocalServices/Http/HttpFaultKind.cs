namespace GameHost.LocalServices.Http;

public enum HttpFaultKind
{
    /// Answer normally (used with a delay only).
    None,
    /// Answer with a given status code instead of the handler's reply.
    Status,
    /// Never answer; the connection stays open until the server is disposed.
    Stall,
    /// Answer 200 with a body that is not what the handler would send (not MessagePack either).
    MalformedBody,
    /// Send the headers with the full Content-Length, then half the body, then close.
    TruncatedBody,
    /// Close the connection without answering (reset).
    DropConnection,
    /// Close the connection without answering, in the orderly way (the peer reads its end).
    CloseWithoutAnswer,
    /// Send the headers of the handler's reply at once, then its body a few bytes at a time
    /// with a pause between them.
    Trickle,
    /// Send the handler's reply with one byte of its body inverted.
    CorruptByte,
    /// Answer with a redirect status and a Location header instead of the handler's reply.
    Redirect,
}
