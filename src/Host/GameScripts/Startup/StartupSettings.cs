namespace GameHost.Host;

/// Settings of the start-up's own requests.
public static class StartupSettings
{
    private const float DefaultRequestTimeoutSeconds = 15f;

    /// Longest time, in seconds, one gateway or key-check request may take; a request that runs
    /// out counts as a failed one.
    public static float RequestTimeoutSeconds = DefaultRequestTimeoutSeconds;

    internal static TimeSpan RequestTimeout =>
        TimeSpan.FromSeconds(RequestTimeoutSeconds is > 0 and < 3600 ? RequestTimeoutSeconds : DefaultRequestTimeoutSeconds);

    internal static void ResetForTests() => RequestTimeoutSeconds = DefaultRequestTimeoutSeconds;
}
