namespace GameHost.Engine.Routines;

/// Waits until the end of the current frame, after every update.
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
