namespace GameHost.Host;

/// Where the game's web API lives: the base address (scheme, host and port, no trailing slash)
/// that <see cref="HttpAPI"/> joins its endpoint paths with when it is first used. Set it before
/// the scripts first touch the endpoint table.
public static class HttpApiSettings
{
    public static string BaseAddress { get; set; } = "http://127.0.0.1:8001";
}
