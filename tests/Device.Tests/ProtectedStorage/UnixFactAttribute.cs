namespace GameHost.Device.Tests.ProtectedStorage;

/// A test of Unix paths or file modes: skipped, saying so, on Windows.
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix paths and file modes only";
    }
}

/// The same for a table of cases.
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix paths and file modes only";
    }
}
