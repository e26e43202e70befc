namespace GameHost.Engine.Networking;

/// How a web fetch ended.
public enum WebFetchResult
{
    InProgress,
    Success,
    /// No answer: the connection failed, was dropped, or the body could not be read whole.
    ConnectionError,
    /// The server answered with a status other than 2xx.
    ProtocolError,
    /// No complete answer within the time-out.
    TimedOut,
    /// The request itself was invalid (bad address, bad parameters).
    InvalidRequest,
}
