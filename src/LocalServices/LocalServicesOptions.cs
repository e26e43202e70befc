namespace GameHost.LocalServices;

/// How <see cref="LocalServicesHost"/> starts the four services.
public sealed record LocalServicesOptions
{
    /// The root folder (layout in README.md); null serves the built-in replies and an empty CDN.
    public string? RootDirectory { get; init; }

    /// 0 picks four free ports; otherwise the gateway listens on it, the CDN on +1, the web API
    /// on +2 and the game server on +3.
    public int BasePort { get; init; }

    /// The CDN's signing key; null falls back to the environment variable
    /// <see cref="LocalServicesHost.CdnKeyVariable"/>, and without one signed addresses are refused.
    public string? CdnSecretKey { get; init; }
}
