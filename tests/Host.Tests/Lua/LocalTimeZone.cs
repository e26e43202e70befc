namespace GameHost.Host.Tests.Lua;

/// Makes a named zone the process's local time zone until disposed (the runtime reads the zone
/// from TZ once its cached local zone is cleared).
internal sealed class LocalTimeZone : IDisposable
{
    private readonly string? _saved = Environment.GetEnvironmentVariable("TZ");

    private LocalTimeZone(string zone)
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
    }

    public static LocalTimeZone Set(string zone) => new(zone);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", _saved);
        TimeZoneInfo.ClearCachedData();
    }
}
