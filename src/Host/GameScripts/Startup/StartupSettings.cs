namespace GameHost.Host;

/// Settings of the start-up's own requests.
public static class StartupSettings
{
    /// Longest time, in seconds, one gateway or key-check request may take; a request that runs
    /// out counts as a failed one.
    public static float RequestTimeoutSeconds = 15f;

    internal static TimeSpan RequestTimeout =>
        TimeSpan.FromSeconds(RequestTimeoutSeconds is > 0 and < 3600 ? RequestTimeoutSeconds : 15f);
}
