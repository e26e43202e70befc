namespace GameHost.Host.Tests.Lua;

/// A theory that runs with the process's local time zone set to named zones of the system's
/// zone database; skipped, with the reason, where that database lacks one of them.
public sealed class TimeZoneTheoryAttribute : TheoryAttribute
{
    public TimeZoneTheoryAttribute(params string[] zones)
    {
        var missing = zones.Where(z => !TimeZoneInfo.TryFindSystemTimeZoneById(z, out _)).ToArray();
        if (missing.Length > 0) Skip = "the time-zone database here lacks " + string.Join(", ", missing);
    }
}
