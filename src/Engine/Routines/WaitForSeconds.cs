namespace GameHost.Engine.Routines;

/// Waits the given seconds of scaled game time.
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
