namespace GameHost.LocalServices.Http;

/// Bounds on what one request may hold; a request beyond them is refused with 400.
public sealed record HttpServerLimits
{
    public int MaxHeaderBytes { get; init; } = 16 * 1024;
    public int MaxBodyBytes { get; init; } = 4 * 1024 * 1024;
    /// A connection that sends nothing for this long is closed.
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
