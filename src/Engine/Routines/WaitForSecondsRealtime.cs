namespace GameHost.Engine.Routines;

/// Waits the given seconds of unscaled time.
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
