namespace GameHost.LocalServices.Tests.Support;

internal static class Wait
{
    /// Generous: only ever reached when something is broken.
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
}
